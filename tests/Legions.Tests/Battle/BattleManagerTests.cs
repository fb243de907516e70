/*
 * Checks how BattleManager runs a battle: the countdown of the player's selected slot, the enemy
 * cycle, the music, the stored progress, the announced result and the warm-up copies. Building a
 * BattleWorld performs the set-up and leaves the battle in Ready; Run starts it, and stepping
 * frames moves the countdowns. TriggerResult ends it at once: it changes the state, plays the
 * jingle and raises progress, while the BATTLE_RESULT event follows one second of game time later.
 * Progress must therefore be put into GameManager before TriggerResult, and listeners added before
 * the frames that raise the event.
 */
using System.Numerics;
using Legions.Battle;
using Legions.Battle.Support;
using Legions.Data;
using Legions.UI.Framework;
using static Legions.Tests.Battle.BattleWorld;

namespace Legions.Tests.Battle;

public sealed class BattleManagerTests
{
    // Speed 0 keeps spawned units at their spawn points, so the battle never ends by itself.
    private static List<UnitBase> StillUnits() =>
    [
        Record(1, "Swordsman", buildTime: 5, speed: 0),
        Record(2, "Archer", subType: 2, buildTime: 3, speed: 0),
        Record(3, "Shieldman", buildTime: 4, speed: 0),
        Record(4, "Cavalry", buildTime: 1, speed: 0),
        Record(5, "Berserker", buildTime: 1, speed: 0),
        Record(6, "Golem", buildTime: 1, speed: 0),
    ];

    [Fact]
    public void The_selected_slot_spawns_when_its_wait_drops_below_a_tenth_and_then_every_build_time()
    {
        using var w = new BattleWorld(StillUnits(), LevelOf(1, 4, 5, 6), [1, 2, 3]);
        Assert.Equal(BattleState.Ready, w.Bm.BattleState);
        // One dictionary holds a slot's full build time, the other what is left of it. Both start
        // at the unit's build time, so the first unit takes a whole countdown as well.
        Assert.Equal(5f, w.Bm.OwnSpawnWaitTimeDic[1]);
        Assert.Equal(5f, w.Bm.OwnCurSpawnWaitTimeDic[1]);
        w.Frames(300);
        Assert.Empty(w.Bm.AllUnitList); // nothing spawns before the battle runs

        w.Run(1);
        // 5 s counted down in steps of 1/32 s: 157 steps leave 0.09375, the next frame spawns.
        w.Frames(157);
        Assert.Empty(w.Bm.MyUnitList);
        w.Frames(1);
        Assert.Single(w.Bm.MyUnitList);
        Assert.Equal(1, w.Bm.MyUnitList[0].UnitId);
        Assert.Equal(new Vector3(0, 0, -30), w.Bm.MyUnitList[0].Transform.Position);
        // The rate is the time left divided by the full time, so 1 means the countdown has just
        // restarted. It restarts at the full 5 s and drops the 0.09375 s left over, which is why
        // the next unit again needs 157 + 1 frames.
        Assert.Equal(1f, w.Bm.GetCurSpawnRate());
        w.Frames(157);
        Assert.Single(w.Bm.MyUnitList);
        w.Frames(1);
        Assert.Equal(2, w.Bm.MyUnitList.Count);
    }

    [Fact]
    public void Only_the_selected_slot_counts_down_and_a_slot_resumes_where_it_stopped()
    {
        using var w = new BattleWorld(StillUnits(), LevelOf(1, 4, 5, 6), [1, 2, 3]);
        w.Run(1);
        w.Seconds(3f);
        Assert.Equal(2f, w.Bm.OwnCurSpawnWaitTimeDic[1], 3);
        Assert.Equal(0.4f, w.Bm.GetCurSpawnRate(), 3);

        // Changing the index moves the countdown to slot 2: 2 s take it from 3 to 1, while slot 1
        // keeps its 2 s and slot 3 its full 4 s.
        w.Bm.OwnCurSpawnIndex = 2;
        w.Seconds(2f);
        Assert.Equal(2f, w.Bm.OwnCurSpawnWaitTimeDic[1], 3);
        Assert.Equal(1f, w.Bm.OwnCurSpawnWaitTimeDic[2], 3);
        Assert.Equal(4f, w.Bm.OwnCurSpawnWaitTimeDic[3], 3);
        Assert.Empty(w.Bm.MyUnitList);

        w.Bm.OwnCurSpawnIndex = 1;
        // From 2 s, 61 steps of 1/32 s leave 0.09375, below a tenth, and frame 62 spawns. That
        // just fits into 1.95 s.
        w.Seconds(1.95f);
        Assert.Equal([1], w.Bm.MyUnitList.Select(u => u.UnitId));
        Assert.Equal(1f, w.Bm.OwnCurSpawnWaitTimeDic[2], 3);
    }

