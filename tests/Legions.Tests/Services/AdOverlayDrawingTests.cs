/*
 * Draws simulated ads into a picture and checks both the overlay's state and the colours in chosen
 * areas. Each test builds the game through AdTestBase, asks GameManager for an ad, lets simulated
 * time pass and captures the screen with Shot, which also saves a PNG. Count then measures how
 * many pixels of an area fit a colour rule. Without a display the tests are skipped.
 */
using Legions.App;
using Legions.Content.Services;
using Legions.Engine.Core;
using Legions.Engine.Platform.Ads;
using Legions.Engine.Rendering;
using Legions.Engine.UI;
using Legions.Services.Ads;
using Screen = Legions.Engine.Core.Screen;

namespace Legions.Tests.Services;

/// <summary>Draws the simulated ads (Xvfb in CI) and checks their parts are on screen.</summary>
public sealed class AdOverlayDrawingTests : AdTestBase
{
    // Beside the test build, so runs from several checkouts at once never delete each other's pictures.
    public static string ShotFolder => Path.Combine(AppContext.BaseDirectory, "services-shots");

    public override void Dispose()
    {
        // The screen size is static, so it is put back to the size the captures use before the
        // base class cleans up.
        Screen.Width = 1334;
        Screen.Height = 750;
        base.Dispose();
    }

    private static Texture Shot(string name)
    {
        // The backdrop has a blue of 200/255, about 0.78. That is why blue above 0.7 later means
        // an uncovered spot and blue below 0.2 a darkened one.
        var picture = UiCapture.Capture(1334, 750, Color.FromBytes(96, 150, 200));
        Directory.CreateDirectory(ShotFolder);
        UiCapture.SavePng(picture, Path.Combine(ShotFolder, name + ".png"));
        return picture;
    }

    /// <summary>
    /// The right and bottom limits are excluded, so an area holds (x1 - x0) × (y1 - y0) pixels.
    /// </summary>
    internal static int Count(Texture t, int x0, int y0, int x1, int y1, Func<Color, bool> match)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (match(t.GetPixel(x, y))) n++;
        return n;
    }

    [SkippableFact]
    public void A_rewarded_video_shows_its_countdown_picture_and_simulator_controls()
    {
        Skip.If(!UiCapture.DisplayAvailable, "needs a display (run under xvfb-run)");
        Build(EChannelType.HYKB, "gad,engine");
        Game.testModel = true; // the simulator controls are a tester's
        Gdt.VideoSeconds = 15f;
        Gdt.SkipAfterSeconds = 5f;
        Game.ShowRewardVideo(() => { });
        // At most 6 of the 15 seconds have played, so at least 9 remain and the label reads 10;
        // the 5 s before skipping is allowed are over.
        Settle(6f);
        var overlay = GameObject.FindObjectOfType<AdOverlay>()!;
        Assert.True(overlay.fullRoot!.ActiveSelf);
        Assert.Equal("10 秒", overlay.countdown!.Value);
        Assert.True(overlay.skipBtn!.GameObject.ActiveSelf);
        Assert.False(overlay.closeBtn!.GameObject.ActiveSelf);
        Assert.True(overlay.simRoot!.ActiveSelf);
        var picture = Shot("rewarded-video");
        // The screen behind is darkened, the ad picture is bright, and the progress bar is partly gold.
        Assert.True(picture.GetPixel(20, 375).B < 0.2f);
        Assert.True(Count(picture, 300, 120, 1030, 420, c => c.G > 0.5f) > 20000);
        overlay.skipBtn.Press();
        Runtime.Step(1f / 30f);
        Assert.False(overlay.fullRoot.ActiveSelf);
    }

    [SkippableFact]
    public void An_interstitial_and_a_banner_are_drawn_over_the_game()
    {
        Skip.If(!UiCapture.DisplayAvailable, "needs a display (run under xvfb-run)");
        Build(EChannelType.HYKB, "gad");
        Game.ShowBanner();
        Runtime.Step(1f / 30f);
        var banner = Shot("banner");
        // The area has 406 × 96 = 38,976 pixels, so about two thirds must be dark.
        Assert.True(Count(banner, 914, 640, 1320, 736, c => c.R < 0.2f && c.G < 0.2f) > 25000, "dark banner in the bottom-right corner");
        // Of 534 × 190 = 101,460 pixels, nearly nine tenths must still show the backdrop.
        Assert.True(Count(banner, 400, 560, 934, 750, c => c.B > 0.7f) > 90000, "the bottom centre, where the unit buttons are, stays clear");

        Game.HideBanner();
        Game.LoadInterstitial();
        Settle();
        Game.ShowInterstitial();
        Settle(0.5f);
        var overlay = GameObject.FindObjectOfType<AdOverlay>()!;
        Assert.Equal("3 秒后可关闭", overlay.countdown!.Value);
        // With the half second before, 3.5 s have passed, beyond the 3 s wait, so the close button
        // must be there.
        Settle(3f);
        Assert.True(overlay.closeBtn!.GameObject.ActiveSelf);
        Shot("interstitial");
        overlay.closeBtn.Press();
        Runtime.Step(1f / 30f);
        Assert.False(overlay.fullRoot!.ActiveSelf);
    }
}
