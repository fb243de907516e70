/*
 * Builds the level detail panel as a tree of named UI nodes and returns it inactive, with a
 * LevelDetialPanel component on its root. Build lays out the frame and has TeamRow and DetailCard
 * fill the larger blocks, then finds some nodes again by name to decorate them, adds a hidden list
 * entry and lets Guide put the pointer on top. Many texts and icons are created empty. Names serve
 * as lookup keys, so their spelling, "detial" included, has to match wherever they are used.
 */
using System.Numerics;
using Legions.Content.UI;
using Legions.Engine.Core;
using Legions.Engine.UI;
using Legions.UI.Menu;
using static Legions.Content.UI.Texts;

namespace Legions.Content.MainMenu;

/// <summary>
/// The level detail panel: a wide framed card. Left: the level's title and description, the enemy row
/// and the own team's row, and the scrolling list of unit types. Right: the card of the selected unit
/// with its icon, tag badges, stats and the buy/upgrade button, the gold and the level cap above it, and
/// the start button below. The guide's glow and hand float over it all.
/// </summary>
public static class LevelDetailLayout
{
    /// <summary>
    /// Shared by the grid's cells and ListEntry, so the two can't drift apart. Six columns need 6 *
    /// 118 + 5 * 14 + 12 of padding = 790, and the scroll view is 820 - 28 = 792 wide; a wider
    /// entry would no longer fit six to a row.
    /// </summary>
    public static readonly Vector2 EntrySize = new(118, 142);

