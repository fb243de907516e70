using Legions.Engine.Core;
using Legions.Engine.UI;

namespace Legions.UI.Framework;

/// <summary>
/// Binds a text element to a key of the language tables: it shows the key's text in the current language
/// and follows a language change (objects that outlive scenes, such as the loading overlay, rely on it).
/// Texts that a screen writes itself are looked up by that screen when it writes them.
/// </summary>
public sealed class LocalizedText : Component
{
    public string key = "";

    /// <summary>Arguments of a format text ("{0}"); none = a plain text.</summary>
    public object[] args = [];

    // Every bound text, shown or hidden, so a language change reaches hidden panels too.
    private static readonly List<LocalizedText> all = [];

    private Text? text;
    private int shownVersion = -1;

    /// <summary>Shows every bound text in the current language (after a language change).</summary>
    public static void RefreshAll()
    {
        all.RemoveAll(l => l.IsDestroyed);
        foreach (var l in all.ToArray()) l.Refresh();
    }

    /// <summary>Binds <paramref name="target"/>'s element to <paramref name="key"/> and shows its text at once.</summary>
    public static LocalizedText Bind(Text target, string key, params object[] args)
    {
        var l = target.GameObject.GetComponent<LocalizedText>() ?? target.GameObject.AddComponent<LocalizedText>();
        if (!all.Contains(l)) all.Add(l);
        l.key = key;
        l.args = args;
        l.text = target;
        l.Refresh();
        return l;
    }

    /// <summary>Shows the key's text in the current language.</summary>
    public void Refresh()
    {
        text ??= GameObject.GetComponent<Text>();
        if (text is null || key.Length == 0) return;
        text.Value = args.Length == 0 ? Localization.Get(key) : Localization.Format(key, args);
        shownVersion = Localization.Version;
    }

    protected override void Awake()
    {
        if (!all.Contains(this)) all.Add(this);
    }

    protected override void OnEnable()
    {
        if (shownVersion != Localization.Version) Refresh();
    }

    protected override void OnDestroy() => all.Remove(this);
}
