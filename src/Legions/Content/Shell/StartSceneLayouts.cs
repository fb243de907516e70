using Legions.App;
using Legions.Content.UI;
using Legions.Engine.Core;
using Legions.Engine.Platform;
using Legions.Engine.Rendering;
using Legions.Content.Services;
using Legions.Engine.UI;
using Legions.Services.Platform;
using static Legions.Content.UI.Texts;

namespace Legions.Content.Shell;

/// <summary>
/// The three start scenes: the platform start scene (intro clip while "Main" loads behind it), a timed
/// logo, and a full-screen splash movie. Each first makes the long-lived managers.
/// </summary>
public static class StartSceneLayouts
{
    public const string PlatformStart = "Start";
    public const string Logo = "Logo";
    public const string Splash = "Splash";

    /// <summary>The start scene a build uses ("platform", "logo" or "splash" in the configuration).</summary>
    public static string Configured => GameConfig.Get("startScene", "platform") switch
    {
        "logo" => Logo,
        "splash" => Splash,
        _ => PlatformStart,
    };

    public static void Register()
    {
        Runtime.Scenes.Register(PlatformStart, _ => BuildPlatformStart());
        Runtime.Scenes.Register(Logo, _ => BuildLogo());
        Runtime.Scenes.Register(Splash, _ => BuildSplash());
    }

    /// <summary>The platform manager with its background, intro player and the overlay that waits for the version check.</summary>
    private static void BuildPlatformStart() => BuildPlatformManager(startsGame: true);

    /// <summary>
    /// The platform manager every start scene needs: it starts the anti-addiction service and, once the main
    /// scene is up, the version check. In the platform start scene it also plays the intro and lets the main
    /// scene in; behind a logo or splash it stays out of sight until the main scene asks for the check.
    /// </summary>
    private static void BuildPlatformManager(bool startsGame)
    {
        PersistentObjects.Ensure();
        if (HYKBManager.Existing is not null) return;
        var canvas = Ui.Canvas("HYKBManager", match: 0.5f, sortingOrder: 900);
        canvas.GameObject.SetActive(false);
        var manager = canvas.Ensure<HYKBManager>();
        canvas.Image("bg", Palette.Night, b => b.Anchor(Anchors.Stretch))
            .Image("video", (Sprite?)null, v => v.Anchor(Anchors.Stretch).With<VideoPlayer>().With<VideoImage>(), preserveAspect: true);
        var uiRoot = PlatformOverlay.Build(canvas);
        var t = canvas.Transform;
        manager.bgImage = t.Find("bg")!.GameObject.GetComponent<Image>();
        var video = t.Find("video")!.GameObject;
        manager.videoPlayer = video.GetComponent<VideoPlayer>();
        manager.videoPlayer!.Clip = new IntroClip();
        manager.uiRoot = uiRoot;
        // The intro plays over the overlay; once it is hidden the overlay waits for the version check.
        video.Transform.SetAsLastSibling();
        manager.kbUpdatePanel = uiRoot.GetComponentInChildren<KBUpdatePanel>(includeInactive: true);
        manager.startsGame = startsGame;
        if (!startsGame)
        {
            video.SetActive(false);
            manager.bgImage!.GameObject.SetActive(false);
            uiRoot.SetActive(false);
        }
        HYKBManager.Instance = manager;
        canvas.GameObject.SetActive(true);
    }

    private static void BuildLogo()
    {
        BuildPlatformManager(startsGame: false);
        var canvas = Ui.Canvas("LogoCanvas", match: 0.5f);
        canvas.Image("bg", Color.White, b => b.Anchor(Anchors.Stretch))
            .Text("logo", "ORVEL GAMES", 84, t => t.Anchor(Anchors.Center).Size(900, 120).TextStyle(bold: true), Palette.Wood)
            .Text("sub", L("start_presents"), 34, t => t.Anchor(Anchors.Center).Pos(0, -90).Size(300, 50), Palette.InkSoft);
        canvas.Ensure<LogoPanel>();
    }

    private static void BuildSplash()
    {
        BuildPlatformManager(startsGame: false);
        var canvas = Ui.Canvas("SplashCanvas", match: 0.5f);
        canvas.Image("bg", Color.White, b => b.Anchor(Anchors.Stretch))
            .Image("movie", (Sprite?)null, v => v.Anchor(Anchors.Stretch).With<VideoPlayer>().With<VideoImage>(), preserveAspect: true);
        var player = canvas.Transform.Find("movie")!.GameObject.GetComponent<VideoPlayer>()!;
        player.Clip = new IntroClip();
        canvas.Ensure<SplashVideo>().player = player;
    }
}

/// <summary>Shows a video player's current frame on the image of the same element.</summary>
public sealed class VideoImage : Component
{
    private Texture? shown;
    private int version = -1;

    protected override void LateUpdate()
    {
        var frame = GetComponent<VideoPlayer>()?.Frame;
        var image = GetComponent<Image>();
        if (frame is null || image is null) return;
        if (!ReferenceEquals(frame, shown) || frame.Version != version)
        {
            if (!ReferenceEquals(frame, shown)) image.Sprite = new Sprite("video", frame);
            shown = frame;
            version = frame.Version;
        }
    }
}

/// <summary>The platform overlay: it covers the main menu until the version check lets the player in.</summary>
public static class PlatformOverlay
{
    public static GameObject Build(UiNode parent)
    {
        GameObject? root = null;
        parent.Element("uiRoot", o =>
        {
            root = o.GameObject;
            o.Anchor(Anchors.Stretch).Color(Palette.Night.WithAlpha(0.92f))
                .Text("checking", L("start_checking_version"), 34, t => t.Anchor(Anchors.Center).Size(700, 60), Palette.Cream)
                .Text("platform", L("start_platform"), 28, t => t.Anchor(Anchors.Bottom).Pos(0, 40).Size(400, 44), Palette.Gold);
        });
        var prompt = ServiceLayouts.UpdatePrompt();
        prompt.Transform.SetParent(root!.Transform, false);
        return root!;
    }
}
