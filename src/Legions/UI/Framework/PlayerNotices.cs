using Legions.App;
using Legions.Engine.Core;
using Legions.Progress;

namespace Legions.UI.Framework;

/// <summary>
/// Messages the player must read whatever screen is up (a battle that could not start, progress that
/// cannot be saved). Lives across scene changes; each text is shown once, in a message box, after the
/// loading overlay has gone, one box at a time.
/// </summary>
public sealed class PlayerNotices : Singleton<PlayerNotices>
{
    private readonly Queue<string> waiting = new();
    private readonly HashSet<string> posted = new(StringComparer.Ordinal);
    private MessageBoxUI? showing;

    /// <summary>The texts shown so far, oldest first.</summary>
    public List<string> Shown { get; } = [];

    protected override void Awake() => GameObject.DontDestroyOnLoad(GameObject);

    /// <summary>Queues the text unless it was posted before; empty texts are ignored.</summary>
    public void Post(string text)
    {
        if (string.IsNullOrWhiteSpace(text) || !posted.Add(text)) return;
        Log.Warning("Told the player: " + text);
        waiting.Enqueue(text);
    }

    public bool HasWaiting => waiting.Count > 0;

    protected override void Update()
    {
        if (waiting.Count == 0 || showing.Alive()) return;
        // The overlay of a scene change would hide the box, and the change would destroy it unread.
        if (GameManager.Existing?.loadingPanel is { } overlay && overlay.Alive() && overlay.ActiveSelf) return;
        var box = UIManager.Instance.GetMessageBoxUI();
        string text = waiting.Dequeue();
        Shown.Add(text);
        if (box is null)
        {
            Log.Warning("No message box to show: " + text);
            return;
        }
        box.ShowMessageOneBtn(text, null, Localization.Instance.GetString("menu_confirm"));
        showing = box;
    }
}
