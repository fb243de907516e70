/*
 * Compares an arrow's full mesh with its one lighter level, triangle by triangle.
 * UnitMeshes.DressShot puts both on a new GameObject, and the Triangles helper turns each mesh
 * into corner positions, so faces match by place and not by index. Kept faces must be found in the
 * full mesh, and dropped ones must be thin.
 */
using System.Numerics;
using Legions.Content.Units;
using Legions.Engine.Core;
using Legions.Engine.Rendering;

namespace Legions.Tests.Content;

/// <summary>An arrow small on screen is drawn without its fletching's sliver edges, and nothing else changes.</summary>
public sealed class ShotLightTests : IDisposable
{
    public void Dispose() => Runtime.Reset();

    [Theory]
    [InlineData(Shot.Arrow)]
    [InlineData(Shot.FireArrow)]
    public void A_light_arrow_leaves_out_only_faces_thinner_than_its_tolerance(Shot shot)
    {
        var go = new GameObject("arrow");
        UnitMeshes.DressShot(go, shot);
        var r = go.GetComponent<MeshRenderer>()!;
        var level = Assert.Single(r.LightLevels);
        var full = r.Mesh!;
        Assert.True(level.Mesh.TriangleCount < full.TriangleCount, $"{level.Mesh.TriangleCount} light triangles against {full.TriangleCount}");

        // The tuples compare exact positions in corner order, so a kept face that was moved or
        // wound differently would fail.
        var kept = Triangles(level.Mesh).ToHashSet();
        Assert.All(kept, t => Assert.Contains(t, Triangles(full)));
        foreach (var (a, b, c) in Triangles(full).Where(t => !kept.Contains(t)))
        {
            // A dropped face's triangle is no wider, across its longest edge, than twice the tolerance.
            float longest = MathF.Max(Vector3.Distance(a, b), MathF.Max(Vector3.Distance(b, c), Vector3.Distance(c, a)));
            // The cross product's length is twice the area, so this is the height over the longest
            // edge: a 3-4-5 triangle gives 12 / 5 = 2.4.
            float height = Vector3.Cross(b - a, c - a).Length() / longest;
            Assert.True(height < 2f * level.Tolerance, $"a face {height:0.000} wide was left out");
        }
    }

    private static IEnumerable<(Vector3, Vector3, Vector3)> Triangles(Mesh m)
    {
        for (int i = 0; i < m.Indices.Length; i += 3)
            yield return (m.Vertices[m.Indices[i]], m.Vertices[m.Indices[i + 1]], m.Vertices[m.Indices[i + 2]]);
    }
}
