/*
 * Builds the battle overlay as a tree of named UI nodes and returns its root object. Register
 * stores Build as the template for Path; Build lays out the bars and unit slots, runs one layout
 * pass, lifts the buttons out of their rows, then adds the alarm, the video button and the pop-up
 * panels. Each panel helper returns the component it attached, and Build links these together at
 * the end. Node names double as lookup paths, so a name or a nesting level is as binding as a
 * reference. The two drawn sprites live in static fields and are shared by later builds.
 */
using System.Numerics;
using Legions.Battle.Support;
using Legions.Content.Icons;
using Legions.Content.Services;
using Legions.Content.UI;
using Legions.Engine.Core;
using Legions.Engine.UI;
using Legions.Progress;
using Legions.UI.Battle;
using Legions.UI.Framework;
using static Legions.Content.UI.Texts;

namespace Legions.Content.BattleUi;

/// <summary>
/// The battle overlay "GUI/BattleCanvas": gold, the three team slots, speed and panel buttons, the test
/// controls, and the rules, counter-chart, settings and result panels (hidden until opened).
/// </summary>
public static class BattleCanvasLayout
{
    public const string Path = "GUI/BattleCanvas";

    /// <summary>
    /// Passes the method itself, not its result, so no node is created at registration.
    /// </summary>
    public static void Register() => Resources.RegisterTemplate(Path, Build);

    public static GameObject Build()
    {
        var root = Ui.Canvas("BattleCanvas", match: 0.5f, sortingOrder: 10);
        // Attached before any child exists; its panel references are assigned only at the end of
        // the method, once the panels are built.
        var ui = root.Ensure<BattleUI>();

        // Element returns the node it was called on, so these calls chain siblings under the root.
        // Offsets count from the anchor with y pointing up, hence negative y at the top edge and
        // positive at the bottom. The width of "own" is three slots of 150 plus two gaps of 20,
        // 490 in all, and has to follow any change to the slot size or the row spacing.
        root.Element("gold count", g => g.Anchor(Anchors.TopLeft).Pos(24, -20).Size(250, 66)
                .Rounded(33, Palette.Cream).Outline(4, Palette.Wood).Shadow()
                .Image("coin", CoinSprite(), c => c.Anchor(Anchors.Left).Pos(8, 0).Size(54, 54).RaycastTarget(false))
                .Text("Text", " : 0", 32, t => t.Anchor(Anchors.Left).Pos(68, 0).Size(170, 54).TextStyle(bold: true),
                    align: TextAnchor.MiddleLeft))
            .Element("top right", r => r.Anchor(Anchors.TopRight).Pos(-24, -20).Size(420, 66)
                .Row(14, TextAnchor.MiddleRight)
                .Button("SpeedBtn", "x1", b => b.Size(110, 66), ButtonStyle.Confirm, 32)
                .Button("RuleBtn", L("battle_rule_btn"), b => b.Size(120, 66), ButtonStyle.Secondary, 28)
                .Button("SettingBtn", L("menu_settings"), b => b.Size(120, 66), ButtonStyle.Secondary, 28))
            .Element("test", t => t.Anchor(Anchors.Top).Pos(0, -20).Size(560, 60).Row(10)
                .Button("WinBtn", L("battle_victory"), b => b.Size(130, 60), ButtonStyle.Confirm, 26)
                .Button("LoseBtn", L("battle_defeat"), b => b.Size(130, 60), ButtonStyle.Danger, 26)
                .Button("sub", L("battle_slower"), b => b.Size(130, 60), ButtonStyle.Plain, 26)
                .Button("add", L("battle_speed"), b => b.Size(130, 60), ButtonStyle.Plain, 26))
            // The slot cards stand in the bottom-left corner, clear of the lane and the player's gate.
            .Element("own", o => o.Anchor(Anchors.BottomLeft).Pos(20, 18).Size(3 * 150 + 2 * 20, 170).Row(20, TextAnchor.LowerCenter)
                .Element("item1", s => Slot(s, 1)).Element("item2", s => Slot(s, 2)).Element("item3", s => Slot(s, 3)));

        // The layout groups placed the moved buttons; their paths stay the ones the overlay looks up.
        // One layout pass for all: a centred row laid out again after each move would close up the rest.
        UiSystem.RebuildLayout(root.Rect);
        // The source path includes the row's name, and the button ends as a direct child of the
        // root. The row itself stays behind, empty.
        Reparent(root, "top right/SpeedBtn", "SpeedBtn");
        Reparent(root, "top right/RuleBtn", "RuleBtn");
        Reparent(root, "top right/SettingBtn", "SettingBtn");
        foreach (var name in new[] { "WinBtn", "LoseBtn", "sub", "add" }) Reparent(root, "test/" + name, name);

        // The alarm's logic sits on the canvas, so it keeps watching while its marker is hidden.
        var alarm = root.Ensure<CastleAlarm>();
        // The callback runs inside this call, so marker and label are set before Build goes on.
        // The label is found by its child name "Text", which must therefore stay as it is.
        root.Element("castle alarm", a =>
        {
            a.Anchor(Anchors.BottomLeft).Size(230, 62).Rounded(31, new Color(0.85f, 0.16f, 0.12f, 0.95f)).Outline(4, Palette.Cream).Shadow()
                .With<Button>()
                .Text("Text", "", 24, t => t.Anchor(Anchors.Stretch).Margins(10, 4, 10, 4).TextStyle(bold: true, bestFit: true), Palette.Cream);
            alarm.marker = a.GameObject;
            alarm.label = a.Transform.Find("Text")!.GameObject.GetComponent<Text>();
        });

        // The floating video button flies over the field, under the pop-up panels.
        SGAdsPanelLayout.Build().Transform.SetParent(root.Transform, false);

        // Build order is also stacking order: later children lie on top. The chart therefore
        // covers the rules panel, and the report covers the result.
        var rules = RulesPanel(root);
        var chart = CounterChart(root);
        rules.battleRestraintUI = chart;
        ui.battleRuleUI = rules;
        ui.battleSettingUI = SettingsPanel(root);
        ui.battleResultUI = ResultPanel(root);
        // Reached through the result panel, so battleResultUI has to be assigned first.
        ui.battleResultUI.battleReportUI = BattleReportLayout.Build(root);
        return root.GameObject;
    }

