/*
 * Runs a real windowed host for 80 frames over two pictures, hides one of them partway and brings
 * it back later. The FrameEnded handler both drives that schedule and samples which textures
 * UiTextures holds; the assertions read the samples once Run has returned. The keep limit and the
 * screen size are process-wide, so Dispose puts them back.
 */
using System.Numerics;
using Legions.Engine.Core;
using Legions.Engine.Platform;
using Legions.Engine.Rendering;
using Legions.Engine.UI;

namespace Legions.Engine.Tests.UI;

/// <summary>A picture that leaves the screen lets its GPU copy go, and comes back whole when shown again. Needs a display.</summary>
public sealed class UiTextureLifetimeTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor and the test body, so this holds the limit as
    /// it stood before the test lowered it.
    /// </summary>
    private readonly int keep = UiTextures.KeepUndrawnFrames;

    public UiTextureLifetimeTests() => Runtime.Reset();

    public void Dispose()
    {
        UiTextures.KeepUndrawnFrames = keep;
        Runtime.Reset();
        Screen.Width = 1334;
        Screen.Height = 750;
    }

    [SkippableFact]
    public void A_picture_left_undrawn_is_let_go_and_drawn_again_when_shown()
    {
        Skip.If(!GameHost.DisplayAvailable, "needs a display (run under xvfb-run)");
        UiTextures.KeepUndrawnFrames = 12;
        var canvas = UiFixture.Canvas();
        var red = new Texture(8, 8, "red");
        for (int i = 0; i < red.Pixels.Length; i += 4) (red.Pixels[i], red.Pixels[i + 1], red.Pixels[i + 2], red.Pixels[i + 3]) = ((byte)230, (byte)20, (byte)20, (byte)255);
        red.Apply();
        var stays = new Texture(8, 8, "stays");
        var picture = UiFixture.ImageAt(canvas.Transform, "picture", new Vector2(300, 300));
        picture.Sprite = new Sprite("red", red);
        UiFixture.ImageAt(canvas.Transform, "other", new Vector2(50, 50), new Vector2(500, 300)).Sprite = new Sprite("stays", stays);

        // Shown for a while, hidden for longer than the keep, then shown again for the last frames.
        var seen = new List<(long Frame, bool Red, bool Stays)>();
        var path = Path.Combine(Path.GetTempPath(), "legions-ui-texture-back.png");
        var host = new GameHost(new HostOptions { Mode = HostMode.Windowed, Width = 1334, Height = 750, MaxFrames = 80, ScreenshotPath = null, FixedFrameTime = 1f / 30f });
        host.FrameEnded += () =>
        {
            seen.Add((host.Frames, UiTextures.Holds(red), UiTextures.Holds(stays)));
            // Hidden at the end of frame 5 with a keep of 12, the copy falls due around frame 17,
            // before the window of frames 21 to 59 that is searched below for a sample without it.
            if (host.Frames == 5) picture.GameObject.SetActive(false);
            if (host.Frames == 60) picture.GameObject.SetActive(true);
            // Leaves 15 frames after the picture returns for it to be drawn, and 5 before the run
            // ends for the shot to be written.
            if (host.Frames == 75) host.RequestScreenshot(path);
        };
        Assert.Equal(0, host.Run());

        Assert.True(seen[3].Red, "drawn at first");
        Assert.Contains(seen, s => s.Frame is > 20 and < 60 && !s.Red);
        Assert.True(seen[^1].Red, "uploaded again once shown");
        // The second picture is never hidden, so a rule that dropped textures by age instead of by
        // last use would fail here.
        Assert.All(seen, s => Assert.True(s.Stays, $"the picture still on screen kept its copy (frame {s.Frame})"));
        var shot = TextureIo.LoadPng(path);
        var centre = shot.GetPixel(shot.Width / 2, shot.Height / 2);
        Assert.True(centre.R > 0.8f && centre.G < 0.2f, $"the picture shows red again, got {centre}");
    }
}
