/*
 * Builds the low-poly props of a scene and places them as objects with a MeshRenderer. Repeated
 * props such as trees, rocks and castles get their mesh from Cached, which keeps one mesh per key,
 * while roads, streams, mountains and fences are built anew for their place. Prop then makes the
 * object, and callers adjust its shadows, material or components. Pieces that follow a Terrain
 * carry its coordinates in their vertices and so sit at the origin. Random shapes come from seeded
 * generators, so the order of the draws is part of the result: an extra draw changes whatever
 * follows it.
 */
using System.Numerics;
using Legions.Battle.Support;
using Legions.Engine.Core;
using Legions.Engine.Rendering;

namespace Legions.Content.Scenery;

/// <summary>
/// Low-poly scenery pieces shared by the battle scenes, the main-menu islands and the showcase:
/// ground with a road, water, mountains, trees, rocks, bushes, castles, a windmill, torches and
/// clouds. Meshes are built once per kind, biome and variant and shared, so repeated props are
/// drawn instanced; still props can also be merged with <see cref="StaticBatching.Combine"/>.
/// </summary>
public static class Scenery
{
    /// <summary>
    /// Shapes per kind of prop. Variant numbers are reduced modulo this value in the cache keys, so
    /// it also bounds how many meshes each kind and biome can add to the cache.
    /// </summary>
    public const int Variants = 4;

    public static readonly Color PlayerBlue = Color.FromHex("3f7fe0");
    public static readonly Color EnemyRed = Color.FromHex("d8473a");

    /// <summary>
    /// Nothing removes entries, so a mesh lives as long as the program. A key must name whatever
    /// its builder depends on, or props that should differ end up sharing a mesh.
    /// </summary>
    private static readonly Dictionary<string, Mesh> meshes = [];
    /// <summary>
    /// Guards the dictionary and the building itself. The lock is re-entrant, so a builder may call
    /// Cached again on the same thread.
    /// </summary>
    private static readonly Lock gate = new();

    private static readonly Color Stone = Color.FromHex("ddd5c4");
    private static readonly Color StoneDark = Color.FromHex("b9b0a0");
    private static readonly Color Wood = Color.FromHex("8a5a36");
    private static readonly Color WoodDark = Color.FromHex("6b4428");
    private static readonly Color Iron = Color.FromHex("5a5f66");
    private static readonly Color Opening = Color.FromHex("3a2c24");

    /// <summary>A mesh from the shared cache, built on first use.</summary>
    public static Mesh Cached(string key, Func<Mesh> build)
    {
        lock (gate)
        {
            // Building inside the lock means two threads asking for the same key get one mesh. If
            // the builder throws, nothing is stored and the next call tries again.
            if (!meshes.TryGetValue(key, out var m)) meshes[key] = m = build();
            return m;
        }
    }

    /// <summary>An object showing <paramref name="mesh"/>.</summary>
    public static GameObject Prop(string name, Mesh mesh, Vector3 position, float yaw = 0f, float scale = 1f, Transform? parent = null, Material? material = null)
    {
        var go = new GameObject(name);
        // The transform is set after parenting and in local terms, so position, yaw and scale are
        // relative to the parent; without a parent they are relative to the world.
        if (parent is not null) go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = position;
        go.Transform.LocalRotation = MathUtil.Euler(0f, yaw, 0f);
        go.Transform.LocalScale = new Vector3(scale);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        // A null material leaves the renderer with the one it starts with. The mesh above may be
        // shared with many other props, so editing it through one object changes them all.
        if (material is not null) r.Material = material;
        return go;
    }

    // ---- ground, road, water, mountains --------------------------------------------------------

    /// <summary>The ground of <paramref name="terrain"/>: an object "Terrain" with one child per ground piece (pieces out of view are skipped).</summary>
    public static GameObject Ground(Terrain terrain, Transform? parent = null, int chunks = 6)
    {
        var go = new GameObject("Terrain");
        if (parent is not null) go.Transform.SetParent(parent, false);
        foreach (var mesh in terrain.BuildChunks(chunks))
        {
            // Pieces stay at the origin of "Terrain" because their vertices already hold terrain
            // coordinates.
            var piece = Prop("Terrain piece", mesh, Vector3.Zero, parent: go.Transform);
            var r = piece.GetComponent<MeshRenderer>()!;
            r.CastShadows = false;
            r.DrawOrder = 100;
        }
        return go;
    }

    /// <summary>A dirt road along z from <paramref name="fromZ"/> to <paramref name="toZ"/>, gently winding, with stones at its edges.</summary>
    public static GameObject Road(Terrain terrain, float fromZ, float toZ, float width = 6f, float wind = 1.6f, int seed = 3, Transform? parent = null)
    {
        var biome = terrain.Biome;
        var rng = new Random(seed);
        var b = new MeshBuilder().WithColorJitter(0.04f, seed);
        float step = 2f;
        // Strips are 2 long and the count is rounded up: a road of length 7 gets 4 strips, the
        // last cut to length 1 by the Min on z1. At least one strip is made.
        int n = Math.Max(1, (int)MathF.Ceiling((toZ - fromZ) / step));
        // The centre line is a sine wave reaching wind to either side and repeating about every
        // 105 units of z (2π / 0.06); the seed shifts where on the wave the road starts.
        float CenterX(float z) => MathF.Sin(z * 0.06f + seed) * wind;
        // Side is -1 or 1, and a positive jitter moves the point outward. Height is sampled at the
        // edge without jitter, then raised by 0.06 so the road doesn't flicker against the ground.
        Vector3 Edge(float z, float side, float jitter) =>
            new(CenterX(z) + side * (width * 0.5f + jitter), terrain.HeightAt(CenterX(z) + side * width * 0.5f, z) + 0.06f, z);
        // Each strip starts with the edge jitter the previous one ended with, so neighbours share
        // their corner points and no gaps open along the border. The first strip starts with none.
        float prevL = 0f, prevR = 0f;
        for (int i = 0; i < n; i++)
        {
            float z0 = fromZ + i * step, z1 = Math.Min(toZ, z0 + step);
            // Maps 0..1 to -0.25..0.25, so the road's half width of 3 varies between 2.75 and 3.25
            // at the default width.
            float jl = (float)rng.NextDouble() * 0.5f - 0.25f, jr = (float)rng.NextDouble() * 0.5f - 0.25f;
            var a = Edge(z0, -1f, prevL); var d = Edge(z0, 1f, prevR);
            var bl = Edge(z1, -1f, jl); var c = Edge(z1, 1f, jr);
            // The middle lies at 0.07 above the ground against 0.06 at the edges, which gives the
            // road a slight crown.
            var mid0 = new Vector3(CenterX(z0), terrain.HeightAt(CenterX(z0), z0) + 0.07f, z0);
            var mid1 = new Vector3(CenterX(z1), terrain.HeightAt(CenterX(z1), z1) + 0.07f, z1);
            var shade = i % 2 == 0 ? biome.Road : Color.Lerp(biome.Road, biome.RoadEdge, 0.25f);
            // Both quads run from lower x to higher x in the same corner order, which makes them
            // face up. Reversing one would turn its face to the ground.
            b.Quad(a, bl, mid1, mid0, shade);
            b.Quad(mid0, mid1, c, d, Color.Lerp(shade, biome.RoadEdge, 0.15f));
            prevL = jl; prevR = jr;
            // About 45 strips in 100 get a stone, on a random side and 0.35 to 0.75 beyond the
            // edge. The further draws happen only when there is a stone, so changing this chance
            // changes the rest of the road too.
            if (rng.NextDouble() < 0.45)
            {
                float side = rng.NextDouble() < 0.5 ? -1f : 1f;
                float z = z0 + (float)rng.NextDouble() * step;
                var p = Edge(z, side, 0.35f + (float)rng.NextDouble() * 0.4f);
                b.IcoSphere(p, new Vector3(0.28f, 0.16f, 0.24f) * (0.7f + (float)rng.NextDouble() * 0.8f), 0, Color.Lerp(biome.Rock, biome.RockDark, (float)rng.NextDouble()));
            }
        }
        var go = Prop("Road", b.ToMesh("road"), Vector3.Zero, parent: parent);
        go.GetComponent<MeshRenderer>()!.CastShadows = false;
        return go;
    }

