using Legions.App;
using Legions.Engine.Core;
using Legions.UI.Framework;

namespace Legions.Progress;

public partial class GameManager
{
    /// <summary>
    /// A team given on the command line for one run: it fills the slots in memory once the progress is
    /// read, and is never stored, so the player's own team stays as it was.
    /// </summary>
    public static int[]? LaunchTeam { get; set; }

    // A launch belongs to one run of the game (or one test).
    static GameManager() => Runtime.Resetting += () =>
    {
        LaunchTeam = null;
        LaunchRecruitsAll = false;
    };

    /// <summary>A test-mode start from the command line: every unit type not yet recruited counts as level 1, in memory only.</summary>
    public static bool LaunchRecruitsAll { get; set; }

    private void ApplyLaunchTeam()
    {
        if (LaunchRecruitsAll)
            foreach (var id in unitLevelDic.Keys.ToList())
                if (unitLevelDic[id] <= 0) unitLevelDic[id] = 1;
        if (LaunchTeam is not { } team) return;
        for (int slot = 1; slot <= TEAM_SLOTS; slot++)
            ownTeamDic[slot] = slot - 1 < team.Length ? team[slot - 1] : 0;
    }

    /// <summary>
    /// A battle that cannot be fought: a start from the command line ends with one line and exit code 2;
    /// a player is told in plain words and taken back to the map.
    /// </summary>
    public void BattleSetUpFailed(string problem)
    {
        if (GameApp.CommandLineStart)
        {
            GameApp.FailStart("the battle cannot start: " + problem);
            return;
        }
        PlayerNotices.Instance.Post(Localization.Instance.GetString("faults_battle_setup_failed"));
        LoadingPanel(true, () => Runtime.Scenes.LoadScene("Main"));
    }
}
