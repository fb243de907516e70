/*
 * Builds images and texts on a canvas, asks UiRenderer for the draw list and checks positions,
 * texture coordinates and colours of the vertices, so no pixels have to be drawn. The font tests
 * go one step lower, to TextLayout and to the UiFont glyph atlas. Expected numbers come from an
 * element of known size centred at (667, 375): one 200 wide spans x 567 to 767. The draw list is
 * built afresh after each change to an element, as a list already taken is what the earlier state
 * gave. Runtime state is global, so it is reset around each test.
 */
using System.Numerics;
using System.Text;
using Legions.Engine.Core;
using Legions.Engine.Rendering;
using Legions.Engine.UI;

namespace Legions.Engine.Tests.UI;

public sealed class GraphicTests : IDisposable
{
    private readonly Canvas canvas;

    public GraphicTests()
    {
        // The reset must come before the canvas is made. BuildDrawList takes no canvas and works
        // on global state, so elements left by another test would add to the areas and vertex
        // counts measured here.
        Runtime.Reset();
        canvas = UiFixture.Canvas();
    }

    /// <summary>
    /// xUnit makes a new instance for each test case and disposes it afterwards, so the canvas does
    /// not outlive its case.
    /// </summary>
    public void Dispose() => Runtime.Reset();

    private static float Area(Texture? texture = null) => UiRenderer.BuildDrawList().CoveredArea(texture);

