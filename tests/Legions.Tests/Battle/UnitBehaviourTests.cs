/*
 * Checks how single units walk, pick targets, freeze and die inside a small battle built by
 * BattleWorld. Each test makes its own world from the same five unit records, places units with
 * Own and Enemy, and advances it by frames or seconds. Tests about the course of a battle call Run
 * first, while the targeting tests leave it out and call the unit's search or think step by hand.
 */
using System.Numerics;
using Legions.Battle;
using Legions.Data;
using Legions.Engine.Core;
using Legions.UI.Framework;
using static Legions.Tests.Battle.BattleWorld;

namespace Legions.Tests.Battle;

public sealed class UnitBehaviourTests
{
    /// <summary>
    /// The ids are what Own and Enemy are called with. Record 3 is the only one of type 2, the
    /// flier, and record 5 starts with no hit points for the test of instant death.
    /// </summary>
    private static List<UnitBase> Units() =>
    [
        Record(1, "Swordsman", speed: 6, hp: 5000),
        Record(2, "Archer", subType: 2, reach: 10, speed: 6, hp: 5000),
        Record(3, "Griffin", type: 2, subType: 2, speed: 6, hp: 5000),
        Record(4, "Skeleton", speed: 6, hp: 5000),
        Record(5, "Skeleton", speed: 0, hp: 0),
    ];

    [Theory]
    [InlineData(Camp.OWN, true)]
    [InlineData(Camp.ENEMY, false)]
    public void A_unit_walking_the_field_ends_the_battle_at_the_opposing_gate(Camp side, bool playerWins)
    {
        using var w = new BattleWorld(Units(), LevelOf(1, 1, 1, 1), [1, 1, 1]);
        var results = new List<bool>();
        // Results are gathered in a list, so a battle that reported its result twice would fail
        // the final comparison too.
        SGEventManager.Instance.AddEvent(EventEnum.BATTLE_RESULT, a => results.Add((bool)a[0]));
        w.Run(0);
        w.Bm.enemyCurSpawnWaitTime = 1e6f; // keep the field empty but for the walker
        w.Bm.nextSpawnEnemyID = 1;
        w.Bm.nextSpwanEnemyLevel = 1;
        var walker = side == Camp.OWN ? w.Own(1, Vector3.Zero) : w.Enemy(1, Vector3.Zero);
        var gate = side == Camp.OWN ? w.Field.EnemyCastle : w.Field.PlayerCastle;
        Assert.Same(gate, walker.TargetBuilding);
        // The position handed to Own or Enemy is not the world position: zero comes out at z −30
        // for the player's side and +30 for the enemy's.
        Assert.Equal(side == Camp.OWN ? new Vector3(0, 0, -30) : new Vector3(0, 0, 30), walker.Transform.Position);

        float distance = float.MaxValue;
        // Counts the frames walked and also caps them at 960, or 30 s at 32 frames a second, so a
        // walker that never arrives fails the test instead of hanging it.
        int guard = 0;
        while (w.Bm.BattleState == BattleState.Running && guard++ < 32 * 30)
        {
            w.Frames(1);
            distance = Vector3.Distance(walker.Transform.Position, gate.Transform.Position);
        }
        Assert.Equal(BattleState.Finish, w.Bm.BattleState);
        Assert.InRange(distance, 1.2f, 1.5f);
        // 63 / 6 = 10.5 s, about 336 frames, which lies between the limits of 320 and 384.
        Assert.InRange(guard, 32 * 10, 32 * 12); // 63 units at 6 per second
        // The result is read only after a further 1.1 s, not in the frame that finishes the
        // battle.
        w.Seconds(1.1f);
        Assert.Equal([playerWins], results);
    }

    [Fact]
    public void Units_freeze_in_place_and_lower_their_weapons_when_the_battle_ends()
    {
        using var w = new BattleWorld(Units(), LevelOf(1, 4, 4, 4), [1, 1, 1]);
        w.Run(1);
        w.Seconds(12f);
        // Both sides must have units by now, or the checks on frozen units below would pass on an
        // empty list.
        Assert.NotEmpty(w.Bm.MyUnitList);
        Assert.NotEmpty(w.Bm.EnemyUnitList);
        w.Seconds(3f);
        w.Bm.TriggerResult(Camp.ENEMY);
        // One frame passes between the result and the snapshot; from then on the positions must
        // match exactly, with no tolerance.
        w.Frames(1);
        var held = w.Bm.AllUnitList.Select(u => u.Transform.Position).ToList();
        int count = w.Bm.AllUnitList.Count;
        w.Seconds(5f);
        Assert.Equal(held, w.Bm.AllUnitList.Select(u => u.Transform.Position));
        Assert.Equal(count, w.Bm.AllUnitList.Count);
        Assert.All(w.Bm.AllUnitList, u => Assert.All(u.animControllers, a => Assert.False(a.GetBool(Unit.ATTACKING))));
    }

    [Fact]
    public void Ground_only_units_pass_fliers_by_while_ranged_units_shoot_at_them()
    {
        using var w = new BattleWorld(Units(), LevelOf(1, 1, 1, 1), [1, 1, 1]);
        var flier = w.Enemy(3, new Vector3(0, 0, 1));
        var sword = w.Own(1, new Vector3(0, 0, -3));
        var bow = w.Own(2, new Vector3(2, 0, -3));
        sword.FindClosestTarget();
        bow.FindClosestTarget();
        // The flier is the only enemy and the archer does find it, so the swordsman's empty target
        // goes with its targetType, which lacks the flier's type 2.
        Assert.Null(sword.TargetUnit);
        Assert.Same(flier, bow.TargetUnit);
        Assert.Equal([1], sword.targetType);
        Assert.Equal([1, 2], bow.targetType);
        Assert.Equal([1, 2], flier.targetType);
    }

    [Fact]
    public void Of_two_enemies_at_the_same_distance_the_one_added_first_is_chosen_and_kept_until_destroyed()
    {
        using var w = new BattleWorld(Units(), LevelOf(1, 1, 1, 1), [1, 1, 1]);
        // Both stand 3 to either side of the searcher, so only the order of adding can decide
        // between them.
        var first = w.Enemy(4, new Vector3(3, 0, 0));
        var second = w.Enemy(4, new Vector3(-3, 0, 0));
        var me = w.Own(1, Vector3.Zero);
        me.FindClosestTarget();
        Assert.Same(first, me.TargetUnit);
        // A nearer enemy does not steal the target: the search runs only while there is none.
        w.Enemy(4, new Vector3(0, 0, 1));
        me.BHThink();
        Assert.Same(first, me.TargetUnit);
        w.Bm.RemoveUnit(first);
        EngineObject.Destroy(first.GameObject);
        w.Frames(1);
        // Two enemies are still on the field, yet the target is empty: losing one does not pick
        // the next in that same frame.
        Assert.Null(me.TargetUnit);
    }

    [Fact]
    public void A_unit_created_below_one_hit_point_dies_in_its_first_running_frame()
    {
        using var w = new BattleWorld(Units(), LevelOf(1, 1, 1, 1), [1, 1, 1]);
        w.Run(0);
        var doomed = w.Enemy(5, new Vector3(5, 0, 5));
        // Having no hit points does not kill at creation. The first frame moves the unit to DIE,
        // and the second takes it off the enemy list.
        Assert.Equal(UnitState.THINK, doomed.UnitState);
        w.Frames(1);
        Assert.Equal(UnitState.DIE, doomed.UnitState);
        w.Frames(1);
        Assert.False(doomed.Alive());
        Assert.DoesNotContain(doomed, w.Bm.EnemyUnitList);
    }
}
