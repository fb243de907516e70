/*
 * Checks how much health a hit takes, which number is shown for it and what a kill pays. Each test
 * builds a small battle from hand-written records, places units by record id on either side, and
 * sets health where the case needs it. Attacks are called directly and their result is read at
 * once, without running a frame; the gold test instead steps the world, since deaths are settled
 * there. Shown numbers are collected by subscribing to the static Unit.DamageShown before the
 * blow.
 */
using System.Numerics;
using Legions.Battle;
using Legions.Data;
using Legions.Engine.Core;
using static Legions.Tests.Battle.BattleWorld;

namespace Legions.Tests.Battle;

public sealed class DamageTests
{
    private static BattleWorld World(List<UnitBase> units) => new(units, LevelOf(1, 1, 1, 1), [1, 1, 1]);

    /// <summary>
    /// With an attack of 10 the rows work out as a sum: countering the target adds 3, being
    /// countered takes 3 off, a higher share of health adds 1 and a lower one takes 0.5 off. The
    /// first row gives 10 + 3 + 1 = 14, so a target at 50 ends at 36. The third gives 10 - 0.5 =
    /// 9.5, and its label drops the fraction instead of rounding.
    /// </summary>
    [Theory]
    // attacker tags, target tags, attacker health, target health, damage, label, counters, countered
    [InlineData(4, 0, 3, 0, 1.0f, 0.5f, 14f, "-14", true, false)]   // counter bonus and health lead
    [InlineData(2, 0, 6, 0, 1.0f, 1.0f, 10f, "-10", true, true)]    // bonus and malus cancel
    [InlineData(0, 0, 0, 0, 0.4f, 1.0f, 9.5f, "-9", false, false)]  // health lag only
    [InlineData(7, 0, 3, 0, 0.5f, 0.5f, 13f, "-13", true, false)]
    [InlineData(1, 0, 4, 0, 1.0f, 1.0f, 7f, "-7", false, true)]     // countered only: 4 counters 1
    [InlineData(1, 5, 0, 4, 1.0f, 1.0f, 10f, "-10", true, true)]    // through tag 5, and 4 counters 1
    public void Hits_follow_counters_and_health_ratios(int a1, int a2, int b1, int b2, float aHealth, float bHealth,
        float damage, string label, bool restraint, bool restrained)
    {
        using var w = World([Record(1, "Swordsman", tag1: a1, tag2: a2, hp: 100, attack: 10), Record(2, "Skeleton", tag1: b1, tag2: b2, hp: 100)]);
        var attacker = w.Own(1, new Vector3(0, 0, 0));
        var target = w.Enemy(2, new Vector3(0, 0, 1.5f));
        attacker.CurHp = 100 * aHealth;
        target.CurHp = 100 * bHealth;
        attacker.TargetUnit = target;
        var shown = new List<DamageText>();
        Unit.DamageShown += shown.Add;

        attacker.AttackTarget();

        Assert.Equal(100 * bHealth - damage, target.CurHp, 3);
        Assert.Equal((restraint, restrained), (attacker.restraint, attacker.restrained));
        var text = Assert.Single(shown);
        Assert.Equal(label, text.Text);
        Assert.Same(target, text.Target);
        Assert.Equal(new Color(1, 0, 0, 1), text.Color);
        Assert.Equal(Legions.Battle.Support.TextGuidance.RightDown, text.Direction);
        Assert.Equal((30f, 20f, -1f, 2.2f), (text.Size, text.Speed, text.Acceleration, text.AccelerationScale));
    }

    [Fact]
    public void Enemies_show_green_numbers_drifting_left_and_small_hits_show_minus_zero()
    {
        using var w = World([Record(1, "Swordsman", attack: 1, hp: 1000), Record(2, "Skeleton", attack: 1, hp: 1000)]);
        var mine = w.Own(1, Vector3.Zero);
        var theirs = w.Enemy(2, new Vector3(0, 0, 1));
        // Replaces the record's attack of 1. Both sides are at full health, so the hit stays at
        // 0.4, which is cut to 0 while the minus sign is kept.
        theirs.Attack = 0.4f;
        theirs.TargetUnit = mine;
        var shown = new List<DamageText>();
        Unit.DamageShown += shown.Add;
        theirs.AttackTarget();
        var t = Assert.Single(shown);
        Assert.Equal("-0", t.Text);
        Assert.Equal(new Color(0, 1, 0, 1), t.Color);
        Assert.Equal(Legions.Battle.Support.TextGuidance.LeftDown, t.Direction);
    }

