using System.Numerics;
using Legions.Engine.Core;

namespace Legions.Engine.Rendering;

/// <summary>How <see cref="IconRenderer"/> frames and shades a model.</summary>
public sealed record IconOptions
{
    /// <summary>Turn of the view about the model's up axis, degrees; positive looks from the model's front-right.</summary>
    public float Yaw { get; init; } = 32f;

    /// <summary>Height of the view, degrees above the horizon.</summary>
    public float Pitch { get; init; } = 20f;

    /// <summary>Empty border around the model, as a fraction of the icon's size.</summary>
    public float Padding { get; init; } = 0.07f;

    /// <summary>Dark edge around the silhouette (none for no outline), and its width in icon pixels.</summary>
    public Color? Outline { get; init; } = new Color(0.16f, 0.11f, 0.08f, 0.9f);

    public float OutlineWidth { get; init; } = 1.5f;

    /// <summary>Samples per pixel along each axis (smooth edges).</summary>
    public int Supersampling { get; init; } = 3;

    /// <summary>Direction the light shines along, in the view: from the upper left, a little from the front.</summary>
    public Vector3 LightDirection { get; init; } = Vector3.Normalize(new Vector3(0.55f, -0.75f, 0.45f));
}

/// <summary>
/// Paints a unit's icon from its model on the CPU: a 3/4 view, framed to the model's size, flat
/// shaded like the game, with a transparent background and a dark outline. Works without a window,
/// so icons exist in headless runs and tests too.
/// </summary>
public static class IconRenderer
{
    internal struct Tri
    {
        public Vector3 A, B, C; // x, y in supersampled pixels (y down), z = depth
        public Vector4 Color;
    }

    /// <summary>A <paramref name="size"/>-pixel square picture of <paramref name="model"/> and its visible parts.</summary>
    public static Texture Render(GameObject model, int size, IconOptions? options = null) =>
        Paint(Gather(model, options), size, "icon " + model.Name);

    /// <summary>
    /// What an icon of <paramref name="model"/> is painted from: its visible triangles in the view,
    /// shaded. Cheap next to painting, and <see cref="IconShape.Key"/> names exactly what would be
    /// painted, so a stored picture can stand in for the painting.
    /// </summary>
    public static IconShape Gather(GameObject model, IconOptions? options = null)
    {
        options ??= new IconOptions();

        // View basis: the camera sits in front of the model (its +z side), turned by yaw, raised by pitch.
        float yaw = options.Yaw * MathUtil.Deg2Rad, pitch = options.Pitch * MathUtil.Deg2Rad;
        var toCamera = new Vector3(MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), MathF.Cos(yaw) * MathF.Cos(pitch));
        var forward = -toCamera;
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
        var up = Vector3.Cross(forward, right);
        var light = Vector3.Normalize(options.LightDirection.X * right + options.LightDirection.Y * up + options.LightDirection.Z * forward);

        var tris = new List<Tri>();
        var toModel = model.Transform.WorldToLocal;
        foreach (var r in model.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (r.Mesh is not { } mesh || !r.Visible || r.ShadowsOnly || !r.Enabled || !ShownWithin(r.Transform, model.Transform)) continue;
            var m = r.Transform.LocalToWorld * toModel;
            Matrix4x4.Invert(m, out var inv);
            var normalMatrix = Matrix4x4.Transpose(inv);
            var tint = r.Tint;
            var idx = mesh.Indices;
            for (int i = 0; i < idx.Length; i += 3)
            {
                var pa = Vector3.Transform(mesh.Vertices[idx[i]], m);
                var pb = Vector3.Transform(mesh.Vertices[idx[i + 1]], m);
                var pc = Vector3.Transform(mesh.Vertices[idx[i + 2]], m);
                var n = Vector3.TransformNormal(mesh.Normals[idx[i]], normalMatrix);
                n = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
                var albedo = mesh.TakesTint(idx[i]) ? mesh.Colors[idx[i]] * tint : mesh.Colors[idx[i]];
                float ambient = MathUtil.LerpUnclamped(0.5f, 0.72f, n.Y * 0.5f + 0.5f);
                float diffuse = MathF.Max(0f, -Vector3.Dot(n, light)) * 0.55f;
                float k = ambient + diffuse;
                var shaded = new Vector4(MathF.Min(1f, albedo.R * k), MathF.Min(1f, albedo.G * k), MathF.Min(1f, albedo.B * k), albedo.A);
                tris.Add(new Tri { A = View(pa), B = View(pb), C = View(pc), Color = shaded });
            }
        }
        return new IconShape(tris, options);

