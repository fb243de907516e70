/*
 * Builds the volcano's lava streams, its pool and its scattered props with the real scenery code,
 * then checks the geometry directly, with no frames stepped. The stream tests run once per stream
 * and share a helper that returns the mesh together with the terrain and line it was made from.
 * Slope is judged from face normals: the horizontal part of an upward normal points downhill,
 * which is the way the crust should drift.
 */
using System.Numerics;
using Legions.Content.Battle;
using Legions.Content.Scenery;
using Legions.Engine.Core;
using Legions.Engine.Rendering;
using SceneryKit = Legions.Content.Scenery.Scenery;

namespace Legions.Tests.Content;

/// <summary>
/// The volcano's lava: its streams flow down to the pool (the crust drifts the way each face leans), lie
/// on the ground rather than in it, and keep off the field, the road and the scattered props.
/// </summary>
public sealed class LavaTests : IDisposable
{
    private static readonly BattleSite Volcano = BattleScenes.Find("Battle_Volcano")!;

    public LavaTests() => Runtime.Reset();

    public void Dispose() => Runtime.Reset();

    /// <summary>
    /// Only indices are handed out as test data; the helper uses them on the terrain's Streams, so
    /// that list must be at least as long as the site's LavaStreams.
    /// </summary>
    public static TheoryData<int> Streams() => [.. Enumerable.Range(0, Volcano.LavaStreams!.Length)];

    private static (Terrain Terrain, Mesh Lava, Terrain.Stream Stream) Stream(int index)
    {
        var terrain = BattleScenes.TerrainOf(Volcano);
        var stream = terrain.Streams[index];
        var go = SceneryKit.LavaStream(Volcano.Biome, terrain, stream, terrain.WaterLevel + 0.05f);
        var renderer = go.GetComponent<MeshRenderer>()!;
        Assert.Equal(Material.Lava, renderer.Material);
        return (terrain, renderer.Mesh!, stream);
    }

    [Theory]
    [MemberData(nameof(Streams))]
    public void Every_face_of_a_stream_faces_up_and_leans_towards_its_mouth(int index)
    {
        var (_, lava, stream) = Stream(index);
        var line = stream.Line;

        for (int f = 0; f < lava.TriangleCount; f++)
        {
            var a = lava.Vertices[lava.Indices[f * 3]];
            var b = lava.Vertices[lava.Indices[f * 3 + 1]];
            var c = lava.Vertices[lava.Indices[f * 3 + 2]];
            // The first corner's normal stands for the whole face.
            var normal = lava.Normals[lava.Indices[f * 3]];
            // A face falling towards +x with normal (0.6, 0.8, 0) has the lean (0.6, 0).
            var lean = new Vector2(normal.X, normal.Z);
            // The Y of a unit normal is the cosine of the slope, and cos 45° is about 0.71.
            Assert.True(normal.Y > 0.7f, $"face {f} at {a} is steeper than 45° ({normal})");
            // Where along the line the face lies: the way the stream runs there.
            var mid = new Vector2((a.X + b.X + c.X) / 3f, (a.Z + b.Z + c.Z) / 3f);
            int near = 0;
            for (int i = 1; i < line.Length; i++)
                if (Vector2.Distance(line[i], mid) < Vector2.Distance(line[near], mid)) near = i;
            // The direction comes from the samples on either side, clamped at the ends: at sample
            // 0 it is line[1] − line[0]. The line must run from source to mouth, or every sign
            // would flip.
            var runs = line[Math.Min(line.Length - 1, near + 1)] - line[Math.Max(0, near - 1)];
            // A level face has no lean, gives exactly 0 and fails as well.
            Assert.True(Vector2.Dot(lean, runs) > 0f, $"face {f} near sample {near} leans against the flow");
        }
    }

    [Theory]
    [MemberData(nameof(Streams))]
    public void A_stream_lies_on_the_ground_and_keeps_off_the_field(int index)
    {
        var (terrain, lava, stream) = Stream(index);

        foreach (var v in lava.Vertices)
            Assert.True(v.Y >= terrain.HeightAt(v.X, v.Z) - 0.01f, $"lava at ({v.X:0.0}, {v.Z:0.0}) is buried under the ground");
        // Line points are two-dimensional, with Y holding the world's z. Only the centre line is
        // tested, so the 4 units beyond the field's edge are the room left for the stream's
        // breadth.
        foreach (var p in stream.Line)
            Assert.True(MathF.Abs(p.X) > BattleField.HALF_WIDTH + 4f, $"the stream runs onto the field at ({p.X:0.0}, {p.Y:0.0})");
        var mouth = stream.Line[^1];
        Assert.True(terrain.InLake(mouth.X, mouth.Y), "the stream ends in the pool");
    }

    [Fact]
    public void The_pool_leans_outward_from_its_middle_so_its_crust_wells_out()
    {
        // The pool is centred on the origin, so a face's middle is itself the outward direction
        // used below; for any other centre it would have to be subtracted first.
        var pool = SceneryKit.LavaPool(Vector3.Zero, 20f).GetComponent<MeshRenderer>()!;
        var mesh = pool.Mesh!;

        Assert.Equal(Material.Lava, pool.Material);
        for (int f = 0; f < mesh.TriangleCount; f++)
        {
            var n = mesh.Normals[mesh.Indices[f * 3]];
            var a = mesh.Vertices[mesh.Indices[f * 3]];
            var b = mesh.Vertices[mesh.Indices[f * 3 + 1]];
            var c = mesh.Vertices[mesh.Indices[f * 3 + 2]];
            var mid = (a + b + c) / 3f;
            Assert.True(n.Y > 0.9f, $"face {f} faces up");
            Assert.True(n.X * mid.X + n.Z * mid.Z > 0f, $"face {f} leans inward");
        }
    }

    [Fact]
    public void Scattered_trees_and_rocks_keep_off_the_streams()
    {
        var terrain = BattleScenes.TerrainOf(Volcano);
        var root = new GameObject("scatter").Transform;

        SceneryKit.Scatter(terrain, root, trees: 400, rocks: 400, bushes: 200, flowers: 0, seed: 3);

        // 1000 props are asked for and fewer may be placed; without this floor the loop below
        // could pass with hardly anything to check.
        Assert.True(root.ChildCount > 500);
        foreach (var prop in root.GameObject.GetComponentsInChildren<MeshRenderer>(true))
        {
            // This is the origin of each rendered part, not the extent of its mesh.
            var p = prop.Transform.Position;
            Assert.False(terrain.InStream(p.X, p.Z, 1f), $"{prop.GameObject.Name} stands in the lava at ({p.X:0.0}, {p.Z:0.0})");
        }
    }
}
