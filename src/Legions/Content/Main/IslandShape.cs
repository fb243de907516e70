using System.Numerics;
using Legions.Engine.Core;
using Legions.Engine.Rendering;

namespace Legions.Content.MainMenu;

/// <summary>
/// The land of one chapter island: a rounded plateau with a ragged coast, low hills on top and a
/// beach that slopes under the sea. Heights are in world units above the sea (y = 0), in the island's
/// own coordinates.
/// </summary>
public sealed class IslandShape(int seed, float radius = 21f, float plateau = 1.1f, float hills = 1.4f)
{
    /// <summary>Half the side of the square the ground mesh covers.</summary>
    public float Extent => Radius * 1.3f;

    public float Radius { get; } = radius;

    public float Plateau { get; } = plateau;

    public float Hills { get; } = hills;

    public int Seed { get; } = seed;

    private Vector2 Offset => new(Seed * 13.7f % 61f, Seed * 7.3f % 53f);

    /// <summary>Distance of the coast from the centre in the direction of (x, z).</summary>
    public float CoastAt(float x, float z)
    {
        float a = MathF.Atan2(z, x);
        var o = Offset;
        float wobble = MathUtil.PerlinNoise(MathF.Cos(a) * 1.6f + o.X, MathF.Sin(a) * 1.6f + o.Y);
        float fine = MathUtil.PerlinNoise(MathF.Cos(a) * 4f + o.Y, MathF.Sin(a) * 4f + o.X);
        return Radius * (0.8f + 0.32f * wobble + 0.08f * fine);
    }

    public float HeightAt(float x, float z)
    {
        float t = MathF.Sqrt(x * x + z * z) / CoastAt(x, z);
        var o = Offset;
        float rolling = (MathUtil.PerlinNoise(x * 0.09f + o.X, z * 0.09f + o.Y) - 0.35f) * Hills;
        float top = Plateau + MathF.Max(0f, rolling) * Smooth(1f - t / 0.85f);
        if (t < 0.78f) return top;
        // The shore: from the plateau down past the waterline to the sea floor.
        float k = Smooth((t - 0.78f) / 0.42f);
        return MathUtil.LerpUnclamped(top, -2.6f, k);
    }

    /// <summary>Whether (x, z) is dry land at least <paramref name="margin"/> inside the beach.</summary>
    public bool OnLand(float x, float z, float margin = 0f) =>
        MathF.Sqrt(x * x + z * z) + margin < CoastAt(x, z) * 0.8f;

    /// <summary>Point on the ground under (x, z).</summary>
    public Vector3 Ground(float x, float z) => new(x, HeightAt(x, z), z);

    /// <summary>The ground as one faceted mesh: sand at the waterline, grass above, rock on steep faces.</summary>
    public void AddGround(MeshBuilder mb, ChapterTheme theme)
    {
        float e = Extent;
        var o = Offset;
        mb.HeightField(new Vector2(-e, -e), new Vector2(e, e), 34, 34, HeightAt, (c, n) =>
        {
            if (c.Y < 0.45f) return c.Y < -0.6f ? theme.Shore.Dark(0.8f) : theme.Shore;
            if (n.Y < 0.8f) return theme.Rock;
            float patch = MathUtil.PerlinNoise(c.X * 0.16f + o.Y, c.Z * 0.16f + o.X);
            return Color.Lerp(theme.GroundDark, theme.GroundLight, Math.Clamp(patch * 1.6f - 0.3f, 0f, 1f));
        });
    }

    private static float Smooth(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
