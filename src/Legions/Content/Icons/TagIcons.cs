/*
 * Paints the counter-tag badges into textures at run time. CreateAll asks Glyph for tags 1 to 8
 * and adds the disc from Background. Glyph runs Draw twice on one texture, first dark and
 * enlarged, then white at true size, and Draw passes the work to one shape method per tag. The
 * shapes are built from circles, triangles, Quad and Bar at fixed pixel positions, with y growing
 * downwards. UnitIcons.Badge also copies Glyph's pixels onto a unit's own disc.
 */
using System.Numerics;
using Legions.Engine.Core;
using Legions.Engine.Platform;
using Legions.Engine.Rendering;
using Legions.Engine.UI;

namespace Legions.Content.Icons;

/// <summary>
/// The counter-tag badges: white glyphs with a dark outline, so that tinting them with the tag colour keeps
/// them readable. "Unit_Tag_1".."Unit_Tag_8" are the glyphs; "Unit_Tag_Bg" is the badge disc behind them.
/// </summary>
public static class TagIcons
{
    /// <summary>
    /// The shape methods use literal positions for a 96 pixel square, so changing this resizes the
    /// canvas and the disc but not the glyphs.
    /// </summary>
    public const int Size = 96;
    /// <summary>
    /// Also used inside the white shapes, for the shield's ridge and the flame's core.
    /// </summary>
    private static readonly Color Outline = new(0.12f, 0.1f, 0.09f);

    public static string Name(int tag) => "Unit_Tag_" + tag;

    /// <summary>Every badge sprite: the eight glyphs and the background disc.</summary>
    public static List<Sprite> CreateAll()
    {
        var list = new List<Sprite>();
        for (int tag = 1; tag <= 8; tag++) list.Add(new Sprite(Name(tag), Glyph(tag)));
        list.Add(new Sprite("Unit_Tag_Bg", Background()));
        return list;
    }

    /// <summary>A dark disc with a white rim: the rim takes the tag colour.</summary>
    public static Texture Background()
    {
        var t = new Texture(Size, Size, "Unit_Tag_Bg");
        var p = new TexturePainter(t);
        float c = Size / 2f;
        p.FillCircle(c, c, c - 1, Color.White);
        // Radius 39 over the white radius 47 leaves a rim 8 pixels wide.
        p.FillCircle(c, c, c - 9, new Color(0.2f, 0.18f, 0.17f, 0.92f));
        t.Apply();
        return t;
    }

    /// <summary>
    /// A tag outside 1 to 8 matches no case in Draw and yields a texture with no glyph on it, so
    /// UnitIcons.Badge clamps the tag first.
    /// </summary>
    public static Texture Glyph(int tag)
    {
        var t = new Texture(Size, Size, Name(tag));
        var p = new TexturePainter(t);
        // Outline pass first (shapes grown by a few pixels), then the white glyph.
        Draw(p, tag, 4f, Outline);
        // Must come second: it covers the middle of the dark shape and leaves only the grown edge
        // showing.
        Draw(p, tag, 0f, Color.White);
        t.Apply();
        return t;
    }

    /// <summary>
    /// A grow of exactly 0 also marks the final pass, in which Shield and Flame add their dark
    /// inner details.
    /// </summary>
    private static void Draw(TexturePainter p, int tag, float grow, Color c)
    {
        switch (tag)
        {
            case 1: Sword(p, grow, c); break;
            case 2: Hammer(p, grow, c); break;
            case 3: Shield(p, grow, c); break;
            case 4: Wing(p, grow, c); break;
            case 5: Star(p, grow, c); break;
            case 6: Bow(p, grow, c); break;
            case 7: Flame(p, grow, c); break;
            case 8: Boots(p, grow, c); break;
        }
    }

    /// <summary>
    /// The corners must follow the outline in order, because the shape is split along the diagonal
    /// from a to c.
    /// </summary>
    private static void Quad(TexturePainter p, Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color color)
    {
        p.FillTriangle(a, b, c, color);
        p.FillTriangle(a, c, d, color);
    }

    /// <summary>A thick line from a to b, grown by <paramref name="grow"/>.</summary>
    private static void Bar(TexturePainter p, Vector2 a, Vector2 b, float width, float grow, Color color)
    {
        // The two ends must differ, since normalizing a zero vector gives NaN.
        var dir = Vector2.Normalize(b - a);
        // Half the width plus grow goes to each side: width 12 with grow 4 reaches 10 pixels
        // either way, and the ends move out by 4 as well.
        var n = new Vector2(-dir.Y, dir.X) * (width / 2f + grow);
        a -= dir * grow;
        b += dir * grow;
        Quad(p, a + n, b + n, b - n, a - n, color);
    }