    /// <summary>
    /// Expects the canvas to hang the panel under. The component is added last, when the children
    /// it belongs with exist.
    /// </summary>
    public static LevelDetialPanel Build(Transform canvas)
    {
        // Most positions are offsets from the centre of the 1280 by 704 frame, with y upwards. The
        // "left" and "right" backings repeat the position and size of "armyList" and "detial", so
        // move each pair together. The backings span x from -625 to 195 and from 210 to 620, which
        // leaves 15 between them, and the start button begins 20 below the card.
        var panel = Ui.Under(canvas, "LevelDetialPanel").Active(false).Anchor(Anchors.Stretch).Color(Palette.Dim);
        panel.Panel("bg", bg => bg.Anchor(Anchors.Center).Size(1280, 704).Framed(30)
                .Image("left", Palette.ParchmentDeep, l => l.Anchor(Anchors.Center).Pos(-215, -150).Size(820, 376).Rounded(20).RaycastTarget(false))
                .Image("right", Palette.ParchmentDeep, r => r.Anchor(Anchors.Center).Pos(415, 20).Size(410, 440).Rounded(20).RaycastTarget(false)))
            .IconButton("back btn", MenuArt.ArrowLeft, b => b.Anchor(Anchors.Center).Pos(-582, 300), ButtonStyle.Secondary, 72)
            .Text("level name", "", 42, t => t.Anchor(Anchors.Center).Pos(-262, 298).Size(480, 60).Line()
                .TextStyle(bold: true), Palette.Ink, TextAnchor.MiddleLeft)
            .Text("level detial", "", 22, t => t.Anchor(Anchors.Center).Pos(-210, 234).Size(806, 56), Palette.InkSoft, TextAnchor.MiddleLeft)
            .Image("cap pill", Palette.Cream, m => m.Anchor(Anchors.Center).Pos(300, 298).Size(190, 52).Rounded(26).Outline(3, Palette.Wood)
                .RaycastTarget(false))
            .Text("Max Level", "", 26, t => t.Anchor(Anchors.Center).Pos(300, 298).Size(170, 46).Line(), Palette.Ink)
            .Image("gold count", Palette.Cream, g => g.Anchor(Anchors.Center).Pos(510, 298).Size(200, 56).Rounded(28).Outline(3, Palette.GoldDeep)
                .RaycastTarget(false)
                .Image("coin", MenuArt.Coin, c => c.Anchor(Anchors.Left).Pos(6, 0).Size(46, 46).RaycastTarget(false))
                .Text("Text", "", 30, t => t.Anchor(Anchors.Left).Pos(54, 0).Size(138, 48).Line().TextStyle(bold: true), Palette.Ink, TextAnchor.MiddleLeft))
            .Element("enemy", row => TeamRow(row, L("detail_enemy"), MenuLook.EnemyTint, Palette.BerryDeep, withRemove: false)
                .Anchor(Anchors.Center).Pos(-418, 120))
            .Element("own", row => TeamRow(row, L("detail_own"), MenuLook.OwnTint, Palette.SkyDeep, withRemove: true)
                .Anchor(Anchors.Center).Pos(-12, 120))
            .Element("armyList", list => list.Anchor(Anchors.Center).Pos(-215, -150).Size(820, 376)
                .Text("title", L("detail_recruit"), 28, t => t.Anchor(Anchors.TopLeft).Pos(20, -8).Size(300, 40).Line().TextStyle(bold: true),
                    Palette.Wood, TextAnchor.MiddleLeft)
                .ScrollView("Scroll View", content => content.Grid(EntrySize, new Vector2(14, 16), columns: 6,
                        padding: new RectOffset(6, 6, 10, 14), align: TextAnchor.UpperCenter),
                    s => s.Margins(14, 50, 14, 12)))
            .Element("detial", card => DetailCard(card).Anchor(Anchors.Center).Pos(415, 20).Size(410, 440))
            .Button("start btn", L("menu_start_battle"), b => b.Anchor(Anchors.Center).Pos(415, -272).Size(410, 104)
                .Outlined("tip", MenuLook.Highlight, 12), ButtonStyle.Primary, 44);

        var root = panel.Rect;
        // The chained calls return the panel, not the new child, so the children are looked up
        // afterwards. The "!" relies on the names given above; renaming one there without changing
        // it here breaks the build of the panel.
        var start = root.Find("start btn")!;
        Ui.Wrap(start.Find("Text")!.GameObject).TextStyle(bold: true, outline: Palette.Cream);
        // Pulses the highlight outline alone, so the button and its label keep their size.
        Ui.Wrap(start.Find("tip")!.GameObject).Pulse(1.03f, 0.6f);

        // One entry is made from ListEntry and kept inactive as part of the panel. Its parent is
        // the scroll view and not the grid content, so it takes up no cell in the list.
        var entry = GameObject.FromTemplate(ListEntry);
        entry.Transform.SetParent(root.Find("armyList/Scroll View"), false);
        entry.SetActive(false);

        // Keep this after the other children: it makes the guide the last sibling, and the glow
        // and hand have to lie over the rest.
        Guide(panel);

        panel.GameObject.SetActive(false);
        return panel.GameObject.AddComponent<LevelDetialPanel>();
    }

    /// <summary>A labelled row of three unit slots "item1".."item3" with "icon", "lv" (and "xbtn" for the own team).</summary>
    private static UiNode TeamRow(UiNode row, Tr label, Color tint, Color accent, bool withRemove)
    {
        row.Size(398, 150)
            .Image("bg", tint, b => b.Anchor(Anchors.Stretch).Rounded(20).Outline(3, accent).RaycastTarget(false))
            .Image("tab", accent, t => t.Anchor(Anchors.Top).Pos(0, 8).Size(170, 34).Rounded(18).RaycastTarget(false)
                .Text("Text", label, 24, l => l.Margins(6, 2, 6, 2).Line().TextStyle(bold: true), Palette.Cream));
        // Counts from 1 because the number becomes part of the slot's name, "item1" to "item3".
        for (int k = 1; k <= 3; k++)
        {
            // Gives -124, 0 and 124. Slots are 104 wide, so 20 stays free between them and the
            // outer edges at 176 lie within the row's half width of 199.
            float x = -124 + 124 * (k - 1);
            row.Image("item" + k, MenuLook.Slot, slot =>
            {
                // The slot itself is the button. Its icon is no raycast target, so a press on the
                // picture reaches the slot.
                slot.Anchor(Anchors.Center).Pos(x, -10).Size(104, 114).Rounded(16).Outline(3, accent.WithAlpha(0.8f)).QuietButton()
                    .Image("icon", (Sprite?)null, i => i.Anchor(Anchors.Top).Pos(0, -6).Size(84, 84).RaycastTarget(false))
                    .Text("lv", "", 24, t => t.Anchor(Anchors.Bottom).Pos(0, 2).Size(100, 30).Line().TextStyle(bold: true), Palette.Ink);
                // Build asks for the remove button on the own team's row and not on the enemy's,
                // so a lookup of "xbtn" finds nothing there.
                if (withRemove)
                    slot.IconButton("xbtn", MenuArt.Close, x => x.Anchor(Anchors.TopRight).Pos(-2, -2), ButtonStyle.Danger, 34);
            });
        }
        // Returns the row it was given, so that Build can go on to anchor and place it.
        return row;
    }

