/*
 * Plays a scripted timeline in a windowed host and judges the advertising by the pixels of the
 * saved pictures. The set-up builds the battle, its scenery and the ad objects; a FrameEnded
 * handler then counts frames and, at fixed numbers, shows ads, takes captures and finally quits at
 * frame 482. The pictures are read only after Run has returned. The steps depend on each other:
 * the interstitial must be loaded long before it is shown, and closed before the rewarded video is
 * requested.
 */
using Legions.App;
using Legions.Battle;
using Legions.Content.Scenery;
using Legions.Engine.Core;
using Legions.Engine.Platform;
using Legions.Engine.Platform.Ads;
using Legions.Engine.Platform.Analytics;
using Legions.Engine.Rendering;
using Legions.Engine.UI;
using Legions.Services.Ads;
using Legions.Tests.Battle;
using static Legions.Tests.Battle.BattleWorld;
using Screen = Legions.Engine.Core.Screen;

namespace Legions.Tests.Services;

/// <summary>
/// A real battle in a window (Xvfb in CI) with the ad front called where the battle calls it: a banner
/// while it runs, an interstitial when it ends, and the result screen's rewarded video. Saves the three
/// pictures and checks the ads are on them.
/// </summary>
public sealed class BattleAdScreenshotTests : IDisposable
{
    /// <summary>
    /// Analytics, screen size and runtime are static, so they are put back here for tests that
    /// measure against a 1334 by 750 screen.
    /// </summary>
    public void Dispose()
    {
        AnalyticsService.Close();
        Screen.Width = 1334;
        Screen.Height = 750;
        Runtime.Reset();
    }

