/*
 * Builds the battle report as a hidden panel and returns its component. Build sets up the frame,
 * calls Table once per side and Field for the chart area. Table makes its headings, rows and total
 * through Cells, which takes positions from Columns, so figures stay under their headings. Figures
 * and most labels start as empty text under fixed node names, which the panel looks up when first
 * shown. Vertical offsets are written by hand and depend on each other and on BattleReportUI.ROWS.
 */
using Legions.Content.UI;
using SceneryKit = Legions.Content.Scenery.Scenery;
using Legions.Engine.Core;
using Legions.Engine.UI;
using Legions.UI.Battle;
using static Legions.Content.UI.Texts;

namespace Legions.Content.BattleUi;

/// <summary>
/// The battle report over the result: length and gold, a table per side (type, produced, lost, damage,
/// and a total row), and the chart of units on the field with its time and count labels.
/// </summary>
public static class BattleReportLayout
{
    /// <summary>
    /// Two tables at x 30 and 605 fill the 1180 frame: 30 + 545 leaves a gap of 30, and 605 + 545
    /// leaves 30 at the right.
    /// </summary>
    private const float TableWidth = 545f;
    private const float RowHeight = 30f;

    public static BattleReportUI Build(UiNode root)
    {
        BattleReportUI? panel = null;
        root.Dimmer("ReportPanel", p =>
        {
            // Built hidden: the panel looks up its parts when it is first shown.
            p.Active(false);
            panel = p.Ensure<BattleReportUI>();
            p.Panel("bg", bg =>
            {
                // The length and gold texts start at 40 and 615, which is 10 inside each table's
                // left edge, in line with the side titles.
                bg.Anchor(Anchors.Center).Size(1180, 690).Framed()
                    .Text("title", L("report_title"), 40, t => t.Anchor(Anchors.Top).Pos(0, -16).Size(600, 56).TextStyle(bold: true))
                    .Button("close btn", L("menu_close"), b => b.Anchor(Anchors.TopRight).Pos(-20, -16).Size(120, 58), ButtonStyle.Danger, 26)
                    .Text("length", "", 24, t => t.Anchor(Anchors.TopLeft).Pos(40, -78).Size(520, 36), Palette.InkSoft, TextAnchor.MiddleLeft)
                    .Text("gold", "", 24, t => t.Anchor(Anchors.TopLeft).Pos(615, -78).Size(520, 36), Palette.InkSoft, TextAnchor.MiddleLeft)
                    .Element("own", t => Table(t, 30, L("report_own"), SceneryKit.PlayerBlue))
                    .Element("enemy", t => Table(t, 605, L("report_enemy"), SceneryKit.EnemyRed))
                    .Element("field", Field);
            });
        });
        return panel!;
    }

    private static void Table(UiNode t, float x, Tr side, Color colour)
    {
        // The height comes to 110 + 30 per row. The chart area starts 310 below the tables' top,
        // so six rows fit (290) while seven (320) would run into it.
        t.Anchor(Anchors.TopLeft).Pos(x, -122).Size(TableWidth, 2 * RowHeight + 12 + (BattleReportUI.ROWS + 1) * RowHeight + 8)
            .Text("side", side, 28, s => s.Anchor(Anchors.TopLeft).Pos(10, 0).Size(TableWidth - 20, 36).TextStyle(bold: true), colour, TextAnchor.MiddleLeft)
            .Element("head", h => Cells(h.Anchor(Anchors.TopLeft).Pos(0, -40).Size(TableWidth, RowHeight), Palette.InkSoft,
                headings: [L("report_unit"), L("report_produced"), L("report_lost"), L("report_damage")]));
        for (int row = 1; row <= BattleReportUI.ROWS; row++)
        {
            // Own copy for the closure; node names count from "row1".
            int r = row;
            t.Element("row" + r, n =>
            {
                // Row 1 starts at -72, just under the headings that end at -70, and each further
                // row is 30 lower.
                n.Anchor(Anchors.TopLeft).Pos(0, -72 - (r - 1) * RowHeight).Size(TableWidth, RowHeight);
                // Every other row on a light band, so a row reads across.
                if (r % 2 == 1) n.Rounded(8, Palette.ParchmentDeep.WithAlpha(0.55f));
                Cells(n, Palette.Ink);
            });
        }
        t.Element("total", n =>
        {
            // The last row ends at -72 - ROWS * 30, so the total stands 4 below it. Its 2 extra
            // units of height make room for the rule along its top.
            n.Anchor(Anchors.TopLeft).Pos(0, -76 - BattleReportUI.ROWS * RowHeight).Size(TableWidth, RowHeight + 2)
                .Image("rule", Palette.Wood, i => i.Anchor(Anchors.StretchTop).Size(0, 2).RaycastTarget(false));
            Cells(n, Palette.Ink, bold: true);
        });
    }

