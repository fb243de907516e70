namespace Legions.Progress;

// A battle started from the command line fights with the team it names, for that run only.
public partial class GameManager
{
    /// <summary>Puts <paramref name="team"/> (slot order) in the team slots without storing it: the player's saved team stays as it was.</summary>
    public void UseTeamForThisRun(IReadOnlyList<int> team)
    {
        for (int slot = 1; slot <= TEAM_SLOTS; slot++) ownTeamDic[slot] = slot <= team.Count ? team[slot - 1] : 0;
    }
}
