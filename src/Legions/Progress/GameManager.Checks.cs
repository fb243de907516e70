using Legions.Data;
using Legions.Engine.Core;
using Legions.Engine.Storage;

namespace Legions.Progress;

/// <summary>
/// Stored progress is read through a check against the tables: another version of the game, an edited
/// file or a damaged one must not lock the player out. A value outside what exists is repaired (logged,
/// and the repaired value stored), never trusted.
/// </summary>
public partial class GameManager
{
    /// <summary>The highest unit level any cap allows.</summary>
    public const int MAX_STORED_UNIT_LEVEL = DataCheck.MAX_UNIT_LEVEL;

    private static int ReadGold() => Repaired(PLAYER_GOLD, PlayerPrefs.GetInt(PLAYER_GOLD, DEFAULT_COIN), 0, int.MaxValue);

    // The highest cleared level can only be a normal level of the table (or none).
    private static int ReadHightLevel()
    {
        int last = 0;
        foreach (var l in DBManager.Instance.LevelDesignList)
            if (l.Id < TRIAL_LEVEL_ID_FROM && l.Id > last) last = l.Id;
        return Repaired(HIGHT_LEVEL, PlayerPrefs.GetInt(HIGHT_LEVEL, 0), 0, last);
    }

    // None (0), or from "just before the chapter's first trial" (set when its list first opens) up to its last trial.
    private static int ReadTrialHightLevel(int chapterId)
    {
        string key = TrialKey(chapterId);
        int stored = PlayerPrefs.GetInt(key, 0);
        int first = int.MaxValue, last = 0;
        foreach (var l in DBManager.Instance.LevelDesignList)
        {
            if (l.ChapterId != chapterId || l.Id < TRIAL_LEVEL_ID_FROM) continue;
            first = Math.Min(first, l.Id);
            last = Math.Max(last, l.Id);
        }
        if (stored == 0) return 0;
        if (last == 0) return Repaired(key, stored, 0, 0);
        return Repaired(key, stored, first - 1, last);
    }

    // An id the unit table does not know, or a type not owned, leaves the slot empty.
    private int ReadTeamSlot(int slot)
    {
        string key = TeamKey(slot);
        int id = PlayerPrefs.GetInt(key, 0);
        if (id == 0) return 0;
        string? why = !unitLevelDic.TryGetValue(id, out int level) ? "is no unit type"
            : level <= 0 ? "is not recruited"
            : null;
        if (why is null) return id;
        Log.Warning($"Stored {key} = {id} {why}; the slot is left empty.");
        PlayerPrefs.SetInt(key, 0);
        return 0;
    }

    private const int TRIAL_LEVEL_ID_FROM = DataCheck.TRIAL_ID_ADD;

    /// <summary>The value, or the nearest end of <paramref name="min"/>..<paramref name="max"/>, which is then stored and logged.</summary>
    private static int Repaired(string key, int value, int min, int max)
    {
        int good = Math.Clamp(value, min, Math.Max(min, max));
        if (good == value) return value;
        Log.Warning($"Stored {key} = {value} is outside {min}..{max}; repaired to {good}.");
        PlayerPrefs.SetInt(key, good);
        return good;
    }

    private static int RepairedUnitLevel(int id, int level) => Repaired(UnitLevelKey(id), level, 0, MAX_STORED_UNIT_LEVEL);
}
