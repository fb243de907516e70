/*
 * Tests GameManager's stored progress: gold, levels, unit levels, the three team slots and trial
 * progress, along with test mode, the loading panel and icons. A test first writes PlayerPrefs,
 * tables or configuration, then calls Started, which fetches the manager and steps one frame; the
 * stored values are checked and taken over in that start. Afterwards the tests compare the
 * manager's view with the store. Runtime, PlayerPrefs, GameConfig and the tables are shared static
 * state, so the constructor and Dispose both reset them.
 */
using Legions.Data;
using Legions.Engine.Core;
using Legions.Engine.Platform;
using Legions.Engine.Storage;
using Legions.Progress;
using Legions.Tests.Support;
using Legions.UI.Framework;

namespace Legions.Tests.Progress;

public sealed class GameManagerTests : IDisposable
{
    public GameManagerTests()
    {
        Runtime.Reset();
        PlayerPrefs.UseInMemory();
        UseConfig([]);
        var (units, levels) = TestTables.Valid();
        // Unit 4 joins the tables as a type that exists but starts at level 0, which the rows for
        // an unrecruited team member and a negative unit level depend on.
        units.Add(TestTables.Unit(4));
        TestTables.Use(units, levels);
    }

    public void Dispose()
    {
        Runtime.Reset();
        PlayerPrefs.UseInMemory();
        GameData.RegisterAssets();
        GameConfig.Reset();
    }

    // The build's configuration without the machine's environment, plus the given command-line values.
    private static void UseConfig(Dictionary<string, string> overrides) =>
        GameConfig.Load(new ConfigSources { Environment = _ => null, Overrides = overrides });

    /// <summary>
    /// The flag must be set between fetching the manager and the first step, because the purse is
    /// topped up during the start. Anything a test wants read at start has to be stored before this
    /// call.
    /// </summary>
    private static GameManager Started(bool testModel = false)
    {
        var gm = GameManager.Instance;
        if (testModel) gm.testModel = true;
        Runtime.Step(1f / 30f);
        return gm;
    }

    // Each stored value outside what the tables hold is read as the nearest sound one, stored so, and logged.
    [Theory]
    [InlineData("HIGHT_LEVEL", 999, 60)]
    [InlineData("HIGHT_LEVEL", -4, 0)]
    [InlineData("PLAYER_GOLD", -500, 0)]
    [InlineData("MY_UNIT_3_LEVEL", 400, 25)]
    [InlineData("MY_UNIT_4_LEVEL", -1, 0)]
    [InlineData("CHAPTER_1_TRIAL_HIGHT_LEVEL", 5000, 1002)]
    [InlineData("CHAPTER_1_TRIAL_HIGHT_LEVEL", 17, 1000)]
    [InlineData("CHAPTER_2_TRIAL_HIGHT_LEVEL", 1006, 0)]   // chapter 2 has no trials
    [InlineData("OWN_TEAM_2_ID", 77, 0)]                   // no such unit type
    [InlineData("OWN_TEAM_3_ID", 4, 0)]                    // not recruited
    [InlineData("OWN_TEAM_1_ID", 2, 2)]                    // sound values stay
    [InlineData("HIGHT_LEVEL", 42, 42)]
    public void Stored_values_are_read_through_a_check_against_the_tables(string key, int stored, int read)
    {
        PlayerPrefs.SetInt(key, stored);
        using var log = new LogCapture();
        var gm = Started();
        // The digit is cut out of the key by position: index 8 in MY_UNIT_3_LEVEL and index 9 in
        // OWN_TEAM_2_ID. This works for single-digit ids and slots only.
        int value = key switch
        {
            "HIGHT_LEVEL" => gm.HightLevel,
            "PLAYER_GOLD" => gm.Coin,
            "CHAPTER_1_TRIAL_HIGHT_LEVEL" => gm.ChapterTrialHightLevel(1),
            "CHAPTER_2_TRIAL_HIGHT_LEVEL" => gm.ChapterTrialHightLevel(2),
            _ when key.StartsWith("MY_UNIT_") => gm.UnitLevelDic[key[8] - '0'],
            _ => gm.GetOwnTeamPosId(key[9] - '0'),
        };
        Assert.Equal(read, value);
        Assert.Equal(read, PlayerPrefs.GetInt(key));
        // A warning is expected exactly when the value had to change, so the rows with sound
        // values also prove that nothing is logged for them.
        Assert.Equal(read != stored, log.Contains(LogLevel.Warning, "Stored " + key));
    }

