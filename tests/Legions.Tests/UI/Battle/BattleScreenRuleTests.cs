/*
 * Checks two rules behind the battle screens without opening a window: which level the result
 * screen offers next, and how the overlay and its pausing panels treat the global time scale. The
 * level tests call the static NextLevelId against the registered game data, while the speed tests
 * put bare components on fresh objects and read Time.TimeScale after each call. Runtime.Reset
 * before and after each test keeps objects from carrying over.
 */
using Legions.Data;
using Legions.Engine.Core;
using Legions.Engine.Storage;
using Legions.UI.Battle;

namespace Legions.Tests.UI.Battle;

public sealed class BattleScreenRuleTests : IDisposable
{
    public BattleScreenRuleTests()
    {
        Runtime.Reset();
        PlayerPrefs.UseInMemory();
        GameData.RegisterAssets();
    }

    public void Dispose() => Runtime.Reset();

    [Theory]
    [InlineData(true, 1, 2)]
    [InlineData(true, 59, 60)]
    [InlineData(true, 60, 60)]    // the last level is offered again
    [InlineData(false, 7, 7)]
    [InlineData(false, 1001, 1001)]
    [InlineData(true, 1001, 1002)] // the next trial of the same chapter
    public void Next_level_after_a_result(bool won, int level, int expected) =>
        Assert.Equal(expected, BattleResultUI.NextLevelId(won, level));

    [Fact]
    public void The_last_trial_of_a_chapter_is_offered_again_rather_than_the_next_chapters_first()
    {
        var db = DBManager.Instance;
        // Find a chapter's last trial whose id + 1 is the next chapter's first trial (or missing).
        var trials = db.LevelDesignList.Where(l => l.Id >= 1000).ToList();
        // The predicate holds when no level has both the following id and the same chapter, so it
        // covers a gap in the ids as well as a chapter change. First throws if no trial qualifies.
        var last = trials.First(t => db.LevelDesignList.All(o => o.Id != t.Id + 1 || o.ChapterId != t.ChapterId));
        Assert.Equal(last.Id, BattleResultUI.NextLevelId(true, last.Id));
    }

    private static BattleUI NewOverlay() => new GameObject("overlay", rect: true).AddComponent<BattleUI>();

    [Fact]
    public void Speed_toggle_cycles_between_one_and_the_quick_speed_and_leaves_other_speeds_alone()
    {
        var ui = NewOverlay();
        Time.TimeScale = 1f;
        ui.SpeedUp();
        Assert.Equal(1.5f, Time.TimeScale);
        ui.SpeedUp();
        Assert.Equal(1f, Time.TimeScale);
        ui.SpeedUp();
        Assert.Equal(1.5f, Time.TimeScale);
        Time.TimeScale = 2f; // a test speed
        ui.SpeedUp();
        Assert.Equal(2f, Time.TimeScale);
    }

    [Fact]
    public void Pausing_panels_restore_the_speed_they_found_in_any_nesting()
    {
        var rules = new GameObject("rules", rect: true).AddComponent<BattleRuleUI>();
        var settings = new GameObject("settings", rect: true).AddComponent<BattleSettingUI>();
        var chart = new GameObject("chart", rect: true).AddComponent<BattleRestraintUI>();
        Time.TimeScale = 1.5f;
        // Settings finds 1.5, while rules and chart each find 0. Hiding in reverse order therefore
        // gives back 0, 0 and finally 1.5.
        settings.Show();
        rules.Show();
        chart.Show();
        Assert.Equal(0f, Time.TimeScale);
        chart.Hide();
        Assert.Equal(0f, Time.TimeScale); // the chart leaves the pause to the rules panel
        rules.Hide();
        Assert.Equal(0f, Time.TimeScale);
        settings.Hide();
        Assert.Equal(1.5f, Time.TimeScale);
    }
}
