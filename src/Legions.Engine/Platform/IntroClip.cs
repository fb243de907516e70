/*
 * Draws a short title animation on the CPU as a pure function of time, writing pixels straight
 * into a texture. IntroClip turns the time into progress from 0 to 1 and paints back to front, so
 * the order of its calls decides what covers what. Its shapes go through TexturePainter, whose
 * fills all end in Plot, where clipping and blending happen. BlockFont builds letters from small
 * filled squares through the same painter. No state is kept between frames, so they can be
 * requested in any order.
 */
using System.Numerics;
using Legions.Engine.Core;
using Legions.Engine.Rendering;

namespace Legions.Engine.Platform;

/// <summary>
/// The studio's short intro, drawn procedurally: a warm sky with a rising sun over low-poly hills,
/// a shield that grows in and the title in block letters, then a fade to white.
/// </summary>
public sealed class IntroClip(string title = "LEGIONS", float length = 3f, int width = 480, int height = 270) : IVideoClip
{
    public string Name => "intro";
    public float Length { get; } = length;
    public int Width { get; } = width;
    public int Height { get; } = height;
    public string Title { get; } = title;

    /// <summary>
    /// Layout follows the target's own size, not Width and Height, so a texture of another size
    /// still gets a full picture.
    /// </summary>
    public void RenderFrame(float time, Texture target)
    {
        // A zero or negative length shows the finished frame, which is white, and avoids dividing
        // by zero.
        float t = Length <= 0 ? 1f : Math.Clamp(time / Length, 0f, 1f);
        var p = new TexturePainter(target);
        int w = target.Width, h = target.Height;

        // Sky: a vertical gradient from deep orange to cream.
        var top = new Color(0.96f, 0.55f, 0.26f);
        var bottom = new Color(1f, 0.93f, 0.78f);
        for (int y = 0; y < h; y++) p.FillRow(y, 0, w, Color.Lerp(top, bottom, y / (float)h));

        // Sun rising behind the hills.
        float sunY = h * (0.75f - 0.35f * Ease(t * 1.4f));
        // The sun climbs from 0.75 to 0.40 of the height and stops at about t = 0.71, where the
        // eased input reaches 1. The hills painted next hide its lower part.
        p.FillCircle(w * 0.72f, sunY, h * 0.16f, new Color(1f, 0.84f, 0.35f));

        // Three layers of low-poly hills, far to near.
        Hills(p, w, h, 0.62f, new Color(0.78f, 0.52f, 0.40f), 7, 1);
        Hills(p, w, h, 0.72f, new Color(0.55f, 0.66f, 0.38f), 6, 2);
        Hills(p, w, h, 0.84f, new Color(0.36f, 0.53f, 0.30f), 5, 3);

        // The shield grows in during the first half.
        float s = Ease(Math.Clamp((t - 0.1f) / 0.4f, 0f, 1f));
        if (s > 0f)
        {
            float cx = w * 0.5f, cy = h * 0.36f, r = h * 0.2f * s;
            var rim = new Color(0.45f, 0.27f, 0.14f);
            var face = new Color(0.82f, 0.22f, 0.18f);
            // The larger rim goes first; the face then covers all but a border of it.
            Shield(p, cx, cy, r * 1.12f, rim);
            Shield(p, cx, cy, r, face);
            p.FillTriangle(new(cx, cy - r * 0.55f), new(cx - r * 0.35f, cy + r * 0.2f), new(cx + r * 0.35f, cy + r * 0.2f), new Color(1f, 0.85f, 0.3f));
        }

        // The title fades in during the second half.
        float a = Math.Clamp((t - 0.45f) / 0.3f, 0f, 1f);
        if (a > 0f)
        {
            // At the default height of 270 the scale is 6, so "LEGIONS" is 7 * 6 * 6 - 6 = 246
            // pixels wide and starts at x = 117.
            int scale = Math.Max(2, h / 45);
            int textW = BlockFont.Measure(Title, scale);
            // The shadow sits one font cell right and down, and must be drawn before the letters.
            // Its alpha follows the title's, so both fade in together.
            BlockFont.Draw(p, Title, (w - textW) / 2 + scale, (int)(h * 0.66f) + scale, scale, new Color(0.2f, 0.1f, 0.05f, 0.5f * a));
            BlockFont.Draw(p, Title, (w - textW) / 2, (int)(h * 0.66f), scale, new Color(1f, 0.97f, 0.9f, a));
        }

        // Fade to white at the end, so the cut to a white background is seamless.
        float f = Math.Clamp((t - 0.85f) / 0.15f, 0f, 1f);
        // Rounding can leave f just under 1 on the last frame; snapping it makes Plot take its
        // opaque path and write exact white.
        if (f > 0.995f) f = 1f;
        if (f > 0f) p.Blend(new Color(1f, 1f, 1f, f));
    }

