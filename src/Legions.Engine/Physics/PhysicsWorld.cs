/*
 * Keeps flat static lists of the colliders and bodies in play, which components join and leave
 * through the Add and Remove methods. Step moves the bodies first, then refreshes the shapes and
 * rebuilds a grid over the X-Z plane, so that detection works on this frame's positions. Colliders
 * on awake bodies then run Query, whose candidates go through Test to be pushed apart and, on a
 * new touch, queued in the pending list; listeners hear of them last. Raycast and OverlapSphere
 * bypass the grid and refresh the shapes themselves, so they don't depend on a step having run.
 */
using System.Numerics;
using Legions.Engine.Core;

namespace Legions.Engine.Physics;

/// <summary>
/// The physics step of the frame: integrates awake dynamic bodies, finds touching collider pairs in
/// which at least one side has an awake body, pushes dynamic bodies out of solid colliders, and
/// reports each pair's first contact to <see cref="IContactListener"/> components on both objects.
/// Colliders without a body (units, walls) never test against each other, which keeps a crowded
/// battle cheap. <see cref="Install"/> makes it the runtime's physics stage.
/// </summary>
public static class PhysicsWorld
{
    /// <summary>
    /// Must stay a power of two: Bucket masks with Buckets - 1 instead of taking a remainder.
    /// </summary>
    private const int Buckets = 4096;
    private const float BucketSize = 4f;
    /// <summary>
    /// Wider than this in X or Z, a collider goes to the large list instead of the grid. At 16
    /// units and cells of 4, a grid collider covers at most 5 by 5 cells.
    /// </summary>
    private const float LargeExtent = 16f;

    private static readonly List<Collider> colliders = new(1024);
    private static readonly List<Rigidbody> bodies = new(256);
    private static readonly List<int> large = new(16);
    /// <summary>
    /// Each bucket is a linked list kept in arrays: head holds the newest entry's index, entryNext
    /// the following one, and -1 ends the chain.
    /// </summary>
    private static readonly int[] head = new int[Buckets];
    private static int[] entryNext = new int[4096];
    private static int[] entryCollider = new int[4096];
    private static int entryCount;
    /// <summary>
    /// Pair keys of this step and the one before; a pair found in touching but not in
    /// touchingBefore is a new contact.
    /// </summary>
    private static HashSet<long> touching = new(512);
    private static HashSet<long> touchingBefore = new(512);
    private static readonly List<PendingContact> pending = new(128);
    /// <summary>
    /// Goes up with each query. A collider carrying the current number has already been tested in
    /// it, so no visited set needs clearing.
    /// </summary>
    private static int queryStamp;
    private static int nextContactId;
    private static readonly Stage stage = new();

    static PhysicsWorld()
    {
        Runtime.Resetting += Clear;
        // A new parent can bring a different body, so the moved object's colliders must look
        // theirs up again.
        Transform.ParentChanged += BodiesChanged;
    }

    public static Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    public static int ColliderCount => colliders.Count;

    public static int BodyCount => bodies.Count;

    /// <summary>Makes this world the physics stage of the frame loop.</summary>
    public static void Install() => Runtime.PhysicsStage = stage;

    private sealed class Stage : IFrameStage
    {
        public void Run() => Step(Time.DeltaTime);
    }

    private readonly record struct PendingContact(Collider A, Collider B, Vector3 Point, Vector3 Normal);

    internal static void AddCollider(Collider c)
    {
        if (c.WorldIndex >= 0) return;
        c.ContactId = ++nextContactId;
        c.WorldIndex = colliders.Count;
        colliders.Add(c);
    }

    internal static void RemoveCollider(Collider c)
    {
        int i = c.WorldIndex;
        // The identity check matters because Clear empties the list without touching WorldIndex:
        // an old index must not remove whichever collider now sits there.
        if (i < 0 || i >= colliders.Count || colliders[i] != c) return;
        int last = colliders.Count - 1;
        // The last collider fills the gap, so removal is constant time but changes the list order.
        // WorldIndex of the moved one must follow. When c itself is last, these lines write its
        // own index back, which is why -1 is set at the end.
        colliders[i] = colliders[last];
        colliders[i].WorldIndex = i;
        colliders.RemoveAt(last);
        c.WorldIndex = -1;
    }

    internal static void AddBody(Rigidbody b)
    {
        if (!bodies.Contains(b)) bodies.Add(b);
        // A body that joins again has no valid earlier position; without this its spheres would
        // sweep from where it stood before it was disabled.
        b.HasPrevious = false;
    }

    internal static void RemoveBody(Rigidbody b) => bodies.Remove(b);

