/*
 * Checks the rules of a two-player match as plain calculations, with no scene or network: castle
 * ownership, troop placement, gold, bomb charge and reach, arrow force and the final result. The
 * stateless rules are called directly and their answers compared. The Purse cases instead run a
 * clock by hand: Settings supplies the numbers, repeated Tick calls of 0.1 s move gold and bomb
 * charge together, and TrySpend or TryUseBomb then acts on what has built up. Their expected
 * values are worked out from the defaults in Settings, so a changed default shifts several of
 * them.
 */
using System.Numerics;
using Legions.TwoPlayer;

namespace Legions.Tests.TwoPlayer;

public sealed class MatchRulesTests
{
    [Theory]
    [InlineData(true, 1)]   // the host's own object, on the host or on the client
    [InlineData(false, 2)]  // the client's object, whichever device sees it first
    public void Castle_ownership_follows_the_owner(bool ownedByHost, int player)
    {
        Assert.Equal(player, CastleOwnership.PlayerNumber(ownedByHost));
        Assert.Equal(player == 1 ? PlayerSides.PLAYER_1_CASTLE : PlayerSides.PLAYER_2_CASTLE, PlayerSides.CastleTag(player));
    }

    [Theory]
    [InlineData(-30f, 0f)]
    [InlineData(30f, 180f)]
    public void Player_objects_face_the_other_side(float x, float yaw) => Assert.Equal(yaw, CastleOwnership.FacingYaw(x));

    /// <summary>
    /// The sign of playerX picks the player's half and the kind of warning: Warning2 for the player
    /// at -30, Warning1 for the one at 30. With ownHalfOnly set, a point must lie beyond the strip
    /// from -2 to 2, edges included, so -2 is refused and -2.01 passes. With it off, even a point
    /// inside the strip is allowed, as the last row shows with -1.
    /// </summary>
    [Theory]
    [InlineData(-30f, -5f, true, DeployVerdict.Allowed)]
    [InlineData(-30f, -1f, true, DeployVerdict.Warning2)]
    [InlineData(-30f, -2f, true, DeployVerdict.Warning2)]   // the strip's edge belongs to nobody
    [InlineData(-30f, -2.01f, true, DeployVerdict.Allowed)]
    [InlineData(-30f, 12f, true, DeployVerdict.Warning2)]
    [InlineData(30f, 5f, true, DeployVerdict.Allowed)]
    [InlineData(30f, 1f, true, DeployVerdict.Warning1)]
    [InlineData(30f, 2f, true, DeployVerdict.Warning1)]
    [InlineData(30f, -12f, true, DeployVerdict.Warning1)]
    [InlineData(-30f, 12f, false, DeployVerdict.Allowed)]
    [InlineData(30f, -1f, false, DeployVerdict.Allowed)]
    public void Half_rule_with_the_middle_strip(float playerX, float pointX, bool ownHalfOnly, DeployVerdict verdict) =>
        Assert.Equal(verdict, DeployRules.Check(playerX, pointX, ownHalfOnly));

    /// <summary>
    /// A payment is cut to fit rather than refused: 95 + 15 would be 110 and becomes 100, while 80
    /// + 15 = 95 stays below the cap and is paid in full. A purse already at 100 stays there.
    /// </summary>
    [Theory]
    [InlineData(95f, 100f, 15, 100f)]
    [InlineData(80f, 100f, 15, 95f)]
    [InlineData(100f, 100f, 15, 100f)]
    [InlineData(0f, 100f, 15, 15f)]
    public void Gold_payment_stops_at_the_cap(float gold, float max, int add, float after) =>
        Assert.Equal(after, GoldRules.Pay(gold, max, add));

    /// <summary>
    /// With these defaults 15 gold arrives at 1 s, 3 s, 5 s and so on, up to 100, and the bomb
    /// gains 0.25 a second, so it is full after 4 s. Tests override only the numbers they depend
    /// on.
    /// </summary>
    private static MatchSettings Settings(float maxGold = 100f, int addGold = 15, float period = 2f, float speed = 0.25f) => new()
    {
        MaxGold = maxGold,
        AddGold = addGold,
        AddGoldTime = period,
        FirstPayment = 1f,
        BombLoadingSpeed = speed,
        BombRange = 10f,
        Troops = [new TroopEntry { Model = "Swordsman", TroopCosts = 40 }],
    };

