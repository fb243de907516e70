using System.Numerics;
using Legions.Engine.Core;
using Legions.Content.Scenery;
using Legions.Engine.Rendering;

namespace Legions.Content.MainMenu;

/// <summary>
/// What an island's landmarks are built with: its shape (to stand things on the ground), three mesh
/// builders (solid lit props, glowing parts, still water) and lights. Everything is placed in the
/// island's own coordinates and merged into a few meshes when the island is finished.
/// </summary>
public sealed class IslandKit(IslandShape shape, ChapterTheme theme, Transform root)
{
    private readonly List<Vector3> taken = [];

    public IslandShape Shape { get; } = shape;
    public ChapterTheme Theme { get; } = theme;
    public Transform Root { get; } = root;
    public MeshBuilder Solid { get; } = new MeshBuilder().WithColorJitter(0.05f, shape.Seed);
    public MeshBuilder Glow { get; } = new();
    public MeshBuilder Water { get; } = new();

    /// <summary>A repeatable pseudo-random number in [min, max) for draw <paramref name="k"/> of this island.</summary>
    public float R(int k, float min = 0f, float max = 1f)
    {
        uint h = (uint)(Shape.Seed * 73856093) ^ (uint)(k * 19349663) ^ 0x9E3779B9u;
        h ^= h >> 16; h *= 0x7feb352d; h ^= h >> 15; h *= 0x846ca68b; h ^= h >> 16;
        return min + (max - min) * (h / (float)uint.MaxValue);
    }

    public Vector3 Ground(float x, float z) => Shape.Ground(x, z);

    /// <summary>Marks a spot as used, so scattered props keep clear of it.</summary>
    public void Reserve(float x, float z, float radius) => taken.Add(new Vector3(x, z, radius));

    private bool Free(float x, float z, float radius)
    {
        foreach (var t in taken)
            if (Vector2.Distance(new Vector2(t.X, t.Y), new Vector2(x, z)) < t.Z + radius) return false;
        return true;
    }

    /// <summary>Places up to <paramref name="count"/> things on free dry land, each with its own draw index.</summary>
    public void Scatter(int count, float radius, int salt, Action<float, float, int> place, float margin = 1.5f)
    {
        int placed = 0;
        for (int attempt = 0; attempt < count * 8 && placed < count; attempt++)
        {
            int k = salt * 1000 + attempt;
            float a = R(k * 2, 0f, MathF.Tau), d = MathF.Sqrt(R(k * 2 + 1)) * Shape.Radius;
            float x = MathF.Cos(a) * d, z = MathF.Sin(a) * d;
            if (!Shape.OnLand(x, z, margin) || !Free(x, z, radius)) continue;
            Reserve(x, z, radius);
            place(x, z, placed++);
        }
    }

    // ---- vegetation and stones (the shared scenery's, in this island's palette) ----------------

    /// <summary>The shared trees are made for battlefields; on the map they stand a little smaller.</summary>
    public const float TREE_SCALE = 0.72f;

    public void Tree(float x, float z, TreeKind kind, float scale, int variant) =>
        Place(Scenery.Scenery.TreeMesh(Theme.Biome, kind, variant), x, z, scale * TREE_SCALE, R(variant * 31 + 7, 0f, 360f));

    public void Rock(float x, float z, float size, int variant) =>
        Place(Scenery.Scenery.RockMesh(Theme.Biome, variant), x, z, size, R(variant * 17 + 3, 0f, 360f), sink: 0.1f);

    public void Bush(float x, float z, float size, int variant) =>
        Place(Scenery.Scenery.BushMesh(Theme.Biome, variant), x, z, size, R(variant * 13 + 5, 0f, 360f));

    public void Flowers(float x, float z, int variant) =>
        Place(Scenery.Scenery.FlowerPatchMesh(Theme.Biome, variant), x, z, 1f, R(variant * 11 + 1, 0f, 360f));

    private void Place(Mesh mesh, float x, float z, float scale, float yaw, float sink = 0f) =>
        Solid.Merge(mesh, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(MathUtil.Euler(0f, yaw, 0f))
            * Matrix4x4.CreateTranslation(Ground(x, z) - new Vector3(0f, sink * scale, 0f)));

    // ---- buildings ------------------------------------------------------------------------------

