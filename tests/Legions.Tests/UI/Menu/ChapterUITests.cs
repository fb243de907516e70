/*
 * Checks the chapter panel's list of levels: which levels it offers, which look is cleared, next
 * or locked, and what its buttons do. Each test starts a menu fixture, optionally with progress
 * set through a callback, opens a chapter as normal or trial and reads the visible buttons. The
 * buttons are kept and reused between openings, so the tests look at the active ones and at what
 * earlier openings may have left behind.
 */
using Legions.Battle.Support;
using Legions.Engine.Core;
using Legions.Engine.Storage;
using Legions.Progress;
using Legions.UI.Menu;

namespace Legions.Tests.UI.Menu;

public sealed class ChapterUITests : IDisposable
{
    private readonly MenuFixture menu = new();

    public void Dispose() => menu.Dispose();

    /// <summary>
    /// The panel keeps surplus buttons in its list and only deactivates them, so the raw list can
    /// be longer than what the player sees.
    /// </summary>
    private List<LevelUIItem> Shown() => menu.Chapter.levelUIList.Where(i => i.GameObject.ActiveSelf).ToList();

    /// <summary>
    /// Reads a button's look as one word, testing the select image first, then the mask, then ring
    /// and cleared text together. A masked button that can still be pressed, or a ring without its
    /// text, comes out as BROKEN, so a contradictory mix fails the comparison.
    /// </summary>
    private static string State(LevelUIItem item) =>
        item.selectImage!.Enabled ? "next"
        : item.maskImage!.Enabled ? (item.btn!.Interactable ? "BROKEN" : "locked")
        : item.ringImage!.Enabled && item.clearedText!.Enabled ? "cleared"
        : "BROKEN";

    [Fact]
    public void With_nothing_cleared_only_level_one_can_be_played()
    {
        menu.Start();
        menu.Chapter.Open(1, ChapterType.Normal);

        var items = Shown();
        Assert.Equal(["1-1", "1-2", "1-3", "1-4", "1-5"], items.Select(i => i.detial!.Value));
        Assert.Equal(["next", "locked", "locked", "locked", "locked"], items.Select(State));
        Assert.True(items[0].btn!.Interactable);
        // The state word stops at the select image, so the other marks have to be ruled out
        // separately for the level that is next.
        Assert.False(items[0].maskImage!.Enabled || items[0].ringImage!.Enabled || items[0].clearedText!.Enabled);
        Assert.Equal("第1章", menu.Chapter.chapterName!.Value);
        Assert.True(menu.Chapter.GameObject.ActiveSelf);
    }

    [Fact]
    public void Clearing_a_chapter_rings_its_levels_green_and_the_next_chapter_opens()
    {
        // For normal levels the stored number is the last one cleared: 5 finishes chapter 1, and
        // level 6, shown as 2-1, becomes the next to play.
        menu.Start(progress: () => GameManager.Instance.HightLevel = 5);

        menu.Chapter.Open(1, ChapterType.Normal);
        Assert.All(Shown(), i => Assert.Equal("cleared", State(i)));
        Assert.All(Shown(), i => Assert.Equal(new Color(0, 1, 0, 1), i.ringImage!.Color));
        Assert.All(Shown(), i => Assert.False(i.selectImage!.Enabled));

        menu.Chapter.Open(2, ChapterType.Normal);
        Assert.Equal(["2-1", "2-2", "2-3", "2-4", "2-5"], Shown().Select(i => i.detial!.Value));
        Assert.Equal(["next", "locked", "locked", "locked", "locked"], Shown().Select(State));
        Assert.Equal(menu.Main.ChapterPosition(menu.Main.curIndex), menu.Chapter.textureCamera!.Transform.Position);
    }

