/*
 * Builds a sandbox's match screen as one canvas and then attaches the button actions. Build
 * creates the game panel, the mission, end and settings panels and last the start panel, then
 * finds the buttons again by path or name to bind them, so element names and bindings must change
 * together. Handlers read Manager.Instance and SandboxSettings.Instance at the press, not while
 * building, so neither has to exist yet. TroopButton is separate: each call returns one new button
 * for its caller to place.
 */
using Legions.Content.MainMenu;
using Legions.Content.UI;
using Legions.Engine.Core;
using Legions.Engine.UI;
using Legions.Sandbox;
using Legions.UI.Framework;
using Legions.UI.Menu;

namespace Legions.Content.Sandbox;

/// <summary>
/// The match screen of a sandbox, with the element names the rules look up: the start panel with the
/// mission, the game panel (castle strength bars, unit counter, the small buttons, the troop panel
/// with gold and bomb), the mission panel, the end panels and the sandbox settings.
/// </summary>
public static class SandboxCanvasLayout
{
    public const string CANVAS = "SandboxCanvas";
    private static readonly Color PlayerBlue = Color.FromHex("3f7fe0");
    private static readonly Color EnemyRed = Color.FromHex("d8473a");
    /// <summary>
    /// Translucent dark backing shared by the unit counter, the strength bars and the bomb's
    /// loading bar.
    /// </summary>
    private static readonly Color Bar = new(0.1f, 0.06f, 0.03f, 0.6f);

    /// <summary>
    /// Resolves the key at once, so the elements below are given finished text rather than a key.
    /// </summary>
    private static string L(string key) => Localization.Instance.GetString(key);

