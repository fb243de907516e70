/*
 * Checks falling bodies, contact reports, ray casts and the link between a collider and the body
 * that moves it. Each test starts from a reset runtime with the physics world installed, builds
 * its objects with small helpers, and steps frames by hand at 30 a second. Projectiles are
 * kinematic balls moved by setting their position, so what the next step reports shows how it
 * swept the path between. Recorder components on both sides of a touch collect the contacts that
 * the tests then compare.
 */
using System.Numerics;
using Legions.Engine.Core;
using Legions.Engine.Physics;

namespace Legions.Engine.Tests.Physics;

public sealed class PhysicsTests : IDisposable
{
    /// <summary>
    /// Physics is installed on the freshly reset runtime, before a test creates its first collider.
    /// </summary>
    public PhysicsTests()
    {
        Runtime.Reset();
        PhysicsWorld.Install();
    }

    public void Dispose() => Runtime.Reset();

    /// <summary>
    /// Keeps the tag and name as plain text in order of arrival, so a test can compare the list
    /// directly.
    /// </summary>
    private sealed class Recorder : Component, IContactListener
    {
        public readonly List<(string Tag, string Name)> Seen = [];
        public void OnContactEnter(Contact contact) => Seen.Add((contact.OtherTag, contact.OtherName));
    }

    /// <summary>
    /// The box is 1 thick and centred at -0.5, which puts its top surface at height 0.
    /// </summary>
    private static GameObject Ground()
    {
        var g = new GameObject("Battle ground") { Tag = "Ground" };
        g.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        g.Transform.Position = new Vector3(0, -0.5f, 0);
        return g;
    }

    /// <summary>
    /// A kinematic ball gets no gravity, so it stays where a test puts it; the other kind falls.
    /// With radius 0.25, a ball resting on the ground has its centre at 0.25.
    /// </summary>
    private static (GameObject Go, Rigidbody Body, Recorder Rec) Ball(string name, Vector3 at, bool kinematic = false)
    {
        var go = new GameObject(name) { Tag = "Ball" };
        go.Transform.Position = at;
        go.AddComponent<SphereCollider>().Radius = 0.25f;
        var body = go.AddComponent<Rigidbody>();
        body.IsKinematic = kinematic;
        body.UseGravity = !kinematic;
        return (go, body, go.AddComponent<Recorder>());
    }

    /// <summary>
    /// The capsule is 2 high and centred 1 above the position, so the position marks the feet.
    /// There is no Rigidbody, so a contact with a soldier needs a body on the other side.
    /// </summary>
    private static (GameObject Go, Recorder Rec) Soldier(string name, string tag, Vector3 at)
    {
        var go = new GameObject(name) { Tag = tag };
        go.Transform.Position = at;
        var cap = go.AddComponent<CapsuleCollider>();
        cap.Radius = 0.4f;
        cap.Height = 2f;
        cap.Center = new Vector3(0, 1, 0);
        return (go, go.AddComponent<Recorder>());
    }

    [Fact]
    public void A_dropped_body_falls_under_gravity_lands_on_the_ground_once_and_falls_asleep()
    {
        var ground = Ground();
        var (_, body, rec) = Ball("stone", new Vector3(0, 5, 0));
        var groundRec = ground.AddComponent<Recorder>();

        Runtime.StepSeconds(0.5f);
        // Semi-implicit Euler at 30 steps a second: 5 - g·t·(t + dt)/2.
        float expected = 5f - 9.81f * 0.5f * (0.5f + 1f / 30f) / 2f;
        // After 15 steps the body is still in the air: 5 - 9.81 × 0.5 × 0.5333 / 2 is about 3.69.
        Assert.InRange(body.Transform.Position.Y, expected - 0.02f, expected + 0.02f);

        // The fall of 4.75 takes just under a second, which leaves time in these two seconds to
        // settle and fall asleep.
        Runtime.StepSeconds(2f);
        Assert.InRange(body.Transform.Position.Y, 0.24f, 0.26f);
        Assert.True(body.IsSleeping);
        // One entry each, although the stone lies on the ground for many steps: a lasting touch is
        // reported only when it begins.
        Assert.Equal([("Ground", "Battle ground")], rec.Seen);
        Assert.Equal([("Ball", "stone")], groundRec.Seen);
    }

