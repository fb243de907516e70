using System.Globalization;
using Legions.App;
using Legions.Engine.Core;
using Legions.Engine.Platform;
using Legions.Engine.Storage;

namespace Legions.UI.Framework;

/// <summary>
/// Texts by key in the player's language. The language is, in this order: the one the command line asks
/// for (<see cref="LaunchLanguage"/>), the one the player chose in the settings (stored), or the system's.
/// Tables are UTF-8 lines "key = value"; lines without "=" are ignored and "\n" in a value is a line break.
/// Every player-facing text goes through <see cref="Get"/> or <see cref="Format"/>, so a screen never mixes languages.
/// </summary>
public class Localization : Singleton<Localization>
{
    public const string CHINESE_S = "Chinese-S";
    public const string CHINESE_T = "Chinese-T";
    public const string ENGLISH = "English";
    public const string LANGUAGE_FOLDER = "lang";

    /// <summary>Stored setting: the table name the player chose in the settings panel.</summary>
    public const string LANGUAGE_KEY = "LANGUAGE";

    /// <summary>The three tables, in the order the settings panel offers them.</summary>
    public static readonly string[] Languages = [CHINESE_S, CHINESE_T, ENGLISH];

    /// <summary>The table the command line asked for (<c>--language</c>), used instead of the stored choice for this run.</summary>
    public static string? LaunchLanguage { get; set; }

    /// <summary>Counts language loads, so texts bound to keys can tell that they are stale.</summary>
    public static int Version { get; private set; }

    private readonly HashSet<string> missingKeys = [];

    /// <summary>The language tables; each one's name is a language name. Filled from the packaged files when empty.</summary>
    public List<TextAsset> languages = [];

    private readonly Dictionary<string, string> curLanguageDic = [];

    /// <summary>Name of the table in use, or none before any was loaded.</summary>
    public string? CurrentLanguage { get; private set; }

    public IReadOnlyDictionary<string, string> CurLanguageDic => curLanguageDic;

    /// <summary>Keys asked for that the current table lacks (a scene test fails on any).</summary>
    public IReadOnlyCollection<string> MissingKeys => missingKeys;

    protected override void Awake()
    {
        if (languages.Count == 0) languages = LoadPackaged();
        PlatformText.Lookup = key => curLanguageDic.GetValueOrDefault(key);
        var system = Application.SystemLanguage;
        SetLanguage(ChosenLanguage(system));
        Log.Info("language :" + system);
    }

    /// <summary>The command line's language, else the stored choice, else the system language's table.</summary>
    public static string ChosenLanguage(SystemLanguage system)
    {
        if (LaunchLanguage is { } launch) return launch;
        var stored = PlayerPrefs.GetString(LANGUAGE_KEY, "");
        return Array.IndexOf(Languages, stored) >= 0 ? stored : LanguageFor(system);
    }

    /// <summary>The table of a language tag as the command line takes it: zh-Hans, zh-Hant or en (also the table names).</summary>
    public static string? TableForCode(string? code) => code?.Trim().ToLowerInvariant() switch
    {
        "zh-hans" or "zh-cn" or "zh-sg" or "chinese-s" => CHINESE_S,
        "zh-hant" or "zh-tw" or "zh-hk" or "zh-mo" or "chinese-t" => CHINESE_T,
        "en" or "english" => ENGLISH,
        _ => null,
    };

    /// <summary>The player's choice in the settings: loads the table and stores it for the next start.</summary>
    public void ChangeLanguage(string language)
    {
        if (Array.IndexOf(Languages, language) < 0) return;
        PlayerPrefs.SetString(LANGUAGE_KEY, language);
        // A choice made in the game outranks the command line from now on.
        LaunchLanguage = null;
        SetLanguage(language);
    }

    /// <summary>The current table's text of <paramref name="key"/> (empty when missing).</summary>
    public static string Get(string key) => Instance.GetString(key);

    /// <summary>The current table's text of <paramref name="key"/> with its {0}, {1}, … filled in from <paramref name="args"/>.</summary>
    public static string Format(string key, params object[] args) => Instance.GetFormatString(key, args);

