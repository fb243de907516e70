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
/// result panel ("Battle result") and, over everything until both players are in, the connection panel
/// ("Connection") that is also the lobby: host on a port, join an address or a host found on the network,
/// or practise against the computer.
/// </summary>
public static class TwoPlayerCanvasLayout
{
    public const string CANVAS = "TwoPlayerCanvas";

    private static string Tr(string key) => Localization.Instance.GetString(key);

    private static string Tr(string key, params object[] args) => Localization.Instance.GetFormatString(key, args);

    public static UiNode Build(MatchSession session)
    {
        var canvas = Ui.Canvas(CANVAS, match: 0.5f, sortingOrder: 10);
        canvas.Element("Game panel", g => g.Anchor(Anchors.Stretch)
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

        canvas.Element("Battle result", r => r.Anchor(Anchors.Stretch).With<CanvasGroup>()
            .Dimmer()
            .Panel("box", p => p.Anchor(Anchors.Center).Size(560, 400).Framed()
                .Text("result title", "", 72, t => t.Anchor(Anchors.Top).Pos(0, -40).Size(500, 90).TextStyle(bold: true, outline: Palette.WoodDark))
                .Text("duration", "", 30, t => t.Anchor(Anchors.Top).Pos(0, -140).Size(480, 44))
                .Text("killed enemies", "", 30, t => t.Anchor(Anchors.Top).Pos(0, -190).Size(480, 44))
                .Text("killed allies", "", 30, t => t.Anchor(Anchors.Top).Pos(0, -240).Size(480, 44))
                .Button("back to menu", Tr("twoplayer_back_to_menu"), b => b.Anchor(Anchors.Bottom).Pos(0, 34).Size(280, 72), ButtonStyle.Primary, 30)));

        BuildConnection(canvas, session);

        canvas.Rect.Find("Battle result/box/back to menu")!.GameObject.GetComponent<Button>()!.OnClick.AddListener(() =>
        {
            MenuSound.Click();
            session.BackToMenu();
        });
        return canvas;
    }

    private static void BuildConnection(UiNode canvas, MatchSession session)
    {
        canvas.Element("Connection", c => c.Anchor(Anchors.Stretch).With<CanvasGroup>()
            .Image("shade", new Color(0.1f, 0.14f, 0.22f, 0.55f), s => s.Anchor(Anchors.Stretch))
            .Element("Lobby", l => l.Anchor(Anchors.Stretch)
                .Text("title", Tr("twoplayer_title"), 56, t => t.Anchor(Anchors.Top).Pos(0, -34).Size(700, 80).TextStyle(bold: true, outline: Palette.WoodDark), Palette.Gold)
                .Panel("host", p => p.Anchor(Anchors.Center).Pos(-410, 30).Size(380, 340).Framed()
                    .Text("heading", Tr("twoplayer_host"), 34, t => t.Anchor(Anchors.Top).Pos(0, -22).Size(340, 50).TextStyle(bold: true))
                    .Text("port label", Tr("twoplayer_default_port", MatchStart.DEFAULT_PORT), 22, t => t.Anchor(Anchors.Top).Pos(0, -78).Size(320, 32), Palette.InkSoft)
                    .InputField("port", Tr("twoplayer_port"), f => f.Anchor(Anchors.Top).Pos(0, -124).Size(200, 58))
                    .Text("addresses", string.Join("  ", NetworkManager.LocalAddresses().Take(3)), 20, t => t.Anchor(Anchors.Top).Pos(0, -186).Size(340, 50), Palette.InkSoft)
                    .Button("host button", Tr("twoplayer_host"), b => b.Anchor(Anchors.Bottom).Pos(0, 26).Size(260, 70), ButtonStyle.Primary, 28))
                .Panel("join", p => p.Anchor(Anchors.Center).Pos(0, 30).Size(400, 340).Framed()
                    .Text("heading", Tr("twoplayer_join"), 34, t => t.Anchor(Anchors.Top).Pos(0, -22).Size(360, 50).TextStyle(bold: true))
                    .InputField("address", Tr("twoplayer_address"), f => f.Anchor(Anchors.Top).Pos(0, -86).Size(340, 58))
                    .Element("hosts", h => h.Anchor(Anchors.Top).Pivot(0.5f, 1).Pos(0, -128).Size(340, 110).Column(6))
                    .Button("find hosts", Tr("twoplayer_find_hosts"), b => b.Anchor(Anchors.Bottom).Pos(-92, 26).Size(170, 70), ButtonStyle.Secondary, 24)
                    .Button("join button", Tr("twoplayer_join"), b => b.Anchor(Anchors.Bottom).Pos(92, 26).Size(170, 70), ButtonStyle.Primary, 26))
                .Panel("practice", p => p.Anchor(Anchors.Center).Pos(410, 30).Size(380, 340).Framed()
                    .Text("heading", Tr("twoplayer_vs_computer"), 28, t => t.Anchor(Anchors.Top).Pos(0, -22).Size(350, 50).TextStyle(bold: true))
                    .Element("levels", r => r.Anchor(Anchors.Center).Pos(0, -24).Size(300, 220).Column(14)
                        .Button("easy", Tr("twoplayer_easy"), b => b.Size(240, 62), ButtonStyle.Confirm, 26)
                        .Button("normal", Tr("twoplayer_normal"), b => b.Size(240, 62), ButtonStyle.Primary, 26)
                        .Button("hard", Tr("twoplayer_hard"), b => b.Size(240, 62), ButtonStyle.Danger, 26)))
                .Text("status", "", 28, t => t.Anchor(Anchors.Bottom).Pos(0, 128).Size(1100, 50).TextStyle(bold: true, outline: Palette.WoodDark), Palette.Cream)
                .Button("cancel", Tr("twoplayer_cancel"), b => b.Anchor(Anchors.Bottom).Pos(-150, 36).Size(240, 70), ButtonStyle.Secondary, 28)
                .Button("back to map", Tr("twoplayer_back_to_map"), b => b.Anchor(Anchors.Bottom).Pos(150, 36).Size(240, 70), ButtonStyle.Secondary, 28)));

        var root = canvas.Rect.Find("Connection/Lobby")!;
        T Get<T>(string path) where T : class => root.Find(path)?.GameObject.GetComponent<T>() ?? throw new InvalidOperationException($"Two-player lobby: no {typeof(T).Name} at '{path}'");
        session.lobby = root.GameObject;
        session.status = Get<Text>("status");
        session.portField = Get<InputField>("host/port");
        session.addressField = Get<InputField>("join/address");
        session.hostList = root.Find("join/hosts");
        session.hostEntry = h => HostEntry(h, session);
        void Bind(string path, Action act) => Get<Button>(path).OnClick.AddListener(() => { MenuSound.Click(); act(); });
        Bind("host/host button", session.HostFromLobby);
        Bind("join/join button", session.JoinFromLobby);
        Bind("join/find hosts", session.FindHosts);
        Bind("practice/levels/easy", () => session.PracticeAgainstComputer(BotDifficulty.Easy));
        Bind("practice/levels/normal", () => session.PracticeAgainstComputer(BotDifficulty.Normal));
        Bind("practice/levels/hard", () => session.PracticeAgainstComputer(BotDifficulty.Hard));
        Bind("cancel", session.Cancel);
        Bind("back to map", session.BackToMap);
    }

    /// <summary>One found host: its name and address; a press joins it.</summary>
    private static GameObject HostEntry(DiscoveredHost host, MatchSession session)
    {
        string label = host.SameVersion ? $"{host.Name}  {host.Address}:{host.Port}" : $"{host.Name}  ({Tr("twoplayer_refused_version")})";
        var node = Ui.Root("host " + host.Address).Size(340, 46);
        node.Button("entry", label, b => b.Anchor(Anchors.Stretch), ButtonStyle.Plain, 20);
        var button = node.Rect.Find("entry")!.GameObject.GetComponent<Button>()!;
        button.Interactable = host.SameVersion;
        button.OnClick.AddListener(() =>
        {
            MenuSound.Click();
            session.Begin(new MatchStart(MatchRole.Join, host.Address, host.Port));
        });
        return node.GameObject;
    }

    /// <summary>A troop button: the soldier's picture and name, its price, the selection outline and the hover "Stats" with the label.</summary>
    public static GameObject TroopButton(Troop troop)
    {
        var node = Ui.Root("troop").Size(140, 124);
        node.Rounded(16, Color.White).Outline(3, Palette.WoodDark).Shadow(Palette.Shadow, 8f, 0, -4).With<Button>()
            .Image("Outline", Color.Clear, o => o.Anchor(Anchors.Stretch).Margins(-5).Rounded(20).Outline(5, Palette.Gold).RaycastTarget(false))
            .Image("Picture", (Sprite?)null, p => p.Anchor(Anchors.Top).Pos(0, -6).Size(58, 58).RaycastTarget(false))
            .Text("Name", Tr("twoplayer_unit_" + troop.soldier.ToLowerInvariant()), 20, t => t.Anchor(Anchors.Top).Pos(0, -62).Size(130, 26).TextStyle(bold: true), Palette.Ink)
            .Text("Price", troop.troopCosts.ToString(System.Globalization.CultureInfo.InvariantCulture), 22, t => t.Anchor(Anchors.Bottom).Pos(0, 6).Size(120, 28).TextStyle(bold: true), Palette.GoldDeep)
            .Panel("Stats", s => s.Anchor(Anchors.Top).Pivot(0.5f, 0).Pos(0, 8).Size(220, 110).Rounded(12, Palette.Cream).Outline(2, Palette.WoodDark).RaycastTarget(false)
                .Text("Label", "", 20, t => t.Anchor(Anchors.Stretch).Margins(10), Palette.Ink, TextAnchor.MiddleLeft));
        node.GameObject.AddComponent<buttonStats>();
        return node.GameObject;
    }

    /// <summary>One kill-feed line.</summary>
    public static GameObject KillLine(string text)
    {
        var node = Ui.Root("kill").Size(420, 30);
        node.Text("Text", text, 24, t => t.Anchor(Anchors.Stretch).TextStyle(bold: true, outline: Palette.WoodDark), Palette.Cream, TextAnchor.MiddleRight);
        return node.GameObject;
    }
}
