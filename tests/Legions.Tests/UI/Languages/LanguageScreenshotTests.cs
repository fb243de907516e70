/*
 * Runs one scripted playthrough in a windowed game host, once per language, and saves a picture at
 * each stop. A handler on the end of each frame counts frames and, at fixed numbers, either
 * performs an action or captures what that action led to. Actions come some frames before their
 * capture, so the numbers form a timeline that must keep its order. The checks on capture order,
 * text problems and picture content come only after the host has stopped running.
 */
using Legions.App;
using Legions.Battle;
using Legions.Content.Shell;
using Legions.Data;
using Legions.Engine.Core;
using Legions.Engine.Platform;
using Legions.Engine.Platform.Ads;
using Legions.Engine.Rendering;
using Legions.Engine.Storage;
using Legions.Engine.UI;
using Legions.Progress;
using Legions.Tests.Support;
using Legions.UI.Battle;
using Legions.UI.Framework;
using Legions.UI.Menu;
using Screen = Legions.Engine.Core.Screen;

namespace Legions.Tests.UI.Languages;

/// <summary>
/// The map, a level's detail, a battle, its result and its report drawn in a real window (Xvfb in CI) in English and
/// traditional Chinese; each is saved as a picture and its texts are read as a player of that language would.
/// </summary>
public sealed class LanguageScreenshotTests : IDisposable
{
    // Beside the test build, so runs from several checkouts at once never delete each other's pictures.
    public static string ShotFolder => Path.Combine(AppContext.BaseDirectory, "language-screens");

    private readonly ScratchDataFolder dataFolder = new("language-shots");

    public LanguageScreenshotTests()
    {
        Runtime.Reset();
        PlayerPrefs.UseInMemory();
    }

    public void Dispose()
    {
        // Language, time scale and screen size are static, so whatever this run left in them would
        // carry over to the tests that follow in the same process.
        Localization.LaunchLanguage = null;
        Time.TimeScale = 1f;
        Screen.Width = 1334;
        Screen.Height = 750;
        Runtime.Reset();
        dataFolder.Dispose();
    }

    [SkippableTheory]
    [InlineData(Localization.ENGLISH, "en")]
    [InlineData(Localization.CHINESE_T, "zh-Hant")]
    public void Map_level_detail_battle_and_result_are_drawn_in_the_language(string language, string code)
    {
        Skip.If(!UiCapture.DisplayAvailable, "needs a display (run under xvfb-run)");
        Directory.CreateDirectory(ShotFolder);
        string Shot(string name) => Path.Combine(ShotFolder, $"{name}-{code}.png");

        Localization.LaunchLanguage = language;
        GameData.RegisterAssets();
        GameContent.RegisterAll(prepareMusic: false);
        // Fills the three team slots with units 1, 2 and 3 and gives unit 3 a level, which makes
        // it an owned unit. The battle is loaded directly here, so no team is picked through the
        // panel.
        PlayerPrefs.SetInt(GameManager.UnitLevelKey(3), 1);
        PlayerPrefs.SetInt("BATTLE_GUIDE", 1);
        for (int slot = 1; slot <= 3; slot++) PlayerPrefs.SetInt(GameManager.TeamKey(slot), slot);
        PersistentObjects.Ensure();
        Runtime.Scenes.LoadSceneNow("Main");

        var check = new ScreenTexts(language);
        var shots = new List<string>();
        int frame = 0;
        // At a fixed 1/30 second per frame the frame numbers below are also times: 240 is 8
        // seconds in. The limit of 900 frames, 30 seconds, ends a run that never reaches its own
        // quit at frame 361.
        var host = new GameHost(new HostOptions { Mode = HostMode.Windowed, FixedFrameTime = 1f / 30f, MaxFrames = 900 });
        host.FrameEnded += () =>
        {
            frame++;
            switch (frame)
            {
                case 10: Capture("map"); break;
                case 11: GameObject.FindObjectOfType<SettingsPanel>(includeInactive: true)!.Open(); break;
                case 16: Capture("settings"); break;
                case 17:
                    GameObject.FindObjectOfType<SettingsPanel>()!.Close();
                    var main = GameObject.FindObjectOfType<MainUI>()!;
                    main.chapterPanel!.Open(1, ChapterType.Normal);
                    main.chapterPanel.levelDetialPanel!.Open(DBManager.Instance.GetLevelDesign(1)!);
                    break;
                case 40: Capture("level-detail"); break;
                // The scene is loaded without pressing the panel's start button, so the current
                // level, which that button would have set, has to be set here first.
                case 41:
                    GameManager.Instance.CurLevel = 1;
                    Runtime.Scenes.LoadScene(DBManager.Instance.GetLevelDesign(1)!.Scene);
                    break;
                case 240: Capture("battle"); break;
                case 241: BattleManager.Instance.TriggerResult(Camp.OWN); break;
                case 300: Capture("advert"); break;
                // The advert has to be gone before the result is captured ten frames later. With
                // no full-screen advert open, the call does nothing.
                case 340: AdSimulators.FullScreen?.Close(); break;
                case 350: Capture("result"); break;
                case 351: GameObject.FindObjectOfType<BattleResultUI>()!.reportBtn!.Press(); break;
                case 360: Capture("report"); break;
                case 361: Runtime.Quit(); break;
            }
        };
        host.Run();

        void Capture(string name)
        {
            ScreenCapture.CaptureScreenshot(Shot(name));
            check.CheckWorld(name);
            shots.Add(name);
        }

        // Comparing the whole list shows that each stop was reached, once and in order; a run cut
        // short would leave a shorter list.
        Assert.Equal(["map", "settings", "level-detail", "battle", "advert", "result", "report"], shots);
        Assert.True(check.Problems.Count == 0, string.Join("\n", check.Problems));
        // A blank or single-coloured window has few colours, so more than 200 distinct ones tells
        // a drawn screen from an empty one. The files are read back only now, after the run has
        // ended.
        foreach (var name in shots) Assert.True(Pictures.DistinctColours(TextureIo.LoadPng(Shot(name))) > 200, name + " is drawn");
    }
}
