/*
 * Pins down how the computer player picks a troop, a landing point and a bomb target. No match
 * runs: View builds a snapshot of the battlefield, At puts one enemy on it, and Bot makes a policy
 * whose chances and random seed are fixed. Each test sets only the values it is about and leaves
 * the rest at their defaults. Some tests ask the policy for one choice, others call Decide and
 * look at the action it returns.
 */
using System.Numerics;
using Legions.TwoPlayer;

namespace Legions.Tests.TwoPlayer;

public sealed class BotPolicyTests
{
    /// <summary>
    /// Order matters: the tests expect indices into this list (0 swordsman, 1 spearman, 2 knight),
    /// and TroopTypes in View names the types in the same order.
    /// </summary>
    private static readonly List<TroopEntry> Troops =
    [
        new() { Model = "Swordsman", TroopCosts = 40, Counters = ["archer"] },
        new() { Model = "Spearman", TroopCosts = 50, Counters = ["knight"] },
        new() { Model = "Knight", TroopCosts = 90, Counters = ["archer", "swordsman"] },
    ];

    /// <summary>
    /// The default 200 gold pays for the dearest troop here (90), so gold limits a choice only
    /// where a test lowers it.
    /// </summary>
    private static BotView View(float gold = 200f, bool bomb = false, float playerX = 30f, params Sighting[] enemies) => new()
    {
        Gold = gold,
        BombCharged = bomb,
        PlayerX = playerX,
        BombRange = 10f,
        Troops = Troops,
        TroopTypes = ["swordsman", "spearman", "knight"],
        Enemies = enemies,
        Own = [],
    };

    private static BotPolicy Bot(float counter = 1f, int cluster = 3, bool savesUp = false, float aim = 0f, int seed = 1) =>
        new(new BotProfile { CounterChance = counter, BombCluster = cluster, SavesUp = savesUp, AimError = aim, ThinkInterval = 1f }, new Random(seed));

    private static Sighting At(string type, float x, float z) => new(type, new Vector3(x, 0, z));

    [Theory]
    [InlineData("knight", 1)]
    [InlineData("archer", 0)]   // two counters: the cheaper one
    public void Counters_the_main_threat(string threat, int troop)
    {
        // Two of the three enemies are of the threatening type. For the archer both the swordsman
        // (40) and the knight (90) are counters, so index 0 is expected.
        var view = View(enemies: [At(threat, 10, 0), At(threat, 12, 3), At("swordsman", -20, 0)]);
        Assert.Equal(troop, Bot().ChooseTroop(view));
    }

    [Fact]
    public void Threat_weighs_soldiers_near_its_castle_more()
    {
        // Three swordsmen far away against two knights at the gate of a castle at x = 30.
        var view = View(enemies: [At("swordsman", -25, 0), At("swordsman", -26, 2), At("swordsman", -24, -2), At("knight", 26, 0), At("knight", 27, 1)]);
        // A plain head count would name the swordsmen, 3 to 2. They stand about 55 from the
        // castle, the knights 3 to 4.
        Assert.Equal("knight", BotPolicy.MainThreat(view));
    }

    [Theory]
    [InlineData(true, 60f, -1)]  // saves up for the knight it wants
    [InlineData(false, 60f, 1)]  // buys the cheapest it can afford, the swordsman
    [InlineData(false, 30f, -1)] // nothing affordable
    public void Short_of_gold_it_waits_or_buys_what_it_can(bool savesUp, float gold, int expected)
    {
        // Swordsmen threaten: the knight counters them, but costs 90.
        var view = View(gold: gold, enemies: [At("swordsman", 20, 0)]) with { Troops = [Troops[2], Troops[0]] };
        var bot = Bot(savesUp: savesUp);
        // The troop list was reordered to knight, swordsman, so 1 means the swordsman at 40 gold,
        // not the spearman.
        Assert.Equal(expected, bot.ChooseTroop(view));
    }

    [Theory]
    [InlineData(-30f)]
    [InlineData(30f)]
    public void Deploys_only_on_its_own_half_inside_the_field(float playerX)
    {
        // The aim error is random, so a single seed could land inside the limits by luck. Odd and
        // even seeds put the threat at opposite edges of the field.
        for (int seed = 0; seed < 200; seed++)
        {
            var bot = Bot(aim: 6f, seed: seed);
            var p = bot.DeployPoint(View(playerX: playerX, enemies: [At("knight", -playerX * 0.5f, seed % 2 == 0 ? 23f : -23f)]));
            Assert.Equal(DeployVerdict.Allowed, DeployRules.Check(playerX, p.X, ownHalfOnly: true));
            Assert.Null(CommandChecks.Field(p));
        }
    }

    [Fact]
    public void Deploys_in_the_lane_of_the_nearest_threat()
    {
        var p = Bot().DeployPoint(View(playerX: 30f, enemies: [At("knight", 10, -7), At("knight", -20, 9)]));
        // The knight at x = 10 is 20 from the castle and the other 50; with no aim error the lane
        // must match its z of -7.
        Assert.Equal(-7f, p.Z, 3);
    }

    [Theory]
    // cluster size needed, enemies bunched in one circle, expected action
    [InlineData(3, 3, BotActionKind.Bomb)]
    [InlineData(4, 3, BotActionKind.Spawn)]
    [InlineData(1, 1, BotActionKind.Bomb)]
    public void Bombs_clusters_big_enough(int needed, int bunched, BotActionKind kind)
    {
        // The bunched soldiers stand about 1.1 apart, while the archer is over 30 away and cannot
        // share a circle of radius 10 with them.
        var enemies = Enumerable.Range(0, bunched).Select(i => At("swordsman", 10 + i, i * 0.5f))
            .Append(At("archer", -20, 15)).ToArray();
        var action = Bot(cluster: needed).Decide(View(bomb: true, enemies: enemies));
        Assert.Equal(kind, action.Kind);
        if (kind == BotActionKind.Bomb)
            Assert.All(enemies.Take(bunched), e => Assert.True(BombRules.Hits(action.Point, 10f, e.Position)));
    }

    [Fact]
    public void No_bomb_without_a_charge()
    {
        // Six soldiers within 1.5 units are well over the two needed, so only the missing charge
        // can hold the bomb back.
        var enemies = Enumerable.Range(0, 6).Select(i => At("swordsman", 10 + i * 0.3f, 0)).ToArray();
        Assert.Equal(BotActionKind.Spawn, Bot(cluster: 2).Decide(View(bomb: false, enemies: enemies)).Kind);
    }

    [Fact]
    public void Best_cluster_counts_the_most_soldiers_in_one_circle()
    {
        // Circles centred on a soldier cover three around 0, 3 or 6 and two around 20 or 21. One
        // placed freely at x = 12 would cover four, so the expected 3 depends on where centres may
        // lie.
        var enemies = new[] { At("a", 0, 0), At("a", 3, 0), At("a", 6, 0), At("a", 20, 0), At("a", 21, 0) };
        var best = BotPolicy.BestCluster(enemies, 10f);
        Assert.Equal(3, best!.Value.Count);
        Assert.Null(BotPolicy.BestCluster([], 10f));
    }
}
