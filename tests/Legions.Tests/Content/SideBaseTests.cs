using System.Numerics;
using Legions.Content.Units;
using Legions.Engine.Core;
using Legions.Engine.Rendering;

namespace Legions.Tests.Content;

/// <summary>
/// The disc under every unit, built as stacked discs, shows the same bands as a centre fan with two
/// rings around it on one level, seen straight down and from the battle camera's slant.
/// </summary>
public sealed class SideBaseTests
{
    private static readonly Color Centre = Color.FromHex("f6f6f6") * 0.82f, Band = Color.FromHex("f6f6f6"), Rim = Color.FromHex("1c1a22");

    /// <summary>The bands laid side by side on one level: a fan and two rings of quads.</summary>
    private static Mesh FlatBands(int n)
    {
        var b = new MeshBuilder();
        for (int i = 0; i < n; i++)
        {
            float a0 = i * MathF.Tau / n, a1 = (i + 1) * MathF.Tau / n;
            static Vector3 P(float a, float r) => new(MathF.Sin(a) * r, 0f, MathF.Cos(a) * r);
            b.Triangle(P(a0, 0f), P(a0, UnitMeshes.SIDE_BASE_CENTRE), P(a1, UnitMeshes.SIDE_BASE_CENTRE), Centre);
            b.Quad(P(a0, UnitMeshes.SIDE_BASE_BAND), P(a1, UnitMeshes.SIDE_BASE_BAND), P(a1, UnitMeshes.SIDE_BASE_CENTRE), P(a0, UnitMeshes.SIDE_BASE_CENTRE), Band);
            b.Quad(P(a0, UnitMeshes.SIDE_BASE_RIM), P(a1, UnitMeshes.SIDE_BASE_RIM), P(a1, UnitMeshes.SIDE_BASE_BAND), P(a0, UnitMeshes.SIDE_BASE_BAND), Rim);
        }
        return b.ToMesh("flat bands");
    }

    [Theory]
    // sides, look direction (x, y, z): straight down, and slanted as the battle camera sees a unit
    [InlineData(24, 0f, -1f, 0f)]
    [InlineData(24, 0.3f, -0.8f, 0.5f)]
    [InlineData(13, 0f, -1f, 0f)]
    [InlineData(13, -0.2f, -0.7f, -0.6f)]
    [InlineData(11, 0.2f, -0.7f, 0.6f)]
    [InlineData(5, 0f, -0.6f, 0.8f)]
    public void Every_point_shows_the_band_the_flat_layout_shows_there(int sides, float dx, float dy, float dz)
    {
        var stacked = UnitMeshes.SideBaseMesh(sides);
        var flat = FlatBands(sides);
        Assert.Equal(3 * (sides - 2), stacked.TriangleCount);
        var look = Vector3.Normalize(new Vector3(dx, dy, dz));
        int compared = 0;
        for (float x = -1.3f; x <= 1.3f; x += 0.037f)
            for (float z = -1.3f; z <= 1.3f; z += 0.041f)
            {
                // Skip points by an edge, where a thousandth of a unit decides the band.
                var here = Seen(flat, x, z, look);
                const float d = 0.01f;
                if (Seen(flat, x + d, z, look) != here || Seen(flat, x - d, z, look) != here
                    || Seen(flat, x, z + d, look) != here || Seen(flat, x, z - d, look) != here) continue;
                Assert.True(here == Seen(stacked, x, z, look), $"at ({x:0.00}, {z:0.00}) the flat bands show {here?.ToString() ?? "nothing"}, the stacked discs {Seen(stacked, x, z, look)?.ToString() ?? "nothing"}");
                compared++;
            }
        Assert.True(compared > 2000, $"only {compared} points compared");
    }

    [Fact]
    public void The_upper_discs_come_first_so_the_depth_test_drops_what_they_cover()
    {
        var mesh = UnitMeshes.SideBaseMesh(13);
        float previous = float.PositiveInfinity;
        for (int t = 0; t < mesh.TriangleCount; t++)
        {
            float y = mesh.Vertices[mesh.Indices[t * 3]].Y;
            Assert.True(y <= previous, $"triangle {t} lies above the one before it");
            previous = y;
        }
    }

    /// <summary>The colour of the first front face a ray looking along <paramref name="look"/> meets at ground point (x, z); null for none.</summary>
    private static Color? Seen(Mesh mesh, float x, float z, Vector3 look)
    {
        var origin = new Vector3(x, 0f, z) - look * 5f;
        float nearest = float.PositiveInfinity;
        Color? colour = null;
        var v = mesh.Vertices;
        for (int t = 0; t < mesh.TriangleCount; t++)
        {
            int i0 = mesh.Indices[t * 3], i1 = mesh.Indices[t * 3 + 1], i2 = mesh.Indices[t * 3 + 2];
            Vector3 a = v[i0], b = v[i1], c = v[i2];
            // Clockwise seen from the front in this left-handed world: cross(b − a, c − a) points out.
            var normal = Vector3.Cross(b - a, c - a);
            if (Vector3.Dot(normal, look) >= 0f) continue;
            if (Hit(origin, look, a, b, c) is { } distance && distance < nearest)
            {
                nearest = distance;
                colour = mesh.Colors[i2];
            }
        }
        return colour;
    }

    private static float? Hit(Vector3 origin, Vector3 dir, Vector3 a, Vector3 b, Vector3 c)
    {
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(dir, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-9f) return null;
        var s = origin - a;
        float u = Vector3.Dot(s, p) / det;
        if (u < 0f || u > 1f) return null;
        var q = Vector3.Cross(s, e1);
        float w = Vector3.Dot(dir, q) / det;
        if (w < 0f || u + w > 1f) return null;
        float distance = Vector3.Dot(e2, q) / det;
        return distance > 0f ? distance : null;
    }
}
