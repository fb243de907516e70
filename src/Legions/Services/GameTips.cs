using Legions.Engine.Core;
using Legions.UI.Framework;

namespace Legions.Services;

/// <summary>
/// The short on-screen tips the services show ("广告还没准备好", a gift code's result). They go to the
/// message tip panel; tests and tools may listen or replace where they go.
/// </summary>
public static class GameTips
{
    /// <summary>Where tips are shown; the message tip panel unless replaced.</summary>
    public static Action<string, float> Sink { get; set; } = ShowOnPanel;

    /// <summary>Raised for every tip, before it is shown.</summary>
    public static event Action<string, float>? Shown;

    public static void Show(string text, float seconds = 2f)
    {
        Shown?.Invoke(text, seconds);
        try { Sink(text, seconds); }
        catch (Exception e) { Log.Error("tip could not be shown: " + e.Message); }
    }

    public static void ResetSink() => Sink = ShowOnPanel;

    private static void ShowOnPanel(string text, float seconds)
    {
        var tip = UIManager.Instance.GetPanel<MessageTipUI>("MessageTipUI");
        if (tip is null) Log.Warning("tip panel missing; tip was: " + text);
        else tip.ShowTip(text, seconds);
    }
}