    private static void Sword(TexturePainter p, float g, Color c)
    {
        Bar(p, new(30, 66), new(72, 24), 12, g, c);                 // blade
        // Triangles have no grow of their own, so each corner is pushed outwards by hand.
        p.FillTriangle(new(66 + g, 18 - g), new(80 + g, 16 - g), new(78 + g, 30 + g), c); // tip
        Bar(p, new(22, 52), new(44, 74), 8, g, c);                  // guard
        Bar(p, new(20, 76), new(32, 64), 9, g, c);                  // grip
        p.FillCircle(18, 78, 6 + g, c);                             // pommel
    }

    private static void Hammer(TexturePainter p, float g, Color c)
    {
        Bar(p, new(26, 78), new(62, 34), 9, g, c);                  // handle
        Quad(p, new(44 - g, 22 - g), new(70 + g, 12 - g), new(84 + g, 40 + g), new(58 - g, 50 + g), c); // head
    }

    private static void Shield(TexturePainter p, float g, Color c)
    {
        Quad(p, new(22 - g, 18 - g), new(74 + g, 18 - g), new(74 + g, 50), new(22 - g, 50), c);
        // Starts at y 48 while the quad ends at 50; the overlap avoids a seam, and these inner
        // edges need no grow.
        p.FillTriangle(new(22 - g, 48), new(74 + g, 48), new(48, 84 + g), c);
        if (g == 0f) Bar(p, new(48, 24), new(48, 72), 6, 0, Outline); // the shield's ridge
    }

    private static void Wing(TexturePainter p, float g, Color c)
    {
        for (int i = 0; i < 4; i++)
        {
            float y = 30 + i * 12;
            // All feathers start at one root, and their ends step inwards and down: (80, 18), (70,
            // 30), (60, 42), (50, 54).
            Bar(p, new(26, 62), new(80 - i * 10, y - 12), 10, g, c);
        }
        p.FillCircle(26, 64, 10 + g, c);
    }

    private static void Star(TexturePainter p, float g, Color c)
    {
        var center = new Vector2(48, 50);
        float outer = 36 + g, inner = 15 + g;
        for (int i = 0; i < 5; i++)
        {
            // Starting at minus a quarter turn puts the first tip straight up, at (48, 14) when g
            // is 0.
            float a0 = -MathF.PI / 2 + i * 2 * MathF.PI / 5;
            // Inner corners lie 36 degrees either side of a tip, so neighbouring points share a
            // corner and the star closes.
            float a1 = a0 + MathF.PI / 5, am = a0 - MathF.PI / 5;
            var tip = center + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * outer;
            var l = center + new Vector2(MathF.Cos(am), MathF.Sin(am)) * inner;
            var r = center + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * inner;
            p.FillTriangle(tip, r, center, c);
            p.FillTriangle(tip, l, center, c);
        }
    }

    private static void Bow(TexturePainter p, float g, Color c)
    {
        // The limb as a chain of short bars along an arc, the string and an arrow.
        Vector2 prev = default;
        for (int i = 0; i <= 8; i++)
        {
            // Nine points run from -1.1 to 1.1 radians; the middle one is (64, 48) and the ends
            // are near (45, 16) and (45, 80).
            float a = -1.1f + i * 2.2f / 8f;
            var pt = new Vector2(30 + MathF.Cos(a) * 34, 48 + MathF.Sin(a) * 36);
            // The first point has no predecessor to join to.
            if (i > 0) Bar(p, prev, pt, 8, g, c);
            prev = pt;
        }
        // The string's ends are the arc's ends written out, so they must be changed together with
        // the arc.
        Bar(p, new(45, 16), new(45, 80), 3, g, c);
        Bar(p, new(20, 48), new(78, 48), 5, g, c);
        p.FillTriangle(new(76 + g, 38 - g), new(90 + g, 48), new(76 + g, 58 + g), c);
    }

    private static void Flame(TexturePainter p, float g, Color c)
    {
        p.FillCircle(48, 62, 22 + g, c);
        p.FillTriangle(new(27 - g, 60), new(69 + g, 60), new(50, 8 - g), c);
        p.FillTriangle(new(30 - g, 66), new(46, 66), new(26, 30 - g), c);
        p.FillTriangle(new(52, 66), new(68 + g, 66), new(72 + g, 34 - g), c);
        if (g == 0f) p.FillCircle(48, 66, 9, Outline);
    }

    private static void Boots(TexturePainter p, float g, Color c)
    {
        Quad(p, new(36 - g, 16 - g), new(58 + g, 16 - g), new(58 + g, 62), new(36 - g, 62), c);
        Quad(p, new(36 - g, 56), new(80 + g, 62), new(80 + g, 78 + g), new(36 - g, 78 + g), c);
        // Lines at y 26, 42 and 58 stop at x 28; grown by 4 they just meet the boot's outline at
        // 32.
        for (int i = 0; i < 3; i++) Bar(p, new(8, 26 + i * 16), new(28, 26 + i * 16), 5, g, c); // speed lines
    }
}
