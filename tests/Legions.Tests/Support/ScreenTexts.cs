using System.Text.RegularExpressions;
using Legions.Engine.Core;
using Legions.Engine.UI;
using Legions.UI.Framework;

namespace Legions.Tests.Support;

/// <summary>
/// Reads every text on screen the way a player of one language would: a key the tables lack, a raw key
/// shown as text, a Chinese character on an English screen, or a text that does not fit its box (measured
/// with the UI toolkit's own layout after best fit) is a problem, named with the element's path.
/// </summary>
public sealed partial class ScreenTexts(string language)
{
    /// <summary>Texts that are the same in every language (each language's own name in the settings).</summary>
    public static readonly HashSet<string> SameInEveryLanguage = ["简体中文", "繁體中文", "English"];

    /// <summary>A text shrunk by best fit below this share of its size is too small to read.</summary>
    public const float MinShrink = 0.7f;

    public string Language { get; } = language;

    public List<string> Problems { get; } = [];

    public int TextsRead { get; private set; }

    [GeneratedRegex("^[a-z]+(_[a-z0-9]+)+$")]
    private static partial Regex KeyShape();

    /// <summary>Checks every text in the loaded scenes (visible ones for fit, all of them for language).</summary>
    public void CheckWorld(string where)
    {
        UiSystem.RefreshLayout();
        var missing = Localization.Instance.MissingKeys;
        if (missing.Count > 0) Problems.Add($"{Language} {where}: no text for {string.Join(", ", missing.Order())}");
        foreach (var text in GameObject.FindObjectsOfType<Text>(includeInactive: true)) Check(where, text);
    }

    public void Check(string where, Text text)
    {
        var value = text.Value;
        if (value.Length == 0) return;
        TextsRead++;
        string path = text.Transform.HierarchyPath;
        if (KeyShape().IsMatch(value)) Problems.Add($"{Language} {where}: {path} shows the key '{value}'");
        if (Language == Localization.ENGLISH && !SameInEveryLanguage.Contains(value) && value.Any(IsChinese))
            Problems.Add($"{Language} {where}: {path} is not English: '{value}'");
        if (!text.GameObject.ActiveInHierarchy || !text.Enabled) return;
        var layout = text.CurrentLayout();
        var box = text.RectTransform.Size;
        if (layout.Width > box.X + 1f || layout.Height > box.Y + 1f)
            Problems.Add($"{Language} {where}: {path} '{Short(value)}' needs {layout.Width:0}x{layout.Height:0} in {box.X:0}x{box.Y:0}");
        else if (text.ResizeTextForBestFit && layout.FontSize < text.ResizeTextMaxSize * MinShrink)
            Problems.Add($"{Language} {where}: {path} '{Short(value)}' shrinks to {layout.FontSize:0} of {text.ResizeTextMaxSize}");
    }

    private static bool IsChinese(char c) => c is >= '\u3400' and <= '\u9fff' or >= '\uf900' and <= '\ufaff' or >= '\u3000' and <= '\u303f' or >= '\uff00' and <= '\uffef';

    private static string Short(string s) => s.Length > 40 ? s[..40] + "…" : s.Replace('\n', ' ');
}
