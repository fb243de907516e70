/*
 * Drives melee, heavy, archer, caster and summoner attacks through a stepped battle and checks
 * when and on whom they take effect. A test builds a BattleWorld, places units by hand, advances
 * it frame by frame and reads Time.GameTime, so timings are only as fine as one frame (Dt, 1/32 s)
 * and the asserted ranges allow for that. Where the battle must run, Run(0) starts it without a
 * producing slot, and the enemy wait is then pushed out to 1e6 s so that no spawned unit disturbs
 * the scene. Projectile tests skip the attack cycle and call Fire on an arrow or ball themselves.
 */
using System.Numerics;
using Legions.Battle;
using Legions.Battle.Attacks;
using Legions.Content.Units;
using Legions.Data;
using Legions.Engine.Animation;
using Legions.Engine.Core;
using static Legions.Tests.Battle.BattleWorld;

namespace Legions.Tests.Battle;

public sealed class AttackBehaviourTests
{
    /// <summary>
    /// Hit points of 100000 against an attack of 0 or 1 keep targets alive through a test, and
    /// speed 0 keeps the distances as placed. Record 6 calls up three of unit 4 after a wait of 2
    /// s, so unit 4 has to stay in this list.
    /// </summary>
    private static List<UnitBase> Units() =>
    [
        Record(1, "Swordsman", attack: 1, hp: 100000, speed: 0),
        Record(2, "Berserker", attack: 1, hp: 100000, speed: 0),
        Record(3, "Ranger", subType: 2, attack: 1, reach: 12, hp: 100000, speed: 0),
        Record(4, "Skeleton", attack: 0, hp: 100000, speed: 0),
        Record(5, "Mage", subType: 2, attack: 1, reach: 9, aoe: 3, hp: 100000, speed: 0),
        Record(6, "Necromancer", subType: 2, attack: 0, reach: 1, hp: 100000, speed: 0, spawnCount: 3, spawnUnitId: 4, spawnWaitTime: 2),
    ];

    /// <summary>
    /// Steps one frame at a time until the condition holds, giving up after 640 frames, which is 20
    /// s of game time. The condition is tested before the first step, so one that already holds
    /// costs no frame, and it is evaluated once more for the assertion, so it must give the same
    /// answer when asked twice.
    /// </summary>
    private static void Until(BattleWorld w, Func<bool> done, int maxFrames = 32 * 20)
    {
        for (int i = 0; i < maxFrames && !done(); i++) w.Frames(1);
        Assert.True(done(), "the awaited moment never came");
    }

    /// <summary>Game times at which hits on <paramref name="target"/> were shown.</summary>
    private static List<float> HitTimes(Unit target)
    {
        // The list is returned empty and fills while later frames run, so this has to be called
        // before the blows it should record. DamageShown reports hits on all units, hence the
        // filter on the target.
        var times = new List<float>();
        Unit.DamageShown += d => { if (d.Target == target) times.Add(Time.GameTime); };
        return times;
    }

    [Fact]
    public void A_melee_unit_strikes_once_per_cycle_when_the_swing_reaches_its_blow_point()
    {
        using var w = new BattleWorld(Units(), LevelOf(1, 4, 4, 4), [1, 1, 1]);
        w.Run(0);
        // Must follow Run(0): a wait of a million seconds keeps the enemy cycle from sending units
        // that the attacker could pick instead of the dummy.
        w.Bm.enemyCurSpawnWaitTime = 1e6f;
        var sword = w.Own(1, new Vector3(1, 0, 0));
        var dummy = w.Enemy(4, new Vector3(1, 0, 1.5f));
        var hits = HitTimes(dummy);
        var animator = sword.GetComponent<Animator>()!;
        // A negative value means the attack has not been seen yet. The loop gives it 5 s and
        // stores the time of the first frame in which the animator is in the attacking state; the
        // blow times below are measured from there.
        float started = -1;
        for (int i = 0; i < 32 * 5 && started < 0; i++)
        {
            w.Frames(1);
            if (animator.CurrentStateName == Unit.ATTACKING) started = Time.GameTime;
        }
        Assert.True(started >= 0);
        // With one blow per 1 s cycle at its middle, blows fall at about 0.5, 1.5, 2.5 and 3.5 s.
        // The fifth, at 4.5 s, lies outside the 4.2 s, so exactly four are expected.
        w.Seconds(4.2f);
        // Clip 1 s, blow at 0.5: the first frame with p ≥ 0.5 is read one frame after the clock got there.
        Assert.Equal(4, hits.Count);
        Assert.InRange(hits[0] - started, 0.5f, 0.5f + 2 * Dt + 1e-4f);
        // Frame rounding can move either blow of a pair, so the gap may be one frame off: 0.969 to
        // 1.031 s. The extra 1e-4 absorbs float error in the summed clock.
        for (int i = 1; i < hits.Count; i++) Assert.InRange(hits[i] - hits[i - 1], 1f - Dt - 1e-4f, 1f + Dt + 1e-4f);
    }