    public static GameObject Build(SandboxSite site, SandboxRecord entry)
    {
        var root = Ui.Canvas(CANVAS, match: 0.5f, sortingOrder: 5);
        // Worked out once and used on both the mission panel and the start card, so the two show
        // the same wording.
        string mission = Manager.MissionText(entry.DestroyCastle, entry.KillEnemies, entry.TimeSeconds);

        // The strength bars start full (fill 1) and the bomb's loading bar starts empty (fill 0).
        // Gold and bomb share the lower left corner: the bomb block ends at 20 + 140 = 160, so
        // gold at 176 clears it by 16. The button row needs 3 * 120 + 2 * 96 + 4 * 10 = 592 of its
        // 640 width, which leaves no room for another button of these sizes.
        root.Element("Game panel", g => g.Anchor(Anchors.Stretch)
            .Element("top", t => t.Anchor(Anchors.StretchTop).Size(0, 120)
                .Element("Player castle", p => Strength(p, "Player", L("sandbox_your_castle"), PlayerBlue).Anchor(Anchors.TopLeft).Pos(20, -16))
                .Element("Enemy castle", p => Strength(p, "Enemy", L("sandbox_enemy_castle"), EnemyRed).Anchor(Anchors.TopRight).Pos(-20, -16))
                .Image("counter back", Bar, c => c.Anchor(Anchors.Top).Pos(0, -14).Size(560, 40).Rounded(20).RaycastTarget(false)
                    .Text("Amount of units label", "", 22, x => x.Margins(14, 4, 14, 4).Line(), Palette.Cream))
                .Element("buttons", b => b.Anchor(Anchors.Top).Pos(0, -64).Size(640, 50).Row(10)
                    .Button("Mission button", L("sandbox_mission"), x => x.Size(120, 48), ButtonStyle.Plain, 22)
                    .Button("Settings button", L("sandbox_settings"), x => x.Size(120, 48), ButtonStyle.Secondary, 22)
                    .Button("Surrender button", L("sandbox_surrender"), x => x.Size(120, 48), ButtonStyle.Danger, 22)
                    .Button("Show/hide units", "-", x => Sign(x, L("sandbox_units_caption")), ButtonStyle.Plain, 30)
                    .Button("Show/hide minimap", "+", x => Sign(x, L("sandbox_minimap_caption")), ButtonStyle.Plain, 30)))
            .Element("Character panel", c => c.Anchor(Anchors.Bottom).Pivot(0.5f, 0f).Pos(-30, 12).Size(700, 150)
                .Rounded(24, Palette.Parchment.WithAlpha(0.92f)).Outline(4, Palette.Wood).Shadow()
                .Element("Character buttons", b => b.Margins(16, 12, 16, 12).Row(12)))
            .Element("gold", d => d.Anchor(Anchors.BottomLeft).Pivot(0f, 0f).Pos(20, 176).Size(220, 60)
                .Rounded(30, Palette.Cream).Outline(4, Palette.Wood).Shadow()
                .Image("coin", Palette.Gold, i => i.Anchor(Anchors.Left).Pos(10, 0).Size(40, 40).Rounded(20).Outline(3, Palette.GoldDeep).RaycastTarget(false))
                .Text("gold text", "0", 30, x => x.Anchor(Anchors.Left).Pos(60, 0).Size(150, 50).TextStyle(bold: true), align: TextAnchor.MiddleLeft)
                .Text("added gold text", L("sandbox_added_gold"), 28, x => x.Anchor(Anchors.Right).Pos(80, 26).Size(110, 40).TextStyle(bold: true, outline: Palette.WoodDark), Palette.Gold))
            .Text("gold warning", L("sandbox_gold_warning"), 34, x => x.Anchor(Anchors.Center).Pos(0, 40).Size(600, 60).TextStyle(bold: true, outline: Palette.WoodDark), Palette.Berry)
            .Element("bomb", b => b.Anchor(Anchors.BottomLeft).Pivot(0f, 0f).Pos(20, 20).Size(220, 140)
                .Button("Bomb button", L("sandbox_bomb"), x => x.Anchor(Anchors.Top).Size(220, 70), ButtonStyle.Danger, 26)
                .Image("Loading back", Bar, x => x.Anchor(Anchors.Top).Pos(0, -78).Size(220, 16).Rounded(8)
                    .Image("Loading bar", Color.Red, f => f.Margins(2).Fill(FillMethod.Horizontal, 0f).RaycastTarget(false)))
                .Button("Character selection button", L("sandbox_select"), x => x.Anchor(Anchors.Bottom).Size(220, 44), ButtonStyle.Plain, 22)));

        // The text's margins of 90 and 100 keep it clear of the title, which ends at 22 + 56 = 78,
        // and of the close button, which ends at 24 + 64 = 88.
        root.Panel("Mission", m => m.Anchor(Anchors.Center).Size(620, 320).Framed()
            .Text("title", L("sandbox_mission"), 38, t => t.Anchor(Anchors.Top).Pos(0, -22).Size(560, 56).TextStyle(bold: true))
            .Text("Mission text", mission, 30, t => t.Margins(40, 90, 40, 100))
            .Button("close", L("sandbox_close"), b => b.Anchor(Anchors.Bottom).Pos(0, 24).Size(200, 64), ButtonStyle.Confirm, 28));

        // Both end panels come from one helper and so have the same child names, which lets a
        // single loop bind their buttons further down.
        EndPanel(root, "Game over panel", L("sandbox_defeat"), Palette.Berry);
        EndPanel(root, "Victory panel", L("sandbox_victory"), Palette.Leaf);
        SandboxSettingsLayout.Build(root);

        // The two buttons are children of the start panel, not of the card, so their paths have no
        // "card" part, unlike those of the end panels. They still lie over the card: it reaches
        // 215 below the centre and they sit at -150.
        root.Image("Start panel", new Color(0.06f, 0.05f, 0.1f, 0.82f), s => s.Anchor(Anchors.Stretch)
            .Panel("card", c => c.Anchor(Anchors.Center).Size(720, 430).Framed()
                .Text("title", L(entry.Title), 46, t => t.Anchor(Anchors.Top).Pos(0, -26).Size(640, 64).TextStyle(bold: true))
                .Text("mission", mission, 30, t => t.Anchor(Anchors.Top).Pos(0, -104).Size(640, 110))
                .Text("hint", L("sandbox_start_hint"), 22, t => t.Anchor(Anchors.Top).Pos(0, -216).Size(640, 80), Palette.InkSoft))
            .Button("Start button", L("sandbox_start"), b => b.Anchor(Anchors.Center).Pos(90, -150).Size(240, 78), ButtonStyle.Primary, 34)
            .Button("Main map button", L("sandbox_main_map"), b => b.Anchor(Anchors.Center).Pos(-170, -150).Size(220, 78), ButtonStyle.Secondary, 28));

        // Each lookup below is resolved now, so a renamed or missing button throws while the
        // screen is being built and not at the first press.
        var r = root.Rect;
        // The lambda fetches the manager on each press. If there is none at that moment, the press
        // only makes the click sound.
        Bind(r, "Start panel/Start button", () => Manager.Instance?.startGame());
        // Passed directly as a static method, so going back to the map does not depend on a
        // Manager instance.
        Bind(r, "Start panel/Main map button", SandboxList.BackToMap);
        Bind(r, "Game panel/top/buttons/Mission button", () => Manager.Instance?.openMissionPanel());
        Bind(r, "Game panel/top/buttons/Settings button", () => SandboxSettings.Instance?.Open());
        Bind(r, "Game panel/top/buttons/Surrender button", () => Manager.Instance?.surrender());
        BindNamed(r, "Show/hide units", () => Manager.Instance?.showHideUnits());
        BindNamed(r, "Show/hide minimap", () => Manager.Instance?.showHideMinimap());
        Bind(r, "Mission/close", () => Manager.Instance?.closeMissionPanel());
        // These names must match the ones given to EndPanel above, and the "card" part comes from
        // its inner panel.
        foreach (var end in new[] { "Game over panel", "Victory panel" })
        {
            Bind(r, end + "/card/End game button", () => Manager.Instance?.endGame());
            Bind(r, end + "/card/Main map button", SandboxList.BackToMap);
        }
        _ = site;
        return root.GameObject;
    }

