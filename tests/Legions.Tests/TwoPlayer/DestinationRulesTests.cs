/*
 * Tests the rule that tells a soldier where to go next, given a snapshot of its situation. Each
 * case takes the Marching snapshot, changes only the fields that matter, and states the decision
 * DestinationRules.Decide must return. A decision can change the destination, stop a swing or
 * resume the agent, and None leaves the soldier as it is.
 */
using Legions.TwoPlayer;

namespace Legions.Tests.TwoPlayer;

/// <summary>
/// The cases also fix which rule wins. A castle attack or an ordered walk goes on even with an
/// enemy at distance 1, and a lost castle part sends the soldier marching although its castle
/// distance still reads 2.5.
/// </summary>
public sealed class DestinationRulesTests
{
    // A marching soldier with stopping distance 2, engagement radius 10 and castle reach 3.
    private static SoldierSituation Marching => new()
    {
        Destination = Destination.MARCH,
        StoppingDistance = 2f,
        MinAttackDistance = 10f,
        HasCastle = true,
        CastleDistance = 30f,
        CastleReach = 3f,
        AgentStandsStill = false,
    };

    /// <summary>
    /// The distances lie on either side of the limits in Marching. With radius 10, a target at 6
    /// starts a fight and one at 12 does not; with stopping distance 2, a target at 5 ends the
    /// swing and one at 1.5 does not; with castle reach 3, 2.5 is close enough to attack. An
    /// ordered walk at 2.5 from its point is released only once the agent stands still; at 8 it
    /// must stand still with selection mode off.
    /// </summary>
    public static TheoryData<string, SoldierSituation, DestinationDecision> Cases => new()
    {
        { "nothing near: keeps marching", Marching, DestinationDecision.None },
        { "first decision marches", Marching with { Destination = Destination.NONE }, new(ChangeDestination: Destination.MARCH) },
        { "enemy within reach: fight", Marching with { HasTarget = true, TargetDistance = 6f }, new(ChangeDestination: Destination.FIGHT) },
        { "enemy outside reach: march on", Marching with { HasTarget = true, TargetDistance = 12f }, DestinationDecision.None },
        { "fighting, target backs off while attacking: stop the swing",
            Marching with { Destination = Destination.FIGHT, HasTarget = true, TargetDistance = 5f, Attacking = true }, new(StopAttacking: true) },
        { "fighting, target in reach of the blade: nothing to send",
            Marching with { Destination = Destination.FIGHT, HasTarget = true, TargetDistance = 1.5f, Attacking = true }, DestinationDecision.None },
        { "at the castle: attack it", Marching with { CastleDistance = 2.5f }, new(ChangeDestination: Destination.CASTLE) },
        { "attacking the castle keeps attacking when an enemy walks up",
            Marching with { Destination = Destination.CASTLE, CastleDistance = 2.5f, HasTarget = true, TargetDistance = 1f }, DestinationDecision.None },
        { "castle part gone while attacking it: march to the next",
            Marching with { Destination = Destination.CASTLE, HasCastle = false, CastleDistance = 2.5f }, new(ChangeDestination: Destination.MARCH) },
        { "ordered walk still on its way",
            Marching with { Destination = Destination.ORDERED, GoingToClickedPos = true, DistanceToClickedPosition = 8f, SelectionMode = true }, DestinationDecision.None },
        { "ordered walk arrived but still moving",
            Marching with { Destination = Destination.ORDERED, GoingToClickedPos = true, DistanceToClickedPosition = 2.5f, SelectionMode = true }, DestinationDecision.None },
        { "ordered walk arrived and standing: released",
            Marching with { Destination = Destination.ORDERED, GoingToClickedPos = true, DistanceToClickedPosition = 2.5f, SelectionMode = true, AgentStandsStill = true },
            new(ResumeAgent: true) },
        { "stopped short while selection mode is on: held",
            Marching with { Destination = Destination.ORDERED, GoingToClickedPos = true, DistanceToClickedPosition = 8f, SelectionMode = true, AgentStandsStill = true },
            DestinationDecision.None },
        { "stopped short and the host leaves selection mode: released",
            Marching with { Destination = Destination.ORDERED, GoingToClickedPos = true, DistanceToClickedPosition = 8f, SelectionMode = false, AgentStandsStill = true },
            new(ResumeAgent: true) },
        { "an order overrides an enemy in reach",
            Marching with { Destination = Destination.ORDERED, GoingToClickedPos = true, DistanceToClickedPosition = 8f, SelectionMode = true, HasTarget = true, TargetDistance = 1f },
            DestinationDecision.None },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Server_decides_the_destination(string situation, SoldierSituation s, DestinationDecision expected)
    {
        // The whole decision is compared, so an unexpected extra such as a resumed agent fails the
        // case too. The situation text is the failure message and tells which row broke.
        Assert.True(expected == DestinationRules.Decide(s), situation);
    }
}
