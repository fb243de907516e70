/*
 * Opens the game's scenes, templates and panels in each language and lets ScreenTexts read what is
 * on screen. Each test calls Start first, which fixes the launch language and registers the
 * content, then steps frames after most changes before calling CheckWorld with a label for that
 * moment. Problems are gathered along the way and asserted at the end, so one run reports all of
 * them. The last test switches the language while the game is running.
 */
using Legions.App;
using Legions.Battle;
using Legions.Content.Shell;
using Legions.Data;
using Legions.Engine.Core;
using Legions.Engine.Platform;
using Legions.Engine.Storage;
using Legions.Engine.UI;
using Legions.Progress;
using Legions.Services;
using Legions.Tests.Support;
using Legions.UI.Battle;
using Legions.UI.Framework;
using Legions.UI.Menu;
using Screen = Legions.Engine.Core.Screen;

namespace Legions.Tests.UI.Languages;

/// <summary>
/// Every scene the game registers, every screen template, and the panels that only fill their texts when
/// used, opened in each of the three languages and read by <see cref="ScreenTexts"/>. Screens added later
/// (their scenes and templates) are covered without changes here.
/// </summary>
public sealed class EveryScreenTests : IDisposable
{
    private readonly ScratchDataFolder dataFolder = new("every-screen");
    /// <summary>
    /// Scene names known before the test. Dispose unregisters the others, so scenes added by the
    /// game's registration do not leak into other tests.
    /// </summary>
    private readonly HashSet<string> scenesBefore;

    public EveryScreenTests()
    {
        Runtime.Reset();
        scenesBefore = [.. Runtime.Scenes.Registered];
        PlayerPrefs.UseInMemory();
        Screen.Width = 1334;
        Screen.Height = 750;
    }

    public void Dispose()
    {
        Localization.LaunchLanguage = null;
        Time.TimeScale = 1f;
        Runtime.Reset();
        // The names are copied with ToList first, because unregistering while enumerating the
        // registry could disturb the loop.
        foreach (var scene in Runtime.Scenes.Registered.Where(n => !scenesBefore.Contains(n)).ToList()) Runtime.Scenes.Unregister(scene);
        PlayerPrefs.UseInMemory();
        dataFolder.Dispose();
        // Registers the game's data assets once more as the last step, so tests that run later
        // find them after this cleanup.
        GameData.RegisterAssets();
    }

    /// <summary>
    /// Must run before any scene is loaded. The launch language is set first, because the
    /// persistent objects created at the end start up in it; the assertion stops the test at once
    /// if they did not.
    /// </summary>
    private static void Start(string language)
    {
        Localization.LaunchLanguage = language;
        GameData.RegisterAssets();
        GameContent.RegisterAll(prepareMusic: false);
        PersistentObjects.Ensure();
        Assert.Equal(language, Localization.Instance.CurrentLanguage);
    }

    private static void Step(int frames = 3) => Runtime.StepFrames(frames);

    [Theory]
    [InlineData(Localization.CHINESE_S)]
    [InlineData(Localization.CHINESE_T)]
    [InlineData(Localization.ENGLISH)]
    public void Every_scene_and_screen_template_reads_in_one_language_and_fits(string language)
    {
        Start(language);
        var check = new ScreenTexts(language);

        // Ordinal order makes the sequence the same on every run and machine. The list is a copy,
        // so a scene load cannot disturb the loop.
        foreach (var scene in Runtime.Scenes.Registered.Order(StringComparer.Ordinal).ToList())
        {
            Runtime.Scenes.LoadSceneNow(scene);
            Step();
            check.CheckWorld("scene " + scene);
        }

        // Templates with a RectTransform need a canvas above them to be laid out, so they are hung
        // under this one at the 1334 x 750 reference size; others stay where they were created.
        var canvas = new GameObject("TemplateCanvas", rect: true);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>().ReferenceResolution = new System.Numerics.Vector2(1334, 750);
        foreach (var path in Resources.TemplatePaths.Where(p => p.StartsWith("UI/") || p.StartsWith("GUI/")).Order(StringComparer.Ordinal).ToList())
        {
            var screen = Resources.LoadTemplate(path)?.Instantiate();
            if (screen is null) continue;
            if (screen.RectTransform is not null) screen.Transform.SetParent(canvas.Transform, false);
            Step(1);
            check.CheckWorld("template " + path);
            // CheckWorld reads whatever is in the world, so the screen is destroyed and a frame
            // stepped before the next one loads; otherwise its texts would be reported under the
            // next template's label.
            EngineObject.Destroy(screen);
            Step(1);
        }

        // Guards against an empty pass: had no scene or template been found, the list of problems
        // would be empty as well.
        Assert.True(check.TextsRead > 100, $"only {check.TextsRead} texts read");
        Assert.True(check.Problems.Count == 0, string.Join("\n", check.Problems));
    }

