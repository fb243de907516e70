/*
 * Sets the same figures on two equal texts, one through ShowFigure and one through Value, and
 * compares their layouts after each step. It then counts the bytes allocated while the figure
 * keeps changing, which must be none.
 */
using System.Numerics;
using Legions.Engine.Core;
using Legions.Engine.UI;

namespace Legions.Engine.Tests.UI;

/// <summary>A figure written into a text in place must read and lay out as the same text set as a string.</summary>
public sealed class TextFigureTests : IDisposable
{
    public TextFigureTests() => Runtime.Reset();
    public void Dispose() => Runtime.Reset();

    /// <summary>
    /// Puts the text, sizes, line widths and each glyph's pen position into one string, so a single
    /// comparison covers them and a failure shows what differs.
    /// </summary>
    private static string Describe(TextLayout l) =>
        $"{l} | size {l.FontSize} | line {l.LineHeight} | widths {string.Join(",", l.LineWidths)} | pens {string.Join(",", l.Glyphs.Select(g => g.X))}";

    private static Text Purse(bool bestFit)
    {
        var go = new GameObject("purse", rect: true);
        go.RectTransform!.SizeDelta = new Vector2(120f, 54f);
        var t = go.AddComponent<Text>();
        t.FontSize = 32;
        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        t.ResizeTextForBestFit = bestFit;
        t.ResizeTextMinSize = 10;
        t.ResizeTextMaxSize = 40;
        return t;
    }

    // Growing and shrinking figures, and a prefix that changes: the best fit shrinks the long ones.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_figure_shown_in_place_reads_and_lays_out_as_its_string_and_a_new_value_allocates_nothing(bool bestFit)
    {
        // Glyphs are prepared beforehand so that loading them does not count as allocation later.
        UiFont.Default.Prepare(" :0123456789");
        var shown = Purse(bestFit);
        var asString = Purse(bestFit);
        (string Prefix, long Number)[] figures = [(" : ", 0), (":", 7), (":", 1234), (":", 987654321), (":", 5), (" : ", 31), (":", 12345678901)];
        foreach (var (prefix, number) in figures)
        {
            shown.ShowFigure(prefix, number);
            asString.Value = prefix + number;
            Assert.Equal(Describe(asString.CurrentLayout()), Describe(shown.CurrentLayout()));
            Assert.Equal(asString.Value, shown.Value);
        }
        // A plain string must fully replace the last figure, in Value and in the layout.
        shown.Value = "x";
        Assert.Equal("x", shown.Value);
        Assert.Equal("x", shown.CurrentLayout().ToString());

        // A first round lets one-time allocations happen before counting starts.
        shown.ShowFigure(":", 1);
        shown.CurrentLayout();
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The figures run from 62 to 12400, so growing from two to five digits must not allocate
        // either.
        for (int n = 2; n <= 400; n++)
        {
            shown.ShowFigure(":", n * 31);
            shown.CurrentLayout();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Value is read after counting, as it has to build a string.
        Assert.Equal(":" + 400 * 31, shown.Value);
    }
}