    [Fact]
    public void A_target_left_below_one_hit_point_is_marked_to_die_and_a_missing_target_is_harmless()
    {
        using var w = World([Record(1, "Swordsman", attack: 10, hp: 100), Record(2, "Skeleton", hp: 100)]);
        var a = w.Own(1, Vector3.Zero);
        var b = w.Enemy(2, new Vector3(0, 0, 1));
        b.CurHp = 11.5f; // the healthier attacker hits for 11
        a.TargetUnit = b;
        a.AttackTarget();
        Assert.Equal(0.5f, b.CurHp, 4);
        // Half a hit point is left, yet the state is already DIE when the call returns: the limit
        // is one hit point, not zero.
        Assert.Equal(UnitState.DIE, b.UnitState);

        a.TargetUnit = null;
        a.AttackTarget();
        a.AttackTargetAOE();
        Assert.Equal(0.5f, b.CurHp, 4);
    }

    [Fact]
    public void Splash_reaches_opposing_units_strictly_inside_the_radius_around_the_target_and_only_its_target_classes()
    {
        using var w = World(
        [
            Record(1, "Catapult", subType: 1, attack: 10, aoe: 3, hp: 100),
            Record(2, "Skeleton", hp: 100),
            Record(3, "Griffin", type: 2, subType: 2, hp: 100),
        ]);
        var catapult = w.Own(1, new Vector3(0, 0, -10));
        var primary = w.Enemy(2, new Vector3(0, 0, 5));
        // Exactly 3 from the target, equal to the aoe of 3, so it is spared, while the next one at
        // 2.9 is hit for 6 instead of the full 10. Distances run from the target, not from the
        // catapult 15 away.
        var atEdge = w.Enemy(2, new Vector3(3, 0, 5));
        var inside = w.Enemy(2, new Vector3(0, 0, 7.9f));
        var flier = w.Enemy(3, new Vector3(-1, 0, 5));
        // Same record as the struck skeletons and 1 away from the target, so its side is what
        // spares it.
        var friend = w.Own(2, new Vector3(1, 0, 5));
        catapult.TargetUnit = primary;
        var shown = new List<DamageText>();
        Unit.DamageShown += shown.Add;

        catapult.AttackTargetAOE();

        Assert.Equal(90f, primary.CurHp, 3);
        Assert.Equal(100f, atEdge.CurHp, 3);
        Assert.Equal(94f, inside.CurHp, 3);
        Assert.Equal(100f, flier.CurHp, 3);
        Assert.Equal(100f, friend.CurHp, 3);
        Assert.Equal(["-10", "-6"], shown.Select(s => s.Text));
        Assert.Equal([primary, inside], shown.Select(s => s.Target));
    }

    [Fact]
    public void Enemy_deaths_pay_their_drop_gold_truncated_and_own_deaths_pay_nothing()
    {
        using var w = World([Record(1, "Swordsman", hp: 100, dropGold: 10, dropGoldAdd: 2), Record(2, "Skeleton", hp: 100, dropGold: 10, dropGoldAdd: 2)]);
        w.Run(0);
        int before = w.Gm.Coin;
        var enemy = w.Enemy(2, new Vector3(10, 0, 10), level: 2); // 10 + 1·2·1.35 = 12.7
        var mine = w.Own(1, new Vector3(-10, 0, -10), level: 2);
        var coins = new List<int>();
        // The event's first argument is the new total, not the gain. One entry of before + 12
        // therefore also shows that the own death, with the same drop figures, raised no event.
        Legions.UI.Framework.SGEventManager.Instance.AddEvent(Legions.UI.Framework.EventEnum.COIN_CHANGE, a => coins.Add((int)a[0]));
        Assert.Equal(12.7f, enemy.DropGold, 3);
        enemy.CurHp = 0.5f;
        mine.CurHp = 0f;
        w.Frames(2);
        Assert.False(enemy.Alive());
        Assert.False(mine.Alive());
        Assert.Equal(before + 12, w.Gm.Coin);
        Assert.Equal([before + 12], coins);
        Assert.Empty(w.Bm.AllUnitList);
    }
}