    /// <summary>A cottage: walls, a gabled roof and a door, facing <paramref name="yaw"/> degrees.</summary>
    public void House(float x, float z, float yaw, float scale, Color wall, Color roof)
    {
        var g = Ground(x, z);
        Reserve(x, z, 2.2f * scale);
        Solid.Push(g, new Vector3(0, yaw, 0));
        Solid.Box(new Vector3(0, 0.8f, 0) * scale, new Vector3(2.4f, 1.8f, 2f) * scale, wall);
        Solid.Prism(new Vector3(0, 1.7f, 0) * scale, new Vector3(2.9f, 1.3f, 2.4f) * scale, roof, wall.Dark(0.9f));
        Solid.Box(new Vector3(0, 0.5f, -1.02f) * scale, new Vector3(0.55f, 1f, 0.06f) * scale, Wood.Dark(0.8f));
        Solid.Box(new Vector3(0.75f, 2.3f, 0.4f) * scale, new Vector3(0.35f, 0.9f, 0.35f) * scale, Stone);
        Solid.Pop();
    }

    /// <summary>A round tower with a cone roof (or battlements when <paramref name="roof"/> is none).</summary>
    public void Tower(float x, float z, float radius, float height, Color wall, Color? roof, Color? flag = null)
    {
        var g = Ground(x, z);
        Reserve(x, z, radius + 1f);
        Solid.Cylinder(g + new Vector3(0, -0.5f, 0), radius, height + 0.5f, 8, wall, radius * 0.92f);
        var top = g + new Vector3(0, height, 0);
        if (roof is { } r) Solid.Cone(top, radius * 1.25f, radius * 1.9f, 8, r);
        else
            for (int i = 0; i < 8; i += 2)
            {
                float a = MathF.Tau * i / 8f;
                Solid.Box(top + new Vector3(MathF.Cos(a), 0.3f, MathF.Sin(a)) * new Vector3(radius * 0.85f, 1, radius * 0.85f), new Vector3(0.6f, 0.6f, 0.6f), wall);
            }
        if (flag is { } f)
        {
            var pole = top + new Vector3(0, roof is null ? 0 : radius * 1.9f - 0.2f, 0);
            Solid.Cylinder(pole, 0.06f, 1.6f, 4, Wood);
            Solid.Box(pole + new Vector3(0.45f, 1.3f, 0), new Vector3(0.9f, 0.5f, 0.05f), f);
        }
    }

    /// <summary>A straight wall segment between two ground points, with crenels on top.</summary>
    public void Wall(Vector2 from, Vector2 to, float height, float thickness, Color color)
    {
        var dir = to - from;
        float len = dir.Length();
        var mid = (from + to) / 2f;
        float yaw = MathF.Atan2(dir.X, dir.Y) * 180f / MathF.PI;
        var g = Ground(mid.X, mid.Y);
        Solid.Push(g, new Vector3(0, yaw, 0));
        Solid.Box(new Vector3(0, height / 2f - 0.4f, 0), new Vector3(thickness, height + 0.8f, len), color);
        for (float s = -len / 2f + 0.5f; s < len / 2f; s += 1.4f)
            Solid.Box(new Vector3(0, height + 0.25f, s), new Vector3(thickness * 1.05f, 0.5f, 0.6f), color.Dark(0.95f));
        Solid.Pop();
    }

    /// <summary>A flat pond of still water sunk into the ground, ringed by darker earth.</summary>
    public void Pond(float x, float z, float radius, Color water, float lift = 0.06f)
    {
        var g = Ground(x, z);
        Reserve(x, z, radius);
        Solid.Cylinder(g + new Vector3(0, -0.3f, 0), radius * 1.12f, 0.3f + lift * 0.5f, 10, Theme.GroundDark.Dark(0.8f));
        Water.Cylinder(g + new Vector3(0, -0.2f, 0), radius, 0.2f + lift, 10, water);
    }

    /// <summary>A pool of glowing lava with a dark crust around it and a warm light above.</summary>
    public void Lava(float x, float z, float radius)
    {
        var g = Ground(x, z);
        Reserve(x, z, radius);
        Solid.Cylinder(g + new Vector3(0, -0.3f, 0), radius * 1.15f, 0.36f, 10, Theme.RockDark);
        Glow.Cylinder(g + new Vector3(0, -0.2f, 0), radius, 0.3f, 10, Color.FromHex("ff7a2a"));
        PointLight(g + new Vector3(0, 1.2f, 0), Color.FromHex("ff7a2a"), radius * 3f, 1.2f);
    }

    /// <summary>A warm or eerie point light (glowing lava, windows, magic).</summary>
    public Light PointLight(Vector3 local, Color color, float range, float intensity)
    {
        var go = new GameObject("light");
        go.Transform.SetParent(Root, false);
        go.Transform.LocalPosition = local;
        var light = go.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = color;
        // Ranges are given at the island's modelled size.
        light.Range = range * Root.LossyScale.X;
        light.Intensity = intensity;
        return light;
    }

    public static readonly Color Wood = Color.FromHex("7a5234");
    public static readonly Color Stone = Color.FromHex("b3aea4");
}