        Vector3 View(Vector3 p) => new(Vector3.Dot(p, right), Vector3.Dot(p, up), Vector3.Dot(p, forward));
    }

    /// <summary>Paints a gathered icon into a <paramref name="size"/>-pixel square picture named <paramref name="name"/>.</summary>
    public static Texture Paint(IconShape shape, int size, string name)
    {
        if (size <= 0) throw new ArgumentOutOfRangeException(nameof(size), "An icon needs a positive size");
        var options = shape.Options;
        var tris = shape.Tris;
        int ss = Math.Clamp(options.Supersampling, 1, 8);
        int big = size * ss;
        var icon = new Texture(size, size, name);
        if (tris.Count == 0) return icon;

        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var t in tris)
            foreach (var p in (ReadOnlySpan<Vector3>)[t.A, t.B, t.C])
            {
                minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
                minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
            }

        // Fit the view box into the icon, centred, keeping proportions.
        float pad = Math.Clamp(options.Padding, 0f, 0.45f) * big + options.OutlineWidth * ss;
        float extent = MathF.Max(maxX - minX, maxY - minY);
        float scale = extent < 1e-6f ? 1f : (big - 2f * pad) / extent;
        float cx = (minX + maxX) / 2f, cy = (minY + maxY) / 2f;
        Vector3 ToPixels(Vector3 v) => new((v.X - cx) * scale + big / 2f, big / 2f - (v.Y - cy) * scale, v.Z);

        var color = new Vector4[big * big];
        var depth = new float[big * big];
        Array.Fill(depth, float.MaxValue);
        foreach (var t in tris) Raster(ToPixels(t.A), ToPixels(t.B), ToPixels(t.C), t.Color, color, depth, big);
        if (options.Outline is { } outline) AddOutline(color, big, options.OutlineWidth * ss, outline);
        Downsample(color, big, ss, icon);
        icon.Apply();
        return icon;
    }

    /// <summary>Parts switched off below the model root are left out; the root's own state does not matter.</summary>
    private static bool ShownWithin(Transform t, Transform root)
    {
        for (var p = t; p is not null && p != root; p = p.Parent)
            if (!p.GameObject.ActiveSelf) return false;
        return true;
    }

    private static void Raster(Vector3 a, Vector3 b, Vector3 c, Vector4 col, Vector4[] color, float[] depth, int size)
    {
        float area = Edge(a, b, c);
        if (MathF.Abs(area) < 1e-8f) return;
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        int x1 = Math.Min(size - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        int y1 = Math.Min(size - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        float inv = 1f / area;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                var p = new Vector3(x + 0.5f, y + 0.5f, 0f);
                float w0 = Edge(b, c, p) * inv, w1 = Edge(c, a, p) * inv, w2 = Edge(a, b, p) * inv;
                if (w0 < 0f || w1 < 0f || w2 < 0f) continue;
                float z = w0 * a.Z + w1 * b.Z + w2 * c.Z;
                int i = y * size + x;
                if (z >= depth[i]) continue;
                depth[i] = z;
                color[i] = col;
            }
    }

    private static float Edge(Vector3 a, Vector3 b, Vector3 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    private static void AddOutline(Vector4[] color, int size, float width, Color outline)
    {
        int r = Math.Max(1, (int)MathF.Round(width));
        var covered = new bool[color.Length];
        for (int i = 0; i < color.Length; i++) covered[i] = color[i].W > 0.5f;
        var edge = new Vector4(outline.R, outline.G, outline.B, outline.A);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int i = y * size + x;
                if (covered[i]) continue;
                bool near = false;
                for (int dy = -r; dy <= r && !near; dy++)
                    for (int dx = -r; dx <= r; dx++)
                    {
                        if (dx * dx + dy * dy > r * r) continue;
                        int nx = x + dx, ny = y + dy;
                        if ((uint)nx < (uint)size && (uint)ny < (uint)size && covered[ny * size + nx]) { near = true; break; }
                    }
                if (near) color[i] = edge;
            }
    }

    private static void Downsample(Vector4[] color, int big, int ss, Texture icon)
    {
        int size = icon.Width;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < ss; sy++)
                    for (int sx = 0; sx < ss; sx++)
                    {
                        var c = color[(y * ss + sy) * big + x * ss + sx];
                        r += c.X * c.W; g += c.Y * c.W; b += c.Z * c.W; a += c.W;
                    }
                if (a <= 0f) continue;
                icon.SetPixel(x, y, new Color(r / a, g / a, b / a, a / (ss * ss)));
            }
    }
}

/// <summary>An icon gathered from a model and not painted yet (<see cref="IconRenderer.Gather"/>).</summary>
public sealed class IconShape
{
    internal IconShape(List<IconRenderer.Tri> tris, IconOptions options)
    {
        Tris = tris;
        Options = options;
    }

    internal List<IconRenderer.Tri> Tris { get; }

    internal IconOptions Options { get; }

    /// <summary>
    /// 64 bits that change with anything the painting depends on (every triangle's corners and colour,
    /// the framing and outline): the same key paints the same picture, in every run.
    /// </summary>
    public ulong KeyFor(int size)
    {
        ulong h = 14695981039346656037UL;
        void Add(float v)
        {
            h ^= BitConverter.SingleToUInt32Bits(v);
            h *= 1099511628211UL;
        }
        Add(size);
        Add(Options.Supersampling);
        Add(Options.Padding);
        Add(Options.OutlineWidth);
        var o = Options.Outline ?? new Color(-1f, -1f, -1f, -1f);
        Add(o.R); Add(o.G); Add(o.B); Add(o.A);
        foreach (var t in Tris)
        {
            Add(t.A.X); Add(t.A.Y); Add(t.A.Z);
            Add(t.B.X); Add(t.B.Y); Add(t.B.Z);
            Add(t.C.X); Add(t.C.Y); Add(t.C.Z);
            Add(t.Color.X); Add(t.Color.Y); Add(t.Color.Z); Add(t.Color.W);
        }
        return h;
    }
}