    [Fact]
    public void The_first_trial_list_of_a_chapter_makes_its_first_trial_level_the_next_to_play()
    {
        menu.Start();
        menu.Chapter.Open(3, ChapterType.Trial);

        // Opening the list writes the starting value itself. Unlike normal progress, the number
        // names the trial level to play next, so 1010 makes 3-1 the next one with nothing cleared.
        Assert.Equal(1010, PlayerPrefs.GetInt("CHAPTER_3_TRIAL_HIGHT_LEVEL"));
        Assert.Equal(["试炼3-1", "试炼3-2", "试炼3-3"], Shown().Select(i => i.detial!.Value));
        Assert.Equal(["next", "locked", "locked"], Shown().Select(State));
        Assert.All(Shown(), i => Assert.Equal(ChapterType.Trial, i.curChapterType));
    }

    [Theory]
    [InlineData(1012, new[] { "cleared", "cleared", "next" })]
    [InlineData(1013, new[] { "cleared", "cleared", "cleared" })]
    public void Trial_progress_that_was_already_set_is_kept(int stored, string[] states)
    {
        menu.Start(progress: () => GameManager.Instance.SetChapterTrialHightLevel(3, stored));
        menu.Chapter.Open(3, ChapterType.Trial);
        Assert.Equal(stored, PlayerPrefs.GetInt("CHAPTER_3_TRIAL_HIGHT_LEVEL"));
        Assert.Equal(states, Shown().Select(State));
    }

    [Fact]
    public void A_chapter_without_trial_levels_stores_minus_one_and_lists_nothing()
    {
        menu.Start();
        menu.Chapter.Open(5, ChapterType.Trial);
        // The -1 marks a chapter that has no first trial level to point at.
        Assert.Equal(-1, PlayerPrefs.GetInt("CHAPTER_5_TRIAL_HIGHT_LEVEL"));
        Assert.Empty(Shown());
    }

    [Fact]
    public void Buttons_are_reused_and_the_surplus_is_hidden()
    {
        menu.Start();
        menu.Chapter.Open(1, ChapterType.Normal);
        var made = menu.Chapter.levelUIList.ToList();

        menu.Chapter.Open(1, ChapterType.Trial); // two trial levels
        // The same five buttons must still be in the list after the shorter one was shown: two are
        // refilled and three are deactivated, none are destroyed or added.
        Assert.Equal(made, menu.Chapter.levelUIList);
        Assert.Equal([true, true, false, false, false], made.Select(i => i.GameObject.ActiveSelf));
        Assert.Equal(["试炼1-1", "试炼1-2"], Shown().Select(i => i.detial!.Value));
        Assert.False(menu.Chapter.itemTemplate!.ActiveSelf);
        Assert.Equal(5, menu.Chapter.grid!.Transform.ChildCount);
    }

    [Fact]
    public void A_button_shown_many_times_still_clicks_once_and_opens_its_level()
    {
        menu.Start(progress: () => GameManager.Instance.HightLevel = 5);
        // Each opening binds the reused buttons again. If a click handler were added without
        // dropping the earlier one, the single press below would sound several times or open an
        // earlier level.
        for (int i = 0; i < 4; i++) menu.Chapter.Open(1, ChapterType.Normal);
        menu.Chapter.Open(2, ChapterType.Normal);
        menu.Audio.Played.Clear();

        Shown()[0].btn!.Press();

        Assert.Equal(1, menu.Audio.Count(AudioName.UI_BUTTON));
        Assert.True(menu.Detail.GameObject.ActiveSelf);
        // Chapter 1 holds levels 1 to 5, so the first button of chapter 2 must lead to level 6,
        // not to the level 1 it was bound to before.
        Assert.Equal(6, menu.Detail.levelData!.Id);
    }

    [Fact]
    public void The_back_button_clicks_and_hides_the_panel()
    {
        menu.Start();
        menu.Chapter.Open(1, ChapterType.Normal);
        menu.Chapter.backBtn!.Press();
        Assert.False(menu.Chapter.GameObject.ActiveSelf);
        Assert.Equal(1, menu.Audio.Count(AudioName.UI_BUTTON));
    }
}