    /// <summary>The colliders on <paramref name="root"/> and below it look up the body they move with again.</summary>
    internal static void BodiesChanged(Transform root)
    {
        var list = root.GameObject.ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Collider c) c.BodyUnknown = true;
        for (int i = 0; i < root.ChildCount; i++) BodiesChanged(root.GetChild(i));
    }

    private static void Clear()
    {
        colliders.Clear();
        bodies.Clear();
        touching.Clear();
        touchingBefore.Clear();
        pending.Clear();
    }

    /// <summary>One physics step of <paramref name="dt"/> seconds (0 = a paused frame: nothing moves or touches).</summary>
    public static void Step(float dt)
    {
        // Returning before the sets are swapped keeps the touching pairs through a pause, so they
        // aren't reported as new afterwards.
        if (dt <= 0f) return;
        for (int i = 0; i < bodies.Count; i++) bodies[i].Integrate(dt, Gravity);

        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.BodyUnknown)
            {
                // Done after integration but before detection, since Test and Resolve read the
                // cached Body rather than searching the parents.
                c.Body = c.AttachedRigidbody;
                c.BodyUnknown = false;
            }
            c.ComputeShape();
        }
        BuildHash();

        (touchingBefore, touching) = (touching, touchingBefore);
        touching.Clear();
        pending.Clear();
        for (int i = 0; i < colliders.Count; i++)
        {
            var a = colliders[i];
            var body = a.Body;
            if (body is null || body.IsSleeping) continue;
            // A copy, so the sweep below stretches only this query; other colliders still test
            // against the unswept shape.
            var shape = a.Shape;
            // A sphere on a body sweeps the way it came since the last step.
            if (!shape.IsBox && body.HasPrevious && shape.A == shape.B)
            {
                // Points from the present position back to the last one. A body that went from x =
                // 0 to x = 3 gives -3, so A moves back while B stays and the sphere becomes a
                // capsule covering the whole path.
                var back = body.PreviousPosition - body.Transform.Position;
                if (back.LengthSquared() > 1e-8f)
                {
                    shape.A += back;
                    Collider.SetRoundBoundsOf(ref shape);
                }
            }
            Query(a, i, shape);
        }

        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            // Runs after the contacts, so sleep is judged on velocities they have already changed,
            // and the stored position includes any push. The next sweep therefore starts from
            // where the body was really left.
            b.UpdateSleep(dt);
            b.PreviousPosition = b.Transform.Position;
            b.HasPrevious = true;
        }

        // Listeners may destroy objects or start routines; run them after the detection.
        for (int i = 0; i < pending.Count; i++)
        {
            var p = pending[i];
            Notify(p.A, p.B, p.Point, p.Normal);
            // The normal is flipped so that each receiver gets one pointing towards itself.
            Notify(p.B, p.A, p.Point, -p.Normal);
        }
        pending.Clear();
    }

    private static void Query(Collider a, int ai, in WorldShape shape)
    {
        int stamp = ++queryStamp;
        int x0 = Cell(shape.Min.X), x1 = Cell(shape.Max.X), z0 = Cell(shape.Min.Z), z1 = Cell(shape.Max.Z);
        // A shape spanning more than 256 cells, such as a long sweep, tests the whole list instead
        // of walking the grid: 16 by 16 cells still uses it, 17 by 16 does not. The cast to long
        // keeps the product from overflowing.
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > 256)
        {
            for (int j = 0; j < colliders.Count; j++) Test(a, ai, shape, j, stamp);
            return;
        }
        for (int cz = z0; cz <= z1; cz++)
            for (int cx = x0; cx <= x1; cx++)
                for (int e = head[Bucket(cx, cz)]; e >= 0; e = entryNext[e])
                    Test(a, ai, shape, entryCollider[e], stamp);
        // Large colliders are in no bucket, so they must be tried separately.
        for (int k = 0; k < large.Count; k++) Test(a, ai, shape, large[k], stamp);
    }

    private static void Test(Collider a, int ai, in WorldShape shape, int j, int stamp)
    {
        if (j == ai) return;
        var b = colliders[j];
        // A collider spanning several cells, or cells sharing a bucket, would otherwise be tested
        // and pushed more than once per query.
        if (b.QueryStamp == stamp) return;
        b.QueryStamp = stamp;
        // Parts of one body must not push each other apart.
        if (b.Body is not null && b.Body == a.Body) return;
        // Two awake bodies meet once: from the lower index.
        if (b.Body is { IsSleeping: false } && j < ai) return;
        if (!ShapeMath.Overlap(shape, b.Shape, out var point, out var normal, out float depth)) return;
        // Ordered by list index, so the key doesn't depend on which of the two ran the query.
        long key = ai < j ? Key(a, b) : Key(b, a);
        if (!a.IsTrigger && !b.IsTrigger) Resolve(a, b, normal, depth);
        if (touching.Add(key) && !touchingBefore.Contains(key)) pending.Add(new PendingContact(a, b, point, normal));
    }

    /// <summary>
    /// The normal points from b towards a. With depth 0.2 against a wall, a moves the full 0.2;
    /// against another dynamic body each moves 0.1. A sleeping dynamic b still takes its half.
    /// Shapes are not recomputed here, so later tests in the same step use those from its start.
    /// </summary>
    private static void Resolve(Collider a, Collider b, Vector3 normal, float depth)
    {
        bool aDyn = a.Body is { IsKinematic: false, IsSleeping: false };
        bool bDyn = b.Body is { IsKinematic: false };
        if (!aDyn) return;
        float share = bDyn ? 0.5f : 1f;
        a.Body!.Transform.Position += normal * depth * share;
        a.Body.RemoveVelocityAlong(normal);
        if (bDyn)
        {
            b.Body!.Transform.Position -= normal * depth * share;
            b.Body.RemoveVelocityAlong(-normal);
        }
    }

    /// <summary>
    /// The uint cast stops a negative id from sign-extending over the upper half. Ids 3 and 7 give
    /// 3 in the high 32 bits and 7 in the low.
    /// </summary>
    private static long Key(Collider lo, Collider hi) => ((long)lo.ContactId << 32) | (uint)hi.ContactId;

    private static void Notify(Collider self, Collider other, Vector3 point, Vector3 normal)
    {
        // An earlier listener in the same batch may have destroyed either side.
        if (!self.Alive() || !other.Alive()) return;
        var contact = new Contact(self, other, point, normal);
        Dispatch(self.GameObject, contact);
        var bodyObject = self.Body?.GameObject;
        // A collider on a child also reports to the object holding its body, but not twice when
        // they are the same object.
        if (bodyObject is not null && bodyObject != self.GameObject) Dispatch(bodyObject, contact);
    }

    private static void Dispatch(GameObject go, in Contact contact)
    {
        var list = go.Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not IContactListener l || !list[i].IsActiveAndEnabled) continue;
            // One failing handler is logged and the rest still run.
            try { l.OnContactEnter(contact); }
            catch (Exception e) { Log.Error($"Contact handler on '{go.Name}' failed: {e}"); }
            if (!go.Alive()) return;
        }
    }

    private static void BuildHash()
    {
        // Only the heads need resetting; old entries become unreachable and are overwritten as
        // entryCount starts again from 0.
        Array.Fill(head, -1);
        large.Clear();
        entryCount = 0;
        for (int i = 0; i < colliders.Count; i++)
        {
            ref var s = ref colliders[i].Shape;
            if (s.Max.X - s.Min.X > LargeExtent || s.Max.Z - s.Min.Z > LargeExtent)
            {
                large.Add(i);
                continue;
            }
            int x0 = Cell(s.Min.X), x1 = Cell(s.Max.X), z0 = Cell(s.Min.Z), z1 = Cell(s.Max.Z);
            for (int cz = z0; cz <= z1; cz++)
                for (int cx = x0; cx <= x1; cx++)
                {
                    // Both arrays grow together because one index addresses both.
                    if (entryCount == entryNext.Length)
                    {
                        Array.Resize(ref entryNext, entryCount * 2);
                        Array.Resize(ref entryCollider, entryCount * 2);
                    }
                    int b = Bucket(cx, cz);
                    entryCollider[entryCount] = i;
                    // The new entry goes in front of the chain, so it must take the old head
                    // before head is overwritten.
                    entryNext[entryCount] = head[b];
                    head[b] = entryCount++;
                }
        }
    }

    /// <summary>
    /// Floor, not a plain cast, keeps cells equally wide across zero: -1 gives cell -1, where
    /// truncation would put it in cell 0 with +1.
    /// </summary>
    private static int Cell(float v) => (int)MathF.Floor(v / BucketSize);

    /// <summary>
    /// Different cells may land in one bucket. That only adds candidates, which the overlap test
    /// rejects.
    /// </summary>
    private static int Bucket(int cx, int cz) => (int)(((uint)(cx * 73856093) ^ (uint)(cz * 19349663)) & (Buckets - 1));

    /// <summary>The nearest collider hit by a ray from <paramref name="origin"/> along <paramref name="direction"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, bool hitTriggers = true)
    {
        hit = default;
        float len = direction.Length();
        if (len < 1e-9f) return false;
        // Unit length makes the reported distance world units whatever length the caller passed.
        var dir = direction / len;
        float best = maxDistance;
        bool found = false;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!hitTriggers && c.IsTrigger) continue;
            // Objects may have moved since the last step, so the shape is taken from the transform
            // now.
            c.ComputeShape();
            bool ok = c.Shape.IsBox
                ? ShapeMath.RayBox(origin, dir, c.Shape, out float d, out var n)
                : ShapeMath.RayRound(origin, dir, c.Shape, out d, out n);
            // best shrinks with each hit, so the nearest remains. A hit exactly at maxDistance
            // counts, and of two equal distances the later in the list wins.
            if (!ok || d > best) continue;
            best = d;
            found = true;
            hit = new RaycastHit { Collider = c, Distance = d, Point = origin + dir * d, Normal = n };
        }
        return found;
    }

    /// <summary>Every collider overlapping a sphere, in no particular order, written into <paramref name="results"/>.</summary>
    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results)
    {
        results.Clear();
        // Equal segment ends make a sphere.
        var probe = new WorldShape { A = center, B = center, Radius = radius, Min = center - new Vector3(radius), Max = center + new Vector3(radius) };
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            c.ComputeShape();
            if (ShapeMath.Overlap(probe, c.Shape, out _, out _, out _)) results.Add(c);
        }
        return results.Count;
    }
}