    [Fact]
    public void Gold_stays_within_zero_and_the_largest_purse()
    {
        var gm = Started();
        // The loss exceeds the starting 200, so the purse stops at 0. From there the largest int
        // fits exactly, and the further 5000 must leave it there instead of wrapping to a negative
        // number.
        gm.UpdateCoin(-1_000_000);
        Assert.Equal(0, gm.Coin);
        gm.UpdateCoin(int.MaxValue);
        gm.UpdateCoin(5000);
        Assert.Equal(int.MaxValue, gm.Coin);
    }

    [Fact]
    public void Fresh_install_defaults()
    {
        var gm = Started();

        Assert.Equal(200, gm.Coin);
        Assert.Equal(new Dictionary<int, int> { [1] = 1, [2] = 1, [3] = 0, [4] = 0 }, gm.UnitLevelDic);
        Assert.Equal(new Dictionary<int, int> { [1] = 0, [2] = 0, [3] = 0 }, gm.OwnTeamDic);
        Assert.Equal(0, gm.HightLevel);
        // With no level beaten the unit level cap comes from level 1, since there is no level 0 to
        // ask. With 9 stored, it comes from level 9 itself, not from the next one.
        Assert.Equal(DBManager.Instance.GetLevelDesign(1)!.MaxLevel, gm.MaxUnitLevel);
        Assert.True(gm.firstEnterMainScene);
        Assert.True(Screen.NeverSleep);
        Assert.Equal(30, Time.TargetFrameRate);
    }

    [Fact]
    public void Stored_progress_is_read_when_the_object_starts()
    {
        PlayerPrefs.SetInt("PLAYER_GOLD", 1234);
        PlayerPrefs.SetInt("HIGHT_LEVEL", 9);
        PlayerPrefs.SetInt("MY_UNIT_3_LEVEL", 7);
        PlayerPrefs.SetInt("MY_UNIT_2_LEVEL", 5);
        PlayerPrefs.SetInt("OWN_TEAM_2_ID", 3);
        // This key is a leftover that the start removes, unlike the progress keys around it, which
        // stay stored.
        PlayerPrefs.SetInt("BATTLE_RESULT_GO_LEVEL_ID", 9);

        var gm = Started();

        Assert.Equal(1234, gm.Coin);
        Assert.Equal(9, gm.HightLevel);
        Assert.Equal(DBManager.Instance.GetLevelDesign(9)!.MaxLevel, gm.MaxUnitLevel);
        Assert.Equal((1, 5, 7, 0), (gm.UnitLevelDic[1], gm.UnitLevelDic[2], gm.UnitLevelDic[3], gm.UnitLevelDic[4]));
        Assert.Equal((0, 3, 0), (gm.GetOwnTeamPosId(1), gm.GetOwnTeamPosId(2), gm.GetOwnTeamPosId(3)));
        Assert.False(PlayerPrefs.HasKey("BATTLE_RESULT_GO_LEVEL_ID"));
    }

    [Fact]
    public void Properties_reread_the_store_so_it_stays_the_single_source()
    {
        var gm = Started();
        // Writing past the manager after its start shows that the getters don't answer from a
        // value cached at that time.
        PlayerPrefs.SetInt("PLAYER_GOLD", 50);
        PlayerPrefs.SetInt("HIGHT_LEVEL", 12);
        Assert.Equal(50, gm.Coin);
        Assert.Equal(12, gm.HightLevel);

        gm.HightLevel = 13;
        Assert.Equal(13, PlayerPrefs.GetInt("HIGHT_LEVEL"));
    }

    /// <summary>
    /// The amount loses its fraction before it is added to the starting 200: -7.9 becomes -7 and
    /// leaves 193, where rounding down would leave 192. A gain of 0.4 changes nothing, yet the
    /// event is still raised once.
    /// </summary>
    [Theory]
    [InlineData(7.9f, 207)]
    [InlineData(-150f, 50)]
    [InlineData(-7.9f, 193)]
    [InlineData(0.4f, 200)]
    public void UpdateCoin_truncates_toward_zero_stores_and_announces_once(float amount, int purse)
    {
        var gm = Started();
        var seen = new List<object>();
        SGEventManager.Instance.AddEvent(EventEnum.COIN_CHANGE, a => seen.Add(a[0]));

        gm.UpdateCoin(amount);

        Assert.Equal(purse, PlayerPrefs.GetInt("PLAYER_GOLD"));
        Assert.Equal([purse], seen);
    }

