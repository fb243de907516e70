using System.Numerics;
using Legions.Engine.Core;
using Legions.Engine.Rendering;
using Legions.Engine.UI;

namespace Legions.Content.MainMenu;

/// <summary>
/// The menus' small pictures (arrows, lock, coin, pointing hand, check mark, close cross, rings), drawn
/// once per process from distance shapes so every edge is smooth at any size. White glyphs are meant to
/// be tinted by their image colour; the coin and the hand carry their own colours.
/// </summary>
public static class MenuArt
{
    private const int Size = 128;

    private static readonly Color Outline = new(0.16f, 0.09f, 0.03f, 1f);

    private static readonly Lazy<Sprite> arrowRight = new(() => Make("menu-arrow-right", Size,
        (p => SdChevron(p, 1f, 13f), Color.White)));

    private static readonly Lazy<Sprite> arrowLeft = new(() => Make("menu-arrow-left", Size,
        (p => SdChevron(p, -1f, 13f), Color.White)));

    private static readonly Lazy<Sprite> lockIcon = new(() => Make("menu-lock", Size,
        (p => SdGrow(LockShape(p), 7f), Outline),
        (p => LockShape(p), Color.FromHex("#f2c14e")),
        (p => SdArc(p, new Vector2(64, 54), 24f, 5f), Color.FromHex("#d9d2c4")),
        (p => MathF.Min(SdCircle(p, new Vector2(64, 78), 8f), SdRoundBox(p, new Vector2(64, 92), new Vector2(4f, 10f), 2f)), Outline)));

    private static readonly Lazy<Sprite> coin = new(() => Make("menu-coin", Size,
        (p => SdCircle(p, new Vector2(64, 64), 60f), Color.FromHex("#b8741a")),
        (p => SdCircle(p, new Vector2(64, 64), 52f), Color.FromHex("#f6c443")),
        (p => SdRing(p, new Vector2(64, 64), 38f, 3.5f), Color.FromHex("#d9901a")),
        (p => SdRoundBox(p, new Vector2(64, 64), new Vector2(9f, 22f), 4f), Color.FromHex("#d9901a")),
        (p => SdCircle(p, new Vector2(44, 40), 10f), new Color(1f, 0.97f, 0.85f, 0.85f))));

    private static readonly Lazy<Sprite> hand = new(() => Make("menu-hand", Size,
        (p => SdGrow(HandShape(p), 6f), Outline),
        (p => HandShape(p), Color.FromHex("#fff3dc")),
        (p => SdRoundBox(p, new Vector2(74, 112), new Vector2(26f, 8f), 4f), Color.FromHex("#5bb6e8"))));

    private static readonly Lazy<Sprite> check = new(() => Make("menu-check", Size,
        (p => SdCircle(p, new Vector2(64, 64), 60f), Color.White),
        (p => SdCircle(p, new Vector2(64, 64), 50f), Color.FromHex("#3f8a2a")),
        (p => MathF.Min(SdSegment(p, new Vector2(38, 66), new Vector2(56, 84), 8f), SdSegment(p, new Vector2(56, 84), new Vector2(90, 44), 8f)), Color.White)));

    private static readonly Lazy<Sprite> close = new(() => Make("menu-close", Size,
        (p => MathF.Min(SdSegment(p, new Vector2(36, 36), new Vector2(92, 92), 11f), SdSegment(p, new Vector2(92, 36), new Vector2(36, 92), 11f)), Color.White)));

    private static readonly Lazy<Sprite> ring = new(() => Make("menu-ring", Size,
        (p => SdRing(p, new Vector2(64, 64), 56f, 6f), Color.White)));

    private static readonly Lazy<Sprite> glow = new(() => MakeGlow("menu-glow", Size));

    private static readonly Lazy<Sprite> frame = new(() =>
    {
        // A rounded outline, nine-sliced: corners keep their curve at any size.
        var texture = Paint("menu-frame", 96, (p => MathF.Abs(SdRoundBox(p, new Vector2(48, 48), new Vector2(42, 42), 26f)) - 4f, Color.White));
        return new Sprite("menu-frame", texture) { Border = new Vector4(36, 36, 36, 36) };
    });

    /// <summary>A chevron pointing right, white.</summary>
    public static Sprite ArrowRight => arrowRight.Value;

    /// <summary>A chevron pointing left, white.</summary>
    public static Sprite ArrowLeft => arrowLeft.Value;

    /// <summary>A golden padlock with a dark outline.</summary>
    public static Sprite Lock => lockIcon.Value;

