/*
 * Builds the match screen on two canvases. Build makes the main one with the game panel, result
 * panel and settings menu, then calls BuildConnection, which adds the connection shade to it and
 * creates a second canvas for the notice and practice buttons. Both methods look up their buttons
 * by path once the tree exists and attach the click handlers, most of which call the MatchSession
 * passed in. KillLine is used separately: the player template hands it to the deployment manager
 * as its maker of kill-feed lines.
 */
using Legions.Content.Sandbox;
using Legions.Content.UI;
using Legions.Engine.Core;
using Legions.Engine.Net;
using Legions.Engine.UI;
using Legions.Sandbox;
using Legions.TwoPlayer;
using Legions.UI.Framework;
using Legions.UI.Menu;

namespace Legions.Content.TwoPlayer;

/// <summary>
/// The two-player screen over the battlefield: the castle strength bars (own castle on the left), the
/// kill feed, the gold bar, the troop buttons, the bomb and selection buttons, the three warnings, the
/// result panel ("Battle result"), the connection panel ("Connection") that dims the field until both
/// players are in, and the game's additions to the networking layer's lobby (a notice line and "practice
/// against the computer").
/// </summary>
public static class TwoPlayerCanvasLayout
{
    public const string CANVAS = "TwoPlayerCanvas";
    public const string LOBBY_CANVAS = "TwoPlayerLobby";

    private static string Tr(string key) => Localization.Instance.GetString(key);

    /// <summary>
    /// A call with only a key binds to the overload above and gets the plain string;
    /// Tr("twoplayer_gold", 0) binds here and puts 0 into the format string.
    /// </summary>
    private static string Tr(string key, params object[] args) => Localization.Instance.GetFormatString(key, args);

