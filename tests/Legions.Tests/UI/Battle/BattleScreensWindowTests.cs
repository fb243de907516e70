/*
 * Drives one real battle through a script of frame numbers and inspects the results after the
 * window has closed. The FrameEnded handler finds the overlay, then alternates captures with
 * button presses; each capture saves a picture and records the time scale and overflowing texts at
 * that moment. Once host.Run returns, the assertions read those records, the saved preferences and
 * the pictures. The frame numbers must keep their order, because each press sets up the screen
 * that a later capture expects.
 */
using Legions.App;
using Legions.Battle;
using Legions.Content.Shell;
using Legions.Data;
using Legions.Engine.Core;
using Legions.Engine.Platform;
using Legions.Engine.Rendering;
using Legions.Engine.Storage;
using Legions.Engine.UI;
using Legions.Progress;
using Legions.UI.Battle;
using Screen = Legions.Engine.Core.Screen;

using Legions.Tests.Support;

namespace Legions.Tests.UI.Battle;

/// <summary>
/// The battle overlay in a real window (Xvfb in CI): the first battle opens the rules by itself, then the
/// counter chart, the pause menu and the result, each saved as a picture and checked for its content and
/// for texts that fit their boxes.
/// </summary>
public sealed class BattleScreensWindowTests : IDisposable
{
    // Beside the test build, so runs from several checkouts at once never delete each other's pictures.
    public static string ShotFolder => Path.Combine(AppContext.BaseDirectory, "battle-screens");

    private readonly ScratchDataFolder dataFolder = new("battle-screens-data");

    public BattleScreensWindowTests()
    {
        Runtime.Reset();
        PlayerPrefs.UseInMemory();
    }

    public void Dispose()
    {
        // Time scale and screen size are static, so a test that ended paused or with another
        // window size would otherwise affect the next one.
        Time.TimeScale = 1f;
        Screen.Width = 1334;
        Screen.Height = 750;
        Runtime.Reset();
        dataFolder.Dispose();
    }