    [SkippableFact]
    public void Banner_in_battle_interstitial_after_it_and_a_rewarded_video_in_progress()
    {
        // Comes before anything is built, so a machine without a display reports the test as
        // skipped and not as failed.
        Skip.If(!UiCapture.DisplayAvailable, "needs a display (run under xvfb-run)");
        var folder = AdOverlayDrawingTests.ShotFolder;
        Directory.CreateDirectory(folder);
        var shots = new Dictionary<string, string>
        {
            ["banner"] = Path.Combine(folder, "battle-banner.png"),
            ["interstitial"] = Path.Combine(folder, "battle-interstitial.png"),
            ["video"] = Path.Combine(folder, "battle-rewarded-video.png"),
        };
        // Old pictures are removed so that the File.Exists checks prove this run wrote them.
        // File.Delete accepts a missing file but not a missing folder, hence the CreateDirectory
        // above.
        foreach (var p in shots.Values) File.Delete(p);

        using var world = new BattleWorld(
            [
                Record(1, "Swordsman", buildTime: 2, speed: 2),
                Record(2, "Archer", subType: 2, buildTime: 2, speed: 2),
                Record(3, "Shieldman", buildTime: 2, speed: 2),
                Record(4, "Cavalry", buildTime: 2, speed: 2),
                Record(5, "Berserker", buildTime: 2, speed: 2),
                Record(6, "Golem", buildTime: 3, speed: 2),
            ],
            LevelOf(1, 4, 5, 6), [1, 2, 3]);
        AnalyticsService.UseInMemory();
        // The bare field has a camera object; the scenery adds the lens, the sun, the ground and the castles.
        var lens = world.Field.Camera.AddComponent<Camera>();
        lens.FarClipPlane = 600f;
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Color = Biome.Grassland.Sun;
        sun.Intensity = Biome.Grassland.SunIntensity;
        sun.Transform.EulerAngles = new System.Numerics.Vector3(50, 25, 0);
        var terrain = new Terrain(Biome.Grassland, seed: 4);
        var scenery = new GameObject("Scenery").Transform;
        Scenery.Ground(terrain, scenery);
        Scenery.Road(terrain, -36f, 36f, parent: scenery);
        Scenery.Castle(Scenery.PlayerBlue, new System.Numerics.Vector3(0f, 0f, -41f), 0f, parent: scenery);
        Scenery.Castle(Scenery.EnemyRed, new System.Numerics.Vector3(0f, 0f, 41f), 180f, parent: scenery);
        Scenery.Scatter(terrain, scenery, trees: 80, rocks: 20, bushes: 30, flowers: 30, seed: 8);
        var main = new GameObject("Main").AddComponent<Main>();
        main.channelType = EChannelType.HYKB;
        var sdk = new GameObject("SDKManager").AddComponent<SDKManager>();
        // The networks are chosen before world.Frames runs the first frames with these objects, so
        // start-up already sees which ones are on.
        sdk.Admob = false;
        sdk.Gad = true;
        sdk.EngineAds = true;
        sdk.Umeng = true;
        sdk.Yomob = false;
        // Loads are short so that ads are ready early in the timeline. The video is long because
        // it is requested at frame 320 and captured at frame 480; 15 seconds outlast those 160
        // frames for any Dt below about 0.09 seconds.
        foreach (var n in AdSimulators.All) { n.Settings.LoadSeconds = 0.2f; n.Settings.VideoSeconds = 15f; }
        world.Frames(3);

        var gm = world.Gm;
        int frame = 0;
        // A fixed frame time ties each frame number to the same moment of game time on a fast or a
        // slow machine. MaxFrames is 640, which ends the run even if the Quit at frame 482 is
        // never reached.
        var host = new GameHost(new HostOptions { Mode = HostMode.Windowed, FixedFrameTime = Dt, MaxFrames = 20 * 32 });
        host.FrameEnded += () =>
        {
            frame++;
            switch (frame)
            {
                case 2:
                    // Requested at frame 2 and shown at frame 194, which leaves the load plenty of
                    // time.
                    gm.LoadInterstitial();
                    world.Run();
                    gm.ShowBanner();
                    break;
                case 6 * 32:
                    ScreenCapture.CaptureScreenshot(shots["banner"]);
                    break;
                case 6 * 32 + 2:
                    // Two frames after the banner capture, so the picture is taken before the
                    // result and the interstitial change the screen.
                    world.Bm.TriggerResult(Camp.OWN);
                    gm.HideBanner();
                    gm.ShowInterstitial();
                    break;
                case 7 * 32:
                    ScreenCapture.CaptureScreenshot(shots["interstitial"]);
                    break;
                case 10 * 32:
                    // The interstitial still holds the full screen and has to go before the video
                    // can open; the null check covers one that has already closed. The coins are
                    // paid from the video's callback.
                    AdSimulators.FullScreen?.Close();
                    gm.ShowRewardVideo(() => gm.UpdateCoin(3000));
                    break;
                case 15 * 32:
                    ScreenCapture.CaptureScreenshot(shots["video"]);
                    break;
                case 15 * 32 + 2:
                    Runtime.Quit();
                    break;
            }
        };
        host.Run();

        foreach (var p in shots.Values) Assert.True(File.Exists(p), "missing " + p);
        var banner = TextureIo.LoadPng(shots["banner"]);
        int h = banner.Height;
        // The box measures 406 by 96, or 38,976 pixels, so 25,000 dark ones are about 64 per cent.
        // The rest is left for the lighter parts of the banner.
        Assert.True(AdOverlayDrawingTests.Count(banner, banner.Width - 420, h - 110, banner.Width - 14, h - 14, c => c.R < 0.2f && c.G < 0.2f && c.B < 0.25f) > 25000, "the dark banner in the corner");
        // The region stops 120 rows before the banner's edge of the picture, so the colours
        // counted come from the battle. A blank or single-coloured frame would fail.
        Assert.True(Distinct(banner, 0, 0, banner.Width, h - 120) > 200, "the battle behind it");
        var inter = TextureIo.LoadPng(shots["interstitial"]);
        // Looks at a strip 60 pixels wide along the left edge and wants more than half of it dark,
        // as it lies outside the advert itself.
        Assert.True(AdOverlayDrawingTests.Count(inter, 0, 0, 60, inter.Height, c => c.R < 0.1f && c.G < 0.1f) > 60 * inter.Height / 2, "the darkened game around the interstitial");
        var video = TextureIo.LoadPng(shots["video"]);
        Assert.True(Distinct(video, video.Width / 4, video.Height / 8, video.Width * 3 / 4, video.Height / 2) > 20, "the advert picture");
    }

    /// <summary>
    /// Counts different colours as a cheap test for real picture content. It samples every third
    /// pixel in both directions, excludes the upper bounds and ignores alpha. Each colour is packed
    /// into one int: (1, 2, 3) becomes 65536 + 512 + 3 = 66051.
    /// </summary>
    private static int Distinct(Texture t, int x0, int y0, int x1, int y1)
    {
        var set = new HashSet<int>();
        for (int y = y0; y < y1; y += 3)
            for (int x = x0; x < x1; x += 3)
            {
                var (r, g, b, _) = t.GetPixel(x, y).ToBytes();
                set.Add(r << 16 | g << 8 | b);
            }
        return set.Count;
    }
}