    [Fact]
    public void A_heavy_unit_strikes_at_the_start_of_each_cycle_and_again_at_its_second_blow_point()
    {
        using var w = new BattleWorld(Units(), LevelOf(1, 4, 4, 4), [1, 1, 1]);
        w.Run(0);
        w.Bm.enemyCurSpawnWaitTime = 1e6f;
        var heavy = w.Own(2, new Vector3(1, 0, 0));
        var dummy = w.Enemy(4, new Vector3(1, 0, 1.5f));
        var hits = HitTimes(dummy);
        var animator = heavy.GetComponent<Animator>()!;
        Until(w, () => animator.CurrentStateName == Unit.ATTACKING);
        float started = Time.GameTime;
        w.Seconds(2.7f); // two cycles of 1.4 s, blows at the start and at 0.6 of each
        Assert.Equal(4, hits.Count);
        // The second blow of a cycle is 0.6 × 1.4 = 0.84 s in, and the second cycle adds 1.4 to
        // both: 1.4 and 2.24. The third cycle would strike at 2.8 s, just after the 2.7 s that
        // were run.
        float[] expected = [0f, 0.84f, 1.4f, 2.24f];
        for (int i = 0; i < 4; i++) Assert.InRange(hits[i] - started, expected[i] - Dt, expected[i] + 2 * Dt + 1e-4f);
    }

    [Fact]
    public void An_archer_looses_one_arrow_per_cycle_and_never_more_often_than_its_lock_out()
    {
        using var w = new BattleWorld(Units(), LevelOf(1, 4, 4, 4), [1, 1, 1]);
        w.Run(0);
        w.Bm.enemyCurSpawnWaitTime = 1e6f;
        var archer = w.Own(3, new Vector3(0, 0, -5));
        w.Enemy(4, new Vector3(0, 0, 5));
        // Arrows come from a pool, so one object can fly many shots: a shot is an arrow that was not
        // in the air the frame before.
        int shotCount = 0;
        // Holds the arrows seen in the previous frame. It is replaced, not added to, at each
        // count, so a pooled arrow that has vanished and flies again counts as a new shot. Count
        // must therefore run after each single frame.
        var flying = new HashSet<Arrow>();
        void Count()
        {
            var now = GameObject.FindObjectsOfType<Arrow>().ToHashSet();
            shotCount += now.Count(a => !flying.Contains(a));
            flying = now;
        }
        var animator = archer.GetComponent<Animator>()!;
        Until(w, () => animator.CurrentStateName == Unit.ATTACKING);
        for (int i = 0; i < 32 * 4; i++) { w.Frames(1); Count(); }
        Assert.InRange(shotCount, 3, 4); // clip 1.1 s: releases at 1.05, 2.15, 3.25

        // Held at the release point, the archer shoots as soon as its 0.515 s lock-out lets it.
        shotCount = 0;
        float from = Time.GameTime;
        for (int i = 0; i < 32 * 4; i++)
        {
            // Puts the clip back to 0.97, past the release at 0.95, before each frame, so the
            // animation never delays a shot and the lock-out alone sets the pace.
            animator.Play(Unit.ATTACKING, 0.97f);
            w.Frames(1);
            Count();
        }
        float lockOut = 0.015f + 0.5f;
        // Over 4 s the upper limit is 4 / 0.515 = 7.77, cut to 7, plus one for a shot right at the
        // start: 8. The lower limit allows two lost frames per shot: 4 / 0.5775 = 6.93, cut to 6.
        Assert.InRange(shotCount, (int)((Time.GameTime - from) / (lockOut + 2 * Dt)), (int)((Time.GameTime - from) / lockOut) + 1);
    }

