using System.Numerics;
using Legions.Engine.Core;

namespace Legions.Engine.UI;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum HorizontalWrapMode { Wrap, Overflow }

public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>
/// A text in its element's rectangle: any mix of Chinese and Latin, aligned, wrapped, and with best fit
/// shrunk (never grown past <see cref="ResizeTextMaxSize"/>) until it fits the box. Optional outline and
/// shadow keep light text readable on busy backgrounds.
/// </summary>
public class Text : Graphic
{
    private string value = "";
    private TextLayout? layout, ownLayout, fitTrial;
    private (string? Text, int Figure, float Size, float W, float H, bool Wrap, float Spacing, UiFont Font)? layoutKey;
    // A figure shown by ShowFigure: its characters, a count of its changes for the layout, and the string
    // made of it only once someone reads Value.
    private char[]? figure;
    private int figureLength, figureChanges;
    private string? figureText;

    /// <summary>The string shown.</summary>
    public string Value
    {
        get => figure is null ? value : figureText ??= new string(Shown);
        set
        {
            this.value = value ?? "";
            figure = null;
            figureText = null;
        }
    }

    // What is drawn: the string, or the figure's characters.
    private ReadOnlySpan<char> Shown => figure is null ? value : figure.AsSpan(0, figureLength);

    /// <summary>
    /// Shows <paramref name="prefix"/> followed by <paramref name="number"/>, written into characters the text
    /// keeps and laid out into a layout of its own, instead of a new string and layout each time: for a figure
    /// that changes often (the purse in a battle). Reading <see cref="Value"/> afterwards makes the string.
    /// </summary>
    public void ShowFigure(string prefix, long number)
    {
        Span<char> digits = stackalloc char[20];
        number.TryFormat(digits, out int n, default, null);
        int length = prefix.Length + n;
        if (figure is not null && figureLength == length && prefix.AsSpan().SequenceEqual(figure.AsSpan(0, prefix.Length))
            && digits[..n].SequenceEqual(figure.AsSpan(prefix.Length, n))) return;
        if (figure is null || figure.Length < length) figure = new char[Math.Max(OwnLayoutRoom * 2, length)];
        prefix.CopyTo(figure);
        digits[..n].CopyTo(figure.AsSpan(prefix.Length));
        figureLength = length;
        figureChanges++;
        figureText = null;
        value = "";
        ownLayout ??= new TextLayout(OwnLayoutRoom);
    }

    public UiFont Font { get; set; } = UiFont.Default;

    /// <summary>Size in canvas units (the height of the line box).</summary>
    public int FontSize { get; set; } = 24;

    public bool Bold { get; set; }

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    public HorizontalWrapMode HorizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;

    public VerticalWrapMode VerticalOverflow { get; set; } = VerticalWrapMode.Truncate;

    public float LineSpacing { get; set; } = 1f;

    /// <summary>
    /// Lays the text out into a layout of its own, again each time it changes, instead of the shared
    /// cache: for a label that shows ever new values (a damage number), which would otherwise make a layout
    /// for each value it shows once.
    /// </summary>
    public bool OwnsLayout
    {
        get => ownLayout is not null;
        // Made with room for a few characters now, while the label is made, so its first numbers in a fight allocate nothing.
        set
        {
            ownLayout = value ? ownLayout ?? new TextLayout(OwnLayoutRoom) : null;
            if (!value) fitTrial = null;
        }
    }

    private const int OwnLayoutRoom = 8;

    /// <summary>Shrinks the size between <see cref="ResizeTextMinSize"/> and <see cref="ResizeTextMaxSize"/> so the text fits.</summary>
    public bool ResizeTextForBestFit { get; set; }

    public int ResizeTextMinSize { get; set; } = 10;

    public int ResizeTextMaxSize { get; set; } = 40;

    public Color OutlineColor { get; set; } = Color.Clear;

