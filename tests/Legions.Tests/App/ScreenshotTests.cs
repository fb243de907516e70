using Legions.Engine.Core;
using Legions.Engine.Input;
using Legions.Engine.Platform;

namespace Legions.Tests.App;

/// <summary>Pictures the game writes from a real window: where they go and what the player is told.</summary>
public sealed class ScreenshotTests : AppFixture
{
    private const string Scene = "ScreenshotProbeScene";

    /// <summary>Taps F12 (a same-frame press and release) on the third frame and notes the toast each frame.</summary>
    private sealed class Probe : Component
    {
        public static readonly List<string?> Toasts = [];

        protected override void Start()
        {
            var script = new ScriptedInput();
            script.Wait(2).QuickTapKey(KeyCode.F12);
            InputSystem.Install(script);
        }

        protected override void Update() => Toasts.Add(Toast.Current);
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
        var (exit, _, error) = RunProgram("--data-dir", Data, "--scene", Scene, "--language", "en", "--quit-after", "3", "--screenshot", "last.png");

        Assert.Equal(0, exit);
        Assert.Equal("", error);
        var folder = DataFile("screenshots");
        Assert.True(File.Exists(Path.Combine(folder, "last.png")), "the --screenshot picture is not in screenshots/");
        var f12 = Assert.Single(Directory.GetFiles(folder, "Legions-*.png"));
        string told = "screenshot saved: " + f12;
        int frames = Probe.Toasts.Count(t => t == told);
        // Two seconds at the run's 30 frames a second, give or take the frame it appears on.
        Assert.InRange(frames, 59, 61);
        Assert.DoesNotContain(Probe.Toasts.SkipWhile(t => t != told).SkipWhile(t => t == told), t => t == told);
    }
}
