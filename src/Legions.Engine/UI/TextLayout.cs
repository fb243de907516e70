using System.Text;

namespace Legions.Engine.UI;

/// <summary>One placed character: its codepoint, pen position from the line start and line number.</summary>
public readonly record struct PlacedGlyph(int Codepoint, float X, int Line);

/// <summary>
/// Lines of a text at one font size and width: greedy wrapping that breaks Latin text at spaces (or inside
/// a word too long for the line), Chinese text between any two characters, and keeps closing punctuation
/// off the start of a line. Units are canvas units.
/// </summary>
public sealed class TextLayout
{
    /// <summary>Distance between baselines as a multiple of the font size.</summary>
    public const float LineHeightFactor = 1.2f;

    private const string NoLineStart = "，。！？、；：）》」』】〉”’,.!?;:)]}%…";

    public List<PlacedGlyph> Glyphs { get; }

    /// <summary>Width of each line without trailing spaces.</summary>
    public List<float> LineWidths { get; }

    public TextLayout() : this(0) { }

    /// <summary>An empty layout with room for <paramref name="glyphs"/> characters on one line, for a caller that fills it again and again.</summary>
    public TextLayout(int glyphs)
    {
        Glyphs = new List<PlacedGlyph>(glyphs);
        LineWidths = new List<float>(glyphs > 0 ? 1 : 0);
    }

    public float FontSize { get; private set; }

    public float LineHeight { get; private set; }

    public int LineCount => LineWidths.Count;

    public float Width => LineWidths.Count == 0 ? 0 : LineWidths.Max();

    public float Height => LineCount * LineHeight;

    private readonly record struct CacheKey(UiFont Font, string Text, float FontSize, float MaxWidth, float LineSpacing);

    // Damage numbers and labels show the same few texts over and over: a layout made once is handed out
    // again instead of being made (and thrown away) every time a label changes its text.
    private const int CacheLimit = 4096;
    [ThreadStatic] private static Dictionary<CacheKey, TextLayout>? cache;

    /// <summary>
    /// The layout <see cref="Build"/> makes, shared with every other caller asking for the same text at
    /// the same size, width and spacing (a width that does not wrap is no part of the question). A shared
    /// layout must not be changed.
    /// </summary>
    public static TextLayout Cached(UiFont font, string text, float fontSize, float maxWidth, bool wrap, float lineSpacing = 1f)
    {
        bool limit = wrap && maxWidth > 0 && float.IsFinite(maxWidth);
        var key = new CacheKey(font, text, fontSize, limit ? maxWidth : float.PositiveInfinity, lineSpacing);
        cache ??= [];
        if (cache.TryGetValue(key, out var layout)) return layout;
        // Texts typed or counted up one by one would grow it without end; start again instead.
        if (cache.Count >= CacheLimit) cache.Clear();
        layout = Build(font, text, fontSize, maxWidth, wrap, lineSpacing);
        cache[key] = layout;
        return layout;
    }

    /// <summary>A new layout of <paramref name="text"/>, for a caller that keeps it to itself (see <see cref="Cached"/>).</summary>
    public static TextLayout Build(UiFont font, string text, float fontSize, float maxWidth, bool wrap, float lineSpacing = 1f)
    {
        var layout = new TextLayout();
        layout.Fill(font, text, fontSize, maxWidth, wrap, lineSpacing);
        return layout;
    }

    // Scratch for the line being filled and the word carried over a break; one pair per thread, so laying
    // out again into a kept layout makes nothing once their room has grown.
    [ThreadStatic] private static List<(int Cp, float Advance)>? scratchLine, scratchRest;

    /// <summary>
    /// Lays <paramref name="text"/> out again into this layout, reusing its lists: for a caller that owns the
    /// layout (never one handed out by <see cref="Cached"/>).
    /// </summary>
    public void Fill(UiFont font, ReadOnlySpan<char> text, float fontSize, float maxWidth, bool wrap, float lineSpacing = 1f)
    {
        Glyphs.Clear();
        LineWidths.Clear();
        FontSize = fontSize;
        LineHeight = fontSize * LineHeightFactor * lineSpacing;
        font.Prepare(text);
        var line = scratchLine ??= [];
        var rest = scratchRest ??= [];
        line.Clear();
        bool limit = wrap && maxWidth > 0 && float.IsFinite(maxWidth);

        float lineWidth = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (cp == '\r') continue;
            if (cp == '\n')
            {
                Emit(line);
                line.Clear();
                lineWidth = 0;
                continue;
            }
            if (cp == '\t') cp = ' ';
            float adv = font.Metrics(cp).Advance * fontSize;
            if (limit && line.Count > 0 && cp != ' ' && lineWidth + adv > maxWidth + 0.01f && !NoLineStart.Contains((char)Math.Min(cp, char.MaxValue)))
            {
                int brk = BreakIndex(line);
                rest.Clear();
                for (int i = brk; i < line.Count; i++) rest.Add(line[i]);
                line.RemoveRange(brk, line.Count - brk);
                Emit(line);
                line.Clear();
                int skip = 0;
                while (skip < rest.Count && rest[skip].Cp == ' ') skip++;
                double carried = 0;
                for (int i = skip; i < rest.Count; i++)
                {
                    line.Add(rest[i]);
                    carried += rest[i].Advance;
                }
                lineWidth = (float)carried;
            }
            line.Add((cp, adv));
            lineWidth += adv;
        }
        Emit(line);
    }

    private void Emit(List<(int Cp, float Advance)> glyphs)
    {
        float x = 0, width = 0;
        int lineIndex = LineWidths.Count;
        foreach (var (cp, adv) in glyphs)
        {
            Glyphs.Add(new PlacedGlyph(cp, x, lineIndex));
            x += adv;
            if (cp != ' ') width = x;
        }
        LineWidths.Add(width);
    }

    /// <summary>Where to cut a full line: after its last space or between two characters that allow it; else before the last character.</summary>
    private static int BreakIndex(List<(int Cp, float Advance)> line)
    {
        for (int i = line.Count - 1; i > 0; i--)
        {
            int prev = line[i - 1].Cp, cur = line[i].Cp;
            if (prev == ' ') return i;
            if ((IsCjk(prev) || IsCjk(cur)) && !NoLineStart.Contains((char)Math.Min(cur, char.MaxValue))) return i;
        }
        return line.Count;
    }

    private static bool IsCjk(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x2FFFF or >= 0x3000 and <= 0x303F;

    /// <summary>The laid-out text with its line breaks.</summary>
    public override string ToString()
    {
        var sb = new StringBuilder();
        int line = 0;
        foreach (var g in Glyphs)
        {
            if (g.Line != line) { sb.Append('\n'); line = g.Line; }
            sb.Append(char.ConvertFromUtf32(g.Codepoint));
        }
        return sb.ToString();
    }
}
