/*
 * Checks the arithmetic that turns canvas units, anchors, pivots and layout groups into screen
 * rectangles. A test builds a canvas with UiFixture, adds elements, runs a layout where one is
 * needed, then reads UiSystem.ScreenRect. Screen Y grows upwards and a Rect starts at its
 * bottom-left corner, so tops are counted down from 750. The reference size is 1334×750, where one
 * unit is one pixel. Screen is static, so Dispose puts that size back after the tests that change
 * it.
 */
using System.Numerics;
using Legions.Engine.Core;
using Legions.Engine.UI;

namespace Legions.Engine.Tests.UI;

public sealed class CanvasLayoutTests : IDisposable
{
    public CanvasLayoutTests() => Runtime.Reset();

    public void Dispose()
    {
        Runtime.Reset();
        Screen.Width = 1334;
        Screen.Height = 750;
    }

    /// <summary>
    /// A match of 0 uses the width ratio alone and 1 the height ratio alone. At 0.5 the blend is
    /// the geometric mean: √(1.754 · 1.44) ≈ 1.5893.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0f, 1920f / 1334f)]
    [InlineData(1920, 1080, 1f, 1080f / 750f)]
    [InlineData(1334, 750, 0.5f, 1f)]
    [InlineData(2340, 1080, 0.5f, 1.5893f)] // exp(mean(log(2340/1334), log(1080/750)))
    [InlineData(750, 1334, 1f, 1334f / 750f)]
    public void Scaler_matches_width_height_or_a_log_blend(int w, int h, float match, float expected)
    {
        var canvas = UiFixture.Canvas();
        var scaler = canvas.GetComponent<CanvasScaler>()!;
        Screen.Width = w;
        Screen.Height = h;
        scaler.MatchWidthOrHeight = match;
        Assert.Equal(expected, canvas.ScaleFactor, 3);
        // The canvas measures the screen in units, so its size is pixels divided by scale.
        Assert.Equal(w / expected, canvas.Size.X, 1);
        Assert.Equal(h / expected, canvas.Size.Y, 1);
    }

    [Fact]
    public void Changing_the_reference_resolution_rescales_the_canvas()
    {
        var canvas = UiFixture.Canvas();
        var scaler = canvas.GetComponent<CanvasScaler>()!;
        // Half the screen size in both directions makes both ratios 2, so the result does not
        // depend on the match setting.
        scaler.ReferenceResolution = new Vector2(667, 375);
        Assert.Equal(2f, canvas.ScaleFactor, 4);
        Assert.Equal(new Vector2(667, 375), canvas.Size);
    }

    [Fact]
    public void World_positions_under_a_canvas_are_screen_pixels()
    {
        var canvas = UiFixture.Canvas();
        Screen.Width = 2668;
        Screen.Height = 1500;
        Canvas.ForceUpdateCanvases();
        // The scale is 2 here. The element's centre lies 10 and 20 units from the screen centre
        // (1334, 750), which is 20 and 40 pixels, and its 100×50 units cover 200×100 pixels.
        var e = UiFixture.Element(canvas.Transform, "e", new Vector2(100, 50), position: new Vector2(10, 20));
        Assert.Equal(new Vector3(1334 + 20, 750 + 40, 0), e.Position);
        var r = UiSystem.ScreenRect(e);
        Assert.Equal(new Rect(1354 - 100, 790 - 50, 200, 100), r);
    }

    [Theory]
    // anchor, pivot, anchored position → bottom-left corner of a 100×40 element on the 1334×750 canvas
    [InlineData(0f, 0f, 0f, 0f, 5f, 5f, 5f, 5f)]
    [InlineData(1f, 1f, 1f, 1f, -10f, -10f, 1334f - 110f, 750f - 50f)]
    [InlineData(0.5f, 1f, 0.5f, 1f, 0f, -20f, 667f - 50f, 750f - 60f)]
    [InlineData(0.5f, 0.5f, 0f, 0f, 0f, 0f, 667f, 375f)]
    public void Anchors_and_pivot_place_the_element(float ax, float ay, float px, float py, float x, float y, float expX, float expY)
    {
        var canvas = UiFixture.Canvas();
        var e = UiFixture.Element(canvas.Transform, "e", new Vector2(100, 40), new Vector2(x, y), new Vector2(ax, ay), new Vector2(px, py));
        var r = UiSystem.ScreenRect(e);
        // In the second case the pivot is the element's top-right corner, 10 in from the canvas
        // corner at (1324, 740). Taking off 100×40 gives (1224, 700).
        Assert.Equal(expX, r.X, 3);
        Assert.Equal(expY, r.Y, 3);
        Assert.Equal(new Vector2(100, 40), r.Size);
    }

    [Fact]
    public void Stretched_elements_follow_their_parent_with_margins()
    {
        var canvas = UiFixture.Canvas();
        var panel = UiFixture.Element(canvas.Transform, "panel", new Vector2(400, 300));
        var inner = UiFixture.Element(panel, "inner", Vector2.Zero);
        inner.AnchorMin = Vector2.Zero;
        inner.AnchorMax = Vector2.One;
        // With anchors on the parent's corners, SizeDelta is added to the parent's size: 400 − 20
        // = 380 and 300 − 40 = 260.
        inner.SizeDelta = new Vector2(-20, -40);
        Assert.Equal(new Vector2(380, 260), inner.Size);
        // The inner size is read straight after the parent changes, with no layout call between,
        // so it has to be worked out from the parent's present size.
        panel.SizeDelta = new Vector2(200, 100);
        Assert.Equal(new Vector2(180, 60), inner.Size);
        Assert.Equal(new Rect(667 - 90, 375 - 30, 180, 60), UiSystem.ScreenRect(inner));
    }

