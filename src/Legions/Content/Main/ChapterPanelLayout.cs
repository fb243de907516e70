using System.Numerics;
using Legions.Content.UI;
using Legions.Engine.Core;
using Legions.Engine.Rendering;
using Legions.Engine.UI;
using Legions.UI.Menu;
using static Legions.Content.UI.Texts;

namespace Legions.Content.MainMenu;

/// <summary>
/// The chapter panel: a framed card over the dimmed map with the chapter's title on a ribbon, a close
/// button and a scrolling grid of level buttons made from the "Item" template.
/// </summary>
public static class ChapterPanelLayout
{
    public static readonly Vector2 CellSize = new(150, 176);

    public static ChapterUI Build(Transform canvas, LevelDetialPanel detail, GameObject mainCamera)
    {
        var panel = Ui.Under(canvas, "ChapterPanel").Active(false).Anchor(Anchors.Stretch).Color(Palette.Dim);
        panel.Panel("bg", bg => bg.Anchor(Anchors.Center).Pos(0, -40).Size(920, 350).Framed(30)
                .Image("inner", Palette.ParchmentDeep, i => i.Margins(24, 70, 24, 24).Rounded(20).RaycastTarget(false)))
            .Image("ribbon", Palette.GoldDeep, r => r.Anchor(Anchors.Center).Pos(0, 135).Size(500, 88)
                .Rounded(44).Outline(5, Palette.WoodDark).Shadow(Palette.Shadow, 14, 0, -5).RaycastTarget(false))
            .Text("chapter name", "", 44, t => t.Anchor(Anchors.Center).Pos(0, 137).Size(440, 66).Line()
                .TextStyle(bold: true, outline: Palette.WoodDark), MenuLook.TitleText)
            .IconButton("back btn", MenuArt.Close, b => b.Anchor(Anchors.Center).Pos(430, 115), ButtonStyle.Danger, 76)
            .ScrollView("Scroll View", content => content.Grid(CellSize, new Vector2(22, 22), columns: 5,
                    padding: new RectOffset(10, 10, 18, 18), align: TextAnchor.UpperCenter),
                s => s.Anchor(Anchors.Center).Pos(0, -68).Size(860, 226));

        var viewport = panel.Rect.Find("Scroll View/Viewport")!;
        var item = GameObject.FromTemplate(LevelButton);
        item.Transform.SetParent(viewport, false);
        item.SetActive(false);

        panel.GameObject.SetActive(false);
        var chapter = panel.GameObject.AddComponent<ChapterUI>();
        chapter.levelDetialPanel = detail;
        chapter.mainCamera = mainCamera;
        chapter.textureCamera = TextureCamera(mainCamera);
        // The detail panel opens from this list and covers it.
        detail.Transform.SetAsLastSibling();
        return chapter;
    }

    /// <summary>A camera that stays switched off: it follows the main camera so a chapter picture could be taken from there.</summary>
    private static GameObject TextureCamera(GameObject mainCamera)
    {
        var go = new GameObject("Texture Camera");
        var cam = go.AddComponent<Camera>();
        cam.Enabled = false;
        go.Transform.Rotation = mainCamera.Transform.Rotation;
        return go;
    }

    /// <summary>One level button: number, cleared ring and label, next-level highlight and the lock cover.</summary>
    public static GameObject LevelButton()
    {
        var root = Ui.Root("Item").Anchor(Anchors.TopLeft).Size(CellSize.X, CellSize.Y)
            .Rounded(26, Palette.Cream).Outline(4, Palette.Wood).Shadow(Palette.Shadow, 10, 0, -5)
            .Image("face", Palette.Parchment, f => f.Margins(10, 10, 10, 40).Rounded(20).RaycastTarget(false))
            .Image("ring", MenuArt.Ring, r => r.Anchor(Anchors.Center).Pos(0, 14).Size(112, 112).RaycastTarget(false))
            .Text("num", "", 40, t => t.Anchor(Anchors.Center).Pos(0, 14).Size(118, 56).Line().TextStyle(bold: true), Palette.Ink)
            .Text("cleared", L("menu_cleared"), 24, t => t.Anchor(Anchors.Bottom).Pos(0, 6).Size(130, 32).Line().TextStyle(bold: true), Palette.LeafDeep)
            .Outlined("select", MenuLook.Highlight, 10)
            .Image("mask", LockedCover, m => m.Anchor(Anchors.Stretch).RaycastTarget(false), preserveAspect: false);
        root.Ensure<Button>();
        Ui.Wrap(root.Rect.Find("select")!.GameObject).Pulse(1.06f, 0.55f);

        var item = root.Ensure<LevelUIItem>();
        var t = root.Rect;
        item.btn = root.Get<Button>();
        item.maskImage = MainMenuLayout.Get<Image>(t, "mask");
        item.ringImage = MainMenuLayout.Get<Image>(t, "ring");
        item.clearedText = MainMenuLayout.Get<Text>(t, "cleared");
        item.detial = MainMenuLayout.Get<Text>(t, "num");
        item.selectImage = MainMenuLayout.Get<Image>(t, "select");
        return root.GameObject;
    }

    private static readonly Lazy<Sprite> lockedCover = new(() =>
    {
        // One picture for the whole cover, so switching the mask's image hides the lock with it. The
        // cover dims the button and the lock sits low, where the cleared label would be, so the number
        // stays readable.
        const int w = 150, h = 176, size = 54;
        var lockTexture = MenuArt.Lock.Texture;
        var t = new Texture(w, h, "menu-locked-cover");
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var q = Vector2.Abs(p - new Vector2(w / 2f, h / 2f)) - new Vector2(w / 2f - 2, h / 2f - 2) + new Vector2(24);
                float d = Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - 24;
                var c = new Color(0.24f, 0.16f, 0.1f, 0.55f * Math.Clamp(0.5f - d, 0f, 1f));
                int lx = (int)((x - (w - size) / 2f) * lockTexture.Width / size), ly = (int)((y - (h - size - 10f)) * lockTexture.Height / size);
                if (lx >= 0 && ly >= 0 && lx < lockTexture.Width && ly < lockTexture.Height)
                {
                    var l = lockTexture.GetPixel(lx, ly);
                    c = Color.Lerp(c with { A = 1f }, l with { A = 1f }, l.A) with { A = c.A + (1f - c.A) * l.A };
                }
                t.SetPixel(x, y, c);
            }
        t.Apply();
        return new Sprite("menu-locked-cover", t);
    });

    private static Sprite LockedCover => lockedCover.Value;
}