    /// <summary>A round water surface (translucent, waving) over a lake basin or a coast.</summary>
    public static GameObject Water(Biome biome, Vector3 center, float halfSize, Transform? parent = null)
    {
        // A round sheet of small triangles: the swell needs vertices to move.
        var deep = biome.Water.WithAlpha(0.84f);
        // The shore ring is paler and more see-through than the middle (alpha 0.7 against 0.84),
        // so the water seems to thin out at its edge.
        var rim = Color.Lerp(biome.Water, Color.White, 0.25f).WithAlpha(0.7f);
        return Sheet("Water", Disc(halfSize, 0f, deep, rim).ToMesh("water"), center, Material.Water, parent);
    }

    // Lava colours: vertex alpha is how much crust covers the face (Material.Lava).
    private static readonly Color LavaCore = Color.FromHex("ff7a22").WithAlpha(0.8f);
    private static readonly Color LavaEdge = Color.FromHex("e0501a").WithAlpha(0.95f);
    // A running stream is hotter in its middle than a pool: more glow between the crust.
    private static readonly Color LavaRunning = Color.FromHex("ff8a2a").WithAlpha(0.6f);

    /// <summary>
    /// A lava pool for a basin: a disc a little higher in the middle, so its crust drifts outward as if
    /// welling up, with a crusted rim.
    /// </summary>
    public static GameObject LavaPool(Vector3 center, float halfSize, Transform? parent = null) =>
        Sheet("Lava pool", Disc(halfSize, 0.3f, LavaCore, LavaEdge).ToMesh("lava pool"), center, Material.Lava, parent);

    // A disc of rings, dome higher in the middle than at its edge, the last two rings in the rim colour.
    private static MeshBuilder Disc(float halfSize, float dome, Color inner, Color rim)
    {
        // One ring per 2.5 units of radius, within 2 to 40: a half size of 30 gives 12 rings, 3
        // gives 2 and 200 gives 40. The lower bound keeps the division by rings valid, the upper
        // one limits the triangles.
        int rings = Math.Clamp((int)(halfSize / 2.5f), 2, 40);
        const int segments = 36;
        var b = new MeshBuilder();
        Vector3 P(int ring, int seg)
        {
            // k runs from 0 at the centre to 1 at the rim, so the height falls evenly from dome to
            // 0. Segment 36 comes round to the angle of segment 0, which closes the circle without
            // wrapping the index.
            float k = ring / (float)rings, r = halfSize * k, a = MathF.Tau * seg / segments;
            return new Vector3(MathF.Cos(a) * r, dome * (1f - k), MathF.Sin(a) * r);
        }
        for (int ring = 0; ring < rings; ring++)
            for (int seg = 0; seg < segments; seg++)
            {
                // With only two rings this holds for both, so a very small disc is wholly in the
                // rim colour.
                var c = ring >= rings - 2 ? rim : inner;
                // In ring 0 the inner points all coincide, so a triangle fan takes the place of
                // quads that would have one side of no length. Both branches order their corners
                // to face up.
                if (ring == 0) b.Triangle(P(0, 0), P(1, seg + 1), P(1, seg), c);
                else b.Quad(P(ring, seg), P(ring, seg + 1), P(ring + 1, seg + 1), P(ring + 1, seg), c);
            }
        return b;
    }

    // A surface that casts no shadow (water, lava).
    private static GameObject Sheet(string name, Mesh mesh, Vector3 position, Material material, Transform? parent)
    {
        var go = Prop(name, mesh, position, parent: parent, material: material);
        go.GetComponent<MeshRenderer>()!.CastShadows = false;
        return go;
    }

