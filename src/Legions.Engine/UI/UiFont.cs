using System.Text;
using Legions.Engine.Core;
using Legions.Engine.Rendering;
using Raylib_cs;
using Color = Legions.Engine.Core.Color;

namespace Legions.Engine.UI;

/// <summary>Size-independent glyph metrics in em units (multiply by the font size).</summary>
public readonly record struct GlyphMetrics(float Advance);

/// <summary>A glyph's bitmap in the atlas at one pixel size: where it is and how it sits on the pen.</summary>
internal readonly record struct AtlasGlyph(Texture Page, int X, int Y, int Width, int Height, int OffsetX, int OffsetY);

/// <summary>
/// A TrueType font drawn through a glyph atlas that grows as new characters appear: glyphs are rasterised
/// (by raylib's stb_truetype loader, which needs no window) only for the characters and pixel sizes
/// actually used, packed into 1024² pages, and a new page is opened when one is full, so no glyph is
/// ever dropped. Layout uses metrics measured once per character at a fixed reference size, so it does
/// not depend on the screen.
/// </summary>
public sealed class UiFont
{
    public const string DefaultFontFile = "fonts/WenQuanYiMicroHei.ttf";

    /// <summary>Pixel size at which layout metrics are measured.</summary>
    private const int MetricSize = 64;
    private const int PageSize = 1024;
    private const int Padding = 2;

    private static UiFont? defaultFont;

    // The font file is mapped, not read: stb_truetype reads only the tables and the glyphs drawn.
    private readonly MappedBytes data;
    private readonly Dictionary<int, GlyphMetrics> metrics = [];
    private readonly Dictionary<(int Codepoint, int Size), AtlasGlyph> glyphs = [];
    private readonly List<Texture> pages = [];
    private int shelfX, shelfY, shelfHeight;

    public UiFont(byte[] fontData, string name) : this(MappedBytes.FromArray(fontData), name)
    {
    }

    public UiFont(MappedBytes fontData, string name)
    {
        data = fontData;
        Name = name;
    }

    public string Name { get; }

    /// <summary>The game's bundled font (Chinese and Latin).</summary>
    public static UiFont Default => defaultFont ??= Load(Resources.FilePath(DefaultFontFile));

