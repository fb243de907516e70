using System.Numerics;
using Legions.Engine.Core;

namespace Legions.Engine.UI;

/// <summary>Inner margins of a layout group in canvas units.</summary>
public readonly record struct RectOffset(float Left, float Right, float Top, float Bottom)
{
    public RectOffset(float all) : this(all, all, all, all) { }
    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;
}

/// <summary>Size hints of an element for the layout groups that place it.</summary>
public sealed class LayoutElement : Component
{
    /// <summary>The element keeps its own placement; groups skip it.</summary>
    public bool IgnoreLayout { get; set; }

    /// <summary>Preferred size in canvas units; a negative value means "use the current size".</summary>
    public float PreferredWidth { get; set; } = -1;

    public float PreferredHeight { get; set; } = -1;

    /// <summary>Share of spare room along a group's axis (0 = none).</summary>
    public float FlexibleWidth { get; set; }

    public float FlexibleHeight { get; set; }
}

/// <summary>
/// Places the active children of its element. Runs in the UI's layout pass (before pointer routing and
/// before drawing) and on <see cref="UiSystem.RebuildLayout"/>. Children place at their top-left corner,
/// anchored to the group's top left.
/// </summary>
public abstract class LayoutGroup : Component
{
    public RectOffset Padding { get; set; }

    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>Size the children need, padding included.</summary>
    public abstract Vector2 PreferredSize { get; }

    /// <summary>Places the children now.</summary>
    public abstract void Arrange();

    /// <summary>Same as <see cref="Arrange"/>, under the name layouts know.</summary>
    public void SetLayout() => Arrange();

    private readonly List<RectTransform> layoutChildren = [];

    /// <summary>The children the group places, in order (a list reused between calls).</summary>
    protected List<RectTransform> LayoutChildren()
    {
        layoutChildren.Clear();
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (c is not RectTransform rt || !c.GameObject.ActiveSelf || c.IsDestroyed) continue;
            if (c.GameObject.GetComponent<LayoutElement>() is { IgnoreLayout: true }) continue;
            layoutChildren.Add(rt);
        }
        return layoutChildren;
    }

    /// <summary>Puts a child's rectangle with its top-left corner at (x, y) below the group's top-left inner corner.</summary>
    protected static void Place(RectTransform child, float x, float y, Vector2 size)
    {
        child.AnchorMin = child.AnchorMax = new Vector2(0, 1);
        child.SizeDelta = size;
        child.AnchoredPosition = new Vector2(x + child.Pivot.X * size.X, -(y + (1 - child.Pivot.Y) * size.Y));
    }

    /// <summary>Offset of a block of <paramref name="required"/> size inside the available room on one axis, per alignment.</summary>
    protected float StartOffset(int axis, float required)
    {
        var size = RectTransform.Size;
        float available = axis == 0 ? size.X - Padding.Horizontal : size.Y - Padding.Vertical;
        float surplus = available - required;
        int a = (int)ChildAlignment;
        float frac = axis == 0 ? (a % 3) * 0.5f : (a / 3) * 0.5f;
        return (axis == 0 ? Padding.Left : Padding.Top) + surplus * frac;
    }

    protected static Vector2 ChildSize(RectTransform child)
    {
        var s = child.Size;
        if (child.GameObject.GetComponent<LayoutElement>() is { } e)
        {
            if (e.PreferredWidth >= 0) s.X = e.PreferredWidth;
            if (e.PreferredHeight >= 0) s.Y = e.PreferredHeight;
        }
        return s;
    }
}

public enum GridCorner { UpperLeft, UpperRight, LowerLeft, LowerRight }