    /// <summary>
    /// Fills one slot card; index only sets the number on the corner badge. The icon starts without
    /// a sprite and the ring with a fill of 0. Ring and icon share a centre: 12 + 112/2 and 8 +
    /// 120/2 both give 68 below the card's top, so resizing one means moving the other.
    /// </summary>
    private static void Slot(UiNode s, int index) =>
        s.Size(150, 170).Rounded(24, Palette.Cream).Outline(5, Palette.Wood).Shadow()
            .With<Button>()
            .Image("icon", (Sprite?)null, i => i.Anchor(Anchors.Top).Pos(0, -12).Size(112, 112).RaycastTarget(false))
            // The countdown sweeps away as the next unit nears; a slot that never produced shows none.
            .Image("cd", RingSprite(), c => c.Anchor(Anchors.Top).Pos(0, -8).Size(120, 120)
                .Fill(FillMethod.Radial360, 0f, origin: 2, clockwise: false).RaycastTarget(false))
            .Text("lv", "LV.1", 26, t => t.Anchor(Anchors.Bottom).Pos(0, 6).Size(140, 36).TextStyle(bold: true))
            .Element("key", k => k.Anchor(Anchors.TopLeft).Pos(-10, 10).Size(40, 40).Rounded(20, Palette.Wood).RaycastTarget(false)
                .Text("Text", index.ToString(), 24, t => t.Anchor(Anchors.Stretch), Palette.Cream));

