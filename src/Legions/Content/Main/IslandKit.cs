using System.Numerics;
using Legions.Engine.Core;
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

    // ---- vegetation and stones ------------------------------------------------------------------

    public void RoundTree(float x, float z, float scale, Color leaves, Color? trunk = null)
    {
        var g = Ground(x, z);
        Solid.Cylinder(g, 0.3f * scale, 1.5f * scale, 5, trunk ?? Wood, 0.2f * scale);
        Solid.IcoSphere(g + new Vector3(0, 2.6f * scale, 0), 1.45f * scale, 1, leaves);
        Solid.IcoSphere(g + new Vector3(0.7f * scale, 2.1f * scale, 0.3f * scale), 0.85f * scale, 0, leaves.Dark(0.9f));
    }

    public void PineTree(float x, float z, float scale, Color leaves, Color? snow = null)
    {
        var g = Ground(x, z);
        Solid.Cylinder(g, 0.25f * scale, 1.2f * scale, 5, Wood, 0.18f * scale);
        float y = 0.9f * scale, w = 1.5f * scale;
        for (int i = 0; i < 3; i++)
        {
            Solid.Cone(g + new Vector3(0, y, 0), w, w * 1.3f, 7, leaves.Dark(1f - i * 0.05f));
            if (snow is { } s) Solid.Cone(g + new Vector3(0, y + w * 0.72f, 0), w * 0.45f, w * 0.58f, 7, s);
            y += w * 0.7f;
            w *= 0.72f;
        }
    }

    public void PalmTree(float x, float z, float scale, int k)
    {
        var g = Ground(x, z);
        var lean = new Vector3(R(k, -0.8f, 0.8f), 4.4f, R(k + 1, -0.5f, 0.5f)) * scale;
        for (int i = 0; i < 4; i++)
            Solid.Cylinder(g + lean * (i / 4f), (0.26f - i * 0.03f) * scale, lean.Length() / 4f * 1.05f, 6, i % 2 == 0 ? Wood : Wood.Dark(1.2f), (0.23f - i * 0.03f) * scale);
        var top = g + lean;
        for (int i = 0; i < 6; i++)
        {
            Solid.Push(top, new Vector3(25f, i * 60f + R(k + i, -10f, 10f), 0f));
            Solid.Prism(new Vector3(0, -0.05f, 1.3f * scale), new Vector3(0.9f, 0.22f, 2.7f) * scale, Color.FromHex("6fa845"));
            Solid.Pop();
        }
    }

    public void BareTree(float x, float z, float scale, Color bark, int k)
    {
        var g = Ground(x, z);
        Solid.Cylinder(g, 0.3f * scale, 2.7f * scale, 5, bark, 0.12f * scale);
        for (int i = 0; i < 3; i++)
        {
            Solid.Push(g + new Vector3(0, (1.3f + i * 0.5f) * scale, 0), new Vector3(R(k + i, 35f, 60f), i * 120f + R(k + 7 * i, 0f, 40f), 0f));
            Solid.Cylinder(Vector3.Zero, 0.12f * scale, 1.4f * scale, 4, bark, 0.04f * scale);
            Solid.Pop();
        }
    }

    public void Cactus(float x, float z, float scale)
    {
        var g = Ground(x, z);
        var green = Color.FromHex("6c9a43");
        Solid.Cylinder(g, 0.36f * scale, 2.4f * scale, 6, green, 0.32f * scale);
        Solid.IcoSphere(g + new Vector3(0, 2.4f * scale, 0), 0.32f * scale, 0, green);
        Solid.Cylinder(g + new Vector3(0.75f * scale, 0.9f * scale, 0), 0.18f * scale, 0.9f * scale, 6, green, 0.16f * scale);
        Solid.Box(g + new Vector3(0.45f * scale, 0.95f * scale, 0), new Vector3(0.6f, 0.3f, 0.3f) * scale, green);
    }

    public void Rock(float x, float z, float size, int k)
    {
        var g = Ground(x, z);
        Solid.Push(g + new Vector3(0, 0.15f * size, 0), new Vector3(R(k, 0f, 30f), R(k + 1, 0f, 360f), R(k + 2, 0f, 20f)));
        Solid.IcoSphere(Vector3.Zero, new Vector3(0.9f, 0.6f, 0.75f) * size, 0, Color.Lerp(Theme.Rock, Theme.RockDark, R(k + 3)));
        Solid.IcoSphere(new Vector3(0.6f, -0.05f, 0.3f) * size, new Vector3(0.5f, 0.4f, 0.45f) * size, 0, Theme.Rock);
        Solid.Pop();
    }

    public void Bush(float x, float z, float size, Color leaves, Color? flower = null)
    {
        var g = Ground(x, z);
        Solid.IcoSphere(g + new Vector3(0, 0.35f, 0) * size, 0.6f * size, 0, leaves);
        Solid.IcoSphere(g + new Vector3(0.5f, 0.25f, 0.2f) * size, 0.42f * size, 0, leaves.Dark(0.9f));
        if (flower is { } f) Solid.IcoSphere(g + new Vector3(0.1f, 0.85f, 0) * size, 0.14f * size, 0, f);
    }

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