public enum GridAxis { Horizontal, Vertical }

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Places children in a grid of equal cells, filling rows (or columns) from a start corner.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);

    public Vector2 Spacing { get; set; }

    public GridCorner StartCorner { get; set; } = GridCorner.UpperLeft;

    public GridAxis StartAxis { get; set; } = GridAxis.Horizontal;

    public GridConstraint Constraint { get; set; } = GridConstraint.Flexible;

    public int ConstraintCount { get; set; } = 2;

    /// <summary>Columns and rows used for <paramref name="count"/> children in the current size.</summary>
    public (int Columns, int Rows) CellCounts(int count)
    {
        int cols, rows;
        var size = RectTransform.Size;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                cols = Math.Max(1, ConstraintCount);
                rows = Math.Max(1, (count + cols - 1) / cols);
                break;
            case GridConstraint.FixedRowCount:
                rows = Math.Max(1, ConstraintCount);
                cols = Math.Max(1, (count + rows - 1) / rows);
                break;
            default:
                cols = CellSize.X + Spacing.X <= 0 ? int.MaxValue
                    : Math.Max(1, (int)MathF.Floor((size.X - Padding.Horizontal + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
                rows = CellSize.Y + Spacing.Y <= 0 ? int.MaxValue
                    : Math.Max(1, (int)MathF.Floor((size.Y - Padding.Vertical + Spacing.Y + 0.001f) / (CellSize.Y + Spacing.Y)));
                break;
        }
        return (cols, rows);
    }

    public override Vector2 PreferredSize
    {
        get
        {
            int n = LayoutChildren().Count;
            var (cols, rows) = CellCounts(n);
            if (Constraint == GridConstraint.Flexible)
            {
                if (StartAxis == GridAxis.Horizontal) rows = Math.Max(1, (n + cols - 1) / Math.Max(1, cols));
                else cols = Math.Max(1, (n + rows - 1) / Math.Max(1, rows));
            }
            cols = Math.Min(cols, Math.Max(1, n));
            rows = Math.Min(rows, Math.Max(1, n));
            return new Vector2(
                Padding.Horizontal + cols * CellSize.X + (cols - 1) * Spacing.X,
                Padding.Vertical + rows * CellSize.Y + (rows - 1) * Spacing.Y);
        }
    }

    public override void Arrange()
    {
        var children = LayoutChildren();
        int n = children.Count;
        if (n == 0) return;
        var (cols, rows) = CellCounts(n);
        int perMain, actualCols, actualRows;
        if (StartAxis == GridAxis.Horizontal)
        {
            perMain = Math.Min(cols, n);
            actualCols = perMain;
            actualRows = Math.Clamp(rows, 1, (n + perMain - 1) / perMain);
        }
        else
        {
            perMain = Math.Min(rows, n);
            actualRows = perMain;
            actualCols = Math.Clamp(cols, 1, (n + perMain - 1) / perMain);
        }
        var required = new Vector2(actualCols * CellSize.X + (actualCols - 1) * Spacing.X, actualRows * CellSize.Y + (actualRows - 1) * Spacing.Y);
        float startX = StartOffset(0, required.X), startY = StartOffset(1, required.Y);
        bool flipX = StartCorner is GridCorner.UpperRight or GridCorner.LowerRight;
        bool flipY = StartCorner is GridCorner.LowerLeft or GridCorner.LowerRight;
        for (int i = 0; i < n; i++)
        {
            int px, py;
            if (StartAxis == GridAxis.Horizontal) { px = i % perMain; py = i / perMain; }
            else { px = i / perMain; py = i % perMain; }
            if (flipX) px = actualCols - 1 - px;
            if (flipY) py = actualRows - 1 - py;
            Place(children[i], startX + (CellSize.X + Spacing.X) * px, startY + (CellSize.Y + Spacing.Y) * py, CellSize);
        }
    }
}

/// <summary>Places children in a row (horizontal) or column (vertical) with spacing; spare room can go to flexible children.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private readonly bool vertical;

    // Sizes of children before this group first stretched them, so stretching never feeds back into itself.
    private readonly Dictionary<RectTransform, Vector2> natural = new(ReferenceEqualityComparer.Instance);

    protected HorizontalOrVerticalLayoutGroup(bool vertical) => this.vertical = vertical;

    public float Spacing { get; set; }

    /// <summary>Children take the group's full size across the axis.</summary>
    public bool ChildControlCrossSize { get; set; }

    /// <summary>Spare room along the axis is shared by the children equally (or by their flexible weights).</summary>
    public bool ChildForceExpand { get; set; }

    public bool ReverseArrangement { get; set; }

    public override Vector2 PreferredSize
    {
        get
        {
            var children = LayoutChildren();
            float main = 0, cross = 0;
            foreach (var c in children)
            {
                var s = NaturalSize(c);
                main += vertical ? s.Y : s.X;
                cross = MathF.Max(cross, vertical ? s.X : s.Y);
            }
            main += Math.Max(0, children.Count - 1) * Spacing;
            return vertical
                ? new Vector2(cross + Padding.Horizontal, main + Padding.Vertical)
                : new Vector2(main + Padding.Horizontal, cross + Padding.Vertical);
        }
    }

    private readonly List<RectTransform> gone = [];
    private readonly List<Vector2> sizes = [];
    private readonly List<float> weights = [];

    private Vector2 NaturalSize(RectTransform child)
    {
        var s = ChildSize(child);
        if (!natural.TryGetValue(child, out var n)) { natural[child] = s; return s; }
        var e = child.GameObject.GetComponent<LayoutElement>();
        bool stretchMain = ChildForceExpand || (e is not null && (vertical ? e.FlexibleHeight : e.FlexibleWidth) > 0);
        bool prefMain = e is not null && (vertical ? e.PreferredHeight : e.PreferredWidth) >= 0;
        bool prefCross = e is not null && (vertical ? e.PreferredWidth : e.PreferredHeight) >= 0;
        if (vertical)
        {
            if (stretchMain && !prefMain) s.Y = n.Y;
            if (ChildControlCrossSize && !prefCross) s.X = n.X;
        }
        else
        {
            if (stretchMain && !prefMain) s.X = n.X;
            if (ChildControlCrossSize && !prefCross) s.Y = n.Y;
        }
        natural[child] = s;
        return s;
    }

    public override void Arrange()
    {
        var children = LayoutChildren();
        if (children.Count == 0) return;
        // The layout pass runs every frame: lists kept between calls, no queries, so it makes no garbage.
        gone.Clear();
        foreach (var k in natural.Keys)
            if (!k.Alive()) gone.Add(k);
        foreach (var k in gone) natural.Remove(k);
        if (ReverseArrangement) children.Reverse();
        var size = RectTransform.Size;
        float innerMain = vertical ? size.Y - Padding.Vertical : size.X - Padding.Horizontal;
        float innerCross = vertical ? size.X - Padding.Horizontal : size.Y - Padding.Vertical;
        sizes.Clear();
        // Summed in double, as the sums these loops replace did, so every child lands where it did.
        double usedSum = 0;
        foreach (var c in children)
        {
            var s = NaturalSize(c);
            sizes.Add(s);
            usedSum += vertical ? s.Y : s.X;
        }
        float used = (float)usedSum + (children.Count - 1) * Spacing;
        float spare = innerMain - used;
        if (spare > 0)
        {
            weights.Clear();
            double totalSum = 0;
            foreach (var c in children)
            {
                var e = c.GameObject.GetComponent<LayoutElement>();
                float w = e is null ? 0 : vertical ? e.FlexibleHeight : e.FlexibleWidth;
                float weight = w > 0 ? w : ChildForceExpand ? 1f : 0f;
                weights.Add(weight);
                totalSum += weight;
            }
            float total = (float)totalSum;
            if (total > 0)
            {
                for (int i = 0; i < sizes.Count; i++)
                {
                    float extra = spare * weights[i] / total;
                    sizes[i] = vertical ? sizes[i] with { Y = sizes[i].Y + extra } : sizes[i] with { X = sizes[i].X + extra };
                }
                used = innerMain;
            }
        }
        float pos = vertical ? StartOffset(1, used) : StartOffset(0, used);
        for (int i = 0; i < children.Count; i++)
        {
            var s = sizes[i];
            if (ChildControlCrossSize) s = vertical ? s with { X = innerCross } : s with { Y = innerCross };
            float cross = vertical ? StartOffset(0, s.X) : StartOffset(1, s.Y);
            if (vertical) Place(children[i], cross, pos, s);
            else Place(children[i], pos, cross, s);
            pos += (vertical ? s.Y : s.X) + Spacing;
        }
    }
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public HorizontalLayoutGroup() : base(vertical: false) { }
}

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public VerticalLayoutGroup() : base(vertical: true) { }
}

public enum FitMode { Unconstrained, PreferredSize }

/// <summary>Sizes its element to what its layout group (or text) needs, for scroll view contents.</summary>
public sealed class ContentSizeFitter : Component
{
    public FitMode HorizontalFit { get; set; }

    public FitMode VerticalFit { get; set; }

    public void Fit()
    {
        if (Transform is not RectTransform rt) return;
        Vector2? preferred = GetComponent<LayoutGroup>() is { } g ? g.PreferredSize
            : GetComponent<Text>() is { } t ? new Vector2(t.PreferredWidth, t.PreferredHeight) : null;
        if (preferred is not { } p) return;
        var size = rt.Size;
        if (HorizontalFit == FitMode.PreferredSize) size.X = p.X;
        if (VerticalFit == FitMode.PreferredSize) size.Y = p.Y;
        rt.SetSize(size);
    }
}
