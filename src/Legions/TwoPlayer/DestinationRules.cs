namespace Legions.TwoPlayer;

/// <summary>What a soldier is doing, set only by the server's <c>RpcChangeDestination</c>.</summary>
public static class Destination
{
    public const int NONE = 0;
    public const int FIGHT = 1;
    public const int MARCH = 2;
    public const int ORDERED = 3;
    public const int CASTLE = 4;
}

/// <summary>What the server sees of one soldier when it decides where the soldier goes next.</summary>
public readonly record struct SoldierSituation
{
    public int Destination { get; init; }
    public bool GoingToClickedPos { get; init; }
    public float DistanceToClickedPosition { get; init; }
    public float StoppingDistance { get; init; }
    /// <summary>Selection mode on the server's own device.</summary>
    public bool SelectionMode { get; init; }
    public bool AgentStandsStill { get; init; }
    public bool HasTarget { get; init; }
    public float TargetDistance { get; init; }
    public float MinAttackDistance { get; init; }
    public bool Attacking { get; init; }
    public bool HasCastle { get; init; }
    public float CastleDistance { get; init; }
    /// <summary><c>castleStoppingDistance</c> + the castle part's <c>size</c>.</summary>
    public float CastleReach { get; init; }
}

/// <summary>The remote calls the decision asks for; none when nothing changes.</summary>
public readonly record struct DestinationDecision(bool ResumeAgent = false, int? ChangeDestination = null, bool StopAttacking = false)
{
    public static readonly DestinationDecision None = new();
}

/// <summary>
/// The server's destination decision for one soldier, every frame: a pending move order waits until the
/// soldier arrives (or selection mode ends) and stands still; otherwise an enemy within reach is fought,
/// except by a soldier already attacking a castle, which keeps at it; otherwise the soldier marches on the
/// nearest castle part and attacks it once within reach.
/// </summary>
public static class DestinationRules
{
    public static DestinationDecision Decide(in SoldierSituation s)
    {
        if (s.GoingToClickedPos)
        {
            bool arrived = s.DistanceToClickedPosition < s.StoppingDistance + 1f;
            return (arrived || !s.SelectionMode) && s.AgentStandsStill ? new DestinationDecision(ResumeAgent: true) : DestinationDecision.None;
        }
        if (s.HasTarget && s.TargetDistance < s.MinAttackDistance && s.Destination != Destination.CASTLE)
        {
            int? change = s.Destination != Destination.FIGHT ? Destination.FIGHT : null;
            bool stop = s.TargetDistance > s.StoppingDistance && s.Attacking;
            return new DestinationDecision(ChangeDestination: change, StopAttacking: stop);
        }
        int castle = s.HasCastle && s.CastleDistance <= s.CastleReach ? Destination.CASTLE : Destination.MARCH;
        return castle != s.Destination ? new DestinationDecision(ChangeDestination: castle) : DestinationDecision.None;
    }
}
