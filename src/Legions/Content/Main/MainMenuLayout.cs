/*
 * Builds the main menu's canvas in code and hands the finished elements to the component that runs
 * it. Build creates the element tree first, then looks elements up by path to fill MainUI's
 * fields, and then adds the panels that need that component or the canvas root. The element names
 * tie the two halves together, so renaming one means changing its lookup too. ChapterDots polls
 * MainUI's curIndex in Update and repaints its row when the index differs from the last one
 * painted.
 */
using System.Numerics;
using Legions.Content.Sandbox;
using Legions.Content.UI;
using Legions.Engine.Core;
using Legions.Engine.UI;
using Legions.Services.Platform;
using Legions.UI.Menu;
using static Legions.Content.UI.Texts;

namespace Legions.Content.MainMenu;

/// <summary>
/// The main menu's overlay: the full-screen touch area that swipes the map, the chapter title ribbon
/// with a row of chapter dots, the two arrows, and the start and trial buttons at the bottom. The
/// chapter panel and the level detail panel sit above it on the same canvas.
/// </summary>
public static class MainMenuLayout
{
    public const string CANVAS = "MainCanvas";

    public static MainUI Build(GameObject mainCamera, GameObject?[] islands)
    {
        var canvas = Ui.Canvas(CANVAS);
        canvas.Get<CanvasScaler>().ScreenMatchMode = ScreenMatchMode.Expand;

        // The calls chain on the canvas, so MapTouch, top and the buttons are siblings and their
        // paths below start at the root. The dot row is 12 * 26 = 312 wide: a 16 wide dot plus a
        // gap of 10, twelve times. That 12 is written by hand while the dots are made from
        // MainUI.CHAPTER_COUNT, so the two must change together.
        canvas.Image("MapTouch", Color.Clear, t => t.Anchor(Anchors.Stretch))
            .Element("top", top => top.Anchor(Anchors.StretchTop).Size(0, 170)
                .Image("ribbon", Palette.GoldDeep, r => r.Anchor(Anchors.Top).Pos(0, -22).Size(500, 96)
                    .Rounded(48).Outline(5, Palette.WoodDark).Shadow(Palette.Shadow, 16, 0, -6).RaycastTarget(false)
                    .Image("shine", Palette.Gold, s => s.Margins(10, 8, 10, 30).Rounded(34).RaycastTarget(false)))
                .Text("ChapterName", "", 46, t => t.Anchor(Anchors.Top).Pos(0, -34).Size(440, 70).Line()
                    .TextStyle(bold: true, outline: Palette.WoodDark), MenuLook.TitleText)
                .Element("dots", d => d.Anchor(Anchors.Top).Pos(0, -128).Size(12 * 26, 22).Row(10)))
            .IconButton("leftBtn", MenuArt.ArrowLeft, b => b.Anchor(Anchors.Left).Pos(36, 0), ButtonStyle.Secondary, 104)
            .IconButton("rightBtn", MenuArt.ArrowRight, b => b.Anchor(Anchors.Right).Pos(-36, 0), ButtonStyle.Secondary, 104)
            .Button("startBtn", null, b => b.Anchor(Anchors.Bottom).Pos(0, 40).Size(330, 108)
                .Outlined("select", MenuLook.Highlight, 14)
                .Text("go", L("menu_go"), 48, t => t.Margins(12, 8, 12, 8).Line().TextStyle(bold: true, outline: Palette.Cream), Palette.Ink)
                .Image("lock", MenuArt.Lock, l => l.Anchor(Anchors.Left).Pos(40, 0).Size(66, 66).RaycastTarget(false)
                    .Text("Text", L("menu_locked"), 38, t => t.Anchor(Anchors.Left).Pos(84, 0).Size(170, 60).Line(), Palette.InkSoft)),
                ButtonStyle.Primary)
            .Button("trialBtn", L("menu_trial"), b => b.Anchor(Anchors.Bottom).Pos(270, 52).Size(160, 84), ButtonStyle.Danger, 36)
            .Button("giftBtn", L("menu_gift_code"), b => b.Anchor(Anchors.TopLeft).Pos(28, -28).Size(170, 72), ButtonStyle.Secondary, 30)
            .Button("settingsBtn", L("menu_settings"), b => b.Anchor(Anchors.TopRight).Pos(-28, -28).Size(170, 72), ButtonStyle.Secondary, 30)
            .Button("twoPlayerBtn", L("twoplayer_map_button"), b => b.Anchor(Anchors.TopRight).Pos(-28, -196).Size(170, 72), ButtonStyle.Primary, 30);

        var root = canvas.Rect;
        var touch = root.Find("MapTouch")!.GameObject;
        // Only the outline child is scaled, so the button and its label hold still while the
        // highlight breathes.
        Ui.Wrap(root.Find("startBtn/select")!.GameObject).Pulse(1.04f, 0.6f);
        var dots = ChapterDots.Build(root.Find("top/dots")!.GameObject, MainUI.CHAPTER_COUNT);

        // AddComponent returns before any field below is set, so nothing MainUI does while being
        // added can rely on them.
        var main = touch.AddComponent<MainUI>();
        main.mainCamera = mainCamera;
        main.mapObject = islands;
        main.startBtn = Get<Button>(root, "startBtn");
        main.goText = Get<Text>(root, "startBtn/go");
        main.lockImage = Get<Image>(root, "startBtn/lock");
        main.selectImage = Get<Image>(root, "startBtn/select");
        main.leftBtn = Get<Button>(root, "leftBtn");
        main.rightBtn = Get<Button>(root, "rightBtn");
        main.trialBtn = Get<Button>(root, "trialBtn");
        main.chapterName = Get<Text>(root, "top/ChapterName");
        // Until this is set, ChapterDots.Update returns at once and the dots keep the look they
        // were built with.
        dots.menu = main;
        // Gift codes of the distribution platform are redeemed from the map.
        Get<Button>(root, "giftBtn").OnClick.AddListener(() =>
        {
            MenuSound.Click();
            GiftCodePanel.Open();
        });

        // Takes main as an argument, so it has to come after the component exists.
        var settings = SettingsPanelLayout.Build(root, main);
        Get<Button>(root, "settingsBtn").OnClick.AddListener(settings.Open);
        Get<Button>(root, "twoPlayerBtn").OnClick.AddListener(() =>
        {
            MenuSound.Click();
            // The scene load is handed over as a callback, so the scene changes when the loading
            // panel invokes it, not at the press.
            Legions.Progress.GameManager.Instance.LoadingPanel(true, () => Runtime.Scenes.LoadScene(Legions.TwoPlayer.MatchLaunch.SCENE));
        });

        SandboxListLayout.AddTo(root);
        // Built before the chapter panel because that panel receives it as an argument.
        var detail = LevelDetailLayout.Build(root);
        main.chapterPanel = ChapterPanelLayout.Build(root, detail, mainCamera);
        return main;
    }

