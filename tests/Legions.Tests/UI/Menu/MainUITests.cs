/*
 * Exercises the chapter map of the main menu through scripted pointer and keyboard input on
 * fixed-length frames. xUnit makes a new instance of the class for each test, so each one gets its
 * own MenuFixture and disposes it afterwards. A test calls menu.Start first, which builds the
 * screens, then brings the map to rest with On, acts through Swipe, Play or a button's Press, and
 * checks the chapter index, the camera position and the active elements. Chapters are indexed from
 * 0 and lie 90 units apart on the camera's x axis.
 */
using System.Numerics;
using Legions.Battle.Support;
using Legions.Engine.Core;
using Legions.Engine.Input;
using Legions.Engine.Storage;
using Legions.Progress;
using Legions.UI.Menu;

namespace Legions.Tests.UI.Menu;

public sealed class MainUITests : IDisposable
{
    private readonly MenuFixture menu = new();

    public void Dispose() => menu.Dispose();

    private static Vector2 Centre => new(667, 375);

    /// <summary>
    /// Waits 0.6 s because a glide lasts 0.5 s, so the camera is at rest on the chapter before the
    /// test acts.
    /// </summary>
    private MainUI On(int index)
    {
        var main = menu.Main;
        main.MoveTo(index);
        menu.Seconds(0.6f);
        return main;
    }

    /// <summary>
    /// The returned script stays installed, so a test can queue more actions on it after Play has
    /// drained it.
    /// </summary>
    private ScriptedInput Script()
    {
        var input = new ScriptedInput();
        InputSystem.Install(input);
        return input;
    }

    /// <summary>
    /// Stops as soon as the script is idle, which may be in the middle of a glide. Check the index
    /// straight after it, but run more frames before checking where the camera rests.
    /// </summary>
    private void Play(ScriptedInput input)
    {
        while (!input.Idle) menu.Step();
    }

    /// <summary>Drags across the map by a share of the screen width (negative = finger to the left), as a list of moves.</summary>
    private void Swipe(params float[] shares)
    {
        var input = Script();
        input.Then(() => { }).MovePointer(Centre).PointerDown();
        foreach (var share in shares)
        {
            // Each share is measured from the centre and not from the previous point. Shares of
            // -0.3 and 0.5 visit x = 466.9, 266.8, 1000.5 and 1334, so the second one crosses the
            // starting point and reverses the drag.
            input.MovePointer(Centre + new Vector2(share * 1334 / 2, 0));
            input.MovePointer(Centre + new Vector2(share * 1334, 0));
        }
        input.PointerUp();
        Play(input);
        menu.Seconds(0.6f);
    }

    /// <summary>
    /// Indices come out in ascending order, so they compare directly with a sorted array.
    /// </summary>
    private int[] ActiveParts() => menu.MapParts.Select((p, i) => (p, i)).Where(x => x.p.ActiveSelf).Select(x => x.i).ToArray();

    [Fact]
    public void A_fresh_install_shows_chapter_one_ready_to_start_with_the_menu_music()
    {
        menu.Start();
        var main = menu.Main;

        Assert.Equal(0, main.curIndex);
        Assert.Equal(new Vector3(0, 10, 0), menu.Camera.Transform.Position);
        Assert.Equal("第1章", main.chapterName!.Value);
        Assert.False(main.leftBtn!.GameObject.ActiveSelf);
        Assert.True(main.rightBtn!.GameObject.ActiveSelf);
        Assert.True(main.goText!.GameObject.ActiveSelf);
        Assert.False(main.lockImage!.GameObject.ActiveSelf);
        Assert.True(main.selectImage!.GameObject.ActiveSelf);
        Assert.Equal([0, 1], ActiveParts());
        Assert.False(menu.Chapter.GameObject.ActiveSelf);
        Assert.False(GameManager.Instance.firstEnterMainScene);

        var music = SoundManager.Instance.MusicChannel!;
        // The null-conditional reads turn a missing clip into a failed comparison with a null name
        // instead of an exception.
        Assert.Equal(("BGM_NORMAL", true, 0.5f), (music.Clip?.Name, music.Loop, music.Volume));
    }

    [Theory]
    [InlineData(0, new[] { 0, 1 })]
    [InlineData(1, new[] { 0, 1, 2 })]
    [InlineData(6, new[] { 5, 6, 7 })]
    [InlineData(10, new[] { 9, 10, 11 })]
    [InlineData(11, new[] { 10, 11 })]
    public void Only_the_shown_island_and_its_neighbours_stay_active(int index, int[] active)
    {
        menu.Start();
        menu.Main.HideNotShowMap(index);
        Assert.Equal(active, ActiveParts());
        // Both sides are sorted because the order within showMapList is not part of what is
        // promised.
        Assert.Equal(active.Order(), menu.Main.showMapList.Order());
    }