    [Fact]
    public void The_first_enemy_is_always_enemy1_and_later_ones_split_30_30_40()
    {
        using var w = new BattleWorld(StillUnits(), LevelOf(1, 4, 5, 6), [1, 2, 3]);
        w.Run(0); // no producing slot: only the enemy cycle runs
        w.Frames(30);
        Assert.Single(w.Bm.EnemyUnitList);
        Assert.Equal(4, w.Bm.EnemyUnitList[0].UnitId);
        Assert.Equal(new Vector3(0, 0, 30), w.Bm.EnemyUnitList[0].Transform.Position);
        // Facing the player's side.
        Assert.True(Vector3.Dot(w.Bm.EnemyUnitList[0].Transform.Forward, -Vector3.UnitZ) > 0.99f);

        // Tallies by unit id. The first enemy is fixed and not drawn, so the counter below starts
        // at one and keeps that unit out of the shares.
        var counts = new Dictionary<int, int> { [4] = 0, [5] = 0, [6] = 0 };
        int seen = 1;
        void Harvest()
        {
            // Works on a copy because RemoveUnit changes the list being walked. Clearing the field
            // after each frame also keeps thousands of units from piling up.
            foreach (var u in w.Bm.EnemyUnitList.ToArray())
            {
                if (seen-- <= 0) counts[u.UnitId]++;
                w.Bm.RemoveUnit(u);
                Legions.Engine.Core.EngineObject.Destroy(u.GameObject);
            }
            // The decrement above runs below zero when several units are counted. Setting it back
            // to 0 keeps the meaning simple: 1 skips the next unit, 0 counts it.
            seen = Math.Max(seen, 0);
        }
        Harvest();
        while (counts.Values.Sum() < 3000)
        {
            w.Frames(1);
            Harvest();
        }
        // Of 3000 draws, 30 percent is 900 and 40 percent is 1200. The margin of 90 is more than
        // three standard deviations (about 25 to 27), so chance alone rarely breaks it.
        Assert.InRange(counts[4], 810, 990);
        Assert.InRange(counts[5], 810, 990);
        Assert.InRange(counts[6], 1110, 1290);
    }

    /// <summary>
    /// A remainder of 0 picks the boss track and 4 the plain one: 7 gives 2, and 10 and 15 give 0.
    /// Trial ids follow the same rule, 1004 giving 4. The track is chosen during set-up, so the
    /// battle need not be started.
    /// </summary>
    [Theory]
    [InlineData(1, AudioName.BGM_NORMAL_1)]
    [InlineData(2, AudioName.BGM_NORMAL_2)]
    [InlineData(3, AudioName.BGM_NORMAL_3)]
    [InlineData(4, AudioName.BGM_NORMAL)]
    [InlineData(5, AudioName.BGM_BOSS)]
    [InlineData(7, AudioName.BGM_NORMAL_2)]
    [InlineData(10, AudioName.BGM_BOSS)]
    [InlineData(15, AudioName.BGM_BOSS)]
    [InlineData(1004, AudioName.BGM_NORMAL)]
    public void Battle_music_follows_the_level_id_modulo_five(int level, AudioName track)
    {
        using var w = new BattleWorld(StillUnits(), LevelOf(level, 4, 5, 6), [1, 2, 3]);
        var music = SoundManager.Instance.MusicChannel!;
        Assert.Equal(track.ToString(), music.Clip?.Name);
        Assert.True(music.Loop);
        Assert.Equal(0.5f, music.Volume);
    }

    [Theory]
    [InlineData(7, 9, Camp.OWN, 9)]     // a replay of an older level never lowers progress
    [InlineData(7, 6, Camp.OWN, 7)]
    [InlineData(7, 6, Camp.ENEMY, 6)]   // a defeat writes nothing
    public void Victory_on_a_normal_level_raises_the_highest_level_only_forward(int level, int before, Camp winner, int after)
    {
        // The table holds every level the stored progress names.
        var others = Enumerable.Range(1, 10).Where(id => id != level).Select(id => LevelOf(id, 4, 5, 6)).ToList();
        using var w = new BattleWorld(StillUnits(), LevelOf(level, 4, 5, 6), [1, 2, 3], moreLevels: others);
        w.Gm.HightLevel = before;
        w.Run();
        w.Bm.TriggerResult(winner);
        Assert.Equal(after, w.Gm.HightLevel);
    }

