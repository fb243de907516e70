/*
 * Checks that arrows, magic balls and effects taken from the battle's pools behave like newly
 * built ones. The tests take objects with BattlePools.Spawn, fire the projectiles by hand, and
 * step the world until the object is inactive, which is how a return to the pool shows. A second
 * Spawn must then hand out the same projectile with its place, scale, flags and particles set
 * anew. Other tests look at copies made ahead, either reserved by shooters on their first frame or
 * by a direct call to Reserve, which must get their id and particles when they go out, not when
 * they are made.
 */
using System.Numerics;
using Legions.Battle;
using Legions.Battle.Attacks;
using Legions.Battle.Support;
using Legions.Content.Units;
using Legions.Data;
using Legions.Engine.Core;
using Legions.Engine.Physics;
using Legions.Engine.Rendering;
using static Legions.Tests.Battle.BattleWorld;

namespace Legions.Tests.Battle;

/// <summary>Projectiles and effects come back from the battle's pools as a new copy would be.</summary>
public sealed class ProjectilePoolTests
{
    /// <summary>
    /// Speed 0 keeps units where they are placed, and the huge health keeps them alive through the
    /// hits, so a test controls who stands where for its whole run.
    /// </summary>
    private static List<UnitBase> Units() =>
    [
        Record(3, "Ranger", subType: 2, attack: 1, reach: 30, hp: 100000, speed: 0),
        Record(4, "Skeleton", attack: 0, hp: 100000, speed: 0),
        Record(5, "Mage", subType: 2, attack: 1, reach: 9, aoe: 3, hp: 100000, speed: 0),
    ];

    /// <summary>
    /// Steps one frame at a time, up to 320, and asks before each, so a condition that already
    /// holds costs no frame. The condition is asked once more at the end and must therefore give
    /// the same answer when repeated.
    /// </summary>
    private static void Until(BattleWorld w, Func<bool> done, int maxFrames = 32 * 10)
    {
        for (int i = 0; i < maxFrames && !done(); i++) w.Frames(1);
        Assert.True(done(), "the awaited moment never came");
    }

    [Fact]
    public void A_spent_arrow_goes_back_to_the_pool_and_its_next_shot_flies_and_hits_like_a_new_one()
    {
        using var w = new BattleWorld(Units(), LevelOf(1, 4, 4, 4), [3, 3, 3]);
        var shooter = w.Own(3, new Vector3(0, 0, -12));
        var target = w.Enemy(4, new Vector3(0, 0, 12));
        w.Enemy(4, new Vector3(0, 0, -9.8f)); // in the way: the arrow touches it low on its climb, which hits the target
        shooter.TargetUnit = target;
        var hits = new List<DamageText>();
        Unit.DamageShown += hits.Add;
        var template = Legions.Engine.Core.Resources.LoadTemplate(UnitTemplates.ARROW)!;

        var first = BattlePools.Spawn(template, new Vector3(0, 0.5f, -11), Quaternion.Identity, Vector3.One);
        first.GetComponent<Arrow>()!.Fire(target.FireTsf!.Transform, target.Tag, shooter);
        Until(w, () => !first.ActiveSelf);
        Assert.Single(hits);
        Assert.True(first.Alive()); // back in the pool, not destroyed

        var at = new Vector3(0.5f, 0.5f, -11.5f);
        // Place and scale differ from the first shot's, so anything kept from that flight would
        // show below.
        var second = BattlePools.Spawn(template, at, Quaternion.Identity, new Vector3(1.5f, 1.5f, 1.5f));
        Assert.Same(first, second);
        Assert.True(second.ActiveInHierarchy);
        // A spare is kept under the pool's root; one in use must have left it, or it would depend
        // on the root's transform and active state.
        Assert.Null(second.Transform.Parent);
        Assert.Equal(at, second.Transform.Position);
        Assert.Equal(new Vector3(1.5f, 1.5f, 1.5f), second.Transform.LocalScale);
        var arrow = second.GetComponent<Arrow>()!;
        // Both must hold before Fire is called: an arrow still marked as stopped, or a body still
        // asleep, would not fly like a new one.
        Assert.True(arrow.move);
        Assert.False(second.GetComponent<Rigidbody>()!.IsSleeping);

        arrow.Fire(target.FireTsf!.Transform, target.Tag, shooter);
        w.Frames(1);
        Assert.NotEqual(at, second.Transform.Position); // it flies again
        Until(w, () => !second.ActiveSelf);
        Assert.Equal(2, hits.Count);
        Assert.All(hits, h => Assert.Same(target, h.Target));
    }