    public static Sprite Coin => coin.Value;

    /// <summary>A pointing hand whose finger tip is at the picture's top left.</summary>
    public static Sprite Hand => hand.Value;

    /// <summary>A white check mark on a green disc.</summary>
    public static Sprite Check => check.Value;

    /// <summary>A white cross.</summary>
    public static Sprite Close => close.Value;

    /// <summary>A thin white circle.</summary>
    public static Sprite Ring => ring.Value;

    /// <summary>A soft round glow that fades out to the edge, white.</summary>
    public static Sprite Glow => glow.Value;

    /// <summary>A white rounded outline, nine-sliced.</summary>
    public static Sprite Frame => frame.Value;

    private static Sprite Make(string name, int size, params (Func<Vector2, float> Shape, Color Color)[] layers) =>
        new(name, Paint(name, size, layers));

    /// <summary>Draws the layers in order, each an area given by its signed distance in pixels (negative inside).</summary>
    public static Texture Paint(string name, int size, params (Func<Vector2, float> Shape, Color Color)[] layers)
    {
        var t = new Texture(size, size, name);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                Color c = Color.Clear;
                foreach (var (shape, color) in layers)
                {
                    float cover = Math.Clamp(0.5f - shape(p), 0f, 1f) * color.A;
                    if (cover <= 0f) continue;
                    c = Over(c, color with { A = cover });
                }
                t.SetPixel(x, y, c);
            }
        t.Apply();
        return t;
    }

    private static Sprite MakeGlow(string name, int size)
    {
        var t = new Texture(size, size, name);
        var centre = new Vector2(size / 2f);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), centre) / (size / 2f);
                float a = d >= 1f ? 0f : MathF.Pow(1f - d, 1.6f);
                t.SetPixel(x, y, Color.White.WithAlpha(a));
            }
        t.Apply();
        return new Sprite(name, t);
    }

    /// <summary>Source-over blending of straight-alpha colours.</summary>
    private static Color Over(Color under, Color over)
    {
        float a = over.A + under.A * (1f - over.A);
        if (a <= 0f) return Color.Clear;
        float k = under.A * (1f - over.A);
        return new Color((over.R * over.A + under.R * k) / a, (over.G * over.A + under.G * k) / a, (over.B * over.A + under.B * k) / a, a);
    }

    // ---- distance shapes (pixels, y down as in the picture) ----

    private static float SdCircle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    private static float SdRing(Vector2 p, Vector2 c, float r, float halfWidth) => MathF.Abs(Vector2.Distance(p, c) - r) - halfWidth;

    private static float SdRoundBox(Vector2 p, Vector2 c, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p - c) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    private static float SdSegment(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t) - r;
    }

    private static float SdGrow(float d, float by) => d - by;

    /// <summary>The upper half of a ring (a padlock's shackle).</summary>
    private static float SdArc(Vector2 p, Vector2 c, float r, float halfWidth)
    {
        if (p.Y > c.Y) return MathF.Min(SdSegment(p, c + new Vector2(-r, 0), c + new Vector2(-r, 14), halfWidth), SdSegment(p, c + new Vector2(r, 0), c + new Vector2(r, 14), halfWidth));
        return SdRing(p, c, r, halfWidth);
    }

    private static float SdChevron(Vector2 p, float direction, float halfWidth)
    {
        float tip = 64f + 20f * direction, back = 64f - 16f * direction;
        return MathF.Min(SdSegment(p, new Vector2(back, 26), new Vector2(tip, 64), halfWidth), SdSegment(p, new Vector2(tip, 64), new Vector2(back, 102), halfWidth));
    }

    private static float LockShape(Vector2 p) =>
        MathF.Min(SdRoundBox(p, new Vector2(64, 84), new Vector2(38, 30), 10f), SdArc(p, new Vector2(64, 54), 24f, 8f));

    /// <summary>A fist with the index finger up and to the left.</summary>
    private static float HandShape(Vector2 p)
    {
        float palm = SdRoundBox(p, new Vector2(74, 84), new Vector2(28, 22), 14f);
        float finger = SdSegment(p, new Vector2(22, 22), new Vector2(56, 66), 11f);
        float knuckles = MathF.Min(SdCircle(p, new Vector2(90, 64), 12f), SdCircle(p, new Vector2(70, 62), 12f));
        float thumb = SdSegment(p, new Vector2(52, 92), new Vector2(66, 100), 10f);
        return MathF.Min(MathF.Min(palm, finger), MathF.Min(knuckles, thumb));
    }
}
