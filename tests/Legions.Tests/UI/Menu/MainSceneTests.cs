/*
 * Loads the real main menu scene with the packaged tables and drives it without a window, through
 * scripted presses, keys and wheel turns on elements named by their path. The constructor resets
 * the runtime and registers data, layouts and the scene before a test loads it, and Dispose takes
 * the scene's builder out again. Most tests step the runtime after each input and then read the
 * objects. The last one walks through chapters, levels and units in three languages and measures
 * the visible texts against their boxes.
 */
using System.Numerics;
using Legions.Content.MainMenu;
using Legions.Content.UI;
using Legions.Data;
using Legions.Engine.Core;
using Legions.Engine.Input;
using Legions.Engine.Rendering;
using Legions.Engine.Storage;
using Legions.Engine.UI;
using Legions.Progress;
using Legions.UI.Menu;

namespace Legions.Tests.UI.Menu;

/// <summary>The real "Main" scene with the packaged tables, headless: its wiring, its map and its texts.</summary>
public sealed class MainSceneTests : IDisposable
{
    private readonly ScriptedInput input = new();

    public MainSceneTests()
    {
        Runtime.Reset();
        PlayerPrefs.UseInMemory();
        GameData.RegisterAssets();
        FrameworkLayouts.Register();
        MainScene.Register();
        // Layout depends on the screen size, so it is fixed here to keep positions and text boxes
        // the same on each run.
        Screen.Width = 1334;
        Screen.Height = 750;
    }

    public void Dispose()
    {
        Legions.UI.Framework.Localization.LaunchLanguage = null;
        Runtime.Reset();
        // Scene builders outlive a reset; later tests must not find this one.
        Runtime.Scenes.Unregister(MainScene.NAME);
        PlayerPrefs.UseInMemory();
    }

    /// <summary>
    /// Progress is stored before the scene loads, so that the scene starts from it. The scripted
    /// input is installed after loading, and two frames then let the new objects start before a
    /// test touches them.
    /// </summary>
    private MainUI Load(int hightLevel = 0)
    {
        PlayerPrefs.SetInt("HIGHT_LEVEL", hightLevel);
        Runtime.Scenes.LoadSceneNow(MainScene.NAME);
        InputSystem.Install(input);
        Runtime.StepFrames(2);
        return GameObject.FindObjectOfType<MainUI>()!;
    }

    /// <summary>
    /// Steps until the scripted press has been played out, then one frame more so that its effects
    /// are in place before the caller looks.
    /// </summary>
    private void Press(string path)
    {
        input.PressElement(path);
        while (!input.Idle) Runtime.Step(1f / 30f);
        Runtime.Step(1f / 30f);
    }

    [Fact]
    public void The_map_holds_twelve_islands_ninety_apart_under_a_tagged_camera()
    {
        var main = Load();

        Assert.Equal(12, main.mapObject.Length);
        for (int i = 0; i < 12; i++) Assert.Equal(90f * i, main.mapObject[i]!.Transform.Position.X, 3);
        // At the first chapter only its own island and the next one are active; the others exist
        // but are switched off.
        Assert.Equal([true, true, false, false, false, false, false, false, false, false, false, false], main.mapObject.Select(m => m!.ActiveSelf));
        Assert.Same(main.mainCamera, Camera.Main!.GameObject);
        Assert.Equal("MainCamera", main.mainCamera!.Tag);
        Assert.Equal(new Vector3(0, 10, 0), main.mainCamera.Transform.Position);
        // Each island is a place of its own: its land is not the same mesh as its neighbour's.
        var meshes = main.mapObject.Select(m => m!.GetComponentsInChildren<MeshRenderer>(true).Sum(r => r.Mesh!.VertexCount)).ToList();
        Assert.Equal(12, meshes.Distinct().Count());
    }