    /// <summary>The selected unit's card: "icon" with its tag badges, "lv", the stats and the "upgrade" button.</summary>
    private static UiNode DetailCard(UiNode card) => card
        .Image("icon", Palette.Cream, i => i.Anchor(Anchors.TopLeft).Pos(18, -18).Size(176, 176).Rounded(24).Outline(4, Palette.Wood)
            .RaycastTarget(false)
            .Image("icon", (Sprite?)null, u => u.Margins(8).RaycastTarget(false))
            .Image("tag1", TagBadge, t => t.Anchor(Anchors.BottomLeft).Pos(-10, -14).Size(60, 60).RaycastTarget(false)
                .Image("tag1", (Sprite?)null, g => g.Margins(12).RaycastTarget(false)))
            .Image("tag2", TagBadge, t => t.Anchor(Anchors.BottomLeft).Pos(46, -14).Size(60, 60).RaycastTarget(false)
                .Image("tag2", (Sprite?)null, g => g.Margins(12).RaycastTarget(false))))
        .Text("lv", "", 32, t => t.Anchor(Anchors.TopLeft).Pos(212, -22).Size(184, 48).Line().TextStyle(bold: true), Palette.Ink, TextAnchor.MiddleLeft)
        .Element("stats", s => s.Anchor(Anchors.TopLeft).Pos(206, -80).Size(196, 130)
            .Image("hp dot", Palette.Berry, d => d.Anchor(Anchors.TopLeft).Pos(0, -12).Size(16, 16).Rounded(8).RaycastTarget(false))
            .Image("attack dot", Palette.GoldDeep, d => d.Anchor(Anchors.TopLeft).Pos(0, -56).Size(16, 16).Rounded(8).RaycastTarget(false))
            .Image("speed dot", Palette.Sky, d => d.Anchor(Anchors.TopLeft).Pos(0, -100).Size(16, 16).Rounded(8).RaycastTarget(false)))
        .Text("hp", "", 26, t => t.Anchor(Anchors.TopLeft).Pos(230, -82).Size(170, 40).Line(), Palette.Ink, TextAnchor.MiddleLeft)
        .Text("attack", "", 26, t => t.Anchor(Anchors.TopLeft).Pos(230, -126).Size(170, 40).Line(), Palette.Ink, TextAnchor.MiddleLeft)
        .Text("speed", "", 26, t => t.Anchor(Anchors.TopLeft).Pos(230, -170).Size(170, 40).Line(), Palette.Ink, TextAnchor.MiddleLeft)
        .Image("divider", Palette.Wood.WithAlpha(0.35f), d => d.Anchor(Anchors.Top).Pos(0, -222).Size(360, 4).Rounded(2).RaycastTarget(false))
        .Button("upgrade", null, b => b.Anchor(Anchors.Bottom).Pos(0, 40).Size(330, 96)
            .Text("text", "", 38, t => t.Anchor(Anchors.Left).Pos(24, 0).Size(120, 60).Line().TextStyle(bold: true, outline: Palette.LeafDeep), Palette.Cream)
            .Image("coin", MenuArt.Coin, c => c.Anchor(Anchors.Left).Pos(150, 0).Size(44, 44).RaycastTarget(false))
            .Text("cost", "", 34, t => t.Anchor(Anchors.Left).Pos(200, 0).Size(116, 56).Line().TextStyle(bold: true), Palette.Cream, TextAnchor.MiddleLeft),
            ButtonStyle.Confirm);