    /// <summary>
    /// Name is the cell's node name. Columns are 6 apart and the last ends at 533, leaving the same
    /// 12 at the right as at the left.
    /// </summary>
    private static readonly (string Name, float X, float Width, TextAnchor Align)[] Columns =
    [
        ("name", 12, 210, TextAnchor.MiddleLeft),
        ("produced", 228, 100, TextAnchor.MiddleRight),
        ("lost", 334, 90, TextAnchor.MiddleRight),
        ("damage", 430, 103, TextAnchor.MiddleRight),
    ];

    // The four cells of a row: the type's name on the left, the figures right-aligned under their headings.
    private static void Cells(UiNode row, Color colour, bool bold = false, Tr[]? headings = null)
    {
        // Headings are matched to columns by index, so a given array needs an entry for each
        // column; without one the cells start empty.
        for (int i = 0; i < Columns.Length; i++)
        {
            var (name, x, width, align) = Columns[i];
            void Place(UiNode c) => c.Anchor(Anchors.Left).Pos(x, 0).Size(width, RowHeight).TextStyle(bold: bold);
            if (headings is null) row.Text(name, "", 22, Place, colour, align);
            else row.Text(name, headings[i], 22, Place, colour, align);
        }
    }

    private static void Field(UiNode f)
    {
        // The plot's rectangle inside the field; the labels derive from it. The count labels are
        // 24 high and start 12 above the edge they mark, so they centre on the plot's top (-44)
        // and bottom (-194). The time labels start 6 below the bottom, and the middle one is
        // centred on x 584.
        const float plotX = 64f, plotY = -44f, plotW = 1040f, plotH = 150f;
        f.Anchor(Anchors.TopLeft).Pos(30, -432).Size(1120, 240)
            .Text("title", L("report_field"), 24, t => t.Anchor(Anchors.TopLeft).Pos(10, 0).Size(480, 34).TextStyle(bold: true), align: TextAnchor.MiddleLeft)
            .Image("own swatch", SceneryKit.PlayerBlue, i => i.Anchor(Anchors.TopLeft).Pos(560, -14).Size(36, 6).RaycastTarget(false))
            .Text("own", L("report_own"), 22, t => t.Anchor(Anchors.TopLeft).Pos(604, 0).Size(220, 34), align: TextAnchor.MiddleLeft)
            .Image("enemy swatch", SceneryKit.EnemyRed, i => i.Anchor(Anchors.TopLeft).Pos(840, -14).Size(36, 6).RaycastTarget(false))
            .Text("enemy", L("report_enemy"), 22, t => t.Anchor(Anchors.TopLeft).Pos(884, 0).Size(220, 34), align: TextAnchor.MiddleLeft)
            .Element("plot", p => p.Anchor(Anchors.TopLeft).Pos(plotX, plotY).Size(plotW, plotH)
                .With<FieldChart>(c =>
                {
                    // The same colours as the swatches above, so the legend matches the chart.
                    c.OwnColor = SceneryKit.PlayerBlue;
                    c.EnemyColor = SceneryKit.EnemyRed;
                }))
            .Text("top", "", 20, t => t.Anchor(Anchors.TopLeft).Pos(0, plotY + 12).Size(plotX - 8, 24), Palette.InkSoft, TextAnchor.MiddleRight)
            .Text("zero", "0", 20, t => t.Anchor(Anchors.TopLeft).Pos(0, plotY - plotH + 12).Size(plotX - 8, 24), Palette.InkSoft, TextAnchor.MiddleRight)
            .Text("start time", "0:00", 20, t => t.Anchor(Anchors.TopLeft).Pos(plotX - 20, plotY - plotH - 6).Size(80, 28), Palette.InkSoft, TextAnchor.MiddleLeft)
            .Text("middle time", "", 20, t => t.Anchor(Anchors.TopLeft).Pos(plotX + plotW / 2 - 40, plotY - plotH - 6).Size(80, 28), Palette.InkSoft)
            .Text("end time", "", 20, t => t.Anchor(Anchors.TopLeft).Pos(plotX + plotW - 60, plotY - plotH - 6).Size(80, 28), Palette.InkSoft, TextAnchor.MiddleRight);
    }
}
