using System.Numerics;
using Legions.Engine.Core;
using Legions.Engine.Rendering;
using Legions.Engine.Rendering.Gl;

namespace Legions.Engine.Tests.Rendering;

/// <summary>
/// Corners shared between flat faces must draw the same picture: every triangle keeps its corners in
/// the same turning order and ends on a corner with its own face's normal and colour.
/// </summary>
public sealed class FlatWeldTests
{
    public static TheoryData<string, int> Shapes => new()
    {
        // shape, the most vertices its welded copy may keep
        { "box", 8 },
        { "jittered box", 8 },
        { "cylinder", 18 },
        { "cone", 8 },
        { "ico sphere", 80 },
        { "height field", 72 },
        { "turned and mirrored boxes", 16 },
        // Two boxes alike but for taking the tint: no face may borrow the other's mark.
        { "a box keeping its colours in a tinted one", 16 },
    };

    private static Mesh Build(string shape)
    {
        var b = new MeshBuilder();
        switch (shape)
        {
            case "box": b.Box(Vector3.Zero, new Vector3(1f, 2f, 0.5f), Color.White); break;
            case "jittered box": b.WithColorJitter(0.2f, 5).Box(Vector3.One, Vector3.One, Color.FromHex("c08040")); break;
            case "cylinder": b.Cylinder(Vector3.Zero, 0.5f, 1f, 8, Color.FromHex("8040c0")); break;
            case "cone": b.Cone(Vector3.Zero, 0.3f, 0.8f, 6, Color.FromHex("40c080")); break;
            case "ico sphere": b.IcoSphere(Vector3.Zero, 1f, 1, Color.White); break;
            case "height field":
                b.HeightField(new Vector2(-2f), new Vector2(2f), 6, 6, (x, z) => MathF.Sin(x) * MathF.Cos(z), (a, _) => new Color(0.2f, 0.6f + a.Y * 0.1f, 0.2f));
                break;
            case "a box keeping its colours in a tinted one":
                b.Box(Vector3.Zero, Vector3.One, Color.White).KeepColours().Box(Vector3.Zero, Vector3.One, Color.White);
                break;
            default:
                b.Push(new Vector3(1f, 0f, 0f), new Vector3(20f, 30f, 40f)).Box(Vector3.Zero, Vector3.One, Color.White).Pop();
                b.Push(Matrix4x4.CreateScale(-1f, 1f, 1f)).Box(new Vector3(2f, 0f, 0f), Vector3.One, Color.FromHex("e04040")).Pop();
                break;
        }
        return b.ToMesh(shape);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_face_draws_as_before_from_fewer_corners(string shape, int mostVertices)
    {
        var mesh = Build(shape);
        var w = FlatWeld.Weld(mesh);

        Assert.Equal(mesh.Indices.Length, w.Indices.Length);
        Assert.True(w.Positions.Length <= mostVertices, $"{shape}: {w.Positions.Length} vertices from {mesh.VertexCount}");
        for (int t = 0; t < mesh.TriangleCount; t++)
        {
            var before = Enumerable.Range(0, 3).Select(k => mesh.Vertices[mesh.Indices[t * 3 + k]]).ToArray();
            var after = Enumerable.Range(0, 3).Select(k => w.Positions[w.Indices[t * 3 + k]]).ToArray();
            // The same corners in the same turning order (so the same front face).
            int turn = Array.IndexOf(before, after[0]);
            Assert.True(turn >= 0, $"{shape}: triangle {t} lost a corner");
            for (int k = 0; k < 3; k++) Assert.Equal(before[(turn + k) % 3], after[k]);
            int lastBefore = mesh.Indices[t * 3 + 2], lastAfter = w.Indices[t * 3 + 2];
            Assert.Equal(mesh.Normals[lastBefore], w.Normals[lastAfter]);
            Assert.Equal(mesh.Colors[lastBefore], w.Colors[lastAfter]);
            Assert.Equal(mesh.TakesTint(lastBefore), w.Tinted is null || w.Tinted[lastAfter]);
        }
    }

    [Fact]
    public void Faces_of_different_colours_never_share_their_last_corner()
    {
        // Two boxes in one place, one red, one blue: the same corners, but no face may borrow the other's colour.
        var mesh = new MeshBuilder()
            .Box(Vector3.Zero, Vector3.One, Color.FromHex("ff0000"))
            .Box(Vector3.Zero, Vector3.One, Color.FromHex("0000ff"))
            .ToMesh("two boxes");
        var w = FlatWeld.Weld(mesh);
        for (int t = 0; t < mesh.TriangleCount; t++)
            Assert.Equal(mesh.Colors[mesh.Indices[t * 3 + 2]], w.Colors[w.Indices[t * 3 + 2]]);
        Assert.True(w.Positions.Length >= 12, "each box needs a corner of its own colour for every face");
    }
}
