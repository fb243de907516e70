namespace Legions.Progress;

public partial class GameManager
{
    /// <summary>
    /// A team given on the command line for one run: it fills the slots in memory once the progress is
    /// read, and is never stored, so the player's own team stays as it was.
    /// </summary>
    public static int[]? LaunchTeam { get; set; }

    private void ApplyLaunchTeam()
    {
        if (LaunchTeam is not { } team) return;
        for (int slot = 1; slot <= TEAM_SLOTS; slot++)
            ownTeamDic[slot] = slot - 1 < team.Length ? team[slot - 1] : 0;
    }
}