    private static BattleRuleUI RulesPanel(UiNode root)
    {
        // Set by the callback, which runs before Dimmer returns; that is why the null-forgiving
        // return below holds. The other panel helpers use the same pattern.
        BattleRuleUI? panel = null;
        root.Dimmer("RulePanel", p =>
        {
            // Built hidden: the panel looks up its parts when it is first shown.
            p.Active(false);
            panel = p.Ensure<BattleRuleUI>();
            // The rules text keeps 150 free at the bottom because the damage colour row takes up
            // 104 to 148 above the frame's lower edge.
            p.Panel("frame", f => f.Anchor(Anchors.Center).Size(980, 600).Framed()
                .Text("title", L("battle_rules_title"), 44, t => t.Anchor(Anchors.Top).Pos(0, -22).Size(400, 60).TextStyle(bold: true))
                .Text("rules", L("battle_rules_text"), 25, t => t.Margins(50, 100, 50, 150).TextStyle(bestFit: true), align: TextAnchor.UpperLeft)
                // The two colours of the damage numbers, each shown as a number of its own colour.
                .Element("damage colours", d => d.Anchor(Anchors.Bottom).Pos(0, 104).Size(880, 44)
                    .Text("own", "-25", 30, t => t.Anchor(Anchors.Left).Pos(0, 0).Size(70, 44).TextStyle(bold: true, outline: Palette.WoodDark), new Color(1f, 0f, 0f, 1f))
                    .Text("enemy", "-25", 30, t => t.Anchor(Anchors.Left).Pos(74, 0).Size(70, 44).TextStyle(bold: true, outline: Palette.WoodDark), new Color(0f, 1f, 0f, 1f))
                    .Text("Text", L("campaign_damage_colours"), 22, t => t.Anchor(Anchors.Left).Pos(156, 0).Size(724, 44).TextStyle(bestFit: true), align: TextAnchor.MiddleLeft)));
            // Both buttons are children of the dimmer, not of the frame, so their paths have no
            // "frame/" in them. They span -267 to -197 from the centre, between the frame's bottom
            // edge at -300 and the damage colour row, which ends at -196.
            p.Button("guanxi btn", L("battle_counter_chart"), b => b.Anchor(Anchors.Center).Pos(-130, -232).Size(220, 70), ButtonStyle.Primary, 30);
            p.Button("close btn", L("battle_got_it"), b => b.Anchor(Anchors.Center).Pos(130, -232).Size(220, 70), ButtonStyle.Confirm, 30);
        });
        return panel!;
    }

    private static BattleRestraintUI CounterChart(UiNode root)
    {
        BattleRestraintUI? panel = null;
        root.Dimmer("RestraintPanel", p =>
        {
            // Built hidden: the panel looks up its parts when it is first shown.
            p.Active(false);
            panel = p.Ensure<BattleRestraintUI>();
            p.Panel("bg", bg =>
            {
                bg.Anchor(Anchors.Center).Pos(0, 10).Size(1000, 690).Framed()
                    .Text("title", L("chart_title"), 40, t => t.Anchor(Anchors.Top).Pos(0, -18).Size(500, 56).TextStyle(bold: true))
                    .Text("legend", L("chart_legend"), 22,
                        t => t.Anchor(Anchors.Top).Pos(0, -70).Size(760, 34), Palette.InkSoft)
                    .Button("close btn", L("menu_close"), b => b.Anchor(Anchors.TopRight).Pos(-20, -16).Size(120, 58), ButtonStyle.Danger, 26);
                // Sits 30 below the panel's middle, giving more room at the top for the title and
                // legend.
                var center = new Vector2(0, -30);
                const float radius = 228f;
                // Nine entries, so that a tag from 1 to 8 is its own index; CounterArrows reads
                // the array with the same numbering.
                var positions = new Vector2[9];
                for (int tag = 1; tag <= 8; tag++)
                {
                    // Starts at the top and goes clockwise in steps of 45 degrees; x is stretched
                    // by 1.45 because the panel is wider than it is tall. Tag 1 lands at (0, 198),
                    // tag 3 at about (331, -30) and tag 5 at (0, -258).
                    float a = MathF.PI / 2 - (tag - 1) * MathF.PI * 2 / 8;
                    positions[tag] = center + new Vector2(MathF.Cos(a) * radius * 1.45f, MathF.Sin(a) * radius);
                }
                // CounterArrows turns Positions into arrows in its OnEnable, so the array must be
                // filled and assigned before the panel is first shown. Added ahead of the badges
                // so that the arrows lie beneath them.
                bg.Element("arrows", a => a.Anchor(Anchors.Stretch).Ensure<CounterArrows>().Positions = positions);
                for (int tag = 1; tag <= 8; tag++)
                {
                    // A for variable is shared by all closures of the loop; the copy gives each
                    // badge its own number.
                    int t = tag;
                    // Without a game manager the sprite is null and the chart can still be built.
                    bg.Image("tag" + t, GameManager.Existing?.GetIconSpriteByName("Unit_Tag_Bg"), b =>
                    {
                        b.Anchor(Anchors.Center).Pos(positions[t].X, positions[t].Y).Size(96, 96);
                        // The same number picks the badge's position and its name text, so badge
                        // and arrow ends agree.
                        b.Ensure<RestraintItem>().tag = t;
                        b.Image("tag1", (Sprite?)null, i => i.Anchor(Anchors.Stretch).Margins(10).RaycastTarget(false));
                        b.Text("name", L("tag_" + t), 24, n => n.Anchor(Anchors.Bottom).Pos(0, -34).Size(120, 32).TextStyle(bold: true));
                    });
                }
            });
        });
        return panel!;
    }

