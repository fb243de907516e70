/*
 * Checks BattleStats in two ways. One test plays a full battle in a BattleWorld and compares the
 * report with figures it gathers itself from the units and the coin balance. The others drive a
 * bare BattleStats by hand, so sampling, counting limits and allocation can be tested with exact
 * numbers. The hand-driven calls follow the order the class relies on: Register, then Begin, then
 * counts and Tick, then End.
 */
using Legions.Battle;
using Legions.Engine.Core;
using static Legions.Tests.Battle.BattleWorld;

namespace Legions.Tests.Battle;

/// <summary>The battle report's figures: from a real battle, and the sampling of the field on its own.</summary>
public sealed class BattleStatsTests
{
    [Fact]
    public void A_real_battle_reports_what_was_produced_lost_dealt_and_earned()
    {
        // The own team is 1, 2 and 10, and type 10 summons 11, so four own lines are expected from
        // three slots. The enemy fields 1, 7 and 11 directly.
        using var world = new BattleWorld(
            [
                Record(1, "Swordsman", hp: 120, attack: 15, buildTime: 3),
                Record(2, "Archer", subType: 2, hp: 70, attack: 13, reach: 10, buildTime: 4),
                Record(10, "Necromancer", subType: 2, hp: 400, attack: 18, aoe: 2, reach: 9, spawnCount: 2, spawnUnitId: 11, spawnWaitTime: 4, buildTime: 5),
                Record(11, "Skeleton", hp: 60, attack: 9, buildTime: 3),
                Record(7, "Mage", subType: 2, hp: 95, attack: 26, aoe: 3, reach: 9, buildTime: 5),
            ],
            LevelOf(1, 1, 7, 11), [1, 2, 10]);
        var bm = world.Bm;
        int coinBefore = world.Gm.Coin;
        // Collected after every frame and kept as references, so units that have left the field's
        // list can still be counted and their final health read.
        var seen = new HashSet<Unit>();
        world.Run(1);
        // 8 s at 1/32 s is 256 frames: slot 1 for frames 0 to 255, slot 2 from 256, slot 3 from
        // 512, then slot 1 again.
        int perSlot = (int)(8f / Dt);
        for (int frame = 0; bm.BattleState == BattleState.Running && frame < 300f / Dt; frame++)
        {
            // Each slot in turn, so every own type takes the field.
            if (frame % perSlot == 0) bm.OwnCurSpawnIndex = 1 + frame / perSlot % 3;
            world.Frames(1);
            foreach (var u in bm.AllUnitList) seen.Add(u);
        }
        Assert.Equal(BattleState.Finish, bm.BattleState);
        // Read before the extra three seconds, because produced and lost counts stop at the
        // outcome.
        int ownLeft = bm.MyUnitList.Count, enemyLeft = bm.EnemyUnitList.Count;
        world.Seconds(3f); // what is still in the air lands

        var stats = bm.Stats;
        Assert.True(stats.Ended);
        Assert.Equal([1, 2, 10, 11], stats.Lines(Camp.OWN).Select(l => l.UnitId));
        Assert.Equal([1, 7, 11], stats.Lines(Camp.ENEMY).Select(l => l.UnitId));
        foreach (var (side, left, atEnd) in new[] { (Camp.OWN, ownLeft, stats.OwnAtEnd), (Camp.ENEMY, enemyLeft, stats.EnemyAtEnd) })
        {
            var units = seen.Where(u => u.camp == side).ToList();
            foreach (var line in stats.Lines(side))
            {
                Assert.Equal(units.Count(u => u.UnitId == line.UnitId), line.Produced);
                Assert.Equal(units.Count(u => u.UnitId == line.UnitId && !u.Alive()), line.Lost);
            }
            Assert.Equal(left, stats.Produced(side) - stats.Lost(side));
            Assert.Equal(left, atEnd);
            // What one side dealt is what the other side's units lost, overkill left out.
            float taken = seen.Where(u => u.camp != side).Sum(u => u.maxHp - Math.Max(u.curHp, 0f));
            Assert.True(taken > 0f, side + " dealt no damage");
            // The tolerance is relative, since the two float sums add up in different orders.
            Assert.Equal(taken, stats.Damage(side), taken * 1e-4f);
        }
        Assert.All(stats.Lines(Camp.OWN), l => Assert.True(l.Produced > 0, "own type " + l.UnitId + " never fought"));
        Assert.True(stats.Lost(Camp.ENEMY) > 0);
        Assert.Equal(world.Gm.Coin - coinBefore, stats.GoldEarned);
        // The extra one is the sample Begin takes at time zero. This holds only while the battle
        // is too short for the samples to be thinned.
        Assert.Equal((int)(stats.Duration / BattleStats.SAMPLE_INTERVAL) + 1, stats.SampleCount);
        Assert.True(stats.PeakOnField() >= Math.Max(ownLeft, enemyLeft));
    }

