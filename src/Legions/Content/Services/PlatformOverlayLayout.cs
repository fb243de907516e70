/*
 * Builds one canvas that holds a banner, a full-screen ad with simulator buttons, and a toast.
 * Ensure returns the canvas already in the scene if there is one, and otherwise registers the
 * promotion art and calls Build. Build first declares the whole tree by name, then finds the nodes
 * again by path and hands them to AdOverlay and ToastView, which hold the references. Each path
 * string repeats the names given in the tree, so a renamed node needs its path changed too. The
 * three top-level parts are switched off last, while the canvas itself stays active.
 */
using Legions.Content.UI;
using Legions.Engine.Core;
using Legions.Engine.UI;
using Legions.Services.Ads;
using static Legions.Content.UI.Texts;

namespace Legions.Content.Services;

/// <summary>
/// The platform's own layer over the game: ad banners, full-screen ads with their controls, and toasts.
/// One per run, above every game canvas.
/// </summary>
public static class PlatformOverlayLayout
{
    /// <summary>
    /// Serves both as the name Build gives the canvas and as the key Ensure searches by, so the two
    /// cannot drift apart.
    /// </summary>
    public const string NAME = "PlatformCanvas";
    public const int SORTING_ORDER = 1000;

    /// <summary>
    /// Slightly see-through backing shared by the banner and the full-screen card.
    /// </summary>
    private static readonly Color AdDark = new(0.1f, 0.1f, 0.14f, 0.94f);
    /// <summary>
    /// Shared by the advert labels and the progress bar's fill.
    /// </summary>
    private static readonly Color AdTag = Color.FromHex("#f0c040");

    /// <summary>The overlay, made the first time it is asked for.</summary>
    public static GameObject Ensure()
    {
        // Inactive objects are searched too, so a hidden overlay is reused instead of a second one
        // being built.
        var existing = GameObject.FindIncludingInactive(NAME);
        // The component check rejects an object that only shares the name; in that case a new
        // overlay is built.
        if (existing.Alive() && existing.GetComponent<AdOverlay>() is not null) return existing;
        // Runs only on the path that builds, so later calls that find the overlay skip the
        // registration.
        PromoArt.Register();
        return Build();
    }