    /// <summary>
    /// Payments fall at 1, 3, 5 and 7 s, so 2.9 s still holds one payment and 7.0 s holds four, or
    /// 60 gold. The rows at 1.0 and 3.0 also demand that a payment due on a frame is made in that
    /// frame, despite the rounding of repeated 0.1 s steps.
    /// </summary>
    [Theory]
    // seconds stepped (both present), payments expected
    [InlineData(0.9f, 0)]
    [InlineData(1.0f, 1)]
    [InlineData(2.9f, 1)]
    [InlineData(3.0f, 2)]
    [InlineData(7.0f, 4)]
    public void Payments_come_one_second_after_the_start_then_every_period(float seconds, int payments)
    {
        var purse = new Purse(Settings(maxGold: 1000f));
        // Rounded because a float quotient can land just below the whole number, and the cast
        // alone would then drop a frame.
        int frames = (int)MathF.Round(seconds / 0.1f);
        for (int i = 0; i < frames; i++) purse.Tick(0.1f, bothPresent: true);
        Assert.Equal(payments * 15f, purse.Gold);
    }

    [Fact]
    public void Nothing_is_paid_or_charged_while_a_player_is_missing()
    {
        var purse = new Purse(Settings());
        // These 50 frames are 5 s, long enough for three payments and a full bomb if the clock ran
        // without the second player.
        for (int i = 0; i < 50; i++) purse.Tick(0.1f, bothPresent: false);
        Assert.Equal(0f, purse.Gold);
        Assert.Equal(0f, purse.BombProgress);
        for (int i = 0; i < 10; i++) purse.Tick(0.1f, bothPresent: true);
        Assert.Equal(15f, purse.Gold); // the clock stood still: the first payment comes 1 s into the match
    }

    [Fact]
    public void Bomb_charges_to_one_and_a_use_empties_it()
    {
        var purse = new Purse(Settings(speed: 0.25f));
        // 39 frames charge 39 × 0.1 × 0.25 = 0.975, just short of full.
        for (int i = 0; i < 39; i++) purse.Tick(0.1f, true);
        Assert.False(purse.BombCharged);
        Assert.False(purse.TryUseBomb());
        Assert.True(purse.BombProgress > 0.9f); // a refused use keeps the charge
        // Two more ticks bring the sum to 1.025, so rounding cannot decide whether the bomb is
        // full, and the exact 1 checked below shows that the charge is clamped.
        purse.Tick(0.1f, true);
        purse.Tick(0.1f, true);
        Assert.True(purse.BombCharged);
        Assert.Equal(1f, purse.BombProgress);
        Assert.True(purse.TryUseBomb());
        Assert.Equal(0f, purse.BombProgress);
    }

    [Fact]
    public void A_refused_purchase_costs_nothing()
    {
        var purse = new Purse(Settings());
        for (int i = 0; i < 30; i++) purse.Tick(0.1f, true); // 2 payments: 30
        Assert.False(purse.TrySpend(40));
        Assert.Equal(30f, purse.Gold);
        // Spending the exact balance is allowed, so the price is compared with the whole purse and
        // may leave 0.
        Assert.True(purse.TrySpend(30));
        Assert.Equal(0f, purse.Gold);
    }

    /// <summary>
    /// The reach is half the range, with the edge at 5.0 counted as a hit. The offsets 0.6 and 0.8
    /// form a right triangle with side 1, so the target lies exactly the given distance away along
    /// both X and Z, from a centre that is not the origin.
    /// </summary>
    [Theory]
    [InlineData(4.9f, true)]
    [InlineData(5.0f, true)]
    [InlineData(5.1f, false)]
    [InlineData(0f, true)]
    [InlineData(9f, false)]
    public void Bomb_of_range_10_reaches_5_units(float distance, bool hit) =>
        Assert.Equal(hit, BombRules.Hits(new Vector3(3, 0, 3), 10f, new Vector3(3 + distance * 0.6f, 0, 3 + distance * 0.8f)));

    [Fact]
    public void Bomb_victims_are_listed_in_order()
    {
        // The distances from the centre are 1, 8, 5 and 6. With a reach of 5, indices 0 and 2
        // remain, the second of them right on the edge.
        var positions = new[] { new Vector3(1, 0, 0), new Vector3(8, 0, 0), new Vector3(-4, 0, 3), new Vector3(0, 0, 6) };
        Assert.Equal([0, 2], BombRules.Victims(Vector3.Zero, 10f, positions));
    }

