/*
 * Builds the bar chart's template: a framed grid, one sample bar made by BuildBar, and a
 * CuruePanel that receives both. The root stays inactive until the panel's fields are set.
 * FrameworkLayouts registers Build under PATH.
 */
using System.Numerics;
using Legions.App;
using Legions.Engine.Core;
using Legions.Engine.UI;

namespace Legions.Content.UI;

/// <summary>The diagnostic bar chart: a framed strip of 100 thin bars growing up from a baseline, with their numbers.</summary>
public static class CuruePanelLayout
{
    public const string PATH = "UI/Panel/CuruePanel";

    public static GameObject Build()
    {
        var root = Ui.Root("CuruePanel").Active(false);
        // Each bar takes a cell of 11 plus a gap of 1, so 100 bars in a row need 100 × 11 + 99 =
        // 1199 units of width.
        root.Panel("bg", p => p.Anchor(Anchors.Stretch).Margins(20).Framed(18)
            .Element("grid", g => g.Margins(16, 16, 16, 16).Grid(new Vector2(11, 600), new Vector2(1, 0), align: TextAnchor.LowerLeft)));
        var grid = root.Rect.Find("bg/grid")!.GameObject.GetComponent<GridLayoutGroup>()!;
        grid.StartCorner = GridCorner.LowerLeft;

        var template = GameObject.FromTemplate(BuildBar);
        template.Transform.SetParent(grid.Transform, false);

        var panel = root.Ensure<CuruePanel>();
        panel.grid = grid;
        panel.itemObj = template;
        panel.times = 5f;
        panel.barColor = Palette.Leaf;
        return root.Active(true);
    }

    /// <summary>One bar: a coloured column on the cell's bottom edge and its index under it.</summary>
    private static GameObject BuildBar()
    {
        var cell = Ui.Root("bar").Active(false);
        // The column starts 16 above the cell's bottom edge, which clears the index text of height
        // 14 below it.
        cell.Image("bar", Palette.Leaf, b => b.Anchor(Anchors.Bottom).Pos(0, 16).Size(9, 10).RaycastTarget(false))
            .Text("index", "", 8, t => t.Anchor(Anchors.Bottom).Size(11, 14).With<Text>(x => x.ResizeTextMinSize = 5), Palette.InkSoft);
        var item = cell.Ensure<CurueItem>();
        item.barImage = cell.Rect.Find("bar")!.GameObject.GetComponent<Image>();
        item.indexText = cell.Rect.Find("index")!.GameObject.GetComponent<Text>();
        return cell.GameObject;
    }
}
