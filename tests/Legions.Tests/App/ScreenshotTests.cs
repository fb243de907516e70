using Legions.Engine.Core;
using Legions.Engine.Input;
using Legions.Engine.Platform;

namespace Legions.Tests.App;

/// <summary>Pictures the game writes from a real window: where they go and what the player is told.</summary>
public sealed class ScreenshotTests : AppFixture
{
    private const string Scene = "ScreenshotProbeScene";

    /// <summary>Taps F12 (a same-frame press and release) on the third frame and notes the clock and the toast each frame.</summary>
    private sealed class Probe : Component
    {
        public static readonly List<(float Time, string? Toast)> Toasts = [];

        protected override void Start()
        {
            var script = new ScriptedInput();
            script.Wait(2).QuickTapKey(KeyCode.F12);
            InputSystem.Install(script);
        }

        protected override void Update() => Toasts.Add((Time.UnscaledTime, Toast.Current));
    }

    public ScreenshotTests()
    {
        Probe.Toasts.Clear();
        Runtime.Scenes.Register(Scene, _ => new GameObject("probe").AddComponent<Probe>());
    }

    [SkippableFact]
    public void F12_and_the_last_frame_picture_go_into_the_screenshots_folder_and_F12_says_where_for_two_seconds()
    {
        Skip.If(!GameHost.DisplayAvailable, "needs a display (run under xvfb-run)");
        var (exit, _, error) = RunProgram("--data-dir", Data, "--scene", Scene, "--language", "en", "--quit-after", "5", "--screenshot", "last.png");

        Assert.Equal(0, exit);
        Assert.Equal("", error);
        var folder = DataFile("screenshots");
        Assert.True(File.Exists(Path.Combine(folder, "last.png")), "the --screenshot picture is not in screenshots/");
        var f12 = Assert.Single(Directory.GetFiles(folder, "Legions-*.png"));
        string told = "screenshot saved: " + f12;
        // Measured on the game's own clock, so a slow machine (longer frames) reads the same as a fast one:
        // the last frame showing it is under two seconds after the first, the first frame without it at least two.
        int first = Probe.Toasts.FindIndex(f => f.Toast == told);
        Assert.True(first >= 0, "the toast never showed");
        int gone = Probe.Toasts.FindIndex(first, f => f.Toast != told);
        Assert.True(gone > first, "the toast was still up when the run ended");
        Assert.InRange(Probe.Toasts[gone - 1].Time - Probe.Toasts[first].Time, 0f, Toast.ShortSeconds);
        Assert.True(Probe.Toasts[gone].Time - Probe.Toasts[first].Time >= Toast.ShortSeconds - 1e-3f, "the toast went before two seconds");
        Assert.DoesNotContain(Probe.Toasts.Skip(gone), f => f.Toast == told);
    }
}