    [Fact]
    public void Presses_through_the_real_layout_reach_a_level_and_every_element_is_found()
    {
        using var log = new LogCapture();
        var main = Load();

        Press("MainCanvas/startBtn");
        var chapter = main.chapterPanel!;
        Assert.True(chapter.GameObject.ActiveSelf);
        Assert.Equal(5, chapter.levelUIList.Count(i => i.GameObject.ActiveSelf));

        Press("MainCanvas/ChapterPanel/Scroll View/Viewport/Content/Item");
        var detail = chapter.levelDetialPanel!;
        Assert.True(detail.GameObject.ActiveSelf);
        Assert.Equal(1, detail.levelData!.Id);
        // The list must hold exactly the units the table marks as shown, leaving out rows whose id
        // is not positive.
        Assert.Equal(DBManager.Instance.UnitBaseList.Count(u => u.Id > 0 && u.IsShow > 0), detail.armyList.Count);

        // List entries are named after their unit's id, so this path presses unit 2, which goes
        // into the first empty slot.
        Press("MainCanvas/LevelDetialPanel/armyList/Scroll View/Viewport/Content/2");
        Assert.Equal(2, GameManager.Instance.GetOwnTeamPosId(1));
        Press("MainCanvas/LevelDetialPanel/own/item1/xbtn");
        Assert.Equal(0, GameManager.Instance.GetOwnTeamPosId(1));

        // Elements that the layout fails to supply are reported as log lines rather than
        // exceptions, so the log is searched for them after the panels have been opened.
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info && (l.Message.Contains("is null") || l.Message.Contains("LevelDetialPanel: no")));
    }

    [Fact]
    public void The_wheel_scrolls_the_unit_list_under_the_pointer()
    {
        var main = Load();
        Press("MainCanvas/startBtn");
        Press("MainCanvas/ChapterPanel/Scroll View/Viewport/Content/Item");
        var content = (RectTransform)ScriptedInput.FindElement("MainCanvas/LevelDetialPanel/armyList/Scroll View/Viewport/Content")!;
        float before = content.AnchoredPosition.Y;

        input.HoverElement("MainCanvas/LevelDetialPanel/armyList/Scroll View/Viewport").Scroll(-3);
        Runtime.StepSeconds(1f);

        // A negative wheel step moves the content upwards, which shows entries further down. One
        // second is allowed for the movement to take effect.
        Assert.True(content.AnchoredPosition.Y > before + 20f, $"the list moved from {before} to {content.AnchoredPosition.Y}");
        Assert.True(main.chapterPanel!.levelDetialPanel!.GameObject.ActiveSelf);
    }

    [Fact]
    public void In_the_real_level_list_the_guide_hand_follows_a_wheel_scroll()
    {
        Load();
        Press("MainCanvas/startBtn");
        Press("MainCanvas/ChapterPanel/Scroll View/Viewport/Content/Item");
        Runtime.StepSeconds(0.7f); // fresh profile: the hand is on entry 1 and now floats over the panel
        var detail = GameObject.FindObjectOfType<LevelDetialPanel>()!;
        Assert.Equal(1, detail.GuideStep);
        var icon = detail.armyList[0].icon!.RectTransform;
        // The vertical distance between hand and icon, read afresh at each call because both move.
        float handToIcon() => UiSystem.ScreenCenter(detail.guideImage!.RectTransform).Y - UiSystem.ScreenCenter(icon).Y;
        float before = UiSystem.ScreenCenter(icon).Y;

        input.HoverElement("MainCanvas/LevelDetialPanel/armyList/Scroll View/Viewport").Scroll(-1);
        Runtime.StepSeconds(1f);

        // Without proof that the icon moved, a hand and a list that both stood still would pass
        // the check that follows.
        Assert.True(UiSystem.ScreenCenter(icon).Y > before + 10f, "the list did not scroll");
        Assert.Equal(0f, handToIcon(), 1);
    }

    [Fact]
    public void Esc_closes_the_settings_and_the_keys_of_the_map_wait_while_they_show()
    {
        var main = Load();
        Press("MainCanvas/settingsBtn");
        var settings = GameObject.FindObjectOfType<SettingsPanel>(includeInactive: true)!;
        Assert.True(settings.GameObject.ActiveSelf);
        input.QuickTapKey(KeyCode.Return); // the map would open the chapter
        Runtime.StepFrames(3);
        // The settings panel is in front, so the key must not reach the map below it.
        Assert.False(main.chapterPanel!.GameObject.ActiveSelf);
        input.QuickTapKey(KeyCode.Escape);
        Runtime.StepFrames(3);
        Assert.False(settings.GameObject.ActiveSelf);
        input.QuickTapKey(KeyCode.Return); // with the settings gone the map answers again
        Runtime.StepFrames(3);
        Assert.True(main.chapterPanel.GameObject.ActiveSelf);
        input.QuickTapKey(KeyCode.Escape);
        Runtime.StepFrames(3);
        // The same key now closes the chapter panel, since it acts on whichever panel is in front.
        Assert.False(main.chapterPanel.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(Legions.UI.Framework.Localization.CHINESE_S)]
    [InlineData(Legions.UI.Framework.Localization.CHINESE_T)]
    [InlineData(Legions.UI.Framework.Localization.ENGLISH)]
    public void Every_text_of_every_chapter_and_level_fits_its_box_without_shrinking_much(string language)
    {
        Legions.UI.Framework.Localization.LaunchLanguage = language;
        // Progress far into the campaign makes the chapter lists show cleared levels, so those
        // texts are measured too.
        var main = Load(hightLevel: 60);
        var canvas = GameObject.Find(MainMenuLayout.CANVAS)!;
        var detail = main.chapterPanel!.levelDetialPanel!;
        var problems = new List<string>();

        // Collects the faults of the texts now visible, skipping empty and disabled ones. A text
        // may fail in one of three ways, tested in this order: it overflows its box, it shrinks
        // too far, or, in English, it holds a character from U+3000 upwards, the range that
        // includes the Chinese characters.
        void Check(string where)
        {
            // The layout is brought up to date first; otherwise a text changed just now would be
            // measured against an old box.
            UiSystem.RefreshLayout();
            foreach (var text in canvas.GetComponentsInChildren<Text>())
            {
                if (text.Value.Length == 0 || !text.Enabled) continue;
                var layout = text.CurrentLayout();
                var box = text.RectTransform.Size;
                // Half a unit of overflow is allowed for rounding. Shrinking is accepted down to
                // 72 percent of the set size, so a text of size 20 may be drawn at 14.4 but not
                // smaller.
                if (layout.Width > box.X + 0.5f || layout.Height > box.Y + 0.5f)
                    problems.Add($"{where}: '{text.Value}' needs {layout.Width:0}x{layout.Height:0} in {box.X:0}x{box.Y:0}");
                else if (layout.FontSize < text.FontSize * 0.72f)
                    problems.Add($"{where}: '{text.Value}' shrinks to {layout.FontSize:0} of {text.FontSize}");
                else if (language == Legions.UI.Framework.Localization.ENGLISH && text.Value.Any(ch => ch >= '\u3000'))
                    problems.Add($"{where}: '{text.Value}' is not English");
            }
        }

        for (int c = 0; c < 12; c++)
        {
            main.MoveTo(c);
            Check("map " + (c + 1));
            foreach (var type in new[] { ChapterType.Normal, ChapterType.Trial })
            {
                main.chapterPanel.Open(c + 1, type);
                Runtime.Step(1f / 30f);
                Check($"chapter {c + 1} {type}");
                foreach (var level in main.chapterPanel.levelDatas)
                {
                    detail.Open(level);
                    Runtime.Step(1f / 30f);
                    Check("level " + level.Id);
                    // Hides the detail panel again so that its texts are not measured a second
                    // time under the next chapter's name.
                    detail.GameObject.SetActive(false);
                }
            }
            main.chapterPanel.GameObject.SetActive(false);
        }
        foreach (var unit in DBManager.Instance.UnitBaseList.Where(u => u.IsShow > 0))
        {
            detail.Open(DBManager.Instance.GetLevelDesign(60)!);
            // The levels at which the card reads differently: not owned, just owned, one below the
            // limit, and full.
            foreach (var level in new[] { 0, 1, 24, 25 })
            {
                GameManager.Instance.UpdateUnitLevelDic(unit.Id, level);
                // The level was changed directly in the game manager, so the list and the card
                // have to be refreshed by hand before they are measured.
                detail.SetUIInfo();
                detail.SetSelectUnitInfo(unit.Id);
                Check($"unit {unit.Id} at {level}");
            }
        }

        // Faults are gathered over the whole walk and reported together, so one run names each
        // text that needs attention.
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