    /// <summary>Outline thickness in canvas units (0 = none).</summary>
    public float OutlineWidth { get; set; }

    public Color ShadowColor { get; set; } = Color.Clear;

    /// <summary>Shadow offset in canvas units, y up.</summary>
    public Vector2 ShadowOffset { get; set; } = new(1.5f, -1.5f);

    /// <summary>The size actually used after best fit.</summary>
    public float CachedFontSize => CurrentLayout().FontSize;

    /// <summary>Width the text needs on one line per paragraph, at <see cref="FontSize"/>.</summary>
    public float PreferredWidth => TextLayout.Cached(Font, Value, FontSize, float.PositiveInfinity, false, LineSpacing).Width;

    /// <summary>Height the text needs when wrapped to the element's width, at <see cref="FontSize"/>.</summary>
    public float PreferredHeight
    {
        get
        {
            float w = Transform is RectTransform rt ? rt.Size.X : float.PositiveInfinity;
            return TextLayout.Cached(Font, Value, FontSize, w, HorizontalOverflow == HorizontalWrapMode.Wrap, LineSpacing).Height;
        }
    }

    /// <summary>The lines as they are drawn now.</summary>
    public TextLayout CurrentLayout()
    {
        var size = RectTransform.Size;
        bool wrap = HorizontalOverflow == HorizontalWrapMode.Wrap;
        // Best fit depends on the size range rather than the nominal size; key it so.
        float sizeKey = ResizeTextForBestFit ? -(ResizeTextMaxSize * 1000f + ResizeTextMinSize) : FontSize;
        var key = (figure is null ? value : null, figureChanges, sizeKey, size.X, size.Y, wrap, LineSpacing, Font);
        if (layout is not null && layoutKey == key) return layout;
        if (ResizeTextForBestFit) layout = BestFit(size, wrap);
        else if (ownLayout is not null)
        {
            ownLayout.Fill(Font, Shown, FontSize, size.X, wrap, LineSpacing);
            layout = ownLayout;
        }
        else layout = TextLayout.Cached(Font, value, FontSize, size.X, wrap, LineSpacing);
        layoutKey = key;
        return layout;
    }