    /// <summary>
    /// Both ends of the range expect a hidden arrow: at exactly 0.25 it is not yet shown, and at
    /// 0.95 it has left the hand. The battle is not started here, so the animator's state and
    /// progress alone decide the outcome.
    /// </summary>
    [Theory]
    [InlineData(0.25f, false)]
    [InlineData(0.5f, true)]
    [InlineData(0.95f, false)]
    public void The_arrow_in_hand_shows_between_a_quarter_of_the_draw_and_the_release(float p, bool visible)
    {
        using var w = new BattleWorld(Units(), LevelOf(1, 4, 4, 4), [1, 1, 1]);
        var archer = w.Own(3, new Vector3(0, 0, -5));
        var behaviour = archer.GetComponent<Archer>()!;
        w.Frames(1);
        archer.GetComponent<Animator>()!.Play(Unit.ATTACKING, p);
        w.Frames(1);
        Assert.Equal(visible, behaviour.animationArrow!.ActiveSelf);
    }

    [Fact]
    public void A_caster_throws_nothing_while_not_attacking_and_its_held_ball_stays_as_it_was()
    {
        using var w = new BattleWorld(Units(), LevelOf(1, 4, 4, 4), [1, 1, 1]);
        var mage = w.Own(5, new Vector3(0, 0, -5));
        var caster = mage.GetComponent<Mages>()!;
        w.Frames(1);
        // Switched on beforehand so that a script which hid the ball would be noticed. The
        // animator is then forced to 0.9 of the attack clip although the mage is not attacking,
        // which shows that the clip's progress alone throws nothing.
        caster.animationBall!.SetActive(true);
        mage.GetComponent<Animator>()!.Play(Unit.ATTACKING, 0.9f);
        w.Frames(3);
        Assert.Empty(GameObject.FindObjectsOfType<Ball>());
        Assert.True(caster.animationBall.ActiveSelf);
    }

    [Fact]
    public void An_arrow_starts_thirty_degrees_nose_up_and_flattens_in_proportion_to_the_distance_left()
    {
        using var w = new BattleWorld(Units(), LevelOf(1, 4, 4, 4), [1, 1, 1]);
        var shooter = w.Own(3, new Vector3(0, 0, -10));
        var target = w.Enemy(4, new Vector3(0, 0, 10));
        var arrow = Legions.Engine.Core.Resources.LoadTemplate(UnitTemplates.ARROW)!.Instantiate(new Vector3(0, 1.1f, -10), Quaternion.Identity).GetComponent<Arrow>()!;
        arrow.Fire(target.FireTsf!.Transform, target.Tag, shooter);
        Assert.InRange(Pitch(arrow), 29.5f, 31.5f);
        // Read right after Fire, this is the full distance the flattening is measured against.
        // With half of it left the pitch should be about 15 degrees, and the check in the loop
        // then accepts 13 to 19.
        float d0 = arrow.distanceToTarget;
        for (int i = 0; i < 200 && arrow.move; i++)
        {
            w.Frames(1);
            if (!arrow.move) break;
            // Measured after the step, so it is a little shorter than the distance the arrow used
            // for its pitch. That is why the range is wider upwards (+4) than downwards (-2), and
            // why the last unit of the flight is not checked.
            float d = Vector3.Distance(arrow.Transform.Position, target.FirePos);
            // The pitch set in the last step followed the distance left before that step.
            if (d > 1f) Assert.InRange(Pitch(arrow), 30f * (d / d0) - 2f, 30f * (d / d0) + 4f);
        }
    }

