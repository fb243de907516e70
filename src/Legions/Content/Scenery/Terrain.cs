using System.Numerics;
using Legions.Engine.Core;
using Legions.Engine.Rendering;

namespace Legions.Content.Scenery;

/// <summary>
/// The shape of a battle ground: a nearly flat field in the middle, rolling hills rising around it
/// and optional lake basins. Props and roads ask <see cref="HeightAt"/> to sit on it.
/// </summary>
public sealed class Terrain
{
    private readonly List<(Vector2 Center, float Radius)> lakes = [];
    private readonly List<Stream> streams = [];

    public Terrain(Biome biome, float halfSize = 150f, float fieldHalfWidth = 40f, float fieldHalfLength = 52f, float hillHeight = 9f, int seed = 1)
    {
        Biome = biome;
        HalfSize = halfSize;
        FieldHalfWidth = fieldHalfWidth;
        FieldHalfLength = fieldHalfLength;
        HillHeight = hillHeight;
        offset = new Vector2(seed * 17.31f % 97f, seed * 29.77f % 89f);
    }

    private readonly Vector2 offset;

    public Biome Biome { get; }
    public float HalfSize { get; }
    public float FieldHalfWidth { get; }
    public float FieldHalfLength { get; }
    public float HillHeight { get; }

    /// <summary>Water surface height of the lakes.</summary>
    public float WaterLevel { get; set; } = -0.35f;

    public IReadOnlyList<(Vector2 Center, float Radius)> Lakes => lakes;

    public Terrain AddLake(Vector2 center, float radius)
    {
        lakes.Add((center, radius));
        return this;
    }

    /// <summary>A stream's bed: its middle line, smoothed and sampled about every 1.5 units from source to mouth, and half its width.</summary>
    public sealed record Stream(Vector2[] Line, float HalfWidth);

    public IReadOnlyList<Stream> Streams => streams;

    /// <summary>A stream through the control points <paramref name="path"/> (source first); props keep off it.</summary>
    public Stream AddStream(IReadOnlyList<Vector2> path, float halfWidth)
    {
        var line = new List<Vector2>();
        for (int i = 0; i + 1 < path.Count; i++)
        {
            // Catmull-Rom through the points: bends without corners.
            var p0 = path[Math.Max(0, i - 1)];
            var p1 = path[i];
            var p2 = path[i + 1];
            var p3 = path[Math.Min(path.Count - 1, i + 2)];
            int steps = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(p1, p2) / 1.5f));
            for (int k = 0; k < steps; k++)
            {
                float t = k / (float)steps, t2 = t * t, t3 = t2 * t;
                line.Add(0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3));
            }
        }
        line.Add(path[^1]);
        var stream = new Stream([.. line], halfWidth);
        streams.Add(stream);
        return stream;
    }

    /// <summary>Whether a point lies within a stream's banks (and <paramref name="margin"/> beyond).</summary>
    public bool InStream(float x, float z, float margin = 0f)
    {
        var q = new Vector2(x, z);
        foreach (var s in streams)
            for (int i = 0; i + 1 < s.Line.Length; i++)
            {
                var a = s.Line[i];
                var ab = s.Line[i + 1] - a;
                float t = Math.Clamp(Vector2.Dot(q - a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
                if (Vector2.Distance(q, a + ab * t) < s.HalfWidth + margin) return true;
            }
        return false;
    }

    /// <summary>How far outside the flat field a point is (0 inside).</summary>
    public float OutsideField(float x, float z) =>
        MathF.Max(0f, MathF.Max(MathF.Abs(x) - FieldHalfWidth, MathF.Abs(z) - FieldHalfLength));

    public bool InLake(float x, float z, float margin = 0f)
    {
        foreach (var (c, r) in lakes)
            if (Vector2.Distance(c, new Vector2(x, z)) < r + margin) return true;
        return false;
    }

    public float HeightAt(float x, float z)
    {
        float nx = x + offset.X, nz = z + offset.Y;
        float detail = (MathUtil.PerlinNoise(nx * 0.07f, nz * 0.07f) - 0.5f) * 0.5f;
        float h = detail * 0.5f;
        float outside = OutsideField(x, z);
        if (outside > 0f)
        {
            float rise = MathF.Min(1f, outside / 40f);
            float hills = MathUtil.PerlinNoise(nx * 0.035f + 3.1f, nz * 0.035f + 1.7f);
            h += rise * rise * HillHeight * (0.45f + hills) + detail * 2f * rise;
        }
        foreach (var (c, r) in lakes)
        {
            float d = Vector2.Distance(c, new Vector2(x, z));
            if (d < r * 1.6f)
            {
                float t = Smooth(1f - (d - r * 0.55f) / (r * 1.05f));
                h = MathUtil.LerpUnclamped(h, WaterLevel - 1.6f, t);
            }
        }
        return h;
    }

    private static float Smooth(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>The ground as one faceted mesh, coloured by height, slope and a little noise.</summary>
    public Mesh BuildMesh(float cell = 3f) => BuildRegion(new Vector2(-HalfSize), new Vector2(HalfSize), cell, 11);

    /// <summary>
    /// The ground in <paramref name="chunks"/> × <paramref name="chunks"/> pieces, so the parts out of
    /// view are skipped; the pieces meet without seams because they sample the same heights.
    /// </summary>
    public List<Mesh> BuildChunks(int chunks = 6, float cell = 3f)
    {
        var list = new List<Mesh>();
        float size = HalfSize * 2f / chunks;
        for (int z = 0; z < chunks; z++)
            for (int x = 0; x < chunks; x++)
            {
                var min = new Vector2(-HalfSize + x * size, -HalfSize + z * size);
                list.Add(BuildRegion(min, min + new Vector2(size), cell, 11 + z * chunks + x));
            }
        return list;
    }

    private Mesh BuildRegion(Vector2 min, Vector2 max, float cell, int seed)
    {
        int cellsX = Math.Max(1, (int)MathF.Round((max.X - min.X) / cell));
        int cellsZ = Math.Max(1, (int)MathF.Round((max.Y - min.Y) / cell));
        var b = new MeshBuilder().WithColorJitter(0.035f, seed);
        var biome = Biome;
        b.HeightField(min, max, cellsX, cellsZ, HeightAt, (p, n) =>
        {
            float patch = MathUtil.PerlinNoise(p.X * 0.09f + 5f, p.Z * 0.09f + 9f);
            var grass = Color.Lerp(biome.GrassLight, biome.GrassDark, Smooth((patch - 0.35f) * 2.2f));
            if (p.Y < WaterLevel + 0.35f && lakes.Count > 0 && InLake(p.X, p.Z, 6f))
                return p.Y < WaterLevel - 0.4f ? Color.Lerp(biome.Shore, biome.RockDark, 0.35f) : biome.Shore;
            if (n.Y < 0.72f) return Color.Lerp(grass, biome.Rock, Smooth((0.72f - n.Y) * 5f));
            if (p.Y > HillHeight * 1.1f) return Color.Lerp(grass, biome.GrassDark * 0.92f, 0.5f);
            return grass;
        });
        return b.ToMesh("terrain " + biome.Name);
    }
}
