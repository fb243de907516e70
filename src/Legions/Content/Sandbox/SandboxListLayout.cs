/*
 * Builds the sandbox picker on the main menu: an opening button and a hidden panel with a card for
 * each site in SandboxScenes.Sites that the sandbox table knows. AddTo first creates the elements,
 * then finds them again by the names it gave them and hooks up their clicks through Click. An
 * element's name and the path used to find it must therefore change together.
 */
using Legions.Content.UI;
using Legions.Engine.Core;
using Legions.Engine.UI;
using Legions.Sandbox;
using Legions.UI.Framework;
using Legions.UI.Menu;

namespace Legions.Content.Sandbox;

/// <summary>The main map's sandbox button and the list it opens: one card per sandbox with its name, ground and mission.</summary>
public static class SandboxListLayout
{
    public const string BUTTON = "sandboxBtn";
    public const string PANEL = "SandboxList";

    private static string L(string key) => Localization.Instance.GetString(key);

    /// <summary>Adds the button and the (hidden) list to the main menu's canvas.</summary>
    public static SandboxList AddTo(Transform canvas)
    {
        var root = Ui.Wrap(canvas.GameObject);
        root.Button(BUTTON, L("sandbox_menu_button"), b => b.Anchor(Anchors.TopRight).Pos(-28, -112).Size(170, 72), ButtonStyle.Confirm, 30);
        var asset = SandboxData.Packaged;
        root.Element(PANEL, p => p.Anchor(Anchors.Stretch).Color(Palette.Dim)
            .Panel("card", c => c.Anchor(Anchors.Center).Size(1000, 560).Framed()
                .Text("title", L("sandbox_list_title"), 42, t => t.Anchor(Anchors.Top).Pos(0, -22).Size(700, 60).TextStyle(bold: true))
                .Element("entries", e => e.Anchor(Anchors.Top).Pos(0, -96).Size(940, 340).Row(20))
                .Button("back", L("sandbox_back"), b => b.Anchor(Anchors.Bottom).Pos(0, 24).Size(220, 70), ButtonStyle.Secondary, 28)));
        var panel = canvas.Find(PANEL)!.GameObject;
        // The component sits on the panel that gets hidden, while the button calling its Open
        // hangs directly on the canvas and so stays in view.
        var list = panel.AddComponent<SandboxList>();
        var entries = Ui.Wrap(panel.Transform.Find("card/entries")!.GameObject);
        foreach (var site in SandboxScenes.Sites)
        {
            // Without a packaged asset, or without a table entry for the site, this is null and
            // the site gets no card; Sites alone decides the order of the cards.
            var entry = asset?.Sandbox(site.Scene);
            if (entry is null) continue;
            string scene = site.Scene;
            entries.Element(scene, e => e.Size(300, 340).Rounded(20, Palette.Cream).Outline(4, Palette.Wood).Shadow()
                .Image("ground", site.Biome.GrassDark, g => g.Anchor(Anchors.StretchTop).Pos(0, -12).Size(-24, 90).Rounded(14).RaycastTarget(false)
                    .Text("name", L(entry.Title), 30, t => t.Margins(10, 6, 10, 6).TextStyle(bold: true, outline: Palette.WoodDark), Palette.Cream))
                .Text("mission", Manager.MissionText(entry.DestroyCastle, entry.KillEnemies, entry.TimeSeconds), 22, t => t.Anchor(Anchors.Top).Pos(0, -114).Size(270, 110))
                .Button("play", L("sandbox_play"), b => b.Anchor(Anchors.Bottom).Pos(0, 18).Size(200, 66), ButtonStyle.Primary, 28));
            // The scene name is both the card's element name and a step in this path, so it must
            // be unique among the sites and hold no slash.
            Click(panel.Transform.Find("card/entries/" + scene + "/play")!, () => SandboxList.Play(scene));
        }
        Click(panel.Transform.Find("card/back")!, list.Close);
        Click(canvas.Find(BUTTON)!, list.Open);
        panel.SetActive(false);
        return list;
    }

    /// <summary>
    /// Plays the menu sound before the action, so the click is requested even when the action
    /// leaves the menu. The transform must carry a Button, or this throws.
    /// </summary>
    private static void Click(Transform button, Action action) =>
        button.GameObject.GetComponent<Button>()!.OnClick.AddListener(() =>
        {
            MenuSound.Click();
            action();
        });
}