    /// <summary>
    /// Angle of the arrow's nose above the straight line to its target, in degrees: the nose's own
    /// elevation minus the elevation of that line. A nose at 28 degrees with the target 2 degrees
    /// below the horizontal gives 30. The clamps keep rounding just beyond ±1 from turning Asin
    /// into NaN.
    /// </summary>
    private static float Pitch(Arrow a) => MathF.Asin(Math.Clamp(a.Transform.Forward.Y, -1f, 1f)) * MathUtil.Rad2Deg
        + MathF.Asin(Math.Clamp(-Vector3.Normalize(a.TargetPos - a.Transform.Position).Y, -1f, 1f)) * MathUtil.Rad2Deg;

    [Fact]
    public void An_arrow_whose_target_is_removed_lands_under_its_last_position_and_goes_0_8_s_after_landing()
    {
        using var w = new BattleWorld(Units(), LevelOf(1, 4, 4, 4), [1, 1, 1]);
        var shooter = w.Own(3, new Vector3(0, 0, -10));
        var target = w.Enemy(4, new Vector3(4, 0, 10));
        var arrow = Legions.Engine.Core.Resources.LoadTemplate(UnitTemplates.ARROW)!.Instantiate(new Vector3(0, 1.1f, -10), Quaternion.Identity).GetComponent<Arrow>()!;
        arrow.Fire(target.FireTsf!.Transform, target.Tag, shooter);
        w.Frames(10);
        // Taken before the target is removed and destroyed, since the landing point is compared
        // with this position dropped to height 0.
        var last = target.FirePos;
        w.Bm.RemoveUnit(target);
        EngineObject.Destroy(target.GameObject);
        Until(w, () => !arrow.move);
        Assert.True(Vector3.Distance(arrow.Transform.Position, new Vector3(last.X, 0, last.Z)) < 0.1f);
        float landed = Time.GameTime;
        Until(w, () => !arrow.Alive());
        Assert.InRange(Time.GameTime - landed, 0.8f, 0.8f + 2 * Dt);
    }

    [Fact]
    public void A_ball_whose_aim_point_is_close_stops_at_once_and_is_gone_a_tenth_later()
    {
        using var w = new BattleWorld(Units(), LevelOf(1, 4, 4, 4), [1, 1, 1]);
        var shooter = w.Own(5, new Vector3(0, 0, -10));
        var ball = Legions.Engine.Core.Resources.LoadTemplate(UnitTemplates.MAGIC_BALL)!.Instantiate(new Vector3(5, 1, 5), Quaternion.Identity).GetComponent<Ball>()!;
        // The aim point is only 0.4 away, so Fire itself ends the flight: move is false and the
        // position unchanged before any frame has run. The two waits that follow, 0.06 s and 0.14
        // s in total, lie on either side of the tenth of a second.
        ball.Fire(new Vector3(5.4f, 1, 5), "Enemy", shooter);
        Assert.False(ball.move);
        Assert.Equal(new Vector3(5, 1, 5), ball.Transform.Position);
        w.Seconds(0.06f);
        Assert.True(ball.Alive());
        w.Seconds(0.08f);
        Assert.False(ball.Alive());
    }

    [Fact]
    public void Any_object_with_the_target_tag_triggers_the_hit_on_the_shooters_target_and_other_tags_do_nothing()
    {
        using var w = new BattleWorld(Units(), LevelOf(1, 4, 4, 4), [1, 1, 1]);
        var shooter = w.Own(3, new Vector3(0, 0, -12));
        var target = w.Enemy(4, new Vector3(0, 0, 12));
        var friend = w.Own(4, new Vector3(0, 0, -10.5f));
        var inTheWay = w.Enemy(4, new Vector3(0, 0, -9.8f));
        // The hit is credited to the shooter's TargetUnit and not to the object touched, so the
        // test sets it by hand. The enemy at z = -9.8 sets the arrow off, yet the damage goes to
        // the unit at z = 12.
        shooter.TargetUnit = target;
        var hits = new List<DamageText>();
        Unit.DamageShown += hits.Add;
        var arrow = Legions.Engine.Core.Resources.LoadTemplate(UnitTemplates.ARROW)!.Instantiate(new Vector3(0, 0.5f, -11), Quaternion.Identity).GetComponent<Arrow>()!;
        arrow.Fire(target.FireTsf!.Transform, target.Tag, shooter);
        // Stops when the arrow is gone or has passed z = -8, beyond both the friend and the nearer
        // enemy. It is then far short of the real target, so a recorded hit can only come from one
        // of the two in between.
        Until(w, () => !arrow.Alive() || arrow.Transform.Position.Z >= -8f);
        var hit = Assert.Single(hits);
        Assert.Same(target, hit.Target);
        Assert.Equal(100000f, inTheWay.CurHp);
        Assert.Equal(100000f, friend.CurHp);
        w.Seconds(0.15f);
        Assert.False(arrow.Alive());
    }