    /// <summary>
    /// Quadratic ease-out: fast at first, slowing towards 1. An input of 0.5 gives 0.75.
    /// </summary>
    private static float Ease(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        return 1f - (1f - x) * (1f - x);
    }

    private static void Hills(TexturePainter p, int w, int h, float baseline, Color color, int peaks, int seed)
    {
        float step = w / (float)peaks;
        for (int i = 0; i < peaks; i++)
        {
            // Each hill reaches 0.3 of a step past both sides of its slot, so neighbours overlap
            // and leave no gaps at the foot.
            float x0 = i * step - step * 0.3f, x1 = (i + 1) * step + step * 0.3f;
            // The sine stands in for a random number: heights vary between 0.08 and 0.14 of the
            // picture, yet are the same in each frame, so the hills don't flicker.
            float peakH = h * (0.08f + 0.06f * (float)((Math.Sin(i * 12.9898 + seed * 78.233) + 1) * 0.5));
            var peak = new Vector2((x0 + x1) * 0.5f, h * baseline - peakH);
            p.FillTriangle(new(x0, h * baseline), peak, new(x1, h * baseline), color);
            // Repaints the right half in a scaled colour to give the hill a second facet, so it
            // has to follow the full triangle.
            p.FillTriangle(peak, new(x1, h * baseline), new((x0 + x1) * 0.5f, h * baseline), color * 0.88f);
        }
        p.FillRect(0, (int)(h * baseline), w, h - (int)(h * baseline), color);
    }

    private static void Shield(TexturePainter p, float cx, float cy, float r, Color c)
    {
        p.FillRect((int)(cx - r * 0.8f), (int)(cy - r), (int)(r * 1.6f), (int)(r * 1.1f), c);
        // The point starts at 0.04 r below the centre while the rectangle ends at 0.1 r, an
        // overlap that hides the seam when coordinates are cut to whole pixels.
        p.FillTriangle(new(cx - r * 0.8f, cy + r * 0.04f), new(cx + r * 0.8f, cy + r * 0.04f), new(cx, cy + r * 1.1f), c);
    }
}

