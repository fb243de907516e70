/*
 * Checks the geometry that MeshBuilder produces by measuring finished meshes instead of comparing
 * vertex lists. The shape theories pass a name to Build, which makes that shape with a fresh
 * builder, and then walk the index array three at a time. Closure and volume are tested on edges
 * and signed volume, flat shading on cross products against stored normals. The remaining tests
 * cover merging, colour jitter, height fields and the errors thrown for bad input. Winding matters
 * throughout: cross(b − a, c − a) has to point out of the solid.
 */
using System.Numerics;
using Legions.Engine.Core;
using Legions.Engine.Rendering;

namespace Legions.Engine.Tests.Rendering;

public sealed class MeshBuilderTests
{
    /// <summary>
    /// Counter-clockwise outline with area 4 × 1 + 1 × 2 = 6. It is concave at (1, 1), so a cap
    /// filled as a plain fan from an arbitrary corner could spill outside it.
    /// </summary>
    private static readonly Vector2[] LShape = [new(0, 0), new(4, 0), new(4, 1), new(1, 1), new(1, 3), new(0, 3)];

    /// <summary>
    /// Expected volumes follow from the arguments in Build, so change both together. A regular
    /// n-gon of radius 1 has area n/2 · sin(τ/n): the six-sided cylinder of height 2 gives about
    /// 5.196 and the eight-sided cone of height 3 about 2.828. NaN skips the exact comparison but
    /// still demands a positive volume.
    /// </summary>
    public static TheoryData<string, float> ClosedShapes => new()
    {
        { "box", 24f },
        { "cylinder", 6f / 2f * MathF.Sin(MathF.Tau / 6f) * 2f },
        { "cone", 8f / 2f * MathF.Sin(MathF.Tau / 8f) * 3f / 3f },
        { "frustum", float.NaN },
        { "prism", 12f },
        { "extruded L", 12f },
        { "extruded L clockwise", 12f },
        { "icosphere", float.NaN },
        { "uv sphere", float.NaN },
        { "mirrored box", 24f },
        { "rotated box", 24f },
    };

    private static Mesh Build(string shape)
    {
        var b = new MeshBuilder();
        switch (shape)
        {
            case "box": b.Box(new Vector3(1, 2, 3), new Vector3(2, 3, 4), Color.White); break;
            case "cylinder": b.Cylinder(Vector3.Zero, 1f, 2f, 6, Color.White); break;
            case "cone": b.Cone(new Vector3(0, 1, 0), 1f, 3f, 8, Color.White); break;
            case "frustum": b.Cylinder(Vector3.Zero, 2f, 3f, 7, Color.White, 0.5f); break;
            case "prism": b.Prism(Vector3.Zero, new Vector3(2, 3, 4), Color.White); break;
            case "extruded L": b.Extrude(LShape, 1f, 3f, Color.White); break;
            // Reversed outline, still 2 units deep (−1 to 1), so the volume stays 6 × 2 = 12. The
            // faces must point outward whichever way the outline runs.
            case "extruded L clockwise": b.Extrude(LShape.Reverse().ToArray(), -1f, 1f, Color.White); break;
            case "icosphere": b.IcoSphere(new Vector3(0, 5, 0), 2f, 1, Color.White); break;
            case "uv sphere": b.UvSphere(Vector3.Zero, 1.5f, 6, 8, Color.White); break;
            case "mirrored box":
                // A scale with one negative axis turns triangles inside out, so the builder has to
                // swap their winding for the volume to stay positive.
                b.Push(Matrix4x4.CreateScale(-1f, 1f, 1f));
                b.Box(new Vector3(3, 0, 0), new Vector3(2, 3, 4), Color.White);
                b.Pop();
                break;
            case "rotated box":
                b.Push(new Vector3(5, 0, 0), new Vector3(30, 45, 10));
                b.Box(Vector3.Zero, new Vector3(2, 3, 4), Color.White);
                b.Pop();
                break;
        }
        return b.ToMesh(shape);
    }

    /// <summary>
    /// Ia is the index of the first corner, which lets a caller look up that vertex's normal as
    /// well as its position.
    /// </summary>
    private static IEnumerable<(Vector3 A, Vector3 B, Vector3 C, int Ia)> Triangles(Mesh m)
    {
        for (int i = 0; i < m.Indices.Length; i += 3)
            yield return (m.Vertices[m.Indices[i]], m.Vertices[m.Indices[i + 1]], m.Vertices[m.Indices[i + 2]], m.Indices[i]);
    }