    /// <summary>
    /// A missing element and a missing component end in the same exception, which names the type
    /// and the path. A mismatch between layout and lookup thus stops the build instead of leaving a
    /// null field.
    /// </summary>
    internal static T Get<T>(Transform root, string path) where T : class =>
        root.Find(path)?.GameObject.GetComponent<T>() ?? throw new InvalidOperationException($"Main menu layout: no {typeof(T).Name} at '{path}'");
}

/// <summary>Twelve dots under the chapter title: the shown chapter is large and gold, chapters not yet reached are dark.</summary>
public sealed class ChapterDots : Component
{
    public MainUI? menu;
    public List<Image> dots = [];
    /// <summary>
    /// Zero-based index of the chapter last painted; -1 matches no dot, so a first curIndex of 0
    /// still triggers a paint.
    /// </summary>
    private int shown = -1;
    /// <summary>
    /// Counted from 1, unlike shown, hence the i + 1 in the comparison.
    /// </summary>
    private int reached = -1;

    public static ChapterDots Build(GameObject row, int count)
    {
        var node = Ui.Wrap(row);
        for (int i = 0; i < count; i++) node.Image("dot" + (i + 1), Palette.Cream, d => d.Size(16, 16).Rounded(8).RaycastTarget(false));
        var c = row.AddComponent<ChapterDots>();
        // Children are fetched by position, so the row must be empty before Build for dots[i] to
        // be "dot" + (i + 1).
        for (int i = 0; i < count; i++) c.dots.Add(row.Transform.GetChild(i).GameObject.GetComponent<Image>()!);
        return c;
    }

    protected override void Update()
    {
        if (menu is null) return;
        // Reading the progress touches the store; do it only when the shown chapter changes.
        if (menu.curIndex == shown) return;
        shown = menu.curIndex;
        reached = Legions.Progress.GameManager.Instance.HightChapterID();
        for (int i = 0; i < dots.Count; i++)
        {
            bool current = i == shown;
            // The current dot wins over the reached test. With shown = 2 and reached = 5, index 2
            // is highlighted, 0, 1, 3 and 4 are cream, and 5 onwards are dark.
            dots[i].Color = current ? MenuLook.Highlight : i + 1 <= reached ? Palette.Cream : Palette.WoodDark.WithAlpha(0.75f);
            dots[i].Transform.LocalScale = current ? new Vector3(1.45f, 1.45f, 1f) : Vector3.One;
            dots[i].OutlineWidth = 2f;
            dots[i].OutlineColor = Palette.WoodDark;
        }
    }
}