    [Fact]
    public void Contacts_are_reported_once_per_touch_and_again_after_parting()
    {
        var (_, target) = Soldier("knight", "Knight", new Vector3(0, 0, 5));
        var (ball, _, rec) = Ball("arrow", new Vector3(0, 1, 0), kinematic: true);

        // Gives the ball a step at its starting place, clear of the knight, before it is moved.
        Runtime.Step(1f / 30f);
        // Only 0.2 from the capsule's axis, while the radii add up to 0.4 + 0.25 = 0.65, so the
        // two overlap. The three frames must still give one report.
        ball.Transform.Position = new Vector3(0, 1, 4.8f);
        Runtime.StepFrames(3);
        Assert.Equal([("Knight", "knight")], rec.Seen);
        Assert.Equal([("Ball", "arrow")], target.Seen);

        // Back out (the step sweeps the way back, still touching), one clear step, then in again.
        ball.Transform.Position = new Vector3(0, 1, 0);
        Runtime.StepFrames(2);
        Assert.Single(rec.Seen);
        ball.Transform.Position = new Vector3(0, 1, 4.8f);
        Runtime.Step(1f / 30f);
        // The clear step ended the first contact, so this touch counts as a new one.
        Assert.Equal(2, rec.Seen.Count);
    }

    [Fact]
    public void A_fast_projectile_cannot_pass_through_a_thin_target_between_two_steps()
    {
        // The ball starts and ends 5 units from the goblin and overlaps it at neither end. Only a
        // test of the whole path between the two positions can find the hit.
        var (_, target) = Soldier("goblin", "Enemy", new Vector3(0, 0, 5));
        var (ball, _, rec) = Ball("bolt", new Vector3(0, 1, 0), kinematic: true);
        Runtime.Step(1f / 30f);
        ball.Transform.Position = new Vector3(0, 1, 10); // 10 units in one frame, straight through
        Runtime.Step(1f / 30f);
        Assert.Equal([("Enemy", "goblin")], rec.Seen);
        Assert.Single(target.Seen);
    }

    [Fact]
    public void Sleeping_bodies_and_body_less_colliders_report_nothing()
    {
        Soldier("a", "Knight", new Vector3(0, 0, 0));
        // The axes are 0.2 apart and each radius is 0.4.
        var (_, other) = Soldier("b", "Enemy", new Vector3(0.2f, 0, 0)); // overlapping, neither has a body
        var (ball, body, rec) = Ball("arrow", new Vector3(0, 1, 5), kinematic: true);
        Runtime.Step(1f / 30f);
        body.Sleep();
        // Lands inside both soldiers. Setting the position must not wake the body, or the lists
        // below would fill.
        ball.Transform.Position = new Vector3(0, 1, 0.1f);
        Runtime.StepFrames(3);
        Assert.Empty(rec.Seen);
        Assert.Empty(other.Seen);
        body.WakeUp();
        Runtime.Step(1f / 30f);
        // Once awake, the ball reports a contact with each soldier, though it has not moved since
        // it was put there.
        Assert.Equal(2, rec.Seen.Count);
    }

    /// <summary>
    /// The ball overlaps the knight from the start, so its listener destroys it while contacts are
    /// being reported. The second frame makes the world step once more with that object gone.
    /// </summary>
    [Fact]
    public void Listeners_that_destroy_their_object_end_its_contacts_cleanly()
    {
        var (_, _) = Soldier("knight", "Knight", new Vector3(0, 0, 0));
        var (ball, _, _) = Ball("arrow", new Vector3(0, 1, 0.1f), kinematic: true);
        ball.AddComponent<DestroyOnTouch>();
        Runtime.StepFrames(2);
        Assert.False(ball.Alive());
    }

    private sealed class DestroyOnTouch : Component, IContactListener
    {
        public void OnContactEnter(Contact contact) => Destroy(GameObject);
    }

    /// <summary>
    /// The centre is at 10, less what the shape reaches towards the ray: radius 0.5 gives 9.5,
    /// radius 0.4 gives 9.6, and half of the box's size 2 gives 9.
    /// </summary>
    [Theory]
    [InlineData("sphere", 9.5f)]
    [InlineData("capsule", 9.6f)]
    [InlineData("box", 9f)]
    public void Ray_casts_return_the_nearest_collider_with_distance_and_normal(string shape, float distance)
    {
        var near = new GameObject("near") { Tag = shape };
        near.Transform.Position = new Vector3(0, 0, 10);
        switch (shape)
        {
            case "sphere": near.AddComponent<SphereCollider>().Radius = 0.5f; break;
            case "capsule": var c = near.AddComponent<CapsuleCollider>(); c.Radius = 0.4f; c.Height = 3f; break;
            default: near.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2); break;
        }
        // Lies on the same line behind the first, so a cast that did not pick the nearest could
        // return it.
        var far = new GameObject("far");
        far.Transform.Position = new Vector3(0, 0, 20);
        far.AddComponent<SphereCollider>().Radius = 1f;