    private static BattleSettingUI SettingsPanel(UiNode root)
    {
        BattleSettingUI? panel = null;
        root.Dimmer("SettingPanel", p =>
        {
            // Built hidden: the panel looks up its parts when it is first shown.
            p.Active(false);
            // Unlike the rules and chart panels, this one is also handed references to its buttons
            // and captions below.
            panel = p.Ensure<BattleSettingUI>();
            p.Panel("frame", f => f.Anchor(Anchors.Center).Size(560, 500).Framed()
                .Text("title", L("battle_pause"), 44, t => t.Anchor(Anchors.Top).Pos(0, -24).Size(300, 60).TextStyle(bold: true)));
            // The switches' labels follow the sound player's state: the panel writes them, no fixed key.
            p.Button("sound btn", Localization.Get("battle_sound_on"), b => b.Anchor(Anchors.Center).Pos(0, 100).Size(320, 72), ButtonStyle.Plain, 30);
            // The four buttons step down by 88: their height of 72 plus a gap of 16.
            p.Button("music btn", Localization.Get("battle_music_on"), b => b.Anchor(Anchors.Center).Pos(0, 12).Size(320, 72), ButtonStyle.Plain, 30);
            p.Button("continue btn", L("battle_resume"), b => b.Anchor(Anchors.Center).Pos(0, -76).Size(320, 72), ButtonStyle.Confirm, 30);
            p.Button("exit btn", L("battle_exit"), b => b.Anchor(Anchors.Center).Pos(0, -164).Size(320, 72), ButtonStyle.Danger, 30);
            var t = p.Transform;
            // The lookups come after the buttons are created. A renamed button makes Find return
            // null and the build fails here, whereas Reparent passes over a missing node.
            panel.soundBtn = t.Find("sound btn")!.GameObject.GetComponent<Button>();
            panel.musicBtn = t.Find("music btn")!.GameObject.GetComponent<Button>();
            panel.soundText = t.Find("sound btn/Text")!.GameObject.GetComponent<Text>();
            panel.musicText = t.Find("music btn/Text")!.GameObject.GetComponent<Text>();
        });
        return panel!;
    }

    private static BattleResultUI ResultPanel(UiNode root)
    {
        BattleResultUI? panel = null;
        root.Dimmer("ResultPanel", p =>
        {
            // Built hidden: the panel looks up its parts when it is first shown.
            p.Active(false);
            panel = p.Ensure<BattleResultUI>();
            // The video button's caption takes its amount from BattleResultUI.VIDEO_REWARD, so a
            // change to that value shows here without editing the layout.
            p.Panel("bg", bg => bg.Anchor(Anchors.Center).Pos(0, 40).Size(640, 440).Framed()
                .Text("result", L("result_win"), 72, t => t.Anchor(Anchors.Top).Pos(0, -40).Size(560, 100)
                    .TextStyle(bold: true, outline: Palette.WoodDark))
                .Text("hint", "", 24, t => t.Anchor(Anchors.Center).Pos(0, 10).Size(560, 40), Palette.InkSoft)
                .Button("report btn", L("report_btn"), b => b.Anchor(Anchors.Center).Pos(0, -56).Size(260, 60), ButtonStyle.Secondary, 26)
                .Element("grid", g => g.Anchor(Anchors.Bottom).Pos(0, 40).Size(560, 80).Row(30)
                    .Button("ads btn", L("result_video_btn", BattleResultUI.VIDEO_REWARD), b => b.Size(250, 76), ButtonStyle.Primary, 28)
                    .Button("ok btn", L("menu_confirm"), b => b.Size(220, 76), ButtonStyle.Confirm, 32)));
            // The pivot is centred before Pos is set, so 96 is the height of the container's
            // middle: it spans 26 to 166 above the bottom edge.
            p.Element("OrvelGameItemContainer", c => c.Anchor(Anchors.Bottom).Size(560, 140).Pivot(0.5f, 0.5f).Pos(0, 96));
            // Hidden separately from the result panel, so showing the result does not open this
            // offer with it. As the last child it covers the rest of the panel.
            p.Dimmer("RewardTip", r => r
                .Panel("BG", b => b.Anchor(Anchors.Center).Size(560, 320).Framed()
                    .Text("Tip", L("result_video_offer"), 32, t => t.Anchor(Anchors.Top).Pos(0, -60).Size(480, 100))
                    .Button("command", L("result_watch"), bt => bt.Anchor(Anchors.Bottom).Pos(-120, 36).Size(200, 72), ButtonStyle.Confirm, 30)
                    .Button("cancel", L("menu_cancel"), bt => bt.Anchor(Anchors.Bottom).Pos(120, 36).Size(200, 72), ButtonStyle.Plain, 30))
                .Active(false));
        });
        return panel!;
    }