    /// <summary>
    /// Sums the signed tetrahedra between the origin and each triangle. For a closed mesh the parts
    /// outside the solid cancel, so the origin may lie anywhere; inward winding makes the sum
    /// negative.
    /// </summary>
    private static float SignedVolume(Mesh m) => Triangles(m).Sum(t => Vector3.Dot(t.A, Vector3.Cross(t.B, t.C))) / 6f;

    [Theory]
    [MemberData(nameof(ClosedShapes))]
    public void Closed_shapes_have_every_edge_shared_once_each_way_and_enclose_their_volume(string shape, float volume)
    {
        var mesh = Build(shape);
        // Flat-shaded faces keep separate vertices at the same corner, so edges are matched by
        // position, rounded to 1/10000 of a unit, and not by index.
        static (int, int, int) Key(Vector3 v) => ((int)MathF.Round(v.X * 1e4f), (int)MathF.Round(v.Y * 1e4f), (int)MathF.Round(v.Z * 1e4f));
        var edges = new Dictionary<((int, int, int), (int, int, int)), int>();
        foreach (var (a, b, c, _) in Triangles(mesh))
            foreach (var (p, q) in new[] { (a, b), (b, c), (c, a) })
            {
                // The key is directed: p→q and q→p count separately. Neighbouring faces with
                // consistent winding cross their common edge in opposite directions.
                var k = (Key(p), Key(q));
                edges[k] = edges.GetValueOrDefault(k) + 1;
            }
        foreach (var ((p, q), n) in edges)
        {
            // A count of 2 means a doubled face or a neighbour wound the wrong way; a missing
            // reverse edge means a hole.
            Assert.Equal(1, n);
            Assert.True(edges.TryGetValue((q, p), out int back) && back == 1, $"{shape}: edge {p}->{q} has no opposite");
        }
        float v = SignedVolume(mesh);
        Assert.True(v > 0f, $"{shape}: faces point inward (volume {v})");
        if (!float.IsNaN(volume)) Assert.Equal(volume, v, 3);
    }