    /// <summary>
    /// Level 25 gives 25 - 10 = 15, while level 5 would give -5 and is raised to 1. The two cases
    /// also cover both sides, since the summoned units must join the list and camp of their
    /// summoner.
    /// </summary>
    [Theory]
    [InlineData(25, 15, Camp.ENEMY)]
    [InlineData(5, 1, Camp.OWN)]
    public void A_summoner_calls_up_its_units_ten_levels_lower_on_its_own_side_at_staggered_times(int level, int summonedLevel, Camp side)
    {
        using var w = new BattleWorld(Units(), LevelOf(1, 4, 4, 4), [1, 1, 1]);
        w.Run(0);
        w.Bm.enemyCurSpawnWaitTime = 1e6f;
        var summoner = side == Camp.ENEMY ? w.Enemy(6, new Vector3(5, 0, 5), level) : w.Own(6, new Vector3(5, 0, 5), level);
        var list = side == Camp.ENEMY ? w.Bm.EnemyUnitList : w.Bm.MyUnitList;
        var arrivals = new List<float>();
        float? back = null;
        for (int i = 0; i < 32 * 8 && back is null; i++)
        {
            int before = list.Count;
            w.Frames(1);
            // Notes one time per unit that joined in this frame, so two arriving together would
            // show a gap of zero and fail the checks on staggering below.
            for (int k = before; k < list.Count; k++) arrivals.Add(Time.GameTime);
            // The first frame after the third arrival in which the summoner is thinking again. It
            // closes the phase, expected 1.2 s after the last arrival.
            if (arrivals.Count == 3 && back is null && summoner.UnitState == UnitState.THINK) back = Time.GameTime;
        }
        Assert.Equal(4, list.Count); // the summoner and its three
        var summoned = list.Where(u => u != summoner).ToList();
        Assert.All(summoned, u => Assert.Equal((4, summonedLevel, side), (u.UnitId, u.Level, u.Camp)));
        Assert.Equal(3, arrivals.Count);
        Assert.InRange(arrivals[1] - arrivals[0], 0.3f - Dt, 0.3f + Dt);
        // Both offsets count from the first arrival: the second unit comes after 0.3 s and the
        // third after 0.9 s, so 0.6 s after the second.
        Assert.InRange(arrivals[2] - arrivals[0], 0.9f - Dt, 0.9f + 2 * Dt);
        Assert.NotNull(back);
        Assert.InRange(back!.Value - arrivals[2], 1.2f - Dt, 1.2f + 2 * Dt);
    }

    [Fact]
    public void A_unit_summoned_by_a_summoner_at_the_world_origin_appears_at_its_sides_spawn_point()
    {
        using var w = new BattleWorld(Units(), LevelOf(1, 4, 4, 4), [1, 1, 1]);
        // AddEnemy takes a zero position as none given and uses the enemy spawn point at z = 30. A
        // summoner standing exactly at the origin passes on that same value, so its units appear
        // there and not beside it.
        var u = w.Bm.AddEnemy(4, 1, Vector3.Zero)!;
        Assert.Equal(new Vector3(0, 0, 30), u.Transform.Position);
        Assert.Equal(5, Summon.SummonedLevel(15));
        Assert.Equal(1, Summon.SummonedLevel(3));
    }
}