    /// <summary>Moves an element placed by a layout group up to the root, keeping where it is on screen.</summary>
    private static void Reparent(UiNode root, string from, string name)
    {
        // Needs the layout pass to have run, since it keeps the position the row has given. A path
        // that matches nothing is skipped silently, so button names in Build and in these calls
        // must agree.
        var t = root.Transform.Find(from);
        if (t is null) return;
        t.SetParent(root.Transform, true);
        t.GameObject.Name = name;
    }

    /// <summary>
    /// Null until the first RingSprite call, then shared by the slots of every build.
    /// </summary>
    private static Sprite? ring;

    /// <summary>A thick ring: the slot countdown sweeps round it like a clock hand.</summary>
    public static Sprite RingSprite()
    {
        if (ring is not null) return ring;
        const int n = 128;
        var tex = new Legions.Engine.Rendering.Texture(n, n, "countdown ring");
        var c = new Color(0.96f, 0.62f, 0.12f, 1f);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Distance from the pixel's centre to the texture's middle. The band runs from
                // radius 51 to 63: at 57 the alpha clamps to 1, at 51 or 63 it is 0.5, and at 50.5
                // or 63.5 it reaches 0.
                float d = MathF.Sqrt((x + 0.5f - n / 2f) * (x + 0.5f - n / 2f) + (y + 0.5f - n / 2f) * (y + 0.5f - n / 2f));
                // Soft edges one pixel wide on both sides of the band.
                float a = Math.Clamp(Math.Min(d - (n / 2f - 13f), (n / 2f - 1f) - d) + 0.5f, 0f, 1f);
                // Only alpha varies; transparent pixels keep the orange, so blending with a
                // neighbour does not tint the edge.
                tex.SetPixel(x, y, new Color(c.R, c.G, c.B, a));
            }
        tex.Apply();
        return ring = new Sprite("countdown ring", tex);
    }

    /// <summary>
    /// Null until the first CoinSprite call, then reused.
    /// </summary>
    private static Sprite? coin;

    /// <summary>A gold coin drawn once.</summary>
    public static Sprite CoinSprite()
    {
        if (coin is not null) return coin;
        var tex = new Legions.Engine.Rendering.Texture(64, 64, "coin");
        var p = new Legions.Engine.Platform.TexturePainter(tex);
        // Each shape paints over the one before, so the order makes the rings: a dark rim from 31
        // to 26, gold to 18, a dark line to 15, a gold middle, and last a 6 by 24 bar centred on
        // (32, 32).
        p.FillCircle(32, 32, 31, Palette.GoldDeep);
        p.FillCircle(32, 32, 26, Palette.Gold);
        p.FillCircle(32, 32, 18, Palette.GoldDeep);
        p.FillCircle(32, 32, 15, Palette.Gold);
        p.FillRect(29, 20, 6, 24, Palette.GoldDeep);
        tex.Apply();
        return coin = new Sprite("coin", tex);
    }
}