    /// <summary>
    /// Child 4 filled by rows of three is at column 1, row 1. From a lower corner the two rows
    /// swap, so it lands in row 0 from the top. Filled by columns of two, it is at 4 / 2 = column
    /// 2, row 0.
    /// </summary>
    [Theory]
    // corner, axis, constraint, count → expected cell (column, row) of child 4 (0-based) among 5 in a 3-wide grid
    [InlineData(GridCorner.UpperLeft, GridAxis.Horizontal, 1, 1)]
    [InlineData(GridCorner.UpperRight, GridAxis.Horizontal, 1, 1)]
    [InlineData(GridCorner.LowerLeft, GridAxis.Horizontal, 1, 0)]
    [InlineData(GridCorner.UpperLeft, GridAxis.Vertical, 2, 0)]
    public void Grid_places_children_from_the_start_corner(GridCorner corner, GridAxis axis, int col, int row)
    {
        var canvas = UiFixture.Canvas();
        // Three cells and two gaps take 320 of the 330 width. The spare 10 stays on the right,
        // even when filling starts from the right corner.
        var gridRt = UiFixture.Element(canvas.Transform, "grid", new Vector2(330, 210), anchor: new Vector2(0, 1), pivot: new Vector2(0, 1));
        var grid = gridRt.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 100);
        grid.Spacing = new Vector2(10, 10);
        grid.StartCorner = corner;
        grid.StartAxis = axis;
        grid.Constraint = axis == GridAxis.Horizontal ? GridConstraint.FixedColumnCount : GridConstraint.FixedRowCount;
        grid.ConstraintCount = axis == GridAxis.Horizontal ? 3 : 2;
        var items = Enumerable.Range(0, 5).Select(i => UiFixture.Element(gridRt, "i" + i, new Vector2(10, 10))).ToList();
        grid.SetLayout();
        // column c, row r (from the top) has its top-left at (c·110, −r·110) from the grid's top-left corner.
        var topLeftOfGrid = new Vector2(0, 750);
        var r4 = UiSystem.ScreenRect(items[4]);
        Assert.Equal(new Vector2(100, 100), r4.Size);
        Assert.Equal(topLeftOfGrid.X + col * 110, r4.X, 3);
        // The extra 100 is the cell height, which leads from the cell's top to the bottom edge
        // that Rect.Y holds.
        Assert.Equal(topLeftOfGrid.Y - row * 110 - 100, r4.Y, 3);
    }

    [Fact]
    public void Flexible_grid_fits_columns_to_its_width_and_reports_its_height()
    {
        var canvas = UiFixture.Canvas();
        var gridRt = UiFixture.Element(canvas.Transform, "grid", new Vector2(510, 10), anchor: new Vector2(0, 1), pivot: new Vector2(0, 1));
        var grid = gridRt.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(150, 80);
        grid.Spacing = new Vector2(20, 12);
        grid.Padding = new RectOffset(10, 10, 5, 5);
        var fitter = gridRt.GameObject.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = FitMode.PreferredSize;
        for (int i = 0; i < 7; i++) UiFixture.Element(gridRt, "i" + i, Vector2.One);
        Assert.Equal(3, grid.CellCounts(7).Columns); // (510 − 20 + 20) / (150 + 20)
        // The grid starts 10 high. This pass lets the fitter replace that with the grid's
        // preferred height.
        Canvas.ForceUpdateCanvases();
        // 7 items in rows of 3 → 3 rows: 5 + 3·80 + 2·12 + 5
        Assert.Equal(274f, gridRt.Size.Y, 3);
        var last = UiSystem.ScreenRect((RectTransform)gridRt.GetChild(6));
        Assert.Equal(10f, last.X, 3);
        // Item 6 opens the third row, so it sits two steps of 80 + 12 = 92 below the top padding,
        // at Y = 481.
        Assert.Equal(750f - 5 - 2 * 92 - 80, last.Y, 3);
    }

    [Fact]
    public void Vertical_group_stacks_children_with_spacing_and_shares_spare_room()
    {
        var canvas = UiFixture.Canvas();
        var col = UiFixture.Element(canvas.Transform, "col", new Vector2(200, 300), anchor: new Vector2(0, 1), pivot: new Vector2(0, 1));
        var group = col.GameObject.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 10;
        group.ChildControlCrossSize = true;
        var a = UiFixture.Element(col, "a", new Vector2(50, 40));
        var b = UiFixture.Element(col, "b", new Vector2(50, 60));
        // Only b is flexible, so it takes all the spare height: 300 − (40 + 10 + 60) = 190, which
        // makes it 250 high.
        b.GameObject.AddComponent<LayoutElement>().FlexibleHeight = 1;
        group.Arrange();
        Assert.Equal(new Rect(0, 750 - 40, 200, 40), UiSystem.ScreenRect(a));
        Assert.Equal(new Rect(0, 750 - 300, 200, 250), UiSystem.ScreenRect(b));
        // The preferred size ignores both the spare room and the stretched width: 50 wide, and 40
        // + 10 + 60 = 110 high.
        Assert.Equal(new Vector2(50, 110), group.PreferredSize);
    }
}