    [Theory]
    [InlineData(5, -0.45f, 6)] // 1.2 × 0.45 = 0.54 of the way: completes
    [InlineData(5, 0.45f, 4)]
    [InlineData(5, -0.40f, 5)] // 0.48: springs back
    [InlineData(5, 0.40f, 5)]
    [InlineData(11, -0.9f, 11)] // no chapter after the last
    [InlineData(0, 0.9f, 0)] // none before the first
    public void A_swipe_past_the_threshold_moves_one_chapter_and_a_short_one_springs_back(int from, float share, int to)
    {
        // With 59 levels cleared the next is 60, in chapter (60 + 4) / 5 = 12, so no chapter is
        // locked and the map opens at index 11. On then moves it to the chapter under test.
        menu.Start(progress: () => GameManager.Instance.HightLevel = 59);
        On(from);

        Swipe(share);

        Assert.Equal(to, menu.Main.curIndex);
        Assert.Equal(new Vector3(90 * to, 10, 0), menu.Camera.Transform.Position);
        Assert.Equal("第" + (to + 1) + "章", menu.Main.chapterName!.Value);
        Assert.False(menu.Main.go || menu.Main.back);
    }

    [Fact]
    public void While_dragging_the_camera_follows_the_finger_between_two_chapters()
    {
        menu.Start();
        On(4);
        var input = Script();
        // The pointer is never released, so the drag is still open when the camera is read. The
        // last move puts the finger 333.5 pixels left of the centre, and the camera at 360 + 27 =
        // 387.
        input.MovePointer(Centre).PointerDown().MovePointer(Centre + new Vector2(-200, 0)).MovePointer(Centre + new Vector2(-1334 * 0.25f, 0));
        Play(input);

        // 1.2 × 0.25 of the way from chapter 5 to chapter 6.
        Assert.Equal(90 * 4 + 90 * 0.3f, menu.Camera.Transform.Position.X, 3);
        Assert.True(menu.Main.go);
        Assert.Equal(new Vector3(90 * 5, 10, 0), menu.Main.endPosV3);
    }

    [Fact]
    public void A_swipe_that_reverses_before_release_heads_for_the_other_neighbour()
    {
        menu.Start(progress: () => GameManager.Instance.HightLevel = 59);
        On(5);

        // Only the final offset decides: 1.2 × 0.5 = 0.6 of the way towards the previous chapter,
        // which is past the threshold.
        Swipe(-0.3f, 0.5f);

        Assert.Equal(4, menu.Main.curIndex);
        Assert.Equal(90 * 4, menu.Camera.Transform.Position.X, 3);
    }

    [Fact]
    public void Arrow_moves_glide_with_an_exponential_ease_out_and_end_on_the_chapter()
    {
        menu.Start();
        var main = menu.Main;
        main.MoveTo(3);
        // Fourteen frames last 0.467 s, just inside the glide. At frame 3, t is 0.2 and x is 270 ×
        // (1 - 0.25) = 202.5. Frame 15 is left out because the curve gives 269.74 at t = 1, while
        // the camera must end on exactly 270.
        for (int frame = 1; frame <= 14; frame++)
        {
            menu.Step();
            float t = frame * MenuFixture.Frame / 0.5f;
            Assert.Equal(270f * (1f - MathF.Pow(2f, -10f * t)), menu.Camera.Transform.Position.X, 2);
        }
        menu.Seconds(0.1f);
        Assert.Equal(new Vector3(270, 10, 0), menu.Camera.Transform.Position);
        Assert.False(main.CameraMoving);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(12)]
    public void Moves_off_the_map_are_ignored(int index)
    {
        menu.Start();
        On(0).MoveTo(index);
        Assert.Equal(0, menu.Main.curIndex);
        Assert.False(menu.Main.CameraMoving);
    }

    [Fact]
    public void Arrows_and_arrow_keys_step_chapters_with_a_click_and_hide_at_the_ends()
    {
        menu.Start(progress: () => GameManager.Instance.HightLevel = 59);
        // MoveTo makes no click, so the sound counts below come from the button and the keys
        // alone.
        var main = On(0);

        main.rightBtn!.Press();
        Assert.Equal(1, main.curIndex);
        Assert.True(main.leftBtn!.GameObject.ActiveSelf);
        Assert.Equal(1, menu.Audio.Count(AudioName.UI_BUTTON));

        var input = Script();
        input.TapKey(KeyCode.RightArrow).TapKey(KeyCode.RightArrow).TapKey(KeyCode.LeftArrow);
        Play(input);
        Assert.Equal(2, main.curIndex);

        On(11);
        Assert.False(main.rightBtn.GameObject.ActiveSelf);
        input.TapKey(KeyCode.RightArrow);
        Play(input);
        Assert.Equal(11, main.curIndex);
        // One press and three key taps make four clicks; the tap at the last chapter adds none.
        Assert.Equal(4, menu.Audio.Count(AudioName.UI_BUTTON));
    }