    /// <summary>
    /// Share equals amount for each method, whatever the origin. For the radial rows the amount is
    /// a part of the full turn: 0.625 is 225 degrees, which on a square covers exactly 0.625 of the
    /// area because the eight 45 degree triangles are equal. An amount of 0 must leave an area of
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.5f, 0.5f)]
    [InlineData(FillMethod.Vertical, 1, 0.3f, 0.3f)]
    [InlineData(FillMethod.Radial360, 0, 0.25f, 0.25f)]
    [InlineData(FillMethod.Radial360, 2, 0.625f, 0.625f)] // five of the eight equal triangles between axes and diagonals
    [InlineData(FillMethod.Radial360, 1, 1f, 1f)]
    [InlineData(FillMethod.Horizontal, 0, 0f, 0f)]
    public void Fills_cover_their_share_of_the_image(FillMethod method, int origin, float amount, float share)
    {
        var img = UiFixture.ImageAt(canvas.Transform, "bar", new Vector2(200, 200));
        img.Type = ImageType.Filled;
        img.FillMethod = method;
        img.FillOrigin = origin;
        img.FillAmount = amount;
        // Precision 0 compares whole square pixels, which absorbs float error: the vertical row
        // expects 40000 × 0.3 = 12000.
        Assert.Equal(200 * 200 * share, Area(), 0);
    }

    [Fact]
    public void A_clockwise_radial_fill_from_the_bottom_covers_the_lower_left_first()
    {
        var img = UiFixture.ImageAt(canvas.Transform, "cd", new Vector2(200, 200));
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Radial360;
        // An eighth of the turn is 45 degrees, one triangle: centre (667, 375), bottom middle
        // (667, 475) and lower left corner (567, 475). Origin and direction are not set, so the
        // test also pins their defaults.
        img.FillAmount = 0.125f;
        var list = UiRenderer.BuildDrawList();
        var v = list.AllVertices;
        // Every corner lies left of the centre (667) and below it (y grows downwards on screen: y ≥ 375).
        Assert.All(v, p => Assert.True(p.X <= 667.01f && p.Y >= 374.99f, $"({p.X}, {p.Y})"));
    }

    [Fact]
    public void A_horizontal_fill_from_the_right_keeps_the_right_part()
    {
        var img = UiFixture.ImageAt(canvas.Transform, "bar", new Vector2(200, 20));
        img.Type = ImageType.Filled;
        // The method is left at its default, which must be horizontal for this origin to mean the
        // right edge. A quarter of 200 px is 50, so the part kept runs from 717 to 767.
        img.FillOrigin = (int)OriginHorizontal.Right;
        img.FillAmount = 0.25f;
        var xs = UiRenderer.BuildDrawList().AllVertices.Select(p => p.X).ToList();
        Assert.Equal(667 + 50, xs.Min(), 2);
        Assert.Equal(667 + 100, xs.Max(), 2);
    }

    [Fact]
    public void Sliced_images_keep_their_borders_and_stretch_the_middle()
    {
        var tex = new Texture(30, 30);
        // Borders of 10 on a 30 px texture put the first inner cut at u = 10/30, whatever size the
        // image is drawn at.
        var sprite = new Sprite("frame", tex) { Border = new Vector4(10, 10, 10, 10) };
        var img = UiFixture.ImageAt(canvas.Transform, "frame", new Vector2(300, 100));
        img.Sprite = sprite;
        img.Type = ImageType.Sliced;
        var list = UiRenderer.BuildDrawList();
        Assert.Equal(9 * 4, list.AllVertices.Count);
        // Nine slices share their cut lines, so the 36 vertices have just four distinct x values:
        // edges 667 ± 150, and the cuts 10 px inside them.
        var xs = list.AllVertices.Select(p => p.X).Distinct().OrderBy(x => x).ToList();
        Assert.Equal([517f, 527f, 807f, 817f], xs);
        var us = list.AllVertices.Select(p => p.U).Distinct().OrderBy(u => u).ToList();
        Assert.Equal(1f / 3f, us[1], 4);
        Assert.Equal(300 * 100, list.CoveredArea(), 0);

        // Smaller than its borders, the borders shrink in proportion.
        img.RectTransform.SizeDelta = new Vector2(10, 100);
        // The two borders want 20 px but the width is 10, so each is halved to 5. Both cuts then
        // meet at 667 and the middle has no width, which leaves three distinct x values instead of
        // four.
        xs = UiRenderer.BuildDrawList().AllVertices.Select(p => p.X).Distinct().OrderBy(x => x).ToList();
        Assert.Equal([662f, 667f, 672f], xs);
    }

    [Fact]
    public void Preserve_aspect_fits_the_sprite_inside_the_element()
    {
        var img = UiFixture.ImageAt(canvas.Transform, "icon", new Vector2(200, 100));
        img.Sprite = new Sprite("icon", new Texture(50, 50));
        img.PreserveAspect = true;
        var v = UiRenderer.BuildDrawList().AllVertices;
        // The square sprite could grow by 4 across but only by 2 down. The smaller factor wins,
        // giving 100 × 100, and the spare width is split evenly so that the centre stays at 667.
        Assert.Equal(100f, v.Max(p => p.X) - v.Min(p => p.X), 2);
        Assert.Equal(667f, (v.Max(p => p.X) + v.Min(p => p.X)) / 2, 2);
    }

    [Fact]
    public void Grey_material_and_canvas_group_alpha_change_the_drawn_colour()
    {
        var img = UiFixture.ImageAt(canvas.Transform, "icon", new Vector2(100, 100));
        img.Color = new Color(1, 0, 0);
        img.Material = UiMaterial.Grey;
        var v = UiRenderer.BuildDrawList().AllVertices[0];
        // Comparing (R, R) with (G, B) checks in one go that all three channels are equal.
        Assert.Equal((v.R, v.R), (v.G, v.B));
        // Red weighs 0.299 in the luminance, and 0.299 × 255 = 76.2 is stored as 76.
        Assert.Equal((byte)76, v.R); // luminance of pure red
        Assert.True(UiRenderer.BuildDrawList().AllCommands[0].Grey);

        img.Material = UiMaterial.Default;
        canvas.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        // Half of 255 is 127.5, which must round up to 128. The group sits on the canvas object,
        // so its alpha reaches the image from a parent.
        Assert.Equal((byte)128, UiRenderer.BuildDrawList().AllVertices[0].A);
        // The point tested next is the centre of the image, which is still drawn. The raycast
        // finds nothing there because the group above it lets rays through.
        canvas.GetComponent<CanvasGroup>()!.BlocksRaycasts = false;
        Assert.Null(UiSystem.Raycast(new Vector2(667, 375)));
    }

    /// <summary>
    /// Shadow, frame and fill are nine slices each, drawn in that order; under an opaque fill the
    /// frame's middle slice is left out, and the fill's own middle slice covers just the hole it leaves.
    /// </summary>
    [Theory]
    [InlineData(1f, 8)]
    [InlineData(0.6f, 9)]
    public void Rounded_panels_with_shadow_and_frame_draw_behind_the_fill_in_order(float fillAlpha, int frameSlices)
    {
        var img = UiFixture.ImageAt(canvas.Transform, "panel", new Vector2(300, 200));
        img.CornerRadius = 20;
        img.OutlineWidth = 4;
        img.OutlineColor = Color.Black;
        img.ShadowColor = new Color(0, 0, 0, 0.4f);
        img.Color = Color.White.WithAlpha(fillAlpha);
        var list = UiRenderer.BuildDrawList();
        // From one atlas texture, so a single batch.
        var cmd = Assert.Single(list.AllCommands);
        Assert.Same(UiArt.RoundedRect.Texture, cmd.Texture);
        Assert.Equal((9 + frameSlices + 9) * 4, cmd.Count);
        // Vertices lie in drawing order, four to a slice. The shadow takes 0 to 35, and the fill
        // starts at 36 + 8 × 4 = 68 with an opaque fill, or at 72 when the frame keeps all nine
        // slices.
        int frameStart = 9 * 4, fillStart = frameStart + frameSlices * 4;
        (float Left, float Right, float Top, float Bottom) Box(int start, int corners)
        {
            // Bounds of a run of vertices. Top is the smallest y and Bottom the largest, which the
            // comparisons below depend on.
            var v = list.AllVertices.Skip(start).Take(corners).ToList();
            return (v.Min(p => p.X), v.Max(p => p.X), v.Min(p => p.Y), v.Max(p => p.Y));
        }
        var shadow = Box(0, 36);
        var frame = Box(frameStart, frameSlices * 4);
        var fill = Box(fillStart, 36);
        // The outline lies outside the element: the frame reaches 4 px past the edge, to 513,
        // while the fill keeps the full 300 px and starts at 517.
        Assert.Equal(667 - 150 - 4, frame.Left, 2);
        Assert.Equal(667 - 150, fill.Left, 2);
        Assert.True(shadow.Left < frame.Left && shadow.Bottom > fill.Bottom + 6); // spreads out and falls below
        // With all nine frame slices there is no hole to check, and the slice numbers used below
        // would be off by one after the middle.
        if (frameSlices == 9) return;
        // The frame's slices beside the hole (left, right; below, above) end where the fill's middle begins.
        var middle = Box(fillStart + 4 * 4, 4);
        // Slices run row by row, so the middle of nine is number 4. Without it the frame's right
        // slice moves from 5 to 4 and the middle of its last row from 7 to 6. The edges are
        // compared exactly, since a gap or an overlap would show as a line.
        Assert.Equal(middle.Left, Box(frameStart + 3 * 4, 4).Right);
        Assert.Equal(middle.Right, Box(frameStart + 4 * 4, 4).Left);
        var (below, above) = (Box(frameStart + 1 * 4, 4), Box(frameStart + 6 * 4, 4));
        // Max and Min make the check independent of which row comes first: the larger Top belongs
        // to the lower slice, the smaller Bottom to the upper one.
        Assert.Equal(middle.Bottom, Math.Max(below.Top, above.Top));
        Assert.Equal(middle.Top, Math.Min(below.Bottom, above.Bottom));
    }

    [Theory]
    [InlineData("金币不足", 200f, 1)]
    [InlineData("请上阵三个兵种请上阵三个兵种", 150f, 3)]
    [InlineData("Watch a video to earn gold", 150f, 3)]
    [InlineData("line one\nline two", 1000f, 2)]
    public void Text_wraps_chinese_anywhere_and_latin_at_spaces(string text, float width, int lines)
    {
        // At size 28, fourteen Chinese characters on three lines of 150 px means five or six to a
        // line. The last case is far narrower than its 1000 px, so its second line can only come
        // from the newline.
        var layout = TextLayout.Build(UiFont.Default, text, 28, width, wrap: true);
        Assert.Equal(lines, layout.LineCount);
        Assert.All(layout.LineWidths, w => Assert.True(w <= width + 0.01f, $"line of {w} in {width}"));
        var words = text.Split(' ', '\n').ToHashSet();
        // Chinese may break between any two characters, so the word check is for texts without
        // them. A Latin word cut in two would leave a piece that is not in the set.
        if (!text.Any(c => c > 0x2E80))
            foreach (var line in layout.ToString().Split('\n'))
                Assert.All(line.Trim().Split(' '), w => Assert.Contains(w, words)); // Latin lines hold whole words
    }

    [Fact]
    public void Chinese_glyphs_are_nearly_a_line_box_wide_and_latin_narrower()
    {
        var font = UiFont.Default;
        // Metrics is asked without a font size, so advances are proportions, not pixels.
        Assert.InRange(font.Metrics('金').Advance, 0.75f, 1.1f);
        Assert.InRange(font.Metrics('i').Advance, 0.1f, 0.45f);
        Assert.InRange(font.Metrics('W').Advance, 0.6f, 1.0f);
    }

    [Fact]
    public void Best_fit_shrinks_a_long_text_into_its_box_and_keeps_a_short_one_at_full_size()
    {
        var rt = UiFixture.Element(canvas.Transform, "label", new Vector2(300, 40));
        var text = rt.GameObject.AddComponent<Text>();
        text.ResizeTextForBestFit = true;
        text.ResizeTextMinSize = 10;
        text.ResizeTextMaxSize = 30;
        text.Value = "升级";
        // Two characters at 30 need about 60 of the 300 px, so the largest allowed size is kept.
        Assert.Equal(30f, text.CachedFontSize);
        text.Value = "观看视频你将获得金币，是否继续？观看视频你将获得金币";
        var fitted = text.CurrentLayout();
        Assert.True(fitted.FontSize < 30f);
        Assert.True(fitted.Height <= 40f && fitted.Width <= 300f);
        // Fitting alone would also hold for a size far too small. Laying the text out one size
        // larger and seeing it overflow shows that the search stopped at the largest whole step
        // that fits.
        var oneBigger = TextLayout.Build(UiFont.Default, text.Value, fitted.FontSize + 1, 300, true);
        Assert.True(oneBigger.Height > 40f || oneBigger.Width > 300f);
    }

    /// <summary>The font file is mapped, not read into memory: it must measure and draw as the file's bytes read whole do.</summary>
    [Fact]
    public void A_font_read_through_its_mapped_file_measures_and_draws_as_its_bytes_read_whole()
    {
        string path = Resources.FilePath(UiFont.DefaultFontFile);
        var mapped = UiFont.Load(path);
        var whole = new UiFont(File.ReadAllBytes(path), "whole");
        const string text = "Legions 军团 軍團 0123";
        mapped.EnsureBitmaps(text, 24);
        whole.EnsureBitmaps(text, 24);
        foreach (var r in text.EnumerateRunes())
        {
            Assert.Equal(whole.Metrics(r.Value), mapped.Metrics(r.Value));
            // Whitespace is compared by its metrics only, because the check below demands a bitmap
            // of some size.
            if (Rune.IsWhiteSpace(r)) continue;
            AtlasGlyph a = whole.Glyph(r.Value, 24), b = mapped.Glyph(r.Value, 24);
            Assert.True(a.Width > 0 && a.Height > 0, $"'{r}' has no bitmap");
            Assert.Equal((a.Width, a.Height, a.OffsetX, a.OffsetY), (b.Width, b.Height, b.OffsetX, b.OffsetY));
            // The two fonts have their own pages and may place a glyph differently, so each pixel
            // is addressed from its own glyph's corner. Four bytes make a pixel and the fourth is
            // alpha: on a page 512 wide, pixel (3, 2) has its alpha at (2 × 512 + 3) × 4 + 3 =
            // 4111.
            for (int y = 0; y < a.Height; y++)
                for (int x = 0; x < a.Width; x++)
                    Assert.Equal(a.Page.Pixels[((a.Y + y) * a.Page.Width + a.X + x) * 4 + 3], b.Page.Pixels[((b.Y + y) * b.Page.Width + b.X + x) * 4 + 3]);
        }
    }

    [Fact]
    public void The_atlas_grows_new_pages_and_keeps_every_glyph()
    {
        // The exact glyph count below needs a font that no other test has filled, so the shared
        // default font will not do.
        var font = UiFont.Load(Resources.FilePath(UiFont.DefaultFontFile));
        var chars = string.Concat(Enumerable.Range(0x4E00, 1200).Select(c => (char)c));
        font.EnsureBitmaps(chars, 40);
        Assert.True(font.Pages.Count >= 2, $"{font.Pages.Count} pages");
        Assert.Equal(1200, font.GlyphCount);
        var first = font.Glyph(0x4E00, 40);
        var last = font.Glyph(0x4E00 + 1199, 40);
        Assert.True(first.Width > 0 && last.Width > 0);
        // The first glyph can still be fetched after the atlas has moved on to another page.
        Assert.NotSame(first.Page, last.Page);
        // The bitmap has ink: some alpha in its rectangle.
        int ink = 0;
        for (int y = last.Y; y < last.Y + last.Height; y++)
            for (int x = last.X; x < last.X + last.Width; x++)
                if (last.Page.Pixels[(y * last.Page.Width + x) * 4 + 3] > 128) ink++;
        Assert.True(ink > 20);
    }

    [Fact]
    public void Aligned_text_sits_where_its_alignment_says()
    {
        // The box spans x 467 to 867 and y 325 to 425. The 8 and 12 px allowed inside the edges
        // are for the blank space around the character within its advance and line.
        var text = Label(new Vector2(400, 100), "中", 40, TextAnchor.UpperRight);
        var v = UiRenderer.BuildDrawList().AllVertices;
        Assert.InRange(v.Max(p => p.X), 667 + 200 - 8, 667 + 200 + 0.01f);
        Assert.InRange(v.Min(p => p.Y), 375 - 50, 375 - 50 + 12);
        // Changing the alignment alone must be enough for the next draw list to place the glyphs
        // anew.
        text.Alignment = TextAnchor.LowerLeft;
        v = UiRenderer.BuildDrawList().AllVertices;
        Assert.InRange(v.Min(p => p.X), 667 - 200 - 0.01f, 667 - 200 + 8);
        Assert.InRange(v.Max(p => p.Y), 375 + 50 - 12, 375 + 50);
    }

    private Text Label(Vector2 size, string value, int fontSize, TextAnchor alignment)
    {
        var text = UiFixture.Element(canvas.Transform, "label", size).GameObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Alignment = alignment;
        return text;
    }

    [Fact]
    public void Shadow_outline_fill_and_bold_each_draw_the_whole_text_at_their_offset_one_over_the_other()
    {
        var text = Label(new Vector2(300, 200), "-4中7\n12", 30, TextAnchor.MiddleCenter);
        text.ShadowColor = new Color(0, 0, 0, 0.5f);
        text.OutlineColor = new Color(0.1f, 0.05f, 0.02f, 0.85f);
        text.OutlineWidth = 2f;
        text.Bold = true;
        var v = UiRenderer.BuildDrawList().AllVertices;

        // Six glyphs, as the newline draws nothing. Eleven passes: shadow, eight outline copies,
        // fill and bold twin, which makes 6 × 4 × 11 = 264 vertices.
        const int glyphs = 6, passes = 1 + 8 + 1 + 1;
        Assert.Equal(glyphs * 4 * passes, v.Count);
        var pass = Enumerable.Range(0, passes).Select(p => v.Skip(p * glyphs * 4).Take(glyphs * 4).ToList()).ToList();
        var fill = pass[9];
        // Every pass is the fill's glyphs in the fill's order, all moved by one offset.
        var shifts = pass.Select(q =>
        {
            // The first vertex gives the offset of the pass, and the loop then holds every other
            // vertex to it. Equal texture coordinates show that the same glyphs come in the same
            // order.
            var d = new Vector2(q[0].X - fill[0].X, q[0].Y - fill[0].Y);
            for (int i = 0; i < q.Count; i++)
            {
                Assert.Equal((fill[i].U, fill[i].V), (q[i].U, q[i].V));
                Assert.Equal(fill[i].X + d.X, q[i].X, 3);
                Assert.Equal(fill[i].Y + d.Y, q[i].Y, 3);
            }
            return d;
        }).ToList();
        // The shadow falls right and down, the bold twin right of the fill, in the fill's colour.
        Assert.True(shifts[0].X > 0 && shifts[0].Y > 0, $"shadow moved by {shifts[0]}");
        Assert.True(shifts[10].X > 0 && shifts[10].Y == 0, $"bold moved by {shifts[10]}");
        Assert.Equal((fill[0].R, fill[0].A), (pass[10][0].R, pass[10][0].A));
        // The outline ring: eight ways out at one distance, in the outline's colour.
        var ring = shifts.Skip(1).Take(8).ToList();
        Assert.Equal(8, ring.Distinct().Count());
        Assert.All(ring, d => Assert.Equal(ring[0].Length(), d.Length(), 3));
        // 0.85 × 255 = 216.75, so each copy carries alpha 217: the outline's own opacity, not
        // divided among the eight.
        Assert.All(pass.Skip(1).Take(8), q => Assert.Equal((byte)Math.Round(0.85 * 255), q[0].A));
    }
}
