using Legions.Engine.UI;

namespace Legions.Engine.Tests.UI;

/// <summary>Labels share the layout of a text they show again; a shared layout must be the one a fresh build makes.</summary>
public sealed class TextLayoutCacheTests
{
    private static string Describe(TextLayout l) =>
        $"{l} | size {l.FontSize} | line {l.LineHeight} | widths {string.Join(",", l.LineWidths)} | pens {string.Join(",", l.Glyphs.Select(g => g.X))}";

    // Each row asks for the same text several ways in a row: a cache keyed on too little would hand a
    // later question the answer to an earlier one.
    [Theory]
    [InlineData("请上阵三个兵种请上阵三个兵种", 150f, 300f, 28f, 1f)]
    [InlineData("Watch a video to earn gold", 150f, 400f, 28f, 1f)]
    [InlineData("Watch a video to earn gold", 150f, 150f, 20f, 1f)]
    [InlineData("line one\nline two", 150f, 150f, 28f, 1.5f)]
    [InlineData("-24", 60f, 90f, 30f, 1f)]
    public void A_cached_layout_is_the_layout_a_fresh_build_makes(string text, float width, float otherWidth, float otherSize, float otherSpacing)
    {
        var font = UiFont.Default;
        (float Size, float Width, bool Wrap, float Spacing)[] questions =
        [
            (28f, width, true, 1f),
            (28f, otherWidth, true, 1f),
            (otherSize, width, true, 1f),
            (28f, width, true, otherSpacing),
            (28f, width, false, 1f),
            (28f, width, true, 1f),
        ];
        foreach (var (size, w, wrap, spacing) in questions)
            Assert.Equal(Describe(TextLayout.Build(font, text, size, w, wrap, spacing)), Describe(TextLayout.Cached(font, text, size, w, wrap, spacing)));
    }

    [Fact]
    public void The_same_text_asked_again_gets_the_same_layout_and_an_unwrapped_one_ignores_the_width()
    {
        var font = UiFont.Default;
        var first = TextLayout.Cached(font, "-37", 30f, 60f, wrap: false);
        Assert.Same(first, TextLayout.Cached(font, "-37", 30f, 60f, wrap: false));
        Assert.Same(first, TextLayout.Cached(font, "-37", 30f, 120f, wrap: false));
        Assert.NotSame(first, TextLayout.Cached(font, "-38", 30f, 60f, wrap: false));
        Assert.NotSame(first, TextLayout.Cached(font, "-37", 31f, 60f, wrap: false));
    }

    [Fact]
    public void A_layout_filled_again_is_the_layout_a_fresh_build_of_its_new_text_makes()
    {
        var font = UiFont.Default;
        // Longer to shorter and back, wrapped and not: a refill that kept a line, a width or a line number
        // from the text before would show here.
        (string Text, float Width, bool Wrap)[] texts =
        [
            ("Watch a video to earn gold and more gold", 150f, true),
            ("-7", 60f, false),
            ("请上阵三个兵种请上阵三个兵种", 150f, true),
            ("line one\nline two\nthree", 400f, true),
            ("-1234", 60f, false),
            ("", 60f, false),
        ];
        var kept = new TextLayout();
        foreach (var (text, width, wrap) in texts)
        {
            kept.Fill(font, text, 28f, width, wrap);
            Assert.Equal(Describe(TextLayout.Build(font, text, 28f, width, wrap)), Describe(kept));
        }
    }

    [Fact]
    public void Refilling_a_kept_layout_with_ever_new_numbers_allocates_nothing_from_the_first()
    {
        var font = UiFont.Default;
        var numbers = Enumerable.Range(0, 200).Select(i => "-" + (i * 37)).ToArray();
        font.Prepare("-0123456789");
        // Made with room ahead, as a damage label makes it: even its first number must not grow it.
        var kept = new TextLayout(8);
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var n in numbers) kept.Fill(font, n, 30f, 60f, wrap: false);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(numbers[^1], kept.ToString());
    }
}