    [Theory]
    [InlineData(Localization.CHINESE_S)]
    [InlineData(Localization.CHINESE_T)]
    [InlineData(Localization.ENGLISH)]
    public void A_battle_its_panels_and_both_results_read_in_one_language_and_fit(string language)
    {
        Start(language);
        var check = new ScreenTexts(language);
        // Gives units 1 to 3 level 1 and puts each in the team slot of the same number, so the
        // battle starts with a team.
        for (int slot = 1; slot <= 3; slot++)
        {
            PlayerPrefs.SetInt(GameManager.UnitLevelKey(slot), 1);
            PlayerPrefs.SetInt(GameManager.TeamKey(slot), slot);
        }
        var gm = GameManager.Instance;
        // Plays level 1 twice, once to each result. The level is set again at the start of each
        // pass, so the second does not depend on what the victory left behind.
        foreach (bool won in new[] { true, false })
        {
            gm.CurLevel = 1;
            Runtime.Scenes.LoadSceneNow(DBManager.Instance.GetLevelDesign(1)!.Scene);
            Step(15);
            var ui = GameObject.FindObjectOfType<BattleUI>()!;
            // The rules may already be open when the battle starts; the button is pressed only if
            // they are not, so both cases reach the same state.
            if (!ui.battleRuleUI!.GameObject.ActiveSelf) ui.ruleBtn!.Press();
            Step();
            check.CheckWorld("rules");
            ui.battleRuleUI!.guanxiBtn!.Press();
            Step();
            check.CheckWorld("counter chart");
            // The chart is closed first and then the rules beneath it, after which 60 frames of
            // battle run.
            ui.battleRuleUI.battleRestraintUI!.closeBtn!.Press();
            ui.battleRuleUI.closeBtn!.Press();
            Step(60);
            check.CheckWorld("battle running");
            ui.settingBtn!.Press();
            Step();
            check.CheckWorld("pause menu");
            // Switches sound and music so that the pause menu shows its other labels. Both are
            // pressed again after the check, which leaves the settings as they were for the next
            // pass.
            ui.battleSettingUI!.soundBtn!.Press();
            ui.battleSettingUI.musicBtn!.Press();
            Step();
            check.CheckWorld("pause menu, sound off");
            ui.battleSettingUI.soundBtn!.Press();
            ui.battleSettingUI.musicBtn!.Press();
            ui.battleSettingUI.continueBtn!.Press();
            // Ends the battle directly instead of fighting it out, so the result is certain; the
            // 60 frames after it give the result screen time to appear.
            BattleManager.Instance.TriggerResult(won ? Camp.OWN : Camp.ENEMY);
            Step(60);
            check.CheckWorld(won ? "victory" : "defeat");
            var result = ui.battleResultUI!;
            result.reportBtn!.Press();
            Step();
            check.CheckWorld("battle report");
            result.battleReportUI!.closeBtn!.Press();
            result.adBtn!.Press();
            Step();
            check.CheckWorld("video offer");
        }
        Assert.True(check.Problems.Count == 0, string.Join("\n", check.Problems));
    }