    [Fact]
    public void Archers_20_apart_on_level_ground_launch_with_240_up_and_1100_forward()
    {
        // The distance is 20 and the height difference 0, which gives 12 × 20 = 240 upwards and 55
        // × 20 = 1100 forwards.
        var (d, h) = ArcherForce.Aim(new Vector3(-10, 0, 4), new Vector3(10, 0, 4));
        Assert.Equal(new Vector3(0, 240, 1100), ArcherForce.Local(d, h));
        // Turned half round (an archer of the other side), the push points the other way in world axes.
        var world = ArcherForce.World(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI), d, h);
        // Compared to a few decimals because a half turn built from a float π leaves a tiny
        // remainder on X.
        Assert.Equal(0f, world.X, 2);
        Assert.Equal(240f, world.Y, 3);
        Assert.Equal(-1100f, world.Z, 2);
    }

    [Fact]
    public void A_higher_target_adds_45_per_unit_of_height()
    {
        var (d, h) = ArcherForce.Aim(Vector3.Zero, new Vector3(0, 2, 10));
        var f = ArcherForce.Local(d, h);
        // Two units of height add 2 × 45 = 90 to the upward part only. The rest is written in
        // terms of the returned d, so the test does not fix how height enters the distance.
        Assert.Equal(12f * d + 90f, f.Y, 3);
        Assert.Equal(55f * d, f.Z, 3);
    }

    [Theory]
    [InlineData(83.44f, "83.4s")]
    [InlineData(83.46f, "83.5s")]
    [InlineData(0f, "0.0s")]
    [InlineData(125f, "125.0s")]
    public void Duration_shows_one_decimal(float seconds, string text) => Assert.Equal(text, MatchResult.FormatDuration(seconds));

    [Theory]
    // local player, player 1 castle, player 2 castle, outcome, own kills, opponent kills
    [InlineData(1, 1200f, 0f, MatchOutcome.Victory, 12, 9)]
    [InlineData(2, 1200f, 0f, MatchOutcome.Defeat, 9, 12)]
    [InlineData(1, 0f, 800f, MatchOutcome.Defeat, 12, 9)]
    [InlineData(2, 0f, 800f, MatchOutcome.Victory, 9, 12)]
    [InlineData(1, 0f, 0f, MatchOutcome.Defeat, 12, 9)]   // both castles in one frame: DEFEAT on both devices
    [InlineData(2, 0f, 0f, MatchOutcome.Defeat, 9, 12)]
    [InlineData(1, 10f, 10f, MatchOutcome.Undecided, 12, 9)]
    public void Result_from_each_side(int local, float p1, float p2, MatchOutcome outcome, int own, int opponent)
    {
        // The kills are passed by player number and come back by point of view, so player 2 sees 9
        // own kills and 12 for the opponent. A local castle at 0 means defeat even when the other
        // one is also at 0, which is why the local castle has to be tested first.
        var r = MatchResult.For(local, p1, p2, 83.44f, player1Kills: 12, player2Kills: 9);
        Assert.Equal(outcome, r.Outcome);
        Assert.Equal(own, r.OwnKills);
        Assert.Equal(opponent, r.OpponentKills);
        Assert.Equal("83.4s", r.DurationText);
    }

    [Fact]
    public void Result_line_and_title_colours()
    {
        var win = MatchResult.For(1, 10f, 0f, 83.44f, 12, 9);
        Assert.Equal("result: VICTORY duration 83.4s kills 12/9", win.Line);
        Assert.Equal(new Legions.Engine.Core.Color(0f, 0.7f, 0.8f, 0.95f), win.TitleColour);
        // The same match seen from player 2: the outcome flips and the two kill counts change
        // places, while the duration stays.
        var loss = MatchResult.For(2, 10f, 0f, 83.44f, 12, 9);
        Assert.Equal("result: DEFEAT duration 83.4s kills 9/12", loss.Line);
        Assert.Equal(new Legions.Engine.Core.Color(0.9f, 0.2f, 0.2f, 0.95f), loss.TitleColour);
    }
}