    /// <summary>
    /// A lava stream along one of <paramref name="terrain"/>'s streams, falling steadily to its mouth at
    /// <paramref name="mouthLevel"/>: it runs level across, never below the ground under it (a raised flow, as
    /// lava forms), with a glowing middle, crusted edges and dark banks of cooled rock sloping down to the ground.
    /// </summary>
    public static GameObject LavaStream(Biome biome, Terrain terrain, Terrain.Stream stream, float mouthLevel, Transform? parent = null)
    {
        var line = stream.Line;
        int n = line.Length;
        float w = stream.HalfWidth;
        var side = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            // The flow direction at a sample is taken from its two neighbours, or from one
            // neighbour and itself at the ends. The line needs at least two points and distinct
            // neighbours, because normalising a zero vector gives NaN.
            var along = Vector2.Normalize(line[Math.Min(n - 1, i + 1)] - line[Math.Max(0, i - 1)]);
            // A quarter turn of the flow direction within the ground plane, where a Vector2's Y is
            // world z. A stream running along +z, (0, 1), gets the side (1, 0), which is +x.
            side[i] = new Vector2(along.Y, -along.X);
        }
        // From the mouth up: each sample at least a little above the next one and clear of the ground across its width.
        var level = new float[n];
        for (int i = n - 1; i >= 0; i--)
        {
            float ground = float.MinValue;
            // Takes the highest ground at five points across the stream: both edges, both half
            // widths and the middle. Testing the middle alone could let a bump at one side poke
            // through the lava.
            for (int k = -2; k <= 2; k++)
            {
                var q = line[i] + side[i] * (w * k / 2f);
                ground = MathF.Max(ground, terrain.HeightAt(q.X, q.Y));
            }
            float floor = i == n - 1 ? mouthLevel : level[i + 1] + 0.04f;
            // The mouth keeps the given level whatever the ground does, so it meets the pool it
            // runs into. With a mouth at 1, the sample above it is at least 1.04; if the ground
            // there is 1.5 it becomes 1.62, and the next one up at least 1.66. This is why the
            // loop must run from the last sample back.
            level[i] = i == n - 1 ? mouthLevel : MathF.Max(floor, ground + 0.12f);
        }