    [Fact]
    public void Two_changes_announce_the_new_purses_in_order_and_a_huge_gain_does_not_wrap()
    {
        var gm = Started();
        var seen = new List<object>();
        SGEventManager.Instance.AddEvent(EventEnum.COIN_CHANGE, a => seen.Add(a[0]));

        gm.UpdateCoin(100);
        gm.Coin = 5;
        // 3e9 lies beyond the int range, so the sum with the 5 in the purse has to be capped at
        // int.MaxValue before it is stored and announced.
        gm.UpdateCoin(3e9f);

        Assert.Equal([300, 5, int.MaxValue], seen);
    }

    [Fact]
    public void Unit_levels_are_stored_and_mapped_only_for_known_ids()
    {
        var gm = Started();

        gm.UpdateUnitLevelDic(3, 1);
        // Id 99 is in no table: its level still reaches the store, but the dictionary gains no
        // entry for it.
        gm.UpdateUnitLevelDic(99, 4);

        Assert.Equal(1, gm.UnitLevelDic[3]);
        Assert.Equal(1, PlayerPrefs.GetInt("MY_UNIT_3_LEVEL"));
        Assert.Equal(4, PlayerPrefs.GetInt("MY_UNIT_99_LEVEL"));
        Assert.False(gm.UnitLevelDic.ContainsKey(99));
    }

    /// <summary>
    /// A member already in the team is taken out; otherwise the unit goes into the first empty
    /// slot, and a full team stays as it is. In the last row unit 2 stands in two slots and just
    /// the first is cleared, giving 0, 0, 2.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3, 4, 0 }, 4, new[] { 3, 0, 0 })]
    [InlineData(new[] { 3, 0, 1 }, 4, new[] { 3, 4, 1 })]
    [InlineData(new[] { 1, 2, 3 }, 4, new[] { 1, 2, 3 })]
    [InlineData(new[] { 0, 0, 0 }, 2, new[] { 2, 0, 0 })]
    [InlineData(new[] { 2, 0, 2 }, 2, new[] { 0, 0, 2 })]
    public void UpdateOwnTeam_toggles_and_stores_the_changed_slot(int[] before, int id, int[] after)
    {
        // Units 3 and 4 start unrecruited by default, and the check at start would empty their
        // slots. Level 1 keeps the prepared team intact.
        PlayerPrefs.SetInt("MY_UNIT_3_LEVEL", 1);
        PlayerPrefs.SetInt("MY_UNIT_4_LEVEL", 1);
        for (var s = 0; s < 3; s++) PlayerPrefs.SetInt($"OWN_TEAM_{s + 1}_ID", before[s]);
        var gm = Started();

        gm.UpdateOwnTeam(id);

        Assert.Equal(after, new[] { gm.GetOwnTeamPosId(1), gm.GetOwnTeamPosId(2), gm.GetOwnTeamPosId(3) });
        Assert.Equal(after, new[] { PlayerPrefs.GetInt("OWN_TEAM_1_ID"), PlayerPrefs.GetInt("OWN_TEAM_2_ID"), PlayerPrefs.GetInt("OWN_TEAM_3_ID") });
        // Slots are numbered from 1 to 3; a position on either side reads as empty and does not
        // throw.
        Assert.Equal(0, gm.GetOwnTeamPosId(0));
        Assert.Equal(0, gm.GetOwnTeamPosId(4));
    }

    [Fact]
    public void Trial_progress_is_kept_per_chapter()
    {
        var (units, levels) = TestTables.Valid();
        // Trial progress is checked against the trials a chapter has, so chapter 3 needs its own
        // levels in the tables before the manager starts. Chapter 4 gets none and stays at 0.
        levels.Add(TestTables.Level(1011, 3));
        levels.Add(TestTables.Level(1012, 3));
        TestTables.Use(units, levels);
        var gm = Started();
        Assert.Equal(0, gm.ChapterTrialHightLevel(3));

        gm.SetChapterTrialHightLevel(3, 1012);

        Assert.Equal(1012, gm.ChapterTrialHightLevel(3));
        Assert.Equal(1012, PlayerPrefs.GetInt("CHAPTER_3_TRIAL_HIGHT_LEVEL"));
        Assert.Equal(0, gm.ChapterTrialHightLevel(4));
    }