    public static UiNode Build(MatchSession session)
    {
        // Order 10 sits just below the touch control set, which TouchSetFollower builds at 11, and
        // far below the notice and practice canvas at 950.
        var canvas = Ui.Canvas(CANVAS, match: 0.5f, sortingOrder: 10);
        // The castle bars start full (1) and the gold and bomb bars empty (0). The right castle
        // bar sets origin 1 to mirror the left one. The kill list is 6 × 34 high: room for six
        // lines of 30 with gaps of 4. The bomb button has no built-in caption, because its own
        // text must leave space for the loading bar, whose images ignore raycasts so that presses
        // reach the button. The two deploy warnings occupy the same spot and would overlap if
        // shown together; the gold warning sits 60 higher.
        canvas.Element("Game panel", g => g.Anchor(Anchors.Stretch)
            .Button("Settings button", Tr("sandbox_settings"), b => b.Anchor(Anchors.Top).Pos(0, -20).Size(170, 56), ButtonStyle.Secondary, 24)
            .Element("strength", s => s.Anchor(Anchors.StretchTop).Size(0, 96)
                .Panel("left", p => p.Anchor(Anchors.TopLeft).Pivot(0, 1).Pos(20, -16).Size(420, 70).Rounded(16, Palette.Cream.WithAlpha(0.9f)).Outline(3, Palette.WoodDark)
                    .Text("label", Tr("twoplayer_your_castle"), 22, t => t.Anchor(Anchors.TopLeft).Pivot(0, 1).Pos(14, -4).Size(240, 28), Palette.Ink, TextAnchor.MiddleLeft)
                    .Image("track", Palette.ParchmentDeep, t => t.Anchor(Anchors.BottomLeft).Pivot(0, 0).Pos(14, 10).Size(300, 24).Rounded(10)
                        .Image("Left castle strength bar", PlayerSides.Red, b => b.Anchor(Anchors.Stretch).Rounded(10).Fill(FillMethod.Horizontal, 1f)))
                    .Text("Left castle strength text", "0", 26, t => t.Anchor(Anchors.BottomRight).Pivot(1, 0).Pos(-12, 6).Size(90, 32).TextStyle(bold: true), Palette.Ink, TextAnchor.MiddleRight))
                .Panel("right", p => p.Anchor(Anchors.TopRight).Pivot(1, 1).Pos(-20, -16).Size(420, 70).Rounded(16, Palette.Cream.WithAlpha(0.9f)).Outline(3, Palette.WoodDark)
                    .Text("label", Tr("twoplayer_enemy_castle"), 22, t => t.Anchor(Anchors.TopRight).Pivot(1, 1).Pos(-14, -4).Size(240, 28), Palette.Ink, TextAnchor.MiddleRight)
                    .Image("track", Palette.ParchmentDeep, t => t.Anchor(Anchors.BottomRight).Pivot(1, 0).Pos(-14, 10).Size(300, 24).Rounded(10)
                        .Image("Right castle strength bar", PlayerSides.Blue, b => b.Anchor(Anchors.Stretch).Rounded(10).Fill(FillMethod.Horizontal, 1f, origin: 1)))
                    .Text("Right castle strength text", "0", 26, t => t.Anchor(Anchors.BottomLeft).Pivot(0, 0).Pos(12, 6).Size(90, 32).TextStyle(bold: true), Palette.Ink, TextAnchor.MiddleLeft)))
            .Element("Kills list", k => k.Anchor(Anchors.TopRight).Pivot(1, 1).Pos(-24, -104).Size(420, 6 * 34).Column(4, TextAnchor.UpperRight))
            .Panel("gold", p => p.Anchor(Anchors.BottomLeft).Pivot(0, 0).Pos(20, 18).Size(260, 64).Rounded(16, Palette.Cream.WithAlpha(0.92f)).Outline(3, Palette.WoodDark)
                .Image("track", Palette.ParchmentDeep, t => t.Anchor(Anchors.BottomLeft).Pivot(0, 0).Pos(12, 10).Size(236, 16).Rounded(8)
                    .Image("Gold bar", Palette.Gold, b => b.Anchor(Anchors.Stretch).Rounded(8).Fill(FillMethod.Horizontal, 0f)))
                .Text("Gold text", Tr("twoplayer_gold", 0), 26, t => t.Anchor(Anchors.TopLeft).Pivot(0, 1).Pos(14, -4).Size(230, 34).TextStyle(bold: true), Palette.GoldDeep, TextAnchor.MiddleLeft))
            .Element("Character buttons", b => b.Anchor(Anchors.Bottom).Pivot(0.5f, 0).Pos(0, 14).Size(5 * 150, 128).Row(10))
            .Button("Bomb button", null, b => b.Anchor(Anchors.BottomRight).Pivot(1, 0).Pos(-20, 18).Size(150, 64)
                .Text("Text", Tr("twoplayer_bomb"), 26, t => t.Anchor(Anchors.Top).Pos(0, -4).Size(140, 34), Palette.Ink)
                .Image("track", Palette.WoodDark, t => t.Anchor(Anchors.Bottom).Pos(0, 8).Size(126, 12).Rounded(6).RaycastTarget(false)
                    .Image("Loading bar", Color.Red, l => l.Anchor(Anchors.Stretch).Rounded(6).Fill(FillMethod.Horizontal, 0f).RaycastTarget(false))), ButtonStyle.Plain)
            .Button("Character selection button", Tr("twoplayer_select"), b => b.Anchor(Anchors.BottomRight).Pivot(1, 0).Pos(-180, 18).Size(150, 64), ButtonStyle.Plain, 26)
            .Text("gold warning", Tr("twoplayer_gold_warning"), 34, t => t.Anchor(Anchors.Center).Pos(0, 120).Size(700, 56).TextStyle(bold: true, outline: Palette.WoodDark), Palette.Gold)
            .Text("Unit deploy warning 1", Tr("twoplayer_deploy_warning_1"), 30, t => t.Anchor(Anchors.Center).Pos(0, 60).Size(900, 50).TextStyle(bold: true, outline: Palette.WoodDark), Palette.Cream)
            .Text("Unit deploy warning 2", Tr("twoplayer_deploy_warning_2"), 30, t => t.Anchor(Anchors.Center).Pos(0, 60).Size(900, 50).TextStyle(bold: true, outline: Palette.WoodDark), Palette.Cream));

        // The title and the three result lines start empty, since the outcome is unknown when the
        // screen is built. The CanvasGroup on the panel's root lets dimmer and box be faded or
        // blocked as one.
        canvas.Element("Battle result", r => r.Anchor(Anchors.Stretch).With<CanvasGroup>()
            .Dimmer()
            .Panel("box", p => p.Anchor(Anchors.Center).Size(560, 400).Framed()
                .Text("result title", "", 72, t => t.Anchor(Anchors.Top).Pos(0, -40).Size(500, 90).TextStyle(bold: true, outline: Palette.WoodDark))
                .Text("duration", "", 30, t => t.Anchor(Anchors.Top).Pos(0, -140).Size(480, 44))
                .Text("killed enemies", "", 30, t => t.Anchor(Anchors.Top).Pos(0, -190).Size(480, 44))
                .Text("killed allies", "", 30, t => t.Anchor(Anchors.Top).Pos(0, -240).Size(480, 44))
                .Button("back to menu", Tr("twoplayer_back_to_menu"), b => b.Anchor(Anchors.Bottom).Pos(0, 34).Size(280, 72), ButtonStyle.Primary, 30)));

        // The sandbox's settings menu: camera speeds and the touch controls; the match runs on behind it.
        var settings = SandboxSettingsLayout.Build(canvas);
        // The path must repeat the names used in the tree above. The lookups are asserted
        // non-null, so a renamed node fails while the screen is being built, not at the first
        // click. Each click opens the same menu object built above.
        canvas.Rect.Find("Game panel/Settings button")!.GameObject.GetComponent<Button>()!.OnClick.AddListener(() =>
        {
            MenuSound.Click();
            settings.Open();
        });

        // Adds the connection panel to the canvas after the game panel, the result panel and the
        // settings menu; moving this call changes the sibling order.
        BuildConnection(canvas, session);

        canvas.Rect.Find("Battle result/box/back to menu")!.GameObject.GetComponent<Button>()!.OnClick.AddListener(() =>
        {
            MenuSound.Click();
            session.BackToMenu();
        });
        return canvas;
    }