    [Theory]
    [InlineData("box")]
    [InlineData("cylinder")]
    [InlineData("frustum")]
    [InlineData("prism")]
    [InlineData("icosphere")]
    [InlineData("mirrored box")]
    [InlineData("rotated box")]
    public void Normals_are_flat_per_face_and_point_out_of_convex_shapes(string shape)
    {
        var mesh = Build(shape);
        // The bounds' centre lies inside a convex solid, so the direction from it to a face's
        // middle agrees with the outward normal. The concave L would not guarantee that, so it is
        // not listed.
        var centre = mesh.Bounds.Center;
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            int ia = mesh.Indices[i], ib = mesh.Indices[i + 1], ic = mesh.Indices[i + 2];
            var (a, b, c) = (mesh.Vertices[ia], mesh.Vertices[ib], mesh.Vertices[ic]);
            // Clockwise seen from the front in the left-handed world: cross(b − a, c − a) is the front.
            var face = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            // A dot product above 0.9999 allows less than one degree between normal and face, so
            // normals smoothed across a corner of these shapes fail.
            foreach (int v in new[] { ia, ib, ic })
                Assert.True(Vector3.Dot(face, mesh.Normals[v]) > 0.9999f, $"{shape}: vertex normal {mesh.Normals[v]} vs face {face}");
            Assert.True(Vector3.Dot(face, (a + b + c) / 3f - centre) > 0f, $"{shape}: a face looks inward");
        }
    }

    [Fact]
    public void The_top_of_a_box_winds_clockwise_seen_from_above()
    {
        var mesh = Build("box");
        int topTriangles = 0;
        foreach (var (a, b, c, ia) in Triangles(mesh))
        {
            // Only the upward faces matter here; sides and bottom have a normal Y of 0 or −1.
            if (mesh.Normals[ia].Y < 0.99f) continue;
            topTriangles++;
            // Seen from above in a left-handed world, x is right and z is up the page; clockwise = negative 2-D area.
            float area2 = (b.X - a.X) * (c.Z - a.Z) - (c.X - a.X) * (b.Z - a.Z);
            Assert.True(area2 < 0f);
        }
        // Without this count the test would pass on a box that has no top at all.
        Assert.Equal(2, topTriangles);
    }

    [Fact]
    public void Merging_places_tints_and_keeps_mirrored_copies_facing_out()
    {
        var box = Build("box");
        var tint = new Color(0.5f, 1f, 0.25f);
        // The source box spans x 0 to 2. The first copy moves to 10 to 12 and the mirrored one to
        // −2 to 0, which gives the bounds below. Vertices are expected in merge order, so the
        // second copy starts at box.VertexCount.
        var mesh = new MeshBuilder()
            .Merge(box, Matrix4x4.CreateTranslation(10, 0, 0), tint)
            .Merge(box, Matrix4x4.CreateScale(-1f, 1f, 1f))
            .ToMesh();
        Assert.Equal(box.VertexCount * 2, mesh.VertexCount);
        Assert.Equal(10f, mesh.Vertices.Take(box.VertexCount).Min(v => v.X), 4);
        // White times the tint is the tint itself; the copy merged without one stays white.
        Assert.Equal(tint, mesh.Colors[0]);
        Assert.Equal(Color.White, mesh.Colors[box.VertexCount]);
        // Two boxes of 24 make 48. An inside-out mirrored copy would cancel the first and give 0.
        Assert.Equal(48f, SignedVolume(mesh), 3);
        Assert.Equal(-2f, mesh.Bounds.Min.X, 4);
        Assert.Equal(12f, mesh.Bounds.Max.X, 4);
        // Normals follow the mirror.
        Assert.Contains(mesh.Normals.Skip(box.VertexCount), n => n.X > 0.99f);
    }

    [Fact]
    public void Colour_jitter_varies_faces_within_its_amount_and_repeats_with_the_seed()
    {
        Mesh Make(int seed) => new MeshBuilder().WithColorJitter(0.1f, seed).Box(Vector3.Zero, Vector3.One, new Color(0.5f, 0.5f, 0.5f)).ToMesh();
        var a = Make(3);
        Assert.Equal(a.Colors, Make(3).Colors);
        Assert.NotEqual(a.Colors, Make(4).Colors);
        Assert.True(a.Colors.Distinct().Count() > 1);
        // Base 0.5 with 10% jitter gives 0.45 to 0.55; the extra 0.02 widens the accepted range to
        // 0.43 to 0.57.
        foreach (var c in a.Colors)
            foreach (float ch in new[] { c.R, c.G, c.B }) Assert.InRange(ch, 0.5f * 0.9f - 0.02f, 0.5f * 1.1f + 0.02f);
    }

    [Fact]
    public void A_height_field_faces_up_and_follows_its_heights()
    {
        // A 4 by 4 grid with two triangles per cell gives 32. The slope's normal is (−0.2, 1,
        // −0.1) normalised, whose Y is about 0.976, above the 0.9 limit.
        var mesh = new MeshBuilder().HeightField(new Vector2(-4, -4), new Vector2(4, 4), 4, 4, (x, z) => 0.2f * x + 0.1f * z, (_, _) => Color.White).ToMesh();
        Assert.Equal(32, mesh.TriangleCount);
        Assert.All(mesh.Normals, n => Assert.True(n.Y > 0.9f));
        Assert.All(mesh.Vertices, v => Assert.Equal(0.2f * v.X + 0.1f * v.Z, v.Y, 4));
    }

    [Fact]
    public void A_mesh_rejects_broken_arrays()
    {
        // In turn: no normal for the one vertex, an index of 1 where only 0 exists, and two
        // indices that do not form a triangle. Pop without a Push is an error of its own.
        Assert.Throws<ArgumentException>(() => new Mesh("bad", [Vector3.Zero], [], [Color.White], []));
        Assert.Throws<ArgumentException>(() => new Mesh("bad", [Vector3.Zero], [Vector3.UnitY], [Color.White], [0, 0, 1]));
        Assert.Throws<ArgumentException>(() => new Mesh("bad", [Vector3.Zero], [Vector3.UnitY], [Color.White], [0, 0]));
        Assert.Throws<InvalidOperationException>(() => new MeshBuilder().Pop());
    }
}