    [Theory]
    [InlineData(1003, 1001, Camp.OWN, 1003)]
    [InlineData(1003, 1005, Camp.OWN, 1005)]
    [InlineData(1003, 1001, Camp.ENEMY, 1001)]
    public void Victory_on_a_trial_level_raises_that_chapters_trial_progress_only(int level, int before, Camp winner, int after)
    {
        // The five trials of chapter 1 without the one being fought, plus normal level 3, because
        // the progress set below names it. Level 3 must still be the highest normal level at the
        // end.
        var others = Enumerable.Range(1001, 5).Where(id => id != level).Select(id => LevelOf(id, 4, 5, 6, chapter: 1))
            .Append(LevelOf(3, 4, 5, 6)).ToList();
        using var w = new BattleWorld(StillUnits(), LevelOf(level, 4, 5, 6, chapter: 1), [1, 2, 3], moreLevels: others);
        w.Gm.SetChapterTrialHightLevel(1, before);
        w.Gm.HightLevel = 3;
        w.Run();
        w.Bm.TriggerResult(winner);
        Assert.Equal(after, w.Gm.ChapterTrialHightLevel(1));
        Assert.Equal(3, w.Gm.HightLevel);
    }

    [Theory]
    [InlineData(Camp.OWN, true, AudioName.BATTLE_WIN)]
    [InlineData(Camp.ENEMY, false, AudioName.BATTLE_LOSE)]
    public void The_result_is_announced_one_second_of_game_time_after_the_battle_ends(Camp winner, bool won, AudioName jingle)
    {
        using var w = new BattleWorld(StillUnits(), LevelOf(3, 4, 5, 6), [1, 2, 3]);
        var results = new List<bool>();
        // The first argument of the event tells whether the player won. Collecting the values in a
        // list also shows that the event comes exactly once.
        SGEventManager.Instance.AddEvent(EventEnum.BATTLE_RESULT, args => results.Add((bool)args[0]));
        w.Run();
        w.Bm.TriggerResult(winner);
        Assert.Equal(BattleState.Finish, w.Bm.BattleState);
        Assert.Equal(jingle.ToString(), SoundManager.Instance.MusicChannel!.Clip?.Name);
        Assert.False(SoundManager.Instance.MusicChannel!.Loop);
        // The two waits enclose the delay: nothing after 0.95 s, and the result once 1.05 s have
        // passed.
        w.Seconds(0.95f);
        Assert.Empty(results);
        w.Seconds(0.1f);
        Assert.Equal([won], results);
    }

    [Fact]
    public void A_paused_game_holds_the_announcement_back()
    {
        using var w = new BattleWorld(StillUnits(), LevelOf(3, 4, 5, 6), [1, 2, 3]);
        var results = new List<bool>();
        SGEventManager.Instance.AddEvent(EventEnum.BATTLE_RESULT, args => results.Add((bool)args[0]));
        w.Run();
        w.Bm.TriggerResult(Camp.OWN);
        w.Bm.BattlePause();
        // 64 frames are two seconds' worth, twice the delay, yet nothing is announced because the
        // delay counts game time, which stands still during a pause.
        w.Frames(64);
        Assert.Empty(results);
        w.Bm.BattleResume();
        w.Seconds(1.05f);
        Assert.Equal([true], results);
    }

    [Fact]
    public void Warm_up_makes_one_inactive_untagged_copy_per_model_following_summon_chains_once()
    {
        var units = StillUnits();
        units.Add(Record(7, "Necromancer", subType: 2, spawnCount: 2, spawnUnitId: 8, spawnWaitTime: 10));
        units.Add(Record(8, "Skeleton", spawnCount: 1, spawnUnitId: 7, spawnWaitTime: 10)); // leads back to 7
        using var w = new BattleWorld(units, LevelOf(1, 4, 5, 7), [1, 2, 3]);
        var names = w.Bm.WarmUpCopies.Select(c => c.Name).ToList();
        // The order is the team (1, 2, 3), then the level's enemies (4, 5, 7), then what they
        // summon (8). Unit 8 leads back to 7, which already has its copy; without that check the
        // chain would never end. Golem, unit 6, is in neither the team nor the level and gets no
        // copy.
        Assert.Equal(["Swordsman", "Archer", "Shieldman", "Cavalry", "Berserker", "Necromancer", "Skeleton"], names);
        Assert.All(w.Bm.WarmUpCopies, c =>
        {
            Assert.False(c.ActiveSelf);
            Assert.Equal("Untagged", c.Tag);
        });
        w.Run();
        w.Seconds(2f);
        Assert.All(w.Bm.WarmUpCopies, c => Assert.False(c.ActiveSelf));
    }

    [Fact]
    public void A_team_slot_naming_an_unknown_unit_stops_the_set_up_and_nothing_spawns()
    {
        // Unit 99 has no record. The 8 s below outlast slot 1's build time of 5 s and the arrival
        // of a first enemy, so an empty list shows that neither side's cycle runs after a failed
        // set-up.
        using var w = new BattleWorld(StillUnits(), LevelOf(1, 4, 5, 6), [1, 2, 99]);
        Assert.False(w.Bm.SetUpComplete);
        w.Run();
        w.Seconds(8f);
        Assert.Empty(w.Bm.AllUnitList);
    }
}
