using System.Globalization;
using Legions.App;
using Legions.Engine.Core;
using Legions.Engine.Platform;

namespace Legions.UI.Framework;

/// <summary>
/// Texts by key in the player's language, chosen from the system language when the service is created.
/// Tables are UTF-8 lines "key = value"; lines without "=" are ignored and "\n" in a value is a line break.
/// </summary>
public class Localization : Singleton<Localization>
{
    public const string CHINESE_S = "Chinese-S";
    public const string CHINESE_T = "Chinese-T";
    public const string ENGLISH = "English";
    public const string LANGUAGE_FOLDER = "lang";

    /// <summary>The language tables; each one's name is a language name. Filled from the packaged files when empty.</summary>
    public List<TextAsset> languages = [];

    private readonly Dictionary<string, string> curLanguageDic = [];

    /// <summary>Name of the table in use, or none before any was loaded.</summary>
    public string? CurrentLanguage { get; private set; }

    public IReadOnlyDictionary<string, string> CurLanguageDic => curLanguageDic;

    protected override void Awake()
    {
        if (languages.Count == 0) languages = LoadPackaged();
        var system = Application.SystemLanguage;
        SetLanguage(LanguageFor(system));
        Log.Info("language :" + system);
    }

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
        CurrentLanguage = language;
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
                return;
            }
        }
    }

    /// <summary>The text of the key, or empty text when the key is missing.</summary>
    public string GetString(string key) => curLanguageDic.GetValueOrDefault(key, "");

    /// <summary>The text of the key (or the key itself when missing) with "{0}", "{1}", … filled from <paramref name="p"/>.</summary>
    public string GetFormatString(string key, object[] p)
    {
        var format = curLanguageDic.GetValueOrDefault(key, key);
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