    /// <summary>One entry of the unit list: icon, level or price, the on-team check and the selection frame.</summary>
    public static GameObject ListEntry()
    {
        // The icon ends 104 below the top and the plate starts 38 above the bottom, which adds up
        // to the entry's 142, so they meet without overlapping. Negative widths are insets from
        // the stretched width: the plate is 118 - 12 = 106 wide. The check is pushed 10 past the
        // top right corner on purpose of its offset, so it overhangs the frame.
        var root = Ui.Root("item").Anchor(Anchors.TopLeft).Size(EntrySize.X, EntrySize.Y)
            .Rounded(18, MenuLook.Slot).Outline(3, Palette.Wood).Shadow(Palette.Shadow, 8, 0, -4)
            .Image("icon", (Sprite?)null, i => i.Anchor(Anchors.Top).Pos(0, -8).Size(96, 96).RaycastTarget(false))
            .Image("plate", Palette.Wood, p => p.Anchor(Anchors.StretchBottom).Size(-12, 32).Pos(0, 6).Rounded(12).RaycastTarget(false))
            .Text("lv", "", 22, t => t.Anchor(Anchors.StretchBottom).Size(-16, 30).Pos(0, 7).Line().TextStyle(bold: true), Palette.Cream)
            .Image("selectTip", MenuArt.Check, c => c.Anchor(Anchors.TopRight).Pos(10, 10).Size(38, 38).RaycastTarget(false))
            .Outlined("select_unit", MenuLook.Highlight, 8);
        // Makes the whole entry clickable; the icon, plate and check above are no raycast targets
        // and so don't take the press.
        root.Ensure<Button>();
        return root.GameObject;
    }

    /// <summary>The guide: a soft glow centred on its target with the hand pointing at it.</summary>
    private static void Guide(UiNode panel)
    {
        // The hand's pivot lies near its top left corner and is put 8 right of and below the
        // glow's centre, so that corner does the pointing. The glow lets presses through.
        panel.Image("Guide", MenuArt.Glow, g => g.Anchor(Anchors.Center).Size(190, 190).Color(MenuLook.Highlight.WithAlpha(0.6f))
            .RaycastTarget(false).Pulse(1.12f, 0.5f)
            .Image("hand", MenuArt.Hand, h => h.Anchor(Anchors.Center).Pivot(0.1f, 0.9f).Pos(8, -8).Size(104, 104).Bob(new Vector2(14, -14))));
        var guide = panel.Rect.Find("Guide")!;
        // Unlike the glow, the hand can be pressed itself.
        guide.Find("hand")!.GameObject.AddComponent<Button>();
        // Starts hidden; it has to be activated to appear.
        guide.GameObject.SetActive(false);
    }

    /// <summary>
    /// Painted on first use and then shared by both badges and by later panels. Lazy also keeps a
    /// failure: if painting throws, later reads throw the same exception again.
    /// </summary>
    private static readonly Lazy<Sprite> tagBadge = new(() =>
    {
        // A dark disc with a white rim; the tag colour tints both, so the rim carries the colour.
        var t = MenuArt.Paint("menu-tag-badge", 96,
            (p => Vector2.Distance(p, new Vector2(48)) - 46f, Color.White),
            (p => Vector2.Distance(p, new Vector2(48)) - 38f, new Color(0.16f, 0.13f, 0.12f, 1f)));
        // Each shape is a signed distance, negative inside, around the centre of a 96 pixel
        // square. Radii 46 and 38 leave a white rim 8 pixels wide, or 5 at the badge's size of 60.
        // The dark disc comes second so that it covers the middle of the white one.
        return new Sprite("menu-tag-badge", t);
    });

    /// <summary>
    /// Reading Value is what triggers the painting, so nothing is drawn until a card is built.
    /// </summary>
    private static Sprite TagBadge => tagBadge.Value;
}