    // A small show/hide button: what it shows or hides on the left, its "+" or "-" on the right.
    private static void Sign(UiNode b, string caption)
    {
        // Runs as the button's set-up callback and relies on the button already having its label
        // child "Text", which holds the "+" or "-". Without that child the lines below would fail
        // on null.
        b.Size(96, 48).Text("caption", caption, 18, t => t.Anchor(Anchors.Left).Pos(8, 0).Size(56, 40).TextStyle(bold: true), align: TextAnchor.MiddleLeft);
        var sign = (RectTransform)b.Rect.Find("Text")!;
        // With both anchors on one point, the middle of the right edge, SizeDelta is the label's
        // actual size instead of a difference from the parent's.
        sign.AnchorMin = sign.AnchorMax = new System.Numerics.Vector2(1f, 0.5f);
        sign.Pivot = new System.Numerics.Vector2(1f, 0.5f);
        // The pivot is on the right edge as well, so -6 is the gap to the button's border: the
        // sign's box covers x 60 to 90 of the 96.
        sign.AnchoredPosition = new System.Numerics.Vector2(-6f, 0f);
        sign.SizeDelta = new System.Numerics.Vector2(30f, 40f);
    }

    // A side's strength: its name, the bar and the number.
    private static UiNode Strength(UiNode p, string side, string label, Color colour) =>
        p.Size(330, 84).Rounded(18, Palette.Cream.WithAlpha(0.9f)).Outline(3, Palette.Wood).Shadow()
            .Text("label", label, 22, t => t.Anchor(Anchors.TopLeft).Pos(14, -6).Size(200, 30), align: TextAnchor.MiddleLeft)
            .Text(side + " castle strength text", "0", 24, t => t.Anchor(Anchors.TopRight).Pos(-14, -6).Size(110, 30).TextStyle(bold: true), align: TextAnchor.MiddleRight)
            .Image("bar back", Bar, b => b.Anchor(Anchors.Bottom).Pos(0, 12).Size(300, 28).Rounded(10).RaycastTarget(false)
                .Image(side + " castle strength bar", colour, f => f.Margins(3).Fill(FillMethod.Horizontal, 1f).RaycastTarget(false)));