    [Theory]
    [InlineData(Localization.CHINESE_S)]
    [InlineData(Localization.CHINESE_T)]
    [InlineData(Localization.ENGLISH)]
    public void The_menus_their_tips_and_the_service_panels_read_in_one_language_and_fit(string language)
    {
        Start(language);
        var check = new ScreenTexts(language);
        Runtime.Scenes.LoadSceneNow("Main");
        Step();
        var main = GameObject.FindObjectOfType<MainUI>()!;
        // The settings panel is looked up before it has been opened, so inactive objects must be
        // included in the search.
        var settings = GameObject.FindObjectOfType<SettingsPanel>(includeInactive: true)!;
        settings.Open();
        Step();
        check.CheckWorld("settings");
        settings.Close();

        main.chapterPanel!.Open(1, ChapterType.Trial);
        Step();
        check.CheckWorld("trial levels");
        var detail = main.chapterPanel.levelDetialPanel!;
        detail.Open(DBManager.Instance.GetLevelDesign(1001)!);
        Step(20);
        check.CheckWorld("trial level detail with the guide");
        // This test stores no team, and start is pressed to bring up the tip that refuses it.
        detail.startBtn!.Press();
        Step();
        check.CheckWorld("refusal tip");
        foreach (var unit in DBManager.Instance.UnitBaseList.Where(u => u.IsShow > 0))
        {
            // The card is read straight after the unit is set, with no frame between, so its texts
            // must be filled in by the call itself.
            detail.SetSelectUnitInfo(unit.Id);
            check.CheckWorld("card of " + unit.Id);
        }

        // The query is lazy: each code is turned into its answer only when the loop below reaches
        // it.
        var tips = new[] { "100", "101", "104", "109", "116" }.Select(code => Legions.Services.Platform.HYKBManager.Instance.GetKeyCodeTip(code));
        foreach (var tip in tips)
        {
            GameTips.Show(tip, 2);
            Step();
            check.CheckWorld("gift-code answer");
        }
        Legions.Services.Platform.GiftCodePanel.Open();
        Step();
        check.CheckWorld("gift code");
        // The loading tips are not put on screen here, so they are only checked for having some
        // text.
        foreach (var r in new[] { 1, 3, 9 }) Assert.False(string.IsNullOrEmpty(LoadingPanel.PickTip(r).Text));
        Assert.True(check.Problems.Count == 0, string.Join("\n", check.Problems));
    }

    [Fact]
    public void Choosing_a_language_in_the_settings_rebuilds_the_map_in_it_on_the_same_chapter()
    {
        Start(Localization.CHINESE_S);
        Runtime.Scenes.LoadSceneNow("Main");
        Step();
        var before = GameObject.FindObjectOfType<MainUI>()!;
        // Moves away from the starting chapter, so that finding index 2 after the rebuild shows
        // the place was kept.
        before.MoveTo(2);
        Runtime.StepSeconds(1f);
        var settings = GameObject.FindObjectOfType<SettingsPanel>(includeInactive: true)!;
        settings.Open();

        settings.Choose(Localization.ENGLISH);
        Runtime.StepSeconds(2f);

        // The language change builds a new map, so the object has to be looked up again; the
        // earlier reference is to the old one.
        var after = GameObject.FindObjectOfType<MainUI>()!;
        Assert.NotSame(before, after);
        Assert.Equal(2, after.curIndex);
        Assert.Equal("Golden Desert", after.chapterName!.Value);
        Assert.Equal(Localization.ENGLISH, PlayerPrefs.GetString(Localization.LANGUAGE_KEY));
        var check = new ScreenTexts(Localization.ENGLISH);
        check.CheckWorld("map after the change");
        Assert.True(check.Problems.Count == 0, string.Join("\n", check.Problems));
    }
}