    // The connection panel dims the paused battlefield until both players are in; over it the networking
    // layer's lobby does the hosting and joining, and above both the game adds its notice line and the
    // practice buttons in the margins the lobby leaves free.
    private static void BuildConnection(UiNode canvas, MatchSession session)
    {
        // An alpha of 0.55 lets the battlefield show through. This CanvasGroup covers only the
        // shade: the notice and practice panel live on another canvas and have to be shown or
        // hidden separately.
        canvas.Element("Connection", c => c.Anchor(Anchors.Stretch).With<CanvasGroup>()
            .Image("shade", new Color(0.1f, 0.14f, 0.22f, 0.55f), s => s.Anchor(Anchors.Stretch)));

        var extras = Ui.Canvas(LOBBY_CANVAS, match: 0.5f, sortingOrder: 950);
        // The strip is 1100 wide even while its text is empty, so raycasts are off to let clicks
        // through to whatever lies beneath.
        extras.Text("notice", "", 26, t => t.Anchor(Anchors.Top).Pos(0, -8).Size(1100, 56).TextStyle(bold: true, outline: Palette.WoodDark).RaycastTarget(false), Palette.Cream);
        // The widths are tight. The heading ends at 20 + 380 = 400 and the levels begin at 940 -
        // 12 - 520 = 408. Three buttons of 160 with two gaps of 12 use 504 of the 520 units, so a
        // fourth level needs a wider panel or smaller buttons.
        extras.Panel("practice", p => p.Anchor(Anchors.Bottom).Pivot(0.5f, 0).Pos(0, 4).Size(940, 66).Rounded(16, new Color(0.12f, 0.14f, 0.19f, 0.97f)).Outline(3, new Color(0.47f, 0.53f, 0.64f))
            .Text("heading", Tr("twoplayer_vs_computer"), 24, t => t.Anchor(Anchors.Left).Pivot(0, 0.5f).Pos(20, 0).Size(380, 50), new Color(0.95f, 0.96f, 0.98f), TextAnchor.MiddleLeft)
            .Element("levels", r => r.Anchor(Anchors.Right).Pivot(1, 0.5f).Pos(-12, 0).Size(520, 54).Row(12, TextAnchor.MiddleRight)
                .Button("easy", Tr("twoplayer_easy"), b => b.Size(160, 50), ButtonStyle.Confirm, 24)
                .Button("normal", Tr("twoplayer_normal"), b => b.Size(160, 50), ButtonStyle.Primary, 24)
                .Button("hard", Tr("twoplayer_hard"), b => b.Size(160, 50), ButtonStyle.Danger, 24)));

        var root = extras.Rect;
        // TwoPlayerScene adds the session component before it calls Build, so notice and practice
        // are not yet set when the session is created; they are filled only here.
        session.notice = root.Find("notice")!.GameObject.GetComponent<Text>();
        session.practice = root.Find("practice")!.GameObject;
        // Paths are relative to the second canvas, not the main one. The click sound plays before
        // the action runs.
        void Bind(string path, Action act) => root.Find(path)!.GameObject.GetComponent<Button>()!.OnClick.AddListener(() => { MenuSound.Click(); act(); });
        Bind("practice/levels/easy", () => session.PracticeAgainstComputer(BotDifficulty.Easy));
        Bind("practice/levels/normal", () => session.PracticeAgainstComputer(BotDifficulty.Normal));
        Bind("practice/levels/hard", () => session.PracticeAgainstComputer(BotDifficulty.Hard));
    }

    /// <summary>One kill-feed line.</summary>
    public static GameObject KillLine(string text)
    {
        // The line is created without a parent, so the caller must place it in the list. Its width
        // of 420 matches the list, and its height of 30 plus the gap of 4 gives the 34 per line
        // reserved there.
        var node = Ui.Root("kill").Anchor(Anchors.Top).Size(420, 30);
        node.Text("Text", text, 24, t => t.Anchor(Anchors.Stretch).TextStyle(bold: true, outline: Palette.WoodDark), Palette.Cream, TextAnchor.MiddleRight);
        return node.GameObject;
    }
}