    [SkippableFact]
    public void Rules_chart_pause_menu_and_result_are_drawn_over_a_running_battle()
    {
        Skip.If(!UiCapture.DisplayAvailable, "needs a display (run under xvfb-run)");
        Directory.CreateDirectory(ShotFolder);
        string Shot(string name) => Path.Combine(ShotFolder, name + ".png");

        GameData.RegisterAssets();
        GameContent.RegisterAll(prepareMusic: false);
        // Unit 3 gets level 1 here because the next line puts units 1, 2 and 3 into the slots of
        // the same number.
        PlayerPrefs.SetInt(GameManager.UnitLevelKey(3), 1);
        for (int slot = 1; slot <= 3; slot++) PlayerPrefs.SetInt(GameManager.TeamKey(slot), slot);
        PersistentObjects.Ensure();
        var gm = GameManager.Instance;
        gm.CurLevel = 1;
        Runtime.Scenes.LoadSceneNow(DBManager.Instance.GetLevelDesign(1)!.Scene);

        BattleUI? ui = null;
        var seen = new Dictionary<string, (float TimeScale, List<string> Overflows)>();
        int frame = 0;
        // The frame limit only matters if the script fails to quit: 900 frames at 1/30 s are 30 s
        // of game time, and the script ends at frame 301.
        var host = new GameHost(new HostOptions { Mode = HostMode.Windowed, FixedFrameTime = 1f / 30f, MaxFrames = 900 });
        host.FrameEnded += () =>
        {
            frame++;
            ui ??= GameObject.FindObjectOfType<BattleUI>();
            // The count goes on while the overlay is missing, so a step whose frame passes before
            // then is skipped for good, and the check on the captured names fails.
            if (ui is null) return;
            var rules = ui.battleRuleUI!;
            var chart = rules.battleRestraintUI!;
            switch (frame)
            {
                // Presses come a frame after the capture, never in the same one, so the picture
                // shows the screen before the press. The gap to the next capture gives the new
                // panel time to appear.
                case 10: Capture("rules", ui); break;
                case 11: rules.guanxiBtn!.Press(); break;
                case 20: Capture("chart", ui); break;
                // The chart was opened from the rules, so it closes first; closing the rules then
                // lets the battle run. The next capture at frame 240 comes 219 frames, about 7.3
                // s, later.
                case 21: chart.closeBtn!.Press(); rules.closeBtn!.Press(); break;
                case 240: Capture("overlay", ui); break;
                case 241: ui.settingBtn!.Press(); break;
                case 250: Capture("settings", ui); break;
                // Continue comes first so that the pause ends before the win is triggered. The
                // result panel then has 42 frames to appear.
                case 251: ui.battleSettingUI!.continueBtn!.Press(); BattleManager.Instance.TriggerResult(Camp.OWN); break;
                case 300: Capture("result", ui); break;
                case 301: Runtime.Quit(); break;
            }
        };
        host.Run();

        void Capture(string name, BattleUI overlay)
        {
            ScreenCapture.CaptureScreenshot(Shot(name));
            // Both values are taken during the run because the panels change afterwards; after the
            // run only the last state would be left to measure.
            seen[name] = (Time.TimeScale, Overflows(overlay.Transform));
        }

        // Order sorts the names alphabetically, so this checks that all five captures ran, not the
        // order they ran in.
        Assert.Equal(["chart", "overlay", "result", "rules", "settings"], seen.Keys.Order());
        foreach (var (name, (_, overflows)) in seen) Assert.True(overflows.Count == 0, $"{name}: texts overflow their boxes: {string.Join(", ", overflows)}");
        Assert.Equal(0f, seen["rules"].TimeScale);    // the first battle opens the rules, paused
        Assert.Equal(1, PlayerPrefs.GetInt(BattleUI.BATTLE_GUIDE));
        Assert.Equal(0f, seen["chart"].TimeScale);
        Assert.Equal(1f, seen["overlay"].TimeScale);
        Assert.Equal(0f, seen["settings"].TimeScale);
        // Winning level 1 stores level 2 as the one to go to.
        Assert.Equal(2, PlayerPrefs.GetInt(BattleResultUI.BATTLE_RESULT_GO_LEVEL_ID));

        var chartShot = TextureIo.LoadPng(Shot("chart"));
        foreach (var tag in new[] { 4, 5, 7 }) // cyan, magenta, red badges and arrows
            Assert.True(Count(chartShot, c => Near(c, gm.GetTagColor(tag))) > 400, "the chart shows tag " + tag + " in its colour");
        var result = TextureIo.LoadPng(Shot("result"));
        Assert.True(Count(result, c => c.G > 0.85f && c.R < 0.25f && c.B < 0.25f) > 400, "YOU WIN in green");
        var overlayShot = TextureIo.LoadPng(Shot("overlay"));
        Assert.True(Pictures.DistinctColours(overlayShot) > 300, "a battle behind the overlay");
    }

    /// <summary>Every active text whose laid-out size exceeds its rectangle, by element path.</summary>
    private static List<string> Overflows(Transform root)
    {
        var list = new List<string>();
        foreach (var text in root.GameObject.GetComponentsInChildren<Text>())
        {
            if (string.IsNullOrEmpty(text.Value)) continue;
            var layout = text.CurrentLayout();
            var rect = text.RectTransform.Rect;
            // Two units of slack absorb rounding in the layout: a box 100 wide accepts text up to
            // 102.
            if (layout.Width > rect.Width + 2f || layout.Height > rect.Height + 2f) list.Add(text.Transform.HierarchyPath);
        }
        return list;
    }

    private static bool Near(Color a, Color b) => MathF.Abs(a.R - b.R) < 0.12f && MathF.Abs(a.G - b.G) < 0.12f && MathF.Abs(a.B - b.B) < 0.12f;

    /// <summary>
    /// Samples every second pixel in both directions, about a quarter of the picture, so a count of
    /// 400 stands for roughly 1600 matching pixels.
    /// </summary>
    private static int Count(Texture t, Func<Color, bool> match)
    {
        int n = 0;
        for (int y = 0; y < t.Height; y += 2)
            for (int x = 0; x < t.Width; x += 2)
                if (match(t.GetPixel(x, y))) n++;
        return n;
    }
}