    /// <summary>
    /// Makes a new canvas on every call and registers no art; callers that want the shared overlay
    /// should go through Ensure.
    /// </summary>
    public static GameObject Build()
    {
        var canvas = Ui.Canvas(NAME, sortingOrder: SORTING_ORDER);
        canvas
            // A compact strip in the bottom-right corner, clear of the battle's unit buttons at the bottom centre.
            .Element("banner", b => b
                .Anchor(Anchors.BottomRight).Pivot(1, 0).Pos(-12, 12).Size(420, 104).Rounded(14, AdDark).Shadow(Palette.Shadow, 12, 0, -4)
                .Image("icon", (Sprite?)null, i => i.Anchor(Anchors.Left).Pos(14, 0).Size(80, 80))
                .Text("title", "", 28, t => t.Anchor(Anchors.Left).Pivot(0, 0.5f).Pos(104, 18).Size(300, 38), Palette.Cream, TextAnchor.MiddleLeft)
                .Text("intro", "", 18, t => t.Anchor(Anchors.Left).Pivot(0, 0.5f).Pos(104, -20).Size(300, 40), Palette.ParchmentDeep, TextAnchor.MiddleLeft)
                .Image("tag", AdTag, t => t.Anchor(Anchors.TopLeft).Pivot(0, 0).Pos(14, 0).Size(170, 26).Rounded(6)
                    .Text("label", L("ad_label"), 18, l => l.Margins(6, 1, 6, 1), Palette.Ink)))
            .Element("fullscreen", f => f
                .Anchor(Anchors.Stretch).Color(new Color(0.02f, 0.02f, 0.04f, 0.92f))
                .Element("card", c => c
                    .Anchor(Anchors.Center).Size(980, 620).Pos(0, 24).Rounded(24, AdDark).Shadow(Palette.Shadow, 24, 0, -8)
                    .Image("picture", (Sprite?)null, p => p.Anchor(Anchors.Top).Pivot(0.5f, 1).Pos(0, -20).Size(940, 431), preserveAspect: false)
                    .Image("icon", (Sprite?)null, i => i.Anchor(Anchors.BottomLeft).Pos(90, 92).Size(104, 104))
                    .Text("title", "", 40, t => t.Anchor(Anchors.BottomLeft).Pivot(0, 0.5f).Pos(180, 114).Size(520, 52), Palette.Cream, TextAnchor.MiddleLeft)
                    .Text("intro", "", 26, t => t.Anchor(Anchors.BottomLeft).Pivot(0, 0.5f).Pos(180, 68).Size(560, 40), Palette.ParchmentDeep, TextAnchor.MiddleLeft)
                    .Button("install", L("ad_install"), b => b.Anchor(Anchors.BottomRight).Pos(-140, 92).Size(220, 76), ButtonStyle.Confirm, 30)
                    .Element("bar", bar => bar.Anchor(Anchors.StretchBottom).Size(-40, 10).Pos(0, 18).Rounded(5, new Color(1, 1, 1, 0.18f))
                        .Image("fill", AdTag, i => i.Anchor(Anchors.Stretch).Rounded(5).Fill(FillMethod.Horizontal, 0f)))
                    .Image("tag", AdTag, t => t.Anchor(Anchors.TopLeft).Pivot(0, 1).Pos(36, -36).Size(300, 40).Rounded(8)
                        .Text("label", L("ad_label"), 24, l => l.Margins(10, 2, 10, 2), Palette.Ink))
                    .Image("countdown bg", new Color(0, 0, 0, 0.6f), cd => cd.Anchor(Anchors.TopRight).Pivot(1, 1).Pos(-36, -36).Size(230, 44).Rounded(22).RaycastTarget(false)
                        .Text("countdown", "", 24, t => t.Margins(12, 2, 12, 2), Palette.Cream))
                    .Button("skip", L("ad_skip"), b => b.Anchor(Anchors.TopRight).Pivot(1, 1).Pos(-36, -92).Size(130, 50), ButtonStyle.Plain, 24)
                    .Button("close", L("ad_close"), b => b.Anchor(Anchors.TopRight).Pivot(1, 1).Pos(-36, -92).Size(130, 50), ButtonStyle.Plain, 24))
                .Element("simulator", s => s
                    .Anchor(Anchors.BottomLeft).Pivot(0, 0).Pos(24, 16).Size(640, 52).Row(10, TextAnchor.MiddleLeft)
                    .Text("label", L("ad_sim_label"), 22, t => t.Size(150, 44), Palette.ParchmentDeep)
                    .Button("finish", L("ad_sim_finish"), b => b.Size(120, 44), ButtonStyle.Confirm, 22)
                    .Button("skip", L("ad_skip"), b => b.Size(120, 44), ButtonStyle.Secondary, 22)
                    .Button("fail", L("ad_sim_fail"), b => b.Size(120, 44), ButtonStyle.Danger, 22)))
            .Element("toast", t => t
                .Anchor(Anchors.Bottom).Pos(0, 170).Size(720, 70).Rounded(35, new Color(0.1f, 0.1f, 0.1f, 0.82f)).RaycastTarget(false)
                .Text("text", "", 28, x => x.Margins(24, 6, 24, 6), Palette.Cream));

        var root = canvas.Rect;
        // A wrong path fails here at once on the null node, but a node without the wanted
        // component passes null on into the field, where it shows up only on use.
        T Find<T>(string path) where T : class => root.Find(path)!.GameObject.GetComponent<T>()!;
        var ad = canvas.Ensure<AdOverlay>();
        ad.bannerRoot = root.Find("banner")!.GameObject;
        // Full paths are needed because names repeat between branches: "label", "title", "intro",
        // "icon" and "skip" each occur in more than one place.
        ad.bannerLabel = Find<Text>("banner/tag/label");
        ad.bannerTitle = Find<Text>("banner/title");
        ad.bannerIntro = Find<Text>("banner/intro");
        ad.bannerIcon = Find<Image>("banner/icon");
        ad.fullRoot = root.Find("fullscreen")!.GameObject;
        ad.fullLabel = Find<Text>("fullscreen/card/tag/label");
        ad.fullTitle = Find<Text>("fullscreen/card/title");
        ad.fullIntro = Find<Text>("fullscreen/card/intro");
        ad.fullPicture = Find<Image>("fullscreen/card/picture");
        ad.fullIcon = Find<Image>("fullscreen/card/icon");
        ad.countdown = Find<Text>("fullscreen/card/countdown bg/countdown");
        // The fill starts at 0 and grows horizontally, so progress is shown by its fill amount and
        // not by its width.
        ad.progress = Find<Image>("fullscreen/card/bar/fill");
        // Skip and close have the same anchor, offset and size, so they cover each other if both
        // are shown.
        ad.skipBtn = Find<Button>("fullscreen/card/skip");
        ad.closeBtn = Find<Button>("fullscreen/card/close");
        // The simulator row hangs under "fullscreen" but beside the card, so it disappears with
        // the full-screen ad and can also be switched off alone.
        ad.simRoot = root.Find("fullscreen/simulator")!.GameObject;
        ad.simFinishBtn = Find<Button>("fullscreen/simulator/finish");
        ad.simSkipBtn = Find<Button>("fullscreen/simulator/skip");
        ad.simFailBtn = Find<Button>("fullscreen/simulator/fail");
        var toast = canvas.Ensure<ToastView>();
        toast.root = root.Find("toast")!.GameObject;
        toast.text = Find<Text>("toast/text");
        // Hide the parts and not the canvas: AdOverlay and ToastView sit on the canvas and stay
        // active while nothing is on show.
        ad.bannerRoot.SetActive(false);
        ad.fullRoot.SetActive(false);
        toast.root.SetActive(false);
        return canvas;
    }
}