    [Fact]
    public void The_field_is_sampled_on_the_interval_and_a_long_battle_keeps_every_other_sample()
    {
        var stats = new BattleStats();
        stats.Begin(0, 0);
        // Half-second steps with the elapsed seconds as the own count and twice that as the enemy's.
        for (int step = 1; step <= 1200; step++)
        {
            // Half seconds are exact in binary, so 1200 steps sum to exactly 600.
            float now = step * 0.5f;
            stats.Tick(0.5f, (int)now, 2 * (int)now);
        }
        Assert.Equal(600f, stats.Duration);
        Assert.Equal(4f, stats.SampleInterval); // 256 samples were full at 256 s and again at 512 s
        // Samples at 0, 4, 8 up to 600 s: 600 / 4 + 1 = 151.
        Assert.Equal(151, stats.SampleCount);
        for (int i = 0; i < stats.SampleCount; i++)
        {
            Assert.Equal(i * 4, stats.OwnSample(i));
            Assert.Equal(i * 8, stats.EnemySample(i));
        }
        Assert.Equal((600, 1200), (stats.OwnAtEnd, stats.EnemyAtEnd));
        // The peak is the larger single side, not both sides together, which would be 1800.
        Assert.Equal(1200, stats.PeakOnField());
    }

    [Fact]
    public void Counts_run_from_the_start_to_the_outcome_and_only_a_late_hit_counts_after_it()
    {
        var stats = new BattleStats();
        stats.Register(Camp.OWN, 4);
        stats.Produce(Camp.OWN, 4);
        stats.Deal(Camp.OWN, 4, 10f);
        stats.Tick(5f, 3, 3);
        // Nothing before Begin counts, not even time.
        Assert.Equal((0, 0f, 0, 0f), (stats.Produced(Camp.OWN), stats.Damage(Camp.OWN), stats.SampleCount, stats.Duration));

        stats.Begin(1, 0);
        stats.Produce(Camp.OWN, 4);
        stats.Produce(Camp.ENEMY, 9); // a type first seen mid-battle still gets its line
        stats.Deal(Camp.ENEMY, 9, 12.5f);
        stats.Lose(Camp.ENEMY, 9);
        stats.Earn(30);
        stats.End(1, 0);

        stats.Produce(Camp.OWN, 4);
        stats.Lose(Camp.OWN, 4);
        stats.Earn(30);
        stats.Tick(5f, 9, 9);
        stats.Deal(Camp.OWN, 4, 7f);
        // Damage is 7, not 17: the 10 dealt before Begin is dropped, the 7 dealt after End is
        // kept.
        Assert.Equal((1, 0, 7f), (stats.Line(Camp.OWN, 4)!.Produced, stats.Line(Camp.OWN, 4)!.Lost, stats.Line(Camp.OWN, 4)!.Damage));
        Assert.Equal((1, 1, 12.5f), (stats.Line(Camp.ENEMY, 9)!.Produced, stats.Line(Camp.ENEMY, 9)!.Lost, stats.Line(Camp.ENEMY, 9)!.Damage));
        Assert.Equal((30, 0f, 1), (stats.GoldEarned, stats.Duration, stats.SampleCount));
    }

    [Fact]
    public void Counting_and_sampling_a_battle_allocates_nothing()
    {
        var stats = new BattleStats();
        stats.Register(Camp.OWN, 1);
        // Both types get their lines here, so none has to be created while allocation is measured.
        stats.Register(Camp.ENEMY, 2);
        stats.Begin(0, 0);
        Frames(stats, 100); // compiled before measuring
        long before = GC.GetAllocatedBytesForCurrentThread();
        // About 2000 s of battle at 30 frames a second, far past the 256 s that fill the buffer,
        // so thinning is measured too.
        Frames(stats, 60_000);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(stats.SampleInterval > BattleStats.SAMPLE_INTERVAL); // the buffer filled and was thinned
    }

    private static void Frames(BattleStats stats, int frames)
    {
        for (int frame = 0; frame < frames; frame++)
        {
            stats.Produce(Camp.OWN, 1);
            stats.Deal(Camp.ENEMY, 2, 3f);
            stats.Lose(Camp.OWN, 1);
            stats.Tick(1f / 30f, frame % 40, frame % 25);
        }
    }
}