        var lava = new MeshBuilder();
        var banks = new MeshBuilder().WithColorJitter(0.05f, 7);
        // Offsets in units of the half width. Four lines bound three strips, and the middle one,
        // from -0.35 to 0.35, gets the hot colour.
        float[] across = [-1f, -0.35f, 0.35f, 1f];
        var bank = Color.Lerp(biome.RockDark, Color.Black, 0.35f);
        Vector3 At(int i, float offset, float y)
        {
            var q = line[i] + side[i] * offset;
            return new Vector3(q.X, y, q.Y);
        }
        // A point draped over the terrain, 0.04 above it, for the outer foot of the banks; At
        // instead takes the height it is given.
        Vector3 Ground(int i, float offset)
        {
            var q = line[i] + side[i] * offset;
            return new Vector3(q.X, terrain.HeightAt(q.X, q.Y) + 0.04f, q.Y);
        }
        for (int i = 0; i + 1 < n; i++)
        {
            for (int k = 0; k + 1 < across.Length; k++)
            {
                var c = k == 1 ? LavaRunning : LavaEdge;
                lava.Quad(At(i, across[k] * w, level[i]), At(i + 1, across[k] * w, level[i + 1]), At(i + 1, across[k + 1] * w, level[i + 1]), At(i, across[k + 1] * w, level[i]), c);
            }
            // Banks reach 1.6 beyond the lava on each side. At the lava they start 0.02 above its
            // surface, which hides the seam, and from there they slope down to the ground.
            float outer = w + 1.6f;
            banks.Quad(Ground(i, -outer), Ground(i + 1, -outer), At(i + 1, -w, level[i + 1] + 0.02f), At(i, -w, level[i] + 0.02f), bank);
            // Lists the lava side first where the left bank lists the ground side first: both go
            // from the lower offset to the higher, so both face up.
            banks.Quad(At(i, w, level[i] + 0.02f), At(i + 1, w, level[i + 1] + 0.02f), Ground(i + 1, outer), Ground(i, outer), bank);
        }
        var go = Sheet("Lava stream", lava.ToMesh("lava stream"), Vector3.Zero, Material.Lava, parent);
        // Parented to the lava, so moving or removing the stream takes its banks along. They use
        // the ordinary lit material, not the lava one.
        Sheet("Lava banks", banks.ToMesh("lava banks"), Vector3.Zero, Material.Lit, go.Transform);
        return go;
    }

    /// <summary>A ring of faceted mountains with snowy peaks around <paramref name="center"/>, fading into the fog.</summary>
    public static GameObject Mountains(Biome biome, Vector3 center, float innerRadius, float outerRadius, int count, int seed = 5, Transform? parent = null)
    {
        var rng = new Random(seed);
        var b = new MeshBuilder().WithColorJitter(0.05f, seed);
        for (int i = 0; i < count; i++)
        {
            // Each mountain has its own slot of the circle and shifts by at most 0.6 of it: with
            // 10 mountains, slots of 36 degrees and shifts below 21.6. They keep their order, and
            // the ring has no large holes.
            float angle = MathF.Tau * (i + (float)rng.NextDouble() * 0.6f) / count;
            float dist = innerRadius + (float)rng.NextDouble() * (outerRadius - innerRadius);
            // The base is sunk 2 below the centre's height, so uneven ground at the foot doesn't
            // show its underside.
            var pos = center + new Vector3(MathF.Cos(angle) * dist, -2f, MathF.Sin(angle) * dist);
            float radius = 22f + (float)rng.NextDouble() * 26f;
            float height = 28f + (float)rng.NextDouble() * 34f;
            int segs = 6 + rng.Next(3);
            float capAt = 0.68f;
            b.Push(pos, new Vector3(0f, (float)rng.NextDouble() * 360f, 0f));
            // The rock body takes 68% of the height and narrows to the radius the snow cone starts
            // with. For radius 30 and height 40 it is 27.2 high with a top radius of 10.08, and
            // the cone adds the other 12.8. Change the radius formula in both calls, or a step
            // appears at the snow line.
            b.Cylinder(Vector3.Zero, radius, height * capAt, segs, Color.Lerp(biome.Rock, biome.RockDark, (float)rng.NextDouble() * 0.6f), radius * (1f - capAt) * 1.05f);
            b.Cone(new Vector3(0f, height * capAt, 0f), radius * (1f - capAt) * 1.05f, height * (1f - capAt), segs, biome.Peak);
            b.Pop();
        }
        var go = Prop("Mountains", b.ToMesh("mountains"), Vector3.Zero, parent: parent);
        var r = go.GetComponent<MeshRenderer>()!;
        r.CastShadows = false;
        r.ReceiveShadows = false;
        return go;
    }

    // ---- vegetation and rocks ------------------------------------------------------------------

    public static Mesh TreeMesh(Biome biome, TreeKind kind, int variant)
    {
        // Reduced before the key and the seed are made, so the mesh depends only on what its key
        // says: variants 1, 5 and -5 are the same tree.
        variant = Math.Abs(variant) % Variants;
        return Cached($"tree:{biome.Name}:{kind}:{variant}", () =>
        {
            // Uses only the length of the biome's name, so for the same kind and variant, biomes
            // with equally long names, such as forest and autumn, get the same shape in different
            // leaf colours. The result is the same on each run.
            var rng = new Random(variant * 7919 + (int)kind * 131 + biome.Name.Length);
            var b = new MeshBuilder().WithColorJitter(0.06f, variant + 1);
            // Each call draws from the same generator as R, so adding or moving one also changes
            // the sizes drawn after it.
            Color Leaf() => biome.Leaves[rng.Next(biome.Leaves.Length)];
            float R(float a, float c) => a + (float)rng.NextDouble() * (c - a);
            switch (kind)
            {
                case TreeKind.Pine:
                    b.Cylinder(Vector3.Zero, 0.28f, 1.4f, 5, biome.Trunk, 0.2f);
                    // Three cones, each starting 0.62 of the last one's width higher while being
                    // 1.15 widths tall, so they overlap. With w = 2 they start at 1, 2.24 and
                    // about 3.16, and the tip ends near 4.4.
                    float y = 1.0f, w = R(1.9f, 2.3f);
                    for (int i = 0; i < 3; i++)
                    {
                        b.Cone(new Vector3(0, y, 0), w, w * 1.15f, 7, Color.Lerp(Leaf(), Color.Black, i * 0.04f));
                        y += w * 0.62f;
                        w *= 0.74f;
                    }
                    break;
                case TreeKind.Palm:
                {
                    var top = new Vector3(R(-0.6f, 0.6f), R(4.2f, 5f), R(-0.4f, 0.4f));
                    for (int i = 0; i < 4; i++)
                    {
                        // The trunk leans in steps: four upright pieces whose bases lie along the
                        // line from the root to top. Each piece's upper radius equals the next
                        // one's lower radius (0.26 to 0.23, then 0.23 to 0.20), and 2% extra
                        // length closes the joints.
                        var p0 = top * (i / 4f);
                        var p1 = top * ((i + 1) / 4f);
                        b.Push(p0);
                        b.Cylinder(Vector3.Zero, 0.26f - i * 0.03f, (p1 - p0).Length() * 1.02f, 6, i % 2 == 0 ? biome.Trunk : Color.Lerp(biome.Trunk, Color.White, 0.15f), 0.23f - i * 0.03f);
                        b.Pop();
                    }
                    for (int i = 0; i < 6; i++)
                    {
                        // Six fronds, 60 degrees apart with up to 10 of play either way. Each is
                        // built pointing outward along z, then pitched and turned about the crown
                        // by the Push.
                        float a = i * 60f + R(-10f, 10f);
                        b.Push(top, new Vector3(R(18f, 32f), a, 0f));
                        b.Prism(new Vector3(0f, -0.05f, 1.3f), new Vector3(0.9f, 0.22f, 2.8f), Leaf());
                        b.Pop();
                    }
                    b.IcoSphere(top, 0.35f, 0, Color.FromHex("6b4a2a"));
                    break;
                }
                case TreeKind.Bare:
                    b.Cylinder(Vector3.Zero, 0.3f, 2.6f, 5, biome.Trunk, 0.14f);
                    for (int i = 0; i < 3; i++)
                    {
                        // Branches leave the trunk at heights 1.2, 1.7 and 2.2, a third of a turn
                        // apart plus up to 40 degrees, and tilt 35 to 55 degrees from upright.
                        b.Push(new Vector3(0, 1.2f + i * 0.5f, 0), new Vector3(R(35f, 55f), i * 120f + R(0f, 40f), 0f));
                        b.Cylinder(Vector3.Zero, 0.11f, 1.3f, 4, biome.Trunk, 0.04f);
                        b.Pop();
                    }
                    break;
                case TreeKind.Cactus:
                {
                    // Picked once and reused, so the body and arm match; calling Leaf() for each
                    // part could mix the greens.
                    var green = Leaf();
                    b.Cylinder(Vector3.Zero, 0.38f, 2.6f, 6, green, 0.34f);
                    b.IcoSphere(new Vector3(0, 2.6f, 0), 0.34f, 0, green);
                    // The roll of -90 degrees lays the next cylinder along +x. It reaches from
                    // 0.35 to 1.05, just past the centre of the upright arm at x = 1.0, so the two
                    // join.
                    b.Push(new Vector3(0.35f, 1.1f, 0), new Vector3(0, 0, -90f));
                    b.Cylinder(Vector3.Zero, 0.2f, 0.7f, 6, green);
                    b.Pop();
                    b.Cylinder(new Vector3(1.0f, 1.0f, 0), 0.2f, 1.0f, 6, green, 0.18f);
                    b.IcoSphere(new Vector3(1.0f, 2.0f, 0), 0.18f, 0, green);
                    b.IcoSphere(new Vector3(0, 2.95f, 0), 0.12f, 0, biome.Flower);
                    break;
                }
                case TreeKind.Birch:
                    b.Cylinder(Vector3.Zero, 0.2f, 2.4f, 5, Color.FromHex("ece6da"), 0.16f);
                    // The dark band is slightly wider than the tapering trunk at that height
                    // (about 0.205 against 0.185), or it would be hidden inside.
                    b.Cylinder(new Vector3(0, 0.9f, 0), 0.205f, 0.18f, 5, Color.FromHex("3a3530"), 0.2f);
                    b.IcoSphere(new Vector3(0, 3.2f, 0), new Vector3(1.2f, 1.9f, 1.2f), 1, Leaf());
                    b.IcoSphere(new Vector3(0.5f, 2.6f, 0.3f), 0.8f, 0, Leaf());
                    break;
                default:
                {
                    b.Cylinder(Vector3.Zero, 0.32f, 1.6f, 6, biome.Trunk, 0.22f);
                    // The main ball's centre is at 1.5 + s, so its underside stays at 1.5 for any
                    // size and covers the trunk's top at 1.6. The two smaller balls scale with s
                    // to stay attached.
                    float s = R(1.45f, 1.8f);
                    b.IcoSphere(new Vector3(0, 1.5f + s, 0), s, 1, Leaf());
                    b.IcoSphere(new Vector3(R(-0.8f, -0.5f), 1.6f + s * 0.7f, R(-0.3f, 0.3f)), s * 0.68f, 1, Leaf());
                    b.IcoSphere(new Vector3(R(0.4f, 0.8f), 1.8f + s * 0.8f, R(-0.5f, 0.2f)), s * 0.6f, 0, Leaf());
                    break;
                }
            }
            return b.ToMesh($"tree {kind}");
        });
    }

    public static GameObject Tree(Biome biome, TreeKind kind, Vector3 position, int variant = 0, float scale = 1f, float yaw = 0f, Transform? parent = null) =>
        Prop("Tree", TreeMesh(biome, kind, variant), position, yaw, scale, parent);

    public static Mesh RockMesh(Biome biome, int variant)
    {
        variant = Math.Abs(variant) % Variants;
        return Cached($"rock:{biome.Name}:{variant}", () =>
        {
            var rng = new Random(variant * 104729 + 17);
            var b = new MeshBuilder().WithColorJitter(0.07f, variant + 3);
            int lumps = 2 + rng.Next(2);
            for (int i = 0; i < lumps; i++)
            {
                // The first lump is put at the origin by the zero factor and keeps its full size;
                // the one or two others lie around it at 0.7 of theirs. The offset is drawn for
                // the first as well, so each lump takes the same number of draws.
                var c = new Vector3((float)rng.NextDouble() * 0.9f - 0.45f, 0.15f, (float)rng.NextDouble() * 0.9f - 0.45f) * (i == 0 ? 0f : 1f);
                var r = new Vector3(0.7f + (float)rng.NextDouble() * 0.5f, 0.45f + (float)rng.NextDouble() * 0.5f, 0.6f + (float)rng.NextDouble() * 0.5f) * (i == 0 ? 1f : 0.7f);
                b.Push(c, new Vector3((float)rng.NextDouble() * 40f, (float)rng.NextDouble() * 360f, (float)rng.NextDouble() * 30f));
                b.IcoSphere(Vector3.Zero, r, 0, Color.Lerp(biome.Rock, biome.RockDark, (float)rng.NextDouble() * 0.7f));
                b.Pop();
            }
            return b.ToMesh("rock");
        });
    }

    public static GameObject Rock(Biome biome, Vector3 position, float size = 1f, int variant = 0, float yaw = 0f, Transform? parent = null) =>
        Prop("Rock", RockMesh(biome, variant), position, yaw, size, parent);

    /// <summary>
    /// Three leafy balls in the biome's leaf colours taken in turn: with the desert's two colours
    /// they come out as first, second, first. Even variants also get four small flower balls.
    /// </summary>
    public static Mesh BushMesh(Biome biome, int variant) => Cached($"bush:{biome.Name}:{variant % Variants}", () =>
    {
        var rng = new Random(variant * 31 + 5);
        var b = new MeshBuilder().WithColorJitter(0.06f, variant + 9);
        for (int i = 0; i < 3; i++)
        {
            var c = new Vector3((float)rng.NextDouble() - 0.5f, 0.35f, (float)rng.NextDouble() - 0.5f) * new Vector3(1.2f, 1f, 1.2f);
            b.IcoSphere(c, 0.45f + (float)rng.NextDouble() * 0.25f, 0, biome.Leaves[i % biome.Leaves.Length]);
        }
        if (variant % 2 == 0)
            for (int i = 0; i < 4; i++)
                b.IcoSphere(new Vector3((float)rng.NextDouble() - 0.5f, 0.75f, (float)rng.NextDouble() - 0.5f), 0.1f, 0, biome.Flower);
        return b.ToMesh("bush");
    });

    /// <summary>
    /// The yaw follows from the variant, so bushes of one variant all face the same way: variant 3
    /// is turned by 141 degrees.
    /// </summary>
    public static GameObject Bush(Biome biome, Vector3 position, int variant = 0, float scale = 1f, Transform? parent = null) =>
        Prop("Bush", BushMesh(biome, variant), position, variant * 47f, scale, parent);

    /// <summary>A patch of small flowers and grass tufts (a ground detail; casts no shadow).</summary>
    public static Mesh FlowerPatchMesh(Biome biome, int variant) => Cached($"flowers:{biome.Name}:{variant % Variants}", () =>
    {
        var rng = new Random(variant * 59 + 2);
        var b = new MeshBuilder().WithColorJitter(0.08f, variant + 21);
        for (int i = 0; i < 9; i++)
        {
            var p = new Vector3((float)rng.NextDouble() * 2.4f - 1.2f, 0f, (float)rng.NextDouble() * 2.4f - 1.2f);
            b.Cone(p, 0.09f, 0.45f + (float)rng.NextDouble() * 0.3f, 3, biome.GrassDark);
            // Tufts 0, 2, 4, 6 and 8 of the nine carry a blossom: 0, 4 and 8 in the biome's flower
            // colour, 2 and 6 in white.
            if (i % 2 == 0) b.Box(p + new Vector3(0.05f, 0.5f, 0f), new Vector3(0.16f, 0.1f, 0.16f), i % 4 == 0 ? biome.Flower : Color.White);
        }
        return b.ToMesh("flowers");
    });

    // ---- buildings -----------------------------------------------------------------------------

    /// <summary>
    /// A castle in the side's colour (roofs, banners), gate facing its local +z. About 18 wide,
    /// 12 deep and 13 high; its object carries the given tag (the battle uses "Player Castle" and "Enemy Castle").
    /// </summary>
    public static GameObject Castle(Color side, Vector3 position, float yaw = 0f, string tag = GameObject.Untagged, Transform? parent = null)
    {
        // One mesh per side colour. The key holds the colour's text form, so colours that print
        // alike share a castle.
        var mesh = Cached($"castle:{side}", () => BuildCastle(side));
        var go = Prop("Castle", mesh, position, yaw, 1f, parent);
        go.Tag = tag;
        return go;
    }

    private static Mesh BuildCastle(Color side)
    {
        var b = new MeshBuilder().WithColorJitter(0.035f, 77);
        var roof = side;
        var roofDark = side * 0.8f;
        // Half width, half depth, wall height and wall thickness. The walls, battlements, corner
        // towers and gate are placed from these, but the keep and the towers' own sizes are plain
        // numbers, so changing these doesn't scale the castle as a whole.
        float hw = 8f, hd = 5.5f, wallH = 5.2f, t = 1.1f;
        // Plinth and walls.
        b.Box(new Vector3(0, 0.3f, 0), new Vector3(hw * 2 + 1.5f, 0.6f, hd * 2 + 1.5f), StoneDark, StoneDark, StoneDark);
        b.Box(new Vector3(0, wallH / 2, -hd), new Vector3(hw * 2, wallH, t), Stone, Stone, Stone);
        b.Box(new Vector3(-hw, wallH / 2, 0), new Vector3(t, wallH, hd * 2), Stone, Stone, Stone);
        b.Box(new Vector3(hw, wallH / 2, 0), new Vector3(t, wallH, hd * 2), Stone, Stone, Stone);
        float gate = 3.2f;
        // Wall length on each side of the gate: 8 - 1.6 = 6.4. Boxes are placed by their centre,
        // so the left piece, centred at -4.8, spans -8 to -1.6, where the opening starts.
        float seg = hw - gate / 2;
        b.Box(new Vector3(-(gate / 2 + seg / 2), wallH / 2, hd), new Vector3(seg, wallH, t), Stone, Stone, Stone);
        b.Box(new Vector3(gate / 2 + seg / 2, wallH / 2, hd), new Vector3(seg, wallH, t), Stone, Stone, Stone);
        // The lintel fills the gateway from 3.6 up to the wall's top at 5.2. The wooden gate below
        // it is 3.6 high, so the two heights must change together.
        b.Box(new Vector3(0, wallH - 0.8f, hd), new Vector3(gate, 1.6f, t), Stone, Stone, Stone);
        b.Box(new Vector3(0, (wallH - 1.6f) / 2, hd - 0.1f), new Vector3(gate, wallH - 1.6f, t * 0.6f), WoodDark, Wood, WoodDark);
        for (int i = 0; i < 3; i++)
            b.Box(new Vector3(-gate / 2 + 0.5f + i * 1.1f, (wallH - 1.6f) / 2, hd + 0.25f), new Vector3(0.16f, wallH - 1.6f, 0.1f), Iron);
        // Battlements on every wall.
        void Merlons(Vector3 from, Vector3 to)
        {
            var d = to - from;
            // Steps of about 1.5, of which only the even ones carry a block. The 16 long front has
            // n = 10 and six blocks; the 11 long side has n = 7 and four, at steps 0, 2, 4 and 6.
            int n = (int)(d.Length() / 1.5f);
            for (int i = 0; i <= n; i += 1)
            {
                if (i % 2 == 1) continue;
                // Max keeps the division valid for a wall shorter than 1.5, where n is 0 and a
                // single block stands at its start.
                var p = from + d * (i / (float)Math.Max(1, n));
                b.Box(p + new Vector3(0, wallH + 0.4f, 0), new Vector3(0.8f, 0.8f, 0.8f), Stone, StoneDark, StoneDark);
            }
        }
        Merlons(new Vector3(-hw, 0, -hd), new Vector3(hw, 0, -hd));
        Merlons(new Vector3(-hw, 0, hd), new Vector3(hw, 0, hd));
        Merlons(new Vector3(-hw, 0, -hd), new Vector3(-hw, 0, hd));
        Merlons(new Vector3(hw, 0, -hd), new Vector3(hw, 0, hd));
        // Keep with a pyramid roof and windows.
        var keep = new Vector3(0, 0, -1.4f);
        b.Box(keep + new Vector3(0, 4.2f, 0), new Vector3(7f, 8.4f, 5.6f), Stone, Color.Lerp(Stone, StoneDark, 0.4f), StoneDark);
        // A cone with four sides is a pyramid; the 45 degree turn lines its corners up with those
        // of the keep, whose top is at 8.4.
        b.Push(keep + new Vector3(0, 8.4f, 0), new Vector3(0, 45f, 0));
        b.Cone(Vector3.Zero, 5.4f, 4f, 4, roof);
        b.Pop();
        for (int i = -1; i <= 1; i++)
            b.Box(keep + new Vector3(i * 2f, 6.2f, 2.82f), new Vector3(0.7f, 1.1f, 0.1f), Opening);
        // Corner towers with cone roofs and banners.
        foreach (var (x, z) in new[] { (-hw, -hd), (hw, -hd), (-hw, hd), (hw, hd) })
        {
            var c = new Vector3(x, 0, z);
            b.Cylinder(c, 1.9f, 7.6f, 8, Color.Lerp(Stone, StoneDark, 0.2f), 1.75f);
            b.Cylinder(c + new Vector3(0, 7.6f, 0), 2.1f, 0.5f, 8, StoneDark);
            // Towers on the gate side get the full colour and the rear ones the darker shade. The
            // window below uses the sign of z in the same way, to sit on the tower's outer face.
            b.Cone(c + new Vector3(0, 8.1f, 0), 2.3f, 3.4f, 8, z > 0 ? roof : roofDark);
            b.Box(c + new Vector3(0, 5.6f, 1.78f * MathF.Sign(z)), new Vector3(0.5f, 0.9f, 0.12f), Opening);
            b.Cylinder(c + new Vector3(0, 11.4f, 0), 0.06f, 1.6f, 4, Iron);
            // Shifted by 0.55 with a width of 1, so the flag starts right beside its pole instead
            // of being pierced by it.
            b.Box(c + new Vector3(0.55f, 12.6f, 0), new Vector3(1f, 0.6f, 0.06f), side);
        }
        // Banners over the gate.
        foreach (float x in new[] { -gate / 2 - 1.2f, gate / 2 + 1.2f })
        {
            // Hung just clear of the wall's outer face, which is at hd + 0.55. The gold emblem is
            // another 0.06 further out, so it isn't swallowed by the cloth.
            b.Box(new Vector3(x, wallH - 1.6f, hd + 0.62f), new Vector3(1.1f, 2.4f, 0.08f), side);
            b.Box(new Vector3(x, wallH - 2.55f, hd + 0.68f), new Vector3(0.5f, 0.5f, 0.06f), Color.FromHex("f2d36b"));
        }
        return b.ToMesh("castle");
    }

    /// <summary>A stone windmill whose sails turn (a <see cref="SimpleRotation"/> on the "Sails" child), facing its local −z.</summary>
    public static GameObject Windmill(Vector3 position, float yaw = 0f, float sailSpeed = 35f, Transform? parent = null)
    {
        var body = Cached("windmill:body", () =>
        {
            var b = new MeshBuilder().WithColorJitter(0.03f, 5);
            b.Cylinder(Vector3.Zero, 2.5f, 0.5f, 8, StoneDark);
            b.Cylinder(new Vector3(0, 0.5f, 0), 2.3f, 6.8f, 8, Color.FromHex("efe4cf"), 1.65f);
            b.Cylinder(new Vector3(0, 3.6f, 0), 2.0f, 0.3f, 8, Wood, 1.95f);
            b.Cone(new Vector3(0, 7.3f, 0), 2.15f, 2.8f, 8, Color.FromHex("b9533b"));
            b.Box(new Vector3(0, 1.2f, -2.05f), new Vector3(1.1f, 1.9f, 0.5f), WoodDark, Wood, WoodDark);
            b.Box(new Vector3(0, 4.6f, -1.82f), new Vector3(0.6f, 0.8f, 0.3f), Opening);
            // Tips the axle from upright to point along -z. It then runs from z = -1.6 to -2.5,
            // and the sails hang near its end.
            b.Push(new Vector3(0, 7.1f, -1.6f), new Vector3(-90f, 0, 0));
            b.Cylinder(Vector3.Zero, 0.22f, 0.9f, 6, WoodDark);
            b.Pop();
            return b.ToMesh("windmill");
        });
        var sails = Cached("windmill:sails", () =>
        {
            // Built in the sails' own plane (x, z); their object spins it about its up axis.
            var b = new MeshBuilder().WithColorJitter(0.04f, 6);
            b.Cylinder(new Vector3(0, -0.25f, 0), 0.45f, 0.5f, 8, WoodDark);
            for (int i = 0; i < 4; i++)
            {
                // Four arms a quarter turn apart. Each beam is 5.2 long and centred at 2.6, so it
                // starts at the hub, and the cloth lies on one side of its beam, which gives the
                // sails a direction.
                b.Push(Vector3.Zero, new Vector3(0, i * 90f, 0));
                b.Box(new Vector3(2.6f, 0f, 0f), new Vector3(5.2f, 0.16f, 0.22f), Wood);
                b.Box(new Vector3(3.0f, 0.02f, 0.55f), new Vector3(3.8f, 0.06f, 0.95f), Color.FromHex("f3ead8"), Color.FromHex("d9ccb3"), Color.FromHex("f3ead8"));
                for (int k = 0; k < 4; k++)
                    b.Box(new Vector3(1.4f + k * 1.05f, 0.05f, 0.55f), new Vector3(0.08f, 0.08f, 1f), WoodDark);
                b.Pop();
            }
            return b.ToMesh("sails");
        });
        var go = Prop("Windmill", body, position, yaw, 1f, parent);
        // A child object of its own, because the sails turn while the body stands still. Its
        // height of 7.1 must match the axle's.
        var pivot = Prop("Sails", sails, new Vector3(0, 7.1f, -2.45f), 0f, 1f, go.Transform);
        // Stands the flat-built sails upright by pointing their up axis along the mill's -z. The
        // spin about that axis then turns them like a wheel.
        pivot.Transform.LocalRotation = MathUtil.Euler(-90f, 0f, 0f);
        pivot.AddComponent<SimpleRotation>().speed = sailSpeed;
        return go;
    }

    /// <summary>A torch on a post: a glowing flame, a flickering warm point light (<see cref="FireLightControl"/>) and rising embers.</summary>
    public static GameObject Torch(Vector3 position, float lightRange = 7f, Transform? parent = null)
    {
        var post = Cached("torch:post", () =>
        {
            var b = new MeshBuilder().WithColorJitter(0.04f, 8);
            b.Cylinder(Vector3.Zero, 0.14f, 2.2f, 5, Wood, 0.11f);
            b.Cylinder(new Vector3(0, 2.15f, 0), 0.18f, 0.35f, 6, Iron, 0.34f);
            b.Box(new Vector3(0, 1.6f, 0), new Vector3(0.3f, 0.1f, 0.3f), Iron);
            return b.ToMesh("torch");
        });
        var flame = Cached("torch:flame", () =>
        {
            var b = new MeshBuilder();
            b.Cone(Vector3.Zero, 0.28f, 0.8f, 5, Color.FromHex("ff8a1f").WithAlpha(0.9f));
            b.Cone(new Vector3(0.02f, 0f, 0.02f), 0.17f, 0.55f, 5, Color.FromHex("ffe27a"));
            return b.ToMesh("flame");
        });
        var go = Prop("Torch", post, position, 0f, 1f, parent);
        // The light, the flicker components and the embers all belong to this child, so they stay
        // with the flame. It sits low enough to overlap the iron cup, which ends at 2.5.
        var fire = Prop("Flame", flame, new Vector3(0, 2.45f, 0), 0f, 1f, go.Transform, Material.Glow);
        fire.GetComponent<MeshRenderer>()!.CastShadows = false;
        var light = fire.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = Color.FromHex("ff9a3c");
        light.Range = lightRange;
        light.Intensity = 1.3f;
        var flicker = fire.AddComponent<FireLightControl>();
        flicker.fireLight = light;
        flicker.minIntensity = 0.45f;
        flicker.maxIntensity = 1.0f;
        // Overwrites the local scale of the flame object on each update, so a scale set here would
        // be lost; the flame's size belongs in its mesh. The post is the parent and isn't
        // affected.
        fire.AddComponent<FlameFlicker>();
        Particles.Emitter(fire.Transform, new Vector3(0, 0.5f, 0), ParticlePreset.Embers);
        return go;
    }

    /// <summary>A puffy low-poly cloud; add a <see cref="CloudsControl"/> to make it drift.</summary>
    public static GameObject Cloud(Vector3 position, int variant = 0, float scale = 1f, Transform? parent = null)
    {
        var mesh = Cached($"cloud:{variant % Variants}", () =>
        {
            var rng = new Random(variant * 977 + 1);
            var b = new MeshBuilder().WithColorJitter(0.02f, variant + 40);
            int puffs = 4 + rng.Next(3);
            for (int i = 0; i < puffs; i++)
            {
                // Puffs form a row around the middle, 1.9 apart plus up to 0.8. Four puffs start
                // at -3.8, -1.9, 0 and 1.9, and the radius shrinks by 0.25 per step from the
                // middle, so the ends taper.
                float x = (i - puffs / 2f) * 1.9f + (float)rng.NextDouble() * 0.8f;
                float r = 1.6f + (float)rng.NextDouble() * 1.3f - MathF.Abs(i - puffs / 2f) * 0.25f;
                b.IcoSphere(new Vector3(x, r * 0.25f, (float)rng.NextDouble() * 1.6f - 0.8f), new Vector3(r, r * 0.72f, r * 0.9f), 1, Color.White);
            }
            var cloud = b.ToMesh("cloud");
            // Painted light instead of lit: bright tops, soft blue-grey bellies, never a dark underside.
            var top = Color.FromHex("ffffff");
            var belly = Color.FromHex("c9d8ea");
            for (int i = 0; i < cloud.VertexCount; i++)
            {
                // Turns the normal's Y from -1..1 into 0..1: 0 faces straight down and 1 straight
                // up.
                float up = cloud.Normals[i].Y * 0.5f + 0.5f;
                // The blend towards the bright top is 0.2 for faces looking down, 0.4 for upright
                // ones and 1 for those looking up. Multiplying by the existing colour keeps the
                // builder's slight jitter.
                cloud.Colors[i] = Color.Lerp(belly, top, up * up * 0.8f + 0.2f) * cloud.Colors[i];
            }
            // The colours were written into the mesh's own array, so the mesh has to be told
            // before it is used.
            cloud.MarkChanged();
            return cloud;
        });
        // Unlit, since the shading is already painted into the vertex colours; scene light on top
        // would darken the bellies again.
        var go = Prop("Cloud", mesh, position, variant * 33f, scale, parent, Material.Unlit);
        var r = go.GetComponent<MeshRenderer>()!;
        r.CastShadows = false;
        r.ReceiveShadows = false;
        return go;
    }

    /// <summary>A wooden fence run from <paramref name="from"/> to <paramref name="to"/> (on the ground).</summary>
    public static GameObject Fence(Terrain terrain, Vector2 from, Vector2 to, Transform? parent = null)
    {
        var b = new MeshBuilder().WithColorJitter(0.06f, 12);
        var d = to - from;
        // A post about every 1.8 units, with one more to close the run: length 9 gives 6 posts and
        // 5 spans. The minimum of 2 keeps posts - 1 above zero for the divisions below.
        int posts = Math.Max(2, (int)(d.Length() / 1.8f) + 1);
        // Takes t from 0 at the start to 1 at the end and puts the point on the ground there; the
        // Vector2's Y is world z.
        Vector3 At(float t)
        {
            var p = from + d * t;
            return new Vector3(p.X, terrain.HeightAt(p.X, p.Y), p.Y);
        }
        for (int i = 0; i < posts; i++)
            b.Box(At(i / (float)(posts - 1)) + new Vector3(0, 0.55f, 0), new Vector3(0.18f, 1.1f, 0.18f), Wood);
        // Measured from +z, the direction the rails are built along, so X comes first in Atan2: a
        // fence along +x gets 90 degrees.
        float yaw = MathF.Atan2(d.X, d.Y) * MathUtil.Rad2Deg;
        for (int i = 0; i < posts - 1; i++)
        {
            var a = At(i / (float)(posts - 1));
            var c = At((i + 1) / (float)(posts - 1));
            var mid = (a + c) / 2f;
            // The distance includes the height difference, but the rails are only yawed: on a
            // slope each span stays level, at the mean height of its two ends.
            float len = Vector3.Distance(a, c);
            foreach (float h in new[] { 0.45f, 0.85f })
            {
                b.Push(mid + new Vector3(0, h, 0), new Vector3(0, yaw, 0));
                b.Box(Vector3.Zero, new Vector3(0.08f, 0.12f, len), WoodDark);
                b.Pop();
            }
        }
        return Prop("Fence", b.ToMesh("fence"), Vector3.Zero, parent: parent);
    }

    // ---- scattering ----------------------------------------------------------------------------

    /// <summary>
    /// Scatters trees, rocks, bushes and flowers over <paramref name="terrain"/> outside the field's
    /// lane (|x| &lt; <paramref name="keepClearX"/>), the lakes and the streams, denser towards the hills.
    /// </summary>
    public static void Scatter(Terrain terrain, Transform parent, int trees, int rocks, int bushes, int flowers, float keepClearX = 9f, int seed = 21)
    {
        // One generator serves all four loops, so changing the number of trees also moves the
        // rocks, bushes and flowers placed after them.
        var rng = new Random(seed);
        var biome = terrain.Biome;
        float extent = terrain.HalfSize * 0.78f;
        // Tries up to 40 random points and gives null if none will do, in which case the caller
        // places nothing; a scene can thus hold fewer props than asked for. Rejected are the lane,
        // lakes and streams with a margin, and the two castle areas, where |x| is below 16 and |z|
        // lies between 28 and 52.
        Vector3? Spot(float minOutside, float clear)
        {
            for (int attempt = 0; attempt < 40; attempt++)
            {
                float x = ((float)rng.NextDouble() * 2f - 1f) * extent;
                float z = ((float)rng.NextDouble() * 2f - 1f) * extent;
                if (MathF.Abs(x) < clear) continue;
                // Points whose OutsideField value is under the minimum are dropped seven times in
                // ten, not outright. The random number is drawn only when the first test holds.
                if (terrain.OutsideField(x, z) < minOutside && rng.NextDouble() < 0.7) continue;
                if (terrain.InLake(x, z, 3f) || terrain.InStream(x, z, 2.5f)) continue;
                // Keep the castles' surroundings open.
                if (MathF.Abs(x) < 16f && MathF.Abs(MathF.Abs(z) - 40f) < 12f) continue;
                // Sunk by 0.05 so that a prop's flat base doesn't show a gap on sloping ground.
                return new Vector3(x, terrain.HeightAt(x, z) - 0.05f, z);
            }
            return null;
        }
        // Trees stay 6 further from the middle than rocks and bushes, 15 against 9 by default, so
        // their crowns don't hang over the lane. Flowers may come 3 closer, to 6.
        for (int i = 0; i < trees; i++)
            if (Spot(0f, keepClearX + 6f) is { } p)
            {
                // A kind listed twice in the biome's Trees is twice as likely to be picked here.
                var kind = biome.Trees[rng.Next(biome.Trees.Length)];
                Tree(biome, kind, p, rng.Next(Variants), 0.8f + (float)rng.NextDouble() * 0.6f, (float)rng.NextDouble() * 360f, parent);
            }
        for (int i = 0; i < rocks; i++)
            if (Spot(0f, keepClearX) is { } p)
                Rock(biome, p, 0.5f + (float)rng.NextDouble() * 1.3f, rng.Next(Variants), (float)rng.NextDouble() * 360f, parent);
        for (int i = 0; i < bushes; i++)
            if (Spot(0f, keepClearX) is { } p)
                Bush(biome, p, rng.Next(Variants), 0.8f + (float)rng.NextDouble() * 0.5f, parent);
        for (int i = 0; i < flowers; i++)
            if (Spot(0f, keepClearX - 3f) is { } p)
            {
                var go = Prop("Flowers", FlowerPatchMesh(biome, rng.Next(Variants)), p, (float)rng.NextDouble() * 360f, 1f, parent);
                go.GetComponent<MeshRenderer>()!.CastShadows = false;
            }
    }
}