    /// <summary>
    /// The rows fit five levels to a chapter: with 4 beaten the next is level 5, still in chapter
    /// 1, while 5 beaten leads to level 6 in chapter 2. After level 60 there is no next one, so the
    /// last chapter, 12, is kept.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(4, 1)]
    [InlineData(5, 2)]
    [InlineData(59, 12)]
    [InlineData(60, 12)]
    public void HightChapterID_is_the_chapter_of_the_next_level_or_of_the_last(int high, int chapter)
    {
        var gm = Started();
        gm.HightLevel = high;
        Assert.Equal(chapter, gm.HightChapterID());
    }

    /// <summary>
    /// The top-up sets the purse to 200000 when it holds less than 2000; it doesn't add to it.
    /// Exactly 2000 is left alone.
    /// </summary>
    [Theory]
    [InlineData(1999, 200000)]
    [InlineData(2000, 2000)]
    public void Test_mode_fills_a_poor_purse(int purse, int expected)
    {
        PlayerPrefs.SetInt("PLAYER_GOLD", purse);
        var gm = Started(testModel: true);
        Assert.Equal(expected, gm.Coin);
    }

    [Fact]
    public void Test_mode_can_come_from_the_configuration()
    {
        // This replaces the empty configuration loaded by the constructor and has to come before
        // the manager is created and started.
        UseConfig(new() { ["testMode"] = "true" });
        PlayerPrefs.SetInt("PLAYER_GOLD", 10);

        var gm = Started();

        Assert.True(gm.testModel);
        Assert.Equal(200000, gm.Coin);
    }

    [Fact]
    public void Tag_badges_take_the_tag_colour()
    {
        var gm = Started();
        var bg = new GameObject("tag1", rect: true).AddComponent<Legions.Engine.UI.Image>();
        var icon = new GameObject("tag1", rect: true).AddComponent<Legions.Engine.UI.Image>();

        gm.SetTagColor(bg, icon, 5);

        Assert.Equal(new Color(1, 0, 1, 1), bg.Color);
        Assert.Equal(new Color(1, 0, 1, 1), icon.Color);
    }

    [Fact]
    public void Loading_callback_runs_after_half_a_second_of_game_time_and_stays_remembered()
    {
        var gm = Started();
        var overlay = new GameObject("loading");
        overlay.SetActive(false);
        gm.loadingPanel = overlay;
        var calls = 0;

        gm.LoadingPanel(true, () => calls++);
        Assert.True(overlay.ActiveSelf);
        // The 0.4 s here and the 0.2 s after the pause add up to 0.6 s of game time, just past the
        // half second. The 2 s in between must not count, as the time scale is 0.
        Runtime.StepSeconds(0.4f, 0.1f);
        Assert.Equal(0, calls);
        Time.TimeScale = 0f;
        Runtime.StepSeconds(2f, 0.1f);
        Assert.Equal(0, calls); // paused game time holds it back
        Time.TimeScale = 1f;
        Runtime.StepSeconds(0.2f, 0.1f);
        Assert.Equal(1, calls);

        gm.LoadingPanel(false, null);
        Assert.False(overlay.ActiveSelf);
        // Hiding the panel with a null callback must not erase the earlier one, so calling it by
        // hand raises the count to 2.
        gm.LoadingCallBack();
        Assert.Equal(2, calls);
    }

    [Fact]
    public void Icons_are_found_by_their_own_names()
    {
        var texture = new Legions.Engine.Rendering.Texture(2, 2);
        var gm = GameManager.Instance;
        // The sprites are assigned before the first step so that they are in place when the
        // manager starts. An unknown name gives null.
        gm.iconSprite = [new("Swordsman_icon", texture), new("Unit_Tag_4", texture)];
        Runtime.Step(1f / 30f);

        Assert.Same(gm.iconSprite[1], gm.GetIconSpriteByName("Unit_Tag_4"));
        Assert.Null(gm.GetIconSpriteByName("Archer_icon"));
    }

    [Fact]
    public void Progress_survives_a_scene_change()
    {
        Runtime.Scenes.Register("Empty", _ => { });
        var gm = Started();
        Runtime.Scenes.LoadSceneNow("Empty");
        Assert.True(gm.Alive());
        Assert.Same(gm, GameManager.Instance);
    }
}
