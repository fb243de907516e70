using System.Globalization;
using Legions.Data;

namespace Legions.UI.Framework;

/// <summary>
/// The player's-language names and descriptions of the data tables' records, keyed by id
/// ("unit_name_3", "level_desc_1007", "chapter_name_2"). An entry is used only while the record still
/// says what was translated (the simplified Chinese entry equals the record's text); a record without an
/// entry, or one whose text has changed since, shows its own text and is counted as missing.
/// </summary>
public static class TableTexts
{
    public static string UnitName(UnitBase unit) => Lookup("unit_name_", unit.Id, unit.Name);

    public static string UnitDescription(UnitBase unit) => Lookup("unit_desc_", unit.Id, unit.Desc);

    public static string LevelName(LevelDesign level) => Lookup("level_name_", level.Id, level.LevelName);

    public static string LevelDescription(LevelDesign level) => Lookup("level_desc_", level.Id, level.LevelDescript);

    public static string ChapterName(int chapterId, string tableName) => Lookup("chapter_name_", chapterId, tableName);

    /// <summary>The name of one of the studio's games (promotion items, the simulated ads); the game list is keyed by game.</summary>
    public static string GameName(object gameType, string fallback) => Keyed("game_name_" + gameType, fallback);

    public static string GameIntroduction(object gameType, string fallback) => Keyed("game_intro_" + gameType, fallback);

    private static string Keyed(string key, string fallback)
    {
        var text = Localization.Get(key);
        return text.Length > 0 ? text : fallback;
    }

    private static string Lookup(string prefix, int id, string recordText) =>
        Lookup(prefix + id.ToString(CultureInfo.InvariantCulture), recordText);

    private static string Lookup(string key, string recordText)
    {
        var loc = Localization.Instance;
        if (loc.GetSourceString(key) != recordText)
        {
            loc.NoteMissing(key);
            return recordText;
        }
        var text = loc.GetString(key);
        return text.Length > 0 ? text : recordText;
    }
}