    private TextLayout BestFit(Vector2 box, bool wrap)
    {
        int lo = Math.Max(1, Math.Min(ResizeTextMinSize, ResizeTextMaxSize)), hi = Math.Max(lo, ResizeTextMaxSize);
        bool Fits(TextLayout l) => l.Height <= box.Y + 0.01f && l.Width <= box.X + 0.01f;
        // A text with its own layout tries the sizes in that and one more of its own, filled again in place,
        // so a figure that changes often (the purse) makes no layouts.
        TextLayout Lay(TextLayout? into, int size)
        {
            if (into is null) return TextLayout.Build(Font, value, size, box.X, wrap, LineSpacing);
            into.Fill(Font, Shown, size, box.X, wrap, LineSpacing);
            return into;
        }
        var best = Lay(ownLayout, lo);
        if (!Fits(best)) return best;
        var trial = ownLayout is null ? null : fitTrial ??= new TextLayout(OwnLayoutRoom);
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            var l = Lay(trial, mid);
            if (Fits(l))
            {
                lo = mid;
                if (trial is null) best = l;
                else (best, trial) = (trial, best);
            }
            else hi = mid - 1;
        }
        if (ownLayout is not null)
        {
            ownLayout = best;
            fitTrial = trial;
        }
        return best;
    }

    protected internal override void Populate(UiMeshBuilder mesh)
    {
        if (Shown.IsEmpty || !Font.HasData) return;
        var l = CurrentLayout();
        var rect = RectTransform.Rect;
        float fs = l.FontSize;
        int bitmap = UiFont.BitmapSize(fs * mesh.PixelScale);
        Font.EnsureBitmaps(Shown, bitmap);
        var color = EffectiveColor(mesh.Alpha);

        // Each glyph is placed once; the shadow, outline and bold passes draw it again at their offsets.
        int placed = Place(l, rect, bitmap);
        if (ShadowColor.A > 0f) Glyphs(mesh, placed, ShadowOffset, ShadowColor with { A = ShadowColor.A * color.A });
        if (OutlineWidth > 0f && OutlineColor.A > 0f)
        {
            var oc = OutlineColor with { A = OutlineColor.A * color.A };
            float w = OutlineWidth, d = w * 0.7071f;
            Span<Vector2> offsets = [new(w, 0), new(-w, 0), new(0, w), new(0, -w), new(d, d), new(-d, d), new(d, -d), new(-d, -d)];
            foreach (var o in offsets) Glyphs(mesh, placed, o, oc);
        }
        Glyphs(mesh, placed, Vector2.Zero, color);
        if (Bold) Glyphs(mesh, placed, new Vector2(MathF.Max(0.5f / mesh.PixelScale, fs * 0.035f), 0), color);
    }

    /// <summary>Where one glyph of the text is drawn before a pass's offset: its left and top edges, its size, and its bitmap's page and corners there.</summary>
    private readonly record struct PlacedGlyph(float Left, float Top, float Width, float Height, Rendering.Texture Page, Vector2 UvBottomLeft, Vector2 UvTopRight);

    // Filled by the text being built now, one text at a time on each thread.
    [ThreadStatic] private static PlacedGlyph[]? placedGlyphs;

    private int Place(TextLayout l, Rect rect, int bitmap)
    {
        var placed = placedGlyphs ??= new PlacedGlyph[64];
        float fs = l.FontSize;
        float k = fs / bitmap;
        int col = (int)Alignment % 3, row = (int)Alignment / 3;
        float blockTop = row switch
        {
            0 => rect.Y + rect.Height,
            1 => rect.Y + (rect.Height + l.Height) / 2f,
            _ => rect.Y + l.Height,
        };
        int visibleLines = l.LineCount;
        if (VerticalOverflow == VerticalWrapMode.Truncate && l.LineHeight > 0)
            visibleLines = Math.Max(l.LineCount > 0 ? 1 : 0, Math.Min(l.LineCount, (int)MathF.Floor((rect.Height + 0.01f) / l.LineHeight)));
        float pad = (l.LineHeight - fs) / 2f;
        int n = 0;
        foreach (var g in l.Glyphs)
        {
            if (g.Line >= visibleLines) break;
            if (g.Codepoint == ' ') continue;
            var a = Font.Glyph(g.Codepoint, bitmap);
            if (a.Width == 0) continue;
            float lw = l.LineWidths[g.Line];
            float lineX = col switch { 0 => rect.X, 1 => rect.X + (rect.Width - lw) / 2f, _ => rect.X + rect.Width - lw };
            float lineTop = blockTop - g.Line * l.LineHeight - pad;
            if (n == placed.Length) Array.Resize(ref placed, n * 2);
            float pw = a.Page.Width, ph = a.Page.Height;
            placed[n++] = new PlacedGlyph(lineX + g.X + a.OffsetX * k, lineTop - a.OffsetY * k, a.Width * k, a.Height * k, a.Page,
                new Vector2(a.X / pw, (a.Y + a.Height) / ph), new Vector2((a.X + a.Width) / pw, a.Y / ph));
        }
        placedGlyphs = placed;
        return n;
    }

    private static void Glyphs(UiMeshBuilder mesh, int count, Vector2 offset, Color color)
    {
        var placed = placedGlyphs!;
        for (int i = 0; i < count; i++)
        {
            ref readonly var p = ref placed[i];
            float x0 = p.Left + offset.X;
            float top = p.Top + offset.Y;
            mesh.Quad(p.Page, new Vector2(x0, top - p.Height), new Vector2(x0 + p.Width, top), p.UvBottomLeft, p.UvTopRight, color);
        }
    }
}