    /// <summary>Loads a font file; a missing file is reported and yields a font without glyphs.</summary>
    public static UiFont Load(string path)
    {
        if (Resources.MapBytesAt(path) is { } bytes) return new UiFont(bytes, Path.GetFileNameWithoutExtension(path));
        Log.Error($"Font file not found: {path}");
        return new UiFont([], Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>Atlas pages made so far (diagnostics and tests).</summary>
    public IReadOnlyList<Texture> Pages => pages;

    /// <summary>Number of (character, pixel size) bitmaps in the atlas.</summary>
    public int GlyphCount => glyphs.Count;

    public bool HasData => data.Length > 0;

    /// <summary>Metrics of one character (measured on first use).</summary>
    public GlyphMetrics Metrics(int codepoint)
    {
        if (metrics.TryGetValue(codepoint, out var m)) return m;
        Prepare([codepoint]);
        return metrics.TryGetValue(codepoint, out m) ? m : default;
    }

    /// <summary>Measures every character of <paramref name="text"/> not yet known, in one pass.</summary>
    public void Prepare(ReadOnlySpan<char> text)
    {
        List<int>? missing = null;
        foreach (var r in text.EnumerateRunes())
            if (!metrics.ContainsKey(r.Value) && !(missing?.Contains(r.Value) ?? false)) (missing ??= []).Add(r.Value);
        if (missing is not null) Prepare(missing);
    }

    private unsafe void Prepare(List<int> codepoints)
    {
        if (data.Length == 0)
        {
            foreach (var c in codepoints) metrics[c] = new GlyphMetrics(0.5f);
            return;
        }
        var cps = codepoints.ToArray();
        fixed (int* c = cps)
        {
            var info = Raylib.LoadFontData(data.Pointer, data.Length, MetricSize, c, cps.Length, FontType.Default);
            if (info is null)
            {
                foreach (var cp in cps) metrics[cp] = new GlyphMetrics(0.5f);
                return;
            }
            for (int i = 0; i < cps.Length; i++) metrics[cps[i]] = new GlyphMetrics(info[i].AdvanceX / (float)MetricSize);
            Raylib.UnloadFontData(info, cps.Length);
        }
    }

    /// <summary>Bitmap pixel size used for a requested size: exact up to 48 px, then in coarser steps.</summary>
    public static int BitmapSize(float pixels)
    {
        int p = (int)MathF.Ceiling(pixels - 0.05f);
        if (p <= 6) return 6;
        if (p <= 48) return p;
        if (p <= 96) return (p + 3) / 4 * 4;
        return Math.Min(160, (p + 7) / 8 * 8);
    }

    /// <summary>The atlas bitmap of a character at a bitmap size, rasterising it when needed.</summary>
    internal AtlasGlyph Glyph(int codepoint, int size)
    {
        if (glyphs.TryGetValue((codepoint, size), out var g)) return g;
        Rasterise([codepoint], size);
        return glyphs.TryGetValue((codepoint, size), out g) ? g : default;
    }

    /// <summary>Makes sure every character of the text has a bitmap at <paramref name="size"/>, in one pass.</summary>
    internal void EnsureBitmaps(ReadOnlySpan<char> text, int size)
    {
        List<int>? missing = null;
        foreach (var r in text.EnumerateRunes())
        {
            if (Rune.IsWhiteSpace(r) || Rune.IsControl(r)) continue;
            if (!glyphs.ContainsKey((r.Value, size)) && !(missing?.Contains(r.Value) ?? false)) (missing ??= []).Add(r.Value);
        }
        if (missing is not null) Rasterise(missing, size);
    }

    private unsafe void Rasterise(List<int> codepoints, int size)
    {
        if (data.Length == 0) return;
        var cps = codepoints.ToArray();
        fixed (int* c = cps)
        {
            var info = Raylib.LoadFontData(data.Pointer, data.Length, size, c, cps.Length, FontType.Default);
            if (info is null) return;
            var touched = new HashSet<Texture>();
            for (int i = 0; i < cps.Length; i++)
            {
                var gi = info[i];
                int w = gi.Image.Width, h = gi.Image.Height;
                if (gi.Image.Data is null || w <= 0 || h <= 0 || cps[i] == ' ')
                {
                    glyphs[(cps[i], size)] = new AtlasGlyph(Page(0), 0, 0, 0, 0, gi.OffsetX, gi.OffsetY);
                    continue;
                }
                var (page, x, y) = Allocate(w, h);
                var src = (byte*)gi.Image.Data;
                var px = page.Pixels;
                for (int row = 0; row < h; row++)
                    for (int col = 0; col < w; col++)
                        px[((y + row) * PageSize + x + col) * 4 + 3] = src[row * w + col];
                touched.Add(page);
                glyphs[(cps[i], size)] = new AtlasGlyph(page, x, y, w, h, gi.OffsetX, gi.OffsetY);
            }
            Raylib.UnloadFontData(info, cps.Length);
            foreach (var p in touched) p.Apply();
        }
    }

    /// <summary>
    /// Puts a picture into the atlas (so UI art and text share a texture and draw in one batch). The
    /// picture is written with its edge pixels repeated one pixel outwards, so filtering never blends
    /// it with its neighbours.
    /// </summary>
    internal Sprite AddSprite(string name, int width, int height, Func<int, int, Color> pixel, System.Numerics.Vector4 border)
    {
        var (page, x0, y0) = Allocate(width + 2, height + 2);
        var px = page.Pixels;
        for (int y = -1; y <= height; y++)
            for (int x = -1; x <= width; x++)
            {
                var (r, g, b, a) = pixel(Math.Clamp(x, 0, width - 1), Math.Clamp(y, 0, height - 1)).ToBytes();
                int i = ((y0 + 1 + y) * PageSize + x0 + 1 + x) * 4;
                px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a;
            }
        page.Apply();
        return new Sprite(name, page, new Rect(x0 + 1, y0 + 1, width, height)) { Border = border };
    }

    private Texture Page(int index)
    {
        while (pages.Count <= index) pages.Add(NewPage());
        return pages[index];
    }

    private Texture NewPage()
    {
        var t = new Texture(PageSize, PageSize, $"{Name}-atlas-{pages.Count}");
        // White everywhere so filtered edges fade in alpha only, never towards black.
        var px = t.Pixels;
        for (int i = 0; i < px.Length; i += 4) px[i] = px[i + 1] = px[i + 2] = 255;
        return t;
    }

    /// <summary>Shelf packing on the newest page; a glyph that no longer fits starts a new page.</summary>
    private (Texture Page, int X, int Y) Allocate(int w, int h)
    {
        if (pages.Count == 0) pages.Add(NewPage());
        if (shelfX + w + Padding > PageSize)
        {
            shelfX = 0;
            shelfY += shelfHeight + Padding;
            shelfHeight = 0;
        }
        if (shelfY + h + Padding > PageSize)
        {
            pages.Add(NewPage());
            shelfX = shelfY = shelfHeight = 0;
        }
        var at = (pages[^1], shelfX + Padding, shelfY + Padding);
        shelfX += w + Padding;
        shelfHeight = Math.Max(shelfHeight, h);
        return at;
    }
}
