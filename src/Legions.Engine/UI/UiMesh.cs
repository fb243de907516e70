using System.Numerics;
using System.Runtime.InteropServices;
using Legions.Engine.Core;
using Legions.Engine.Rendering;

namespace Legions.Engine.UI;

/// <summary>One corner of a UI triangle: screen pixels (origin top left), texture coordinates (origin top left), colour.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct UiVertex(float x, float y, float u, float v, byte r, byte g, byte b, byte a)
{
    public float X = x, Y = y, U = u, V = v;
    public byte R = r, G = g, B = b, A = a;
}

/// <summary>A screen rectangle in whole pixels, origin top left.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public bool IsEmpty => Width <= 0 || Height <= 0;

    public PixelRect Intersect(PixelRect o)
    {
        int x0 = Math.Max(X, o.X), y0 = Math.Max(Y, o.Y);
        int x1 = Math.Min(X + Width, o.X + o.Width), y1 = Math.Min(Y + Height, o.Y + o.Height);
        return new PixelRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}

/// <summary>A run of quads (four corners each; a triangle repeats its last corner) that share a texture, a shading and a clip rectangle.</summary>
public readonly record struct UiDrawCommand(Texture Texture, bool Grey, PixelRect? Clip, int Start, int Count);

/// <summary>Everything the UI draws in one frame, in order; the renderer turns it into GL batches.</summary>
public sealed class UiDrawList
{
    internal readonly List<UiVertex> Vertices = new(4096);
    internal readonly List<UiDrawCommand> Commands = new(256);

    public IReadOnlyList<UiVertex> AllVertices => Vertices;
    public IReadOnlyList<UiDrawCommand> AllCommands => Commands;

    public void Clear()
    {
        Vertices.Clear();
        Commands.Clear();
    }

    internal void Add(Texture texture, bool grey, PixelRect? clip, ReadOnlySpan<UiVertex> tri)
    {
        int n = Commands.Count;
        if (n > 0)
        {
            var last = Commands[n - 1];
            if (last.Texture == texture && last.Grey == grey && last.Clip == clip && last.Start + last.Count == Vertices.Count)
            {
                foreach (var v in tri) Vertices.Add(v);
                Commands[n - 1] = last with { Count = last.Count + tri.Length };
                return;
            }
        }
        Commands.Add(new UiDrawCommand(texture, grey, clip, Vertices.Count, tri.Length));
        foreach (var v in tri) Vertices.Add(v);
    }

    /// <summary>Area covered by the quads of one texture (or all), in square pixels (tests and diagnostics).</summary>
    public float CoveredArea(Texture? texture = null)
    {
        float area = 0;
        foreach (var c in Commands)
        {
            if (texture is not null && c.Texture != texture) continue;
            for (int i = c.Start; i + 3 < c.Start + c.Count; i += 4)
            {
                float twice = 0;
                for (int k = 0; k < 4; k++)
                {
                    var a = Vertices[i + k]; var b = Vertices[i + (k + 1) % 4];
                    twice += a.X * b.Y - b.X * a.Y;
                }
                area += MathF.Abs(twice) / 2f;
            }
        }
        return area;
    }
}

/// <summary>
/// Writes a graphic's triangles into the frame's draw list. Graphics give corners in their element's
/// local space (canvas units, y up, origin at the pivot); the builder maps them to screen pixels.
/// </summary>
public sealed class UiMeshBuilder
{
    private readonly UiDrawList list;
    private Matrix4x4 toScreen;
    private float screenHeight;
    private PixelRect? clip;
    private float alpha = 1f;
    private bool grey;

    internal UiMeshBuilder(UiDrawList list) => this.list = list;

    /// <summary>Combined alpha of the canvas groups around the graphic.</summary>
    public float Alpha => alpha;

    /// <summary>Canvas units to screen pixels for the current element (its world scale).</summary>
    public float PixelScale { get; private set; } = 1f;

    internal void Begin(Matrix4x4 localToWorld, float screenH, PixelRect? clipRect, float groupAlpha, bool greyscale)
    {
        toScreen = localToWorld;
        screenHeight = screenH;
        clip = clipRect;
        alpha = groupAlpha;
        grey = greyscale;
        var sx = new Vector2(localToWorld.M11, localToWorld.M12).Length();
        var sy = new Vector2(localToWorld.M21, localToWorld.M22).Length();
        PixelScale = MathF.Max(1e-6f, (sx + sy) / 2f);
    }

    private Vector2 Map(Vector2 local)
    {
        var w = Vector3.Transform(new Vector3(local, 0), toScreen);
        return new Vector2(w.X, screenHeight - w.Y);
    }

    private UiVertex Vertex(Vector2 screen, Vector2 uv, (byte R, byte G, byte B, byte A) c) =>
        new(screen.X, screen.Y, uv.X, uv.Y, c.R, c.G, c.B, c.A);

    private (byte, byte, byte, byte) Bytes(Color c)
    {
        if (grey)
        {
            float l = 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;
            c = new Color(l, l, l, c.A);
        }
        return c.ToBytes();
    }

    /// <summary>
    /// An axis-aligned quad from <paramref name="min"/> (bottom left) to <paramref name="max"/> (top right);
    /// <paramref name="uvBottomLeft"/> and <paramref name="uvTopRight"/> are texture coordinates (origin top left).
    /// </summary>
    public void Quad(Texture texture, Vector2 min, Vector2 max, Vector2 uvBottomLeft, Vector2 uvTopRight, Color color)
    {
        if (max.X <= min.X || max.Y <= min.Y) return;
        var c = Bytes(color);
        if (c.Item4 == 0) return;
        var bl = Map(min); var tr = Map(max);
        var tl = Map(new Vector2(min.X, max.Y)); var br = Map(new Vector2(max.X, min.Y));
        if (clip is { } k && Outside(k, bl, tr, tl, br)) return;
        // Corner order as raylib's own textured quads: top left, bottom left, bottom right, top right.
        Span<UiVertex> v =
        [
            Vertex(tl, new Vector2(uvBottomLeft.X, uvTopRight.Y), c),
            Vertex(bl, uvBottomLeft, c),
            Vertex(br, new Vector2(uvTopRight.X, uvBottomLeft.Y), c),
            Vertex(tr, uvTopRight, c),
        ];
        list.Add(texture, grey, clip, v);
    }

    /// <summary>One triangle with its own texture coordinates (origin top left).</summary>
    public void Triangle(Texture texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 uv0, Vector2 uv1, Vector2 uv2, Color color)
    {
        var c = Bytes(color);
        if (c.Item4 == 0) return;
        var a = Map(p0); var b = Map(p1); var d = Map(p2);
        if (clip is { } k && Outside(k, a, b, d, d)) return;
        // Sent as a quad whose last corner repeats, so the whole UI stays in one batch mode.
        Span<UiVertex> v = [Vertex(a, uv0, c), Vertex(b, uv1, c), Vertex(d, uv2, c), Vertex(d, uv2, c)];
        list.Add(texture, grey, clip, v);
    }

    private static bool Outside(PixelRect k, Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        float minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return maxX < k.X || minX > k.X + k.Width || maxY < k.Y || minY > k.Y + k.Height;
    }
}