    [Fact]
    public void A_chapter_beyond_the_next_level_is_locked_and_its_start_only_buzzes()
    {
        menu.Start(progress: () => GameManager.Instance.HightLevel = 10); // next level 11 is in chapter 3
        var main = On(4);

        Assert.False(main.goText!.GameObject.ActiveSelf);
        Assert.True(main.lockImage!.GameObject.ActiveSelf);
        Assert.False(main.selectImage!.GameObject.ActiveSelf);

        main.startBtn!.Press();
        main.trialBtn!.Press();
        Assert.Equal(2, menu.Audio.Count(AudioName.ERROR_TIP));
        Assert.Equal(0, menu.Audio.Count(AudioName.UI_BUTTON));
        Assert.False(menu.Chapter.GameObject.ActiveSelf);

        // Three states are told apart: the chapter holding the next level shows both the go text
        // and the selection mark, an earlier one only the go text, and a later one only the lock.
        On(2);
        Assert.True(main.goText.GameObject.ActiveSelf && main.selectImage.GameObject.ActiveSelf);
        On(1);
        Assert.True(main.goText.GameObject.ActiveSelf);
        Assert.False(main.selectImage.GameObject.ActiveSelf || main.lockImage.GameObject.ActiveSelf);
        main.startBtn.Press();
        Assert.True(menu.Chapter.GameObject.ActiveSelf);
        Assert.Equal(ChapterType.Normal, menu.Chapter.m_chapterType);
        Assert.Equal(["2-1", "2-2", "2-3", "2-4", "2-5"], menu.Chapter.levelUIList.Select(i => i.detial!.Value));
    }

    /// <summary>
    /// Level 11 gives chapter (11 + 4) / 5 = 3, and trial level 1012 gives (12 + 4) / 5 = 3, so
    /// both return to index 2 but open different lists. A stored 0 stands for no battle.
    /// </summary>
    [Theory]
    [InlineData(11, 2, ChapterType.Normal)]
    [InlineData(1012, 2, ChapterType.Trial)]
    [InlineData(0, 0, null)]
    public void After_a_battle_the_map_returns_to_that_levels_chapter_with_its_list_open(int storedLevel, int index, ChapterType? opened)
    {
        menu.Start(progress: () =>
        {
            GameManager.Instance.HightLevel = 10;
            if (storedLevel > 0) PlayerPrefs.SetInt("BATTLE_RESULT_GO_LEVEL_ID", storedLevel);
        });

        var expected = opened is null ? 2 : index; // with no battle behind, the chapter of the next level
        Assert.Equal(expected, menu.Main.curIndex);
        Assert.Equal(new Vector3(90 * expected, 10, 0), menu.Camera.Transform.Position);
        Assert.Equal(opened is not null, menu.Chapter.GameObject.ActiveSelf);
        if (opened is { } type) Assert.Equal(type, menu.Chapter.m_chapterType);
        // The menu leaves the stored level alone: every entry until the next result comes back here.
        Assert.Equal(storedLevel, PlayerPrefs.GetInt("BATTLE_RESULT_GO_LEVEL_ID", 0));
    }

    [Fact]
    public void Escape_closes_the_top_panel_first_and_enter_opens_the_chapter()
    {
        menu.Start(progress: () => GameManager.Instance.HightLevel = 59);
        var input = Script();
        input.TapKey(KeyCode.Return);
        Play(input);
        Assert.True(menu.Chapter.GameObject.ActiveSelf);

        menu.Chapter.levelUIList[0].btn!.Press();
        menu.Step();
        Assert.True(menu.Detail.GameObject.ActiveSelf);

        input.TapKey(KeyCode.Escape);
        Play(input);
        Assert.False(menu.Detail.GameObject.ActiveSelf);
        Assert.True(menu.Chapter.GameObject.ActiveSelf);

        // The map keeps still under an open panel.
        input.TapKey(KeyCode.LeftArrow).TapKey(KeyCode.Escape);
        Play(input);
        Assert.False(menu.Chapter.GameObject.ActiveSelf);
        // The left arrow would have given 10 had the map taken it.
        Assert.Equal(11, menu.Main.curIndex);
    }

    [Fact]
    public void The_diagnostic_lists_each_chapters_enemy_types_in_order_of_appearance()
    {
        var (units, levels) = MenuFixture.Campaign();
        levels.RemoveAll(l => l.ChapterId > 2);
        // Entry 1 is level 2 of chapter 1 and entry 6 is level 7 of chapter 2, so each chapter
        // gains one type of its own. Types met again in later levels are listed once.
        levels[1].Enemy1 = 4;
        levels[6].Enemy3 = 5;
        menu.Start((units, levels));
        using var log = new LogCapture();

        menu.Main.TrialTest();

        Assert.Contains(log.Lines, l => l.Message == "Chapter 1 ,1 ,2 ,3 ,4\n Chapter 2 ,1 ,2 ,3 ,5\n ");
    }
}