        // The direction has length 2, yet the expected distance is in world units, so its length
        // must not scale the result.
        Assert.True(PhysicsWorld.Raycast(Vector3.Zero, new Vector3(0, 0, 2), out var hit));
        Assert.Equal("near", hit.GameObject.Name);
        Assert.Equal(distance, hit.Distance, 3);
        Assert.True(Vector3.Distance(hit.Normal, -Vector3.UnitZ) < 1e-3f);
        // The reach ends 0.1 short of the surface, so nothing is hit.
        Assert.False(PhysicsWorld.Raycast(Vector3.Zero, new Vector3(0, 0, 1), out _, maxDistance: distance - 0.1f));
        // Starts 5 to the side, further than either object extends.
        Assert.False(PhysicsWorld.Raycast(new Vector3(5, 0, 0), new Vector3(0, 0, 1), out _));
    }

    [Fact]
    public void A_ray_from_above_finds_the_ground_under_a_point_on_a_turned_box()
    {
        // Turning about the vertical keeps the top at height 0. The point (3, 0, 4) is 5 from the
        // centre, well inside the half width of 20 at whatever turn, so the ray from height 20
        // must land directly below its start.
        var ground = Ground();
        ground.Transform.EulerAngles = new Vector3(0, 45, 0);
        Assert.True(PhysicsWorld.Raycast(new Vector3(3, 20, 4), -Vector3.UnitY, out var hit));
        Assert.Equal("Battle ground", hit.GameObject.Name);
        Assert.Equal(new Vector3(3, 0, 4), hit.Point, new Vec3Comparer(1e-3f));
    }

    // A collider remembers the body it moves with between steps; each change to bodies or parents
    // above it must reach it, or a projectile would stop reporting hits or a unit start sweeping.
    [Theory]
    [InlineData("body added to the parent", "parent")]
    [InlineData("body on the parent switched off", "")]
    [InlineData("body on the parent destroyed", "")]
    [InlineData("own body added under the parent's", "own")]
    [InlineData("moved under another parent with a body", "other")]
    [InlineData("moved out from under the body", "")]
    [InlineData("parent switched off and on again, its body off meanwhile", "")]
    public void A_collider_moves_with_the_body_on_it_or_above_it_after_every_change(string change, string expected)
    {
        // The collider sits two levels below the parent, with a plain child between, so the search
        // for a body has to climb more than one step.
        var parent = new GameObject("parent");
        var other = new GameObject("other");
        other.AddComponent<Rigidbody>().IsKinematic = true;
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform, false);
        var grandchild = new GameObject("grandchild");
        grandchild.Transform.SetParent(child.Transform, false);
        var collider = grandchild.AddComponent<SphereCollider>();
        // Two cases begin without a body on the parent; there the collider must first report none.
        Rigidbody? parentBody = change is "body added to the parent" or "own body added under the parent's" ? null : parent.AddComponent<Rigidbody>();
        if (parentBody is not null) parentBody.IsKinematic = true;
        Runtime.Step(1f / 30f);
        // Establishes the link before the change, so that an outdated one would show afterwards.
        Assert.Equal(parentBody, collider.Body);

        Rigidbody? own = null;
        switch (change)
        {
            case "body added to the parent": parent.AddComponent<Rigidbody>().IsKinematic = true; break;
            case "body on the parent switched off": parentBody!.Enabled = false; break;
            case "body on the parent destroyed": EngineObject.DestroyImmediate(parentBody!); break;
            case "own body added under the parent's":
                // The parent's body comes first and gets a step of its own, so the collider is
                // already tied to it when the nearer body appears and must take over.
                parent.AddComponent<Rigidbody>().IsKinematic = true;
                Runtime.Step(1f / 30f);
                own = grandchild.AddComponent<Rigidbody>();
                own.IsKinematic = true;
                break;
            case "moved under another parent with a body": child.Transform.SetParent(other.Transform, false); break;
            case "moved out from under the body": child.Transform.SetParent(null, false); break;
            // The body is switched off while the whole branch is inactive, so the collider has to
            // look again when the branch comes back.
            case "parent switched off and on again, its body off meanwhile":
                parent.SetActive(false);
                parentBody!.Enabled = false;
                parent.SetActive(true);
                break;
        }
        Runtime.Step(1f / 30f);
        // Looked up after the change, because in the first case the parent's body did not exist
        // when parentBody was set.
        var want = expected switch
        {
            "parent" => parent.GetComponent<Rigidbody>(),
            "own" => own,
            "other" => other.GetComponent<Rigidbody>(),
            _ => null,
        };
        Assert.Equal(want, collider.Body);
    }

    /// <summary>
    /// Equal within a tolerance. The hash is constant because values that compare equal must share
    /// one, and nearby vectors would otherwise hash differently.
    /// </summary>
    private sealed class Vec3Comparer(float eps) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;
        public int GetHashCode(Vector3 v) => 0;
    }
}