    /// <summary>The three packaged tables under assets/lang. Each language is its main file ("English.txt")
    /// followed by its area files ("English.sandbox.txt", …), so every screen keeps its texts in a file of its own.</summary>
    public static List<TextAsset> LoadPackaged()
    {
        var list = new List<TextAsset>();
        foreach (var name in new[] { CHINESE_S, CHINESE_T, ENGLISH })
        {
            if (Resources.LoadText(LANGUAGE_FOLDER + "/" + name + ".txt") is not { } text)
            {
                Log.Warning("Localization: no language table " + name);
                continue;
            }
            var parts = new List<string> { text };
            foreach (var area in Resources.ListFiles(LANGUAGE_FOLDER, name + ".*.txt"))
                if (Resources.LoadText(area) is { } areaText) parts.Add(areaText);
            list.Add(new TextAsset(name, string.Join('\n', parts)));
        }
        return list;
    }

    /// <summary>Simplified Chinese for Chinese in general, traditional Chinese for its traditional form, else English.</summary>
    public static string LanguageFor(SystemLanguage language) => language switch
    {
        SystemLanguage.Chinese or SystemLanguage.ChineseSimplified => CHINESE_S,
        SystemLanguage.ChineseTraditional => CHINESE_T,
        _ => ENGLISH,
    };

    /// <summary>Loads the table of that name; an unknown name keeps the table in use.</summary>
    public void SetLanguage(string language)
    {
        var asset = languages.FirstOrDefault(l => l.Name == language);
        if (asset is null) return;
        curLanguageDic.Clear();
        missingKeys.Clear();
        CurrentLanguage = language;
        Version++;
        var lines = asset.Text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            var eq = line.IndexOf('=');
            if (eq < 0) continue;
            var key = line[..eq].Trim();
            var value = line[(eq + 1)..].Trim().Replace("\\n", "\n");
            if (!curLanguageDic.TryAdd(key, value))
            {
                // The earlier entry is the one meant; stop so the fault is noticed.
                Log.Error($"Localization: key '{key}' repeats in {language} at line {i + 1}; the rest of the table is not loaded");
                break;
            }
        }
        LocalizedText.RefreshAll();
    }

    private Dictionary<string, string>? sourceTable;

    /// <summary>
    /// The simplified Chinese text of a key: the language the data tables are written in, so a translated
    /// record text can be checked against the text it was translated from. Empty when the key is missing.
    /// </summary>
    public string GetSourceString(string key)
    {
        if (sourceTable is null)
        {
            sourceTable = [];
            if (languages.FirstOrDefault(l => l.Name == CHINESE_S) is { } source)
                foreach (var line in source.Text.Split('\n'))
                {
                    int eq = line.IndexOf('=');
                    if (eq > 0) sourceTable.TryAdd(line[..eq].Trim(), line[(eq + 1)..].Trim().Replace("\\n", "\n"));
                }
        }
        return sourceTable.GetValueOrDefault(key, "");
    }

    /// <summary>The text of the key, or empty text when the key is missing.</summary>
    public string GetString(string key)
    {
        if (curLanguageDic.TryGetValue(key, out var value)) return value;
        NoteMissing(key);
        return "";
    }

    /// <summary>Counts a key the current language lacks (or whose translation no longer fits its record).</summary>
    public void NoteMissing(string key)
    {
        if (missingKeys.Add(key)) Log.Warning($"Localization: no text '{key}' in {CurrentLanguage}");
    }

    /// <summary>The text of the key (or the key itself when missing) with "{0}", "{1}", … filled from <paramref name="p"/>.</summary>
    public string GetFormatString(string key, object[] p)
    {
        if (!curLanguageDic.TryGetValue(key, out var format))
        {
            format = key;
            // A literal format (no key at all) is allowed; a key-shaped name is a missing entry.
            if (!key.Contains(' ') && !key.Contains('{')) NoteMissing(key);
        }
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, p);
        }
        catch (FormatException e)
        {
            Log.Warning($"Localization: '{key}' is not a usable format ({e.Message})");
            return format;
        }
    }
}
