using Legions.Data;
using Legions.Engine.Platform;
using Legions.Progress;

namespace Legions.App;

/// <summary>
/// Starting a battle straight from the command line: checks the level and the team, then names the scene.
/// In test mode every unit type counts as recruited, at its stored level or 1, for this run only: nothing
/// is written to the player's progress.
/// </summary>
public static class BattleLaunch
{
    /// <summary>The battle scene to load, or a one-line reason why the request cannot be played.</summary>
    public static (string? Scene, string? Error) Prepare(int level, IReadOnlyList<int>? team)
    {
        bool testMode = GameConfig.Get(GameManager.TEST_MODE_CONFIG, false);
        var db = DBManager.Instance;
        var record = db.LevelDesignList.FirstOrDefault(l => l.Id == level);
        if (record is null) return (null, $"there is no level {level} (normal levels are 1-60, trial levels 1001 and up)");
        if (team is null || team.Count != GameManager.TEAM_SLOTS || team.Any(id => id <= 0))
            return (null, "--battle needs --team with three unit ids, e.g. --team 1,2,3");
        if (team.Distinct().Count() != team.Count) return (null, "each unit type can stand in the team only once");
        foreach (var id in team)
        {
            var unit = db.UnitBaseList.FirstOrDefault(u => u.Id == id);
            if (unit is null) return (null, $"there is no unit type {id}");
            if (GameManager.StoredUnitLevel(id) <= 0 && !testMode)
                return (null, $"unit type {id} ({unit.Name}) is not recruited yet: recruit it in a level's detail first, or add --test-mode to play every type");
        }
        GameManager.LaunchTeam = [.. team];
        GameManager.LaunchRecruitsAll = testMode;
        return (record.Scene, null);
    }
}