/// <summary>Filled shapes straight into a texture's pixels, with alpha blending.</summary>
public readonly struct TexturePainter(Texture target)
{
    public Texture Target { get; } = target;

    public void Plot(int x, int y, Color c)
    {
        // Casting to uint turns negative coordinates into huge values, so one comparison per axis
        // checks both bounds.
        if ((uint)x >= (uint)Target.Width || (uint)y >= (uint)Target.Height || c.A <= 0f) return;
        var px = Target.Pixels;
        int i = (y * Target.Width + x) * 4;
        if (c.A >= 1f)
        {
            var (r, g, b, _) = c.ToBytes();
            px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = 255;
            return;
        }
        float a = c.A, k = 1f - a;
        // Source-over blending, truncated to a byte: red 1 at alpha 0.5 over 100 gives 127.5 + 50,
        // stored as 177.
        px[i] = (byte)Math.Clamp(c.R * 255f * a + px[i] * k, 0, 255);
        px[i + 1] = (byte)Math.Clamp(c.G * 255f * a + px[i + 1] * k, 0, 255);
        px[i + 2] = (byte)Math.Clamp(c.B * 255f * a + px[i + 2] * k, 0, 255);
        px[i + 3] = (byte)Math.Clamp(255f * a + px[i + 3] * k, 0, 255);
    }

    /// <summary>
    /// x1 is exclusive. Columns are clipped here, while a row outside the picture is left for Plot
    /// to reject.
    /// </summary>
    public void FillRow(int y, int x0, int x1, Color c)
    {
        for (int x = Math.Max(0, x0); x < Math.Min(Target.Width, x1); x++) Plot(x, y, c);
    }

    public void FillRect(int x, int y, int w, int h, Color c)
    {
        for (int yy = Math.Max(0, y); yy < Math.Min(Target.Height, y + h); yy++) FillRow(yy, x, x + w, c);
    }

    public void FillCircle(float cx, float cy, float r, Color c)
    {
        for (int y = (int)(cy - r); y <= (int)(cy + r); y++)
        {
            float dy = y + 0.5f - cy;
            // Rows whose centre lies outside the circle are skipped, which also keeps the square
            // root from getting a negative number.
            if (dy * dy > r * r) continue;
            float dx = MathF.Sqrt(r * r - dy * dy);
            FillRow(y, (int)MathF.Round(cx - dx), (int)MathF.Round(cx + dx), c);
        }
    }

    /// <summary>
    /// Scans rows at their pixel centres and fills between the leftmost and rightmost edge
    /// crossings, so the corners may come in either winding order.
    /// </summary>
    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        int minY = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        int maxY = Math.Min(Target.Height - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        for (int y = minY; y <= maxY; y++)
        {
            float sy = y + 0.5f;
            float lo = float.MaxValue, hi = float.MinValue;
            Edge(a, b, sy, ref lo, ref hi);
            Edge(b, c, sy, ref lo, ref hi);
            Edge(c, a, sy, ref lo, ref hi);
            // With no crossing, lo and hi keep their starting extremes and the row is skipped.
            if (lo <= hi) FillRow(y, (int)MathF.Round(lo), (int)MathF.Round(hi), color);
        }
    }

    /// <summary>Lays a colour over the whole picture.</summary>
    public void Blend(Color c)
    {
        for (int y = 0; y < Target.Height; y++) FillRow(y, 0, Target.Width, c);
    }

    private static void Edge(Vector2 p, Vector2 q, float y, ref float lo, ref float hi)
    {
        // Skips edges that don't cross this height. Horizontal ones always end here, so the
        // division below never sees zero, and a corner exactly on the line isn't counted twice
        // where the outline passes through it.
        if ((y < p.Y) == (y < q.Y)) return;
        float x = p.X + (y - p.Y) / (q.Y - p.Y) * (q.X - p.X);
        lo = MathF.Min(lo, x);
        hi = MathF.Max(hi, x);
    }
}

/// <summary>A 5×7 block alphabet for the few titles drawn without a font.</summary>
internal static class BlockFont
{
    /// <summary>
    /// Draw reads exactly seven rows of five characters, so a shorter glyph would throw. A title
    /// with other letters needs them added here.
    /// </summary>
    private static readonly Dictionary<char, string[]> glyphs = new()
    {
        ['L'] = ["10000", "10000", "10000", "10000", "10000", "10000", "11111"],
        ['E'] = ["11111", "10000", "10000", "11110", "10000", "10000", "11111"],
        ['G'] = ["01110", "10001", "10000", "10111", "10001", "10001", "01111"],
        ['I'] = ["11111", "00100", "00100", "00100", "00100", "00100", "11111"],
        ['O'] = ["01110", "10001", "10001", "10001", "10001", "10001", "01110"],
        ['N'] = ["10001", "11001", "10101", "10011", "10001", "10001", "10001"],
        ['S'] = ["01111", "10000", "10000", "01110", "00001", "00001", "11110"],
        ['A'] = ["01110", "10001", "10001", "11111", "10001", "10001", "10001"],
        ['D'] = ["11110", "10001", "10001", "10001", "10001", "10001", "11110"],
        [' '] = ["00000", "00000", "00000", "00000", "00000", "00000", "00000"],
    };

    /// <summary>
    /// Six columns per character, less the gap after the last; the clamp makes empty text 0 wide
    /// instead of negative.
    /// </summary>
    public static int Measure(string text, int scale) => Math.Max(0, text.Length * 6 * scale - scale);

    public static void Draw(TexturePainter p, string text, int x, int y, int scale, Color c)
    {
        foreach (var ch in text.ToUpperInvariant())
        {
            if (glyphs.TryGetValue(ch, out var rows))
                for (int r = 0; r < 7; r++)
                    for (int col = 0; col < 5; col++)
                        if (rows[r][col] == '1') p.FillRect(x + col * scale, y + r * scale, scale, scale, c);
            // Characters without a glyph still advance, leaving a blank that keeps the drawn width
            // equal to Measure.
            x += 6 * scale;
        }
    }
}