    /// <summary>
    /// A dimmed full-screen element with a card in the middle; the panels differ only in name,
    /// title and ribbon colour. The summary starts blank.
    /// </summary>
    private static void EndPanel(UiNode root, string name, string title, Color colour) =>
        root.Element(name, e => e.Anchor(Anchors.Stretch).Color(Palette.Dim)
            .Panel("card", c => c.Anchor(Anchors.Center).Size(600, 340).Framed()
                .Image("ribbon", colour, x => x.Anchor(Anchors.Top).Pos(0, 24).Size(420, 86).Rounded(40).Outline(4, Palette.WoodDark).RaycastTarget(false)
                    .Text("title", title, 48, t => t.Margins(10, 6, 10, 6).TextStyle(bold: true, outline: Palette.WoodDark), Palette.Cream))
                .Text("summary", "", 28, t => t.Anchor(Anchors.Center).Pos(0, 10).Size(520, 90))
                .Button("Main map button", L("sandbox_main_map"), b => b.Anchor(Anchors.Bottom).Pos(-130, 30).Size(220, 72), ButtonStyle.Secondary, 28)
                .Button("End game button", L("sandbox_end_game"), b => b.Anchor(Anchors.Bottom).Pos(130, 30).Size(220, 72), ButtonStyle.Danger, 28)));

    /// <summary>One troop button: the soldier's picture, its price/damage/lives label, the selection outline and the hover stats.</summary>
    public static GameObject TroopButton(Troop troop)
    {
        // Created as a root of its own, without a parent; its left anchor takes effect in whatever
        // the caller puts it under.
        var node = Ui.Root("troop").Anchor(Anchors.Left).Size(124, 126);
        // Stats is anchored to the button's top with its pivot on its own lower edge, so it stands
        // 10 above the button instead of covering it. Its texts are looked up by keys made from
        // troop.soldier, so a new soldier needs both a name key and an "_info" key.
        node.Rounded(16, Color.White).Outline(3, Palette.Wood)
            .With<Button>()
            .Image("Picture", troop.buttonImage, p => p.Anchor(Anchors.Top).Pos(0, -2).Size(66, 66).RaycastTarget(false))
            .Text("Label", "", 15, t => t.Anchor(Anchors.Bottom).Pos(0, 4).Size(116, 58))
            .Panel("Stats", s => s.Anchor(Anchors.Top).Pivot(0.5f, 0f).Pos(0, 10).Size(260, 96).Framed()
                .Text("name", L("sandbox_soldier_" + troop.soldier), 24, t => t.Anchor(Anchors.Top).Pos(0, -8).Size(240, 32).TextStyle(bold: true))
                .Text("info", L("sandbox_soldier_" + troop.soldier + "_info"), 18, t => t.Anchor(Anchors.Top).Pos(0, -42).Size(240, 50)));
        // The panel's background image would otherwise catch the pointer above the button; Picture
        // has its raycast switched off for the same reason.
        node.Rect.Find("Stats")!.GameObject.GetComponent<Image>()!.RaycastTarget = false;
        // Added after the children, so they are already there when the component arrives.
        node.GameObject.AddComponent<buttonStats>();
        // Only the click sound is attached here; this method adds no listener that selects the
        // troop.
        node.Get<Button>().OnClick.AddListener(MenuSound.Click);
        return node.GameObject;
    }

    // Names with a slash in them cannot be paths; they are looked up by name.
    private static void BindNamed(Transform root, string name, Action action) => BindButton(root.FindDeep(name), name, action);

    /// <summary>
    /// The path starts at the given root and must name each level. A failed lookup is passed on as
    /// null for BindButton to report.
    /// </summary>
    private static void Bind(Transform root, string path, Action action) => BindButton(root.Find(path), path, action);

    private static void BindButton(Transform? element, string path, Action action)
    {
        // An element that was not found and one without a Button give the same exception, carrying
        // the path or name that was asked for.
        var button = element?.GameObject.GetComponent<Button>()
            ?? throw new InvalidOperationException($"Sandbox layout: no button at '{path}'");
        // The sound comes first, so it is heard even when the action finds no instance to act on.
        // Listeners add up: binding one button twice would run both actions and play the sound
        // twice.
        button.OnClick.AddListener(() =>
        {
            MenuSound.Click();
            action();
        });
    }
}
