/*
 * Covers two things around the end of a life or a battle: which hint the result screen gives, and
 * that a dead summoner brings nobody onto the field. For the hint, TriggerResult settles the
 * progress and UnlockedLevel, from which BattleResultUI.HintKey picks the text key. The summoner
 * tests step to a chosen moment of the summoning, set the hit points to 0 where a death is wanted,
 * and then count the enemy list.
 */
using System.Numerics;
using Legions.Battle;
using Legions.Battle.Attacks;
using Legions.Data;
using Legions.UI.Battle;
using Legions.UI.Framework;
using static Legions.Tests.Battle.BattleWorld;

namespace Legions.Tests.Battle;

/// <summary>What a battle's end says and what a dying summoner still does.</summary>
public sealed class BattleOutcomeTests
{
    /// <summary>
    /// Records 6 and 7 differ only in spawnCount, 3 against 0, so different behaviour between them
    /// comes from having nobody to call up.
    /// </summary>
    private static List<UnitBase> Units() =>
    [
        Record(1, "Swordsman", speed: 0),
        Record(2, "Archer", subType: 2, speed: 0),
        Record(3, "Shieldman", speed: 0),
        Record(4, "Skeleton", attack: 0, hp: 100000, speed: 0),
        Record(6, "Necromancer", subType: 2, attack: 0, reach: 1, hp: 100000, speed: 0, spawnCount: 3, spawnUnitId: 4, spawnWaitTime: 2),
        Record(7, "Necromancer", subType: 2, attack: 0, reach: 1, hp: 100000, speed: 0, spawnCount: 0, spawnUnitId: 4, spawnWaitTime: 2),
    ];

    [Theory]
    [InlineData(1, 0, new[] { 2 }, true, "faults_victory_unlocked")]      // first clear, the next level exists
    [InlineData(1, 5, new[] { 2 }, true, "faults_victory")]               // a replay unlocks nothing
    [InlineData(60, 59, new int[0], true, "faults_victory")]              // the last level has no successor
    [InlineData(1004, 1003, new[] { 1005 }, true, "faults_victory_unlocked")] // a trial with one after it
    [InlineData(1005, 1004, new[] { 1006 }, true, "faults_victory")]      // a chapter's last trial (1006 is the next chapter's)
    [InlineData(1, 0, new[] { 2 }, false, "faults_defeat")]
    public void The_victory_hint_speaks_of_a_new_level_only_when_one_was_unlocked(int level, int before, int[] others, bool won, string key)
    {
        // Level 1006 is put into chapter 2 and the rest into chapter 1. After 1005 the next id
        // therefore exists but belongs to another chapter, and must not count as unlocked.
        var more = others.Select(id => LevelOf(id, 1, 2, 3, chapter: id == 1006 ? 2 : 1)).ToList();
        using var w = new BattleWorld(Units(), LevelOf(level, 1, 2, 3, chapter: 1), [1, 2, 3], moreLevels: more);
        // Trial and normal levels keep separate progress, so the earlier value has to go where the
        // victory will compare it.
        if (level >= BattleManager.TRIAL_LEVEL_ID_FROM) w.Gm.SetChapterTrialHightLevel(1, before);
        else w.Gm.HightLevel = before;
        w.Run();
        w.Bm.TriggerResult(won ? Camp.OWN : Camp.ENEMY);
        Assert.Equal(key, BattleResultUI.HintKey(won, w.Bm.UnlockedLevel));
        Assert.NotEqual("", Localization.Instance.GetString(key));
    }

    /// <summary>
    /// Called after Run(0). With a wait of a million seconds the enemy cycle adds nobody, so the
    /// enemy list holds only the summoner and those it calls up.
    /// </summary>
    private static void NoEnemySpawns(BattleWorld w)
    {
        w.Bm.nextSpawnEnemyID = 1;
        w.Bm.nextSpwanEnemyLevel = 1;
        w.Bm.enemyCurSpawnWaitTime = 1e6f;
    }

    public enum Death { InTheFrameTheTimerExpires, AfterTheFirstSummoned }

    [Theory]
    [InlineData(Death.InTheFrameTheTimerExpires, 0)]
    [InlineData(Death.AfterTheFirstSummoned, 1)]
    public void A_dead_summoner_calls_up_nobody(Death when, int summoned)
    {
        using var w = new BattleWorld(Units(), LevelOf(1, 4, 4, 4), [1, 2, 3]);
        w.Run(0);
        NoEnemySpawns(w);
        var summoner = w.Enemy(6, new Vector3(5, 0, 5), 20);
        // Steps until one more frame would bring the timer to its limit. With a wait of 2 s that
        // is after 63 steps, at 1.96875; the next frame reaches 2, and the summoner enters it
        // already dead.
        if (when == Death.InTheFrameTheTimerExpires)
        {
            while (summoner.curSpawnWaiteTime + Dt < summoner.spawnWaitTime) w.Frames(1);
            summoner.CurHp = 0; // the blow lands in the frame the timer runs out
        }
        else
        {
            while (w.Bm.EnemyUnitList.Count < 2) w.Frames(1);
            // Two entries are the summoner and its first unit. The second is due 0.3 s later, so
            // the death falls between two arrivals and the remaining two must stay away.
            summoner.CurHp = 0;
        }
        w.Seconds(3f);
        Assert.DoesNotContain(summoner, w.Bm.EnemyUnitList);
        Assert.Equal(summoned, w.Bm.EnemyUnitList.Count(u => u.UnitId == 4));
    }

    [Fact]
    public void A_summoner_with_nobody_to_call_up_never_stops_for_a_summon_phase()
    {
        using var w = new BattleWorld(Units(), LevelOf(1, 4, 4, 4), [1, 2, 3]);
        w.Run(0);
        NoEnemySpawns(w);
        var summoner = w.Enemy(7, new Vector3(5, 0, 5), 20);
        // Eight seconds cover the 2 s wait several times over, and checking after each frame
        // catches even a summon phase lasting a single frame.
        for (int i = 0; i < 32 * 8; i++)
        {
            w.Frames(1);
            Assert.NotEqual(UnitState.SUMMON, summoner.UnitState);
        }
        Assert.Single(w.Bm.EnemyUnitList);
        Assert.False(summoner.GetComponent<Summon>()!.isSpawnIng);
    }
}