    [Fact]
    public void Each_shooter_brings_a_shot_ahead_so_a_volley_builds_nothing_and_a_shot_made_ahead_hits_like_a_new_one()
    {
        using var w = new BattleWorld(Units(), LevelOf(1, 4, 4, 4), [3, 3, 3]);
        var shooters = new[] { w.Own(3, new Vector3(-2, 0, -12)), w.Own(3, new Vector3(2, 0, -12)) };
        var target = w.Enemy(4, new Vector3(0, 0, 12));
        w.Enemy(4, new Vector3(0, 0, -9.8f)); // in the way, as above
        foreach (var s in shooters) s.TargetUnit = target;
        // Reserving happens during this frame: each shooter counts itself in and has one arrow
        // made, which gives the two and two checked below.
        w.Frames(1); // the shooters' first frame
        var template = Legions.Engine.Core.Resources.LoadTemplate(UnitTemplates.ARROW)!;
        var pool = PoolManager.Existing!.EffectControler!.GetPool(UnitTemplates.ARROW)!;
        Assert.Equal(2, pool.Shooters);
        Assert.Equal(2, pool.ReservedCount);
        var hits = new List<DamageText>();
        Unit.DamageShown += hits.Add;

        int objects = Runtime.Objects.Count;
        var marker = new GameObject("made just before the volley");
        // ToList makes the spawns happen here and once. Left lazy, they would run after the object
        // count is read, and again each time the volley is gone through.
        var volley = shooters.Select(_ => BattlePools.Spawn(template, new Vector3(0, 0.5f, -11), Quaternion.Identity, Vector3.One)).ToList();
        Assert.Equal(objects + 1, Runtime.Objects.Count); // nothing built but the marker
        Assert.Equal(0, pool.ReservedCount);
        Assert.NotSame(volley[0], volley[1]);
        Assert.All(volley, shot =>
        {
            Assert.True(shot.InstanceId > marker.InstanceId); // numbered as it went out, as a new copy would be
            Assert.True(shot.ActiveInHierarchy);
            Assert.Null(shot.Transform.Parent);
            Assert.True(shot.GetComponent<Arrow>()!.move);
        });

        // Each arrow is fired for its own shooter, and two hits in the end show that neither arrow
        // was lost or counted twice.
        for (int i = 0; i < 2; i++) volley[i].GetComponent<Arrow>()!.Fire(target.FireTsf!.Transform, target.Tag, shooters[i]);
        Until(w, () => volley.All(v => !v.ActiveSelf));
        Assert.Equal(2, hits.Count);
        Assert.All(hits, h => Assert.Same(target, h.Target));

        // A shooter that leaves takes its place in the count with it.
        EngineObject.Destroy(shooters[0].GameObject);
        w.Frames(1);
        // One of the two shooters remains, so the pool's count has to follow units leaving as well
        // as arriving.
        Assert.Equal(1, pool.Shooters);
    }

    [Fact]
    public void A_ball_made_ahead_draws_no_particles_until_it_is_thrown_and_then_starts_its_trail_where_it_is()
    {
        using var w = new BattleWorld(Units(), LevelOf(1, 4, 4, 4), [5, 5, 5]);
        var template = Legions.Engine.Core.Resources.LoadTemplate(UnitTemplates.MAGIC_BALL)!;
        var pool = PoolManager.Existing!.EffectControler!.GetPool(UnitTemplates.MAGIC_BALL)!;
        pool.Reserve(template);
        // The reserved ball is the newest child of the pool's root. It is inactive, so the search
        // for its particles has to include inactive objects.
        var ahead = pool.Root.Transform.Children[^1].GameObject;
        // Its looks are drawn when it goes out, in the order a ball built then would draw them.
        Assert.Equal(0, ahead.GetComponentInChildren<ParticleBurst>(includeInactive: true)!.LiveCount);

        var at = new Vector3(-8, 2, 0);
        var thrown = BattlePools.Spawn(template, at, Quaternion.Identity, Vector3.One);
        Assert.Same(ahead, thrown);
        var trail = thrown.GetComponentInChildren<ParticleBurst>()!;
        // No frame has run since the spawn, so the full number of particles must have been set
        // going by Spawn itself.
        Assert.Equal(ParticlePreset.Magic.Count, trail.LiveCount);
    }

    [Fact]
    public void A_reused_ball_starts_its_trail_afresh_where_it_now_is_and_a_reused_effect_goes_after_its_lifetime_again()
    {
        using var w = new BattleWorld(Units(), LevelOf(1, 4, 4, 4), [5, 5, 5]);
        var shooter = w.Own(5, new Vector3(0, 0, -10));
        var template = Legions.Engine.Core.Resources.LoadTemplate(UnitTemplates.MAGIC_BALL)!;
        var ball = BattlePools.Spawn(template, new Vector3(5, 1, 5), Quaternion.Identity, Vector3.One);
        ball.GetComponent<Ball>()!.Fire(new Vector3(5.2f, 1, 5), "Enemy", shooter); // close: stops at once
        // The ball has just 0.2 to travel, so twelve frames are enough for it to arrive and go
        // back to the pool.
        w.Frames(12);
        Assert.False(ball.ActiveSelf);

        var at = new Vector3(-8, 2, 0);
        var again = BattlePools.Spawn(template, at, Quaternion.Identity, Vector3.One);
        Assert.Same(ball, again);
        var trail = again.GetComponentInChildren<ParticleBurst>()!;
        Assert.Equal(ParticlePreset.Magic.Count, trail.LiveCount);
        // A finished flight must leave no mark on these two flags, or the reused ball would stand
        // still or be taken away again at once.
        Assert.False(again.GetComponent<Ball>()!.destoryThisObj);
        Assert.True(again.GetComponent<Ball>()!.move);

        // A die effect: gone (back to its pool) after its lifetime, each time it is used.
        var effect = Legions.Engine.Core.Resources.LoadTemplate(UnitTemplates.DIE_EFFECT)!;
        // The second round shows that the lifetime starts over with each use. The effect is still
        // active 0.1 second before its time is up and inactive 0.1 second after it; time carried
        // over from an earlier use would end it too soon.
        for (int use = 0; use < 2; use++)
        {
            var fx = BattlePools.Spawn(effect, new Vector3(use, 2, 0), Quaternion.Identity, Vector3.One);
            Assert.True(fx.GetComponentInChildren<ParticleBurst>()!.LiveCount > 0);
            w.Seconds(Effects.DIE_LIFETIME - 0.1f);
            Assert.True(fx.ActiveSelf);
            w.Seconds(0.2f);
            Assert.False(fx.ActiveSelf);
        }
    }
}
