/*
 * Covers the level detail panel outside the guide: what it shows on opening, how units are
 * enlisted, removed, bought and upgraded, and how a battle is started. A shared helper starts the
 * menu with given progress, opens a level and clears the recorded sounds. The tests then press the
 * panel's buttons and compare three things: the stored state in the game manager, the texts on the
 * panel, and the sounds and tips. Refused actions are checked as closely as accepted ones, since
 * they must leave gold, levels and team alone.
 */
using Legions.Battle.Support;
using Legions.Data;
using Legions.Engine.Core;
using Legions.Engine.Storage;
using Legions.Progress;
using Legions.UI.Framework;
using Legions.UI.Menu;

namespace Legions.Tests.UI.Menu;

public sealed class LevelDetialPanelTests : IDisposable
{
    private readonly MenuFixture menu = new();

    public void Dispose() => menu.Dispose();

    private static GameManager Gm => GameManager.Instance;

    /// <summary>Starts the menu with the guide already seen (unless told) and opens a level's detail panel.</summary>
    private LevelDetialPanel Open(int levelId = 1, Action? progress = null, bool guideSeen = true)
    {
        menu.Start(progress: () =>
        {
            // With this flag stored the guide stays away, so presses have only their normal
            // effect. It also decides the list order, because the list is sorted only once the
            // guide has run.
            if (guideSeen) PlayerPrefs.SetInt("NEWBEGUIDE", 1);
            progress?.Invoke();
        });
        var panel = menu.Detail;
        panel.Open(DBManager.Instance.GetLevelDesign(levelId)!);
        menu.Step();
        // Drops sounds made while opening, so the counts in the tests cover only their own
        // presses.
        menu.Audio.Played.Clear();
        return panel;
    }

    /// <summary>
    /// Looks the entry up by unit id because its place in the list depends on team, level and
    /// price. Single also fails if a unit is listed twice or not at all.
    /// </summary>
    private static UnitUIItem Entry(LevelDetialPanel panel, int unitId) => panel.armyList.Single(i => i.unitBaseData!.Id == unitId);

    private static int[] Team() => [Gm.GetOwnTeamPosId(1), Gm.GetOwnTeamPosId(2), Gm.GetOwnTeamPosId(3)];

    [Fact]
    public void Opening_a_level_shows_it_its_enemies_an_empty_team_and_the_first_unit_on_the_card()
    {
        var panel = Open();

        // A new player has 200 gold, and level 1 allows units up to level 2.
        Assert.Equal(("level1", " : 200", "限制等级:2"), (panel.levelName!.Value, panel.goldCount!.Value, panel.maxLevel!.Value));
        Assert.All(panel.enemyTeam, e => Assert.Equal("LV.1", e.level!.Value));
        Assert.Equal(["Model1_icon", "Model2_icon", "Model3_icon"], panel.enemyTeam.Select(e => e.icon!.Sprite!.Name));
        Assert.All(panel.ownTeam, o =>
        {
            Assert.Equal("", o.level!.Value);
            Assert.False(o.icon!.Enabled);
            Assert.False(o.xBtn!.GameObject.ActiveSelf);
        });
        Assert.False(panel.canFight);
        Assert.False(panel.startTip!.Enabled);

        Assert.Equal(["1", "2", "3", "4", "5"], panel.armyList.Select(i => i.element!.Name));
        // Units 1 and 2 are owned from the start and show their level; the others show what they
        // cost, here 100 gold times the id.
        Assert.Equal(["LV.1", "LV.1", "buy : 300 g", "buy : 400 g", "buy : 500 g"], panel.armyList.Select(i => i.level!.Value));
        Assert.Equal([true, false, false, false, false], panel.armyList.Select(i => i.selectUnit!.Enabled));
        Assert.All(panel.armyList, i => Assert.False(i.selectTip!.Enabled));

        Assert.Equal(1, panel.curSelectUnitId);
        Assert.Equal(("LV.1 unit1", "升级", "100"), (panel.detialLevel!.Value, panel.detialBtnText!.Value, panel.detialCostText!.Value));
        Assert.Equal(("HP : 100", "Attack : 20", "Speed : 3"), (panel.detialHP!.Value, panel.detialAttack!.Value, panel.detialSpeed!.Value));
        Assert.Equal("Model1_icon", panel.detialIcon!.Sprite!.Name);
        Assert.True(panel.tagBg1!.GameObject.ActiveSelf);
        Assert.Equal("Unit_Tag_1", panel.tag1!.Sprite!.Name);
        Assert.Equal(Gm.GetTagColor(1), panel.tagBg1.Color);
        Assert.Equal(Gm.GetTagColor(1), panel.tag1.Color);
        // Unit 1 has a single tag, so the second badge has to be hidden rather than left with an
        // old picture.
        Assert.False(panel.tagBg2!.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_card_of_an_unowned_unit_offers_it_for_its_price_with_base_stats_and_both_tags()
    {
        var panel = Open();
        Entry(panel, 3).btn!.Press();

        // For a purchase the cost text has a colon before the number, while the cost of an upgrade
        // is the bare number.
        Assert.Equal(("unit3", "购买", ":300"), (panel.detialLevel!.Value, panel.detialBtnText!.Value, panel.detialCostText!.Value));
        Assert.Equal(("HP : 100", "Attack : 20"), (panel.detialHP!.Value, panel.detialAttack!.Value));
        Assert.Equal(["Unit_Tag_3", "Unit_Tag_8"], new[] { panel.tag1!.Sprite!.Name, panel.tag2!.Sprite!.Name });
        Assert.Equal(Gm.GetTagColor(8), panel.tagBg2!.Color);
        Assert.Equal([false, false, true, false, false], panel.armyList.Select(i => i.selectUnit!.Enabled));
        // Selecting a unit that is not owned changes only the card and the highlight; the team
        // stays empty.
        Assert.Equal([0, 0, 0], Team());
        Assert.Equal(1, menu.Audio.Count(AudioName.UI_BUTTON));
    }

    [Fact]
    public void Owned_units_join_the_first_empty_slot_and_leave_through_their_remove_button()
    {
        // Besides the starting units 1 and 2, units 3 and 4 are now owned, which makes four
        // candidates for three slots. Unit 4's level of 2 lets the slot text be told apart from
        // the others.
        var panel = Open(progress: () =>
        {
            Gm.UpdateUnitLevelDic(3, 1);
            Gm.UpdateUnitLevelDic(4, 2);
        });

        Entry(panel, 1).btn!.Press();
        Entry(panel, 2).btn!.Press();
        Entry(panel, 1).btn!.Press(); // already on the team: only its card
        Assert.Equal([1, 2, 0], Team());
        Assert.Equal(1, panel.curSelectUnitId);
        Entry(panel, 3).btn!.Press();
        Assert.Equal([1, 2, 3], Team());
        // Starting becomes possible only with all three slots filled, and it is taken back below
        // as soon as one slot empties.
        Assert.True(panel.canFight);
        Assert.True(panel.startTip!.Enabled);
        Assert.Equal([true, true, true, false, false], new[] { 1, 2, 3, 4, 5 }.Select(id => Entry(panel, id).selectTip!.Enabled));
        Assert.Equal(["LV.1", "LV.1", "LV.1"], panel.ownTeam.Select(o => o.level!.Value));

        Entry(panel, 4).btn!.Press(); // no room: only its card
        Assert.Equal([1, 2, 3], Team());
        Assert.Equal(("LV.2 unit4", 4), (panel.detialLevel!.Value, panel.curSelectUnitId));

        panel.ownTeam[1].xBtn!.Press();
        // Slots do not close up: taking unit 2 out leaves a gap in the middle, and the next unit
        // enlisted goes into that gap, giving 1, 4, 3.
        Assert.Equal([1, 0, 3], Team());
        Assert.False(panel.canFight);
        Assert.False(panel.startTip.Enabled);
        Assert.False(panel.ownTeam[1].xBtn!.GameObject.ActiveSelf);

        Entry(panel, 4).btn!.Press();
        Assert.Equal([1, 4, 3], Team());
        Assert.Equal("LV.2", panel.ownTeam[1].level!.Value);

        panel.ownTeam[1].btn!.Press(); // a team slot shows its unit's card
        Assert.Equal(4, panel.curSelectUnitId);
        // Counts the presses above: six on list entries, one on a remove button and one on a team
        // slot. Even the press that found no room sounds as a normal click.
        Assert.Equal(8, menu.Audio.Count(AudioName.UI_BUTTON));
        Assert.Equal(0, menu.Audio.Count(AudioName.ERROR_TIP));
    }

    [Theory]
    [InlineData(300, true)]
    [InlineData(299, false)]
    public void Buying_needs_the_full_price_and_leaves_the_rest(int gold, bool bought)
    {
        var panel = Open(progress: () => Gm.Coin = gold);
        Entry(panel, 3).btn!.Press();
        menu.Audio.Played.Clear();
        using var log = new LogCapture();

        panel.detialBtn!.Press();

        Assert.Equal(bought ? 1 : 0, Gm.UnitLevelDic[3]);
        Assert.Equal(bought ? gold - 300 : gold, Gm.Coin);
        Assert.Equal(" : " + Gm.Coin, panel.goldCount!.Value);
        // The click sounds in both cases, and a refusal adds the error sound to it. A refused
        // upgrade differs: it plays the error sound alone.
        Assert.Equal(1, menu.Audio.Count(AudioName.UI_BUTTON));
        Assert.Equal(bought ? 0 : 1, menu.Audio.Count(AudioName.ERROR_TIP));
        Assert.Equal(bought ? null : "金币不足", MenuFixture.Tip);
        Assert.Equal(!bought, log.Contains(LogLevel.Error, "金币不够升级哟"));
        Assert.Equal(bought ? ("LV.1 unit3", "升级", "LV.1") : ("unit3", "购买", "buy : 300 g"),
            (panel.detialLevel!.Value, panel.detialBtnText!.Value, Entry(panel, 3).level!.Value));
        Assert.Equal([0, 0, 0], Team()); // buying does not enlist
    }

    [Fact]
    public void Upgrading_below_the_cap_pays_the_level_up_cost()
    {
        // One upgrade takes 260 gold to 160. The next one costs 151, so the card must show the new
        // price as well as the new level.
        var panel = Open(progress: () => Gm.Coin = 260);

        panel.detialBtn!.Press(); // unit 1: level 1 → 2 for 100

        Assert.Equal(2, Gm.UnitLevelDic[1]);
        Assert.Equal(2, PlayerPrefs.GetInt("MY_UNIT_1_LEVEL"));
        Assert.Equal(160, Gm.Coin);
        Assert.Equal(("LV.2 unit1", "升级", "151"), (panel.detialLevel!.Value, panel.detialBtnText!.Value, panel.detialCostText!.Value));
        // Level 2 adds a tenth to the base values: 100 health becomes 110 and 20 attack becomes
        // 22.
        Assert.Equal(("HP : 110", "Attack : 22"), (panel.detialHP!.Value, panel.detialAttack!.Value));
        Assert.Equal("LV.2", Entry(panel, 1).level!.Value);
        Assert.Equal((1, 0), (menu.Audio.Count(AudioName.UI_BUTTON), menu.Audio.Count(AudioName.ERROR_TIP)));
    }

    [Theory]
    [InlineData(2, 100000, "不能超过限制等级", "不能超过限制等级")] // level 1's cap is 2
    [InlineData(1, 99, "金币不足", "金币不够升级")]
    public void A_refused_upgrade_buzzes_tips_and_changes_nothing(int level, int gold, string tip, string logLine)
    {
        var panel = Open(progress: () =>
        {
            Gm.Coin = gold;
            Gm.UpdateUnitLevelDic(1, level);
        });
        // The button still offers the upgrade; the cap and the price are checked only when it is
        // pressed.
        Assert.Equal("升级", panel.detialBtnText!.Value);
        using var log = new LogCapture();

        panel.detialBtn!.Press();

        Assert.Equal(level, Gm.UnitLevelDic[1]);
        Assert.Equal(gold, Gm.Coin);
        Assert.Equal(tip, MenuFixture.Tip);
        Assert.True(log.Contains(LogLevel.Error, logLine));
        Assert.Equal((0, 1), (menu.Audio.Count(AudioName.UI_BUTTON), menu.Audio.Count(AudioName.ERROR_TIP)));
        // The tip is still up after 1.9 seconds and gone after 2.1, so it lasts about two seconds.
        menu.Seconds(1.9f);
        Assert.Equal(tip, MenuFixture.Tip);
        menu.Seconds(0.2f);
        Assert.Null(MenuFixture.Tip);
    }

    [Fact]
    public void A_unit_at_the_absolute_limit_is_full_whatever_the_cap()
    {
        // Level 60 has a cap of 25, the same as the absolute limit, so the unit has to be reported
        // as full and not as held back by the level's cap.
        var panel = Open(levelId: 60, progress: () =>
        {
            Gm.HightLevel = 60;
            Gm.Coin = 1_000_000;
            Gm.UpdateUnitLevelDic(1, 25);
        });
        Assert.Equal("限制等级:25", panel.maxLevel!.Value);
        Assert.Equal(("LV.25 unit1", "满级", ""), (panel.detialLevel!.Value, panel.detialBtnText!.Value, panel.detialCostText!.Value));

        panel.detialBtn!.Press();

        Assert.Equal(25, Gm.UnitLevelDic[1]);
        Assert.Equal(1_000_000, Gm.Coin);
        Assert.Equal("已经满级", MenuFixture.Tip);
        Assert.Equal(1, menu.Audio.Count(AudioName.ERROR_TIP));

        // One level below the limit must still be upgradable, which places the boundary at 25
        // itself. The level is changed behind the panel's back, so pressing the entry is what
        // brings the card up to date.
        Gm.UpdateUnitLevelDic(2, 24);
        Entry(panel, 2).btn!.Press();
        Assert.Equal("升级", panel.detialBtnText.Value);
        panel.detialBtn.Press();
        Assert.Equal(25, Gm.UnitLevelDic[2]);
    }

    [Fact]
    public void Start_needs_three_units_then_loads_the_levels_scene_behind_the_loading_overlay()
    {
        string? built = null;
        // Registers a builder under the name of level 7's scene that only records its name, so the
        // test can tell when the load happens without building a battle.
        Runtime.Scenes.Register("Battle_2", s => built = s.Name);
        var panel = Open(levelId: 7, progress: () => Gm.UpdateUnitLevelDic(3, 1));

        panel.startBtn!.Press();
        Assert.Equal("请上阵三个兵种", MenuFixture.Tip);
        Assert.Equal(1, menu.Audio.Count(AudioName.ERROR_TIP));
        Assert.False(Gm.loadingPanel!.ActiveSelf);
        // A refused start must not touch the current level, as other code would then believe that
        // level 7 is being played.
        Assert.NotEqual(7, Gm.CurLevel);

        foreach (var id in new[] { 1, 2, 3 }) Entry(panel, id).btn!.Press();
        menu.Audio.Played.Clear();
        panel.startBtn.Press();

        Assert.Equal(7, Gm.CurLevel);
        Assert.True(Gm.loadingPanel.ActiveSelf);
        Assert.Equal(1, menu.Audio.Count(AudioName.UI_BUTTON));
        menu.Seconds(0.4f);
        // The load is put off behind the overlay: nothing is built after 0.4 seconds, and the
        // scene is there by 0.6.
        Assert.Null(built);
        menu.Seconds(0.2f);
        Assert.Equal("Battle_2", built);
    }

    [Fact]
    public void A_trial_level_is_named_after_its_first_enemy()
    {
        var panel = Open(levelId: 1012);
        Assert.Equal("unit1-试炼", panel.levelName!.Value);
    }

    [Fact]
    public void Once_the_guide_has_run_the_list_puts_the_team_first_then_higher_levels_then_cheaper_units()
    {
        var panel = Open(progress: () =>
        {
            Gm.UpdateUnitLevelDic(1, 3);
            Gm.UpdateUnitLevelDic(4, 2);
            Gm.UpdateUnitLevelDic(5, 2);
            Gm.UpdateOwnTeam(2);
        });

        // Unit 2 leads because it is on the team, although its level is lowest among the owned.
        // Unit 1 follows with level 3, then 4 before 5, which tie at level 2 but cost 400 and 500,
        // and last the unowned unit 3.
        Assert.Equal(["2", "1", "4", "5", "3"], panel.armyList.Select(i => i.element!.Name));
        // The order is applied to the shared unit table itself, not only to the panel's entries,
        // so code that reads that table by position sees the sorted order.
        Assert.Equal([2, 1, 4, 5, 3], DBManager.Instance.UnitBaseList.Select(u => u.Id));
    }

    [Fact]
    public void Before_the_guide_the_list_keeps_the_table_order()
    {
        // At level 9 unit 5 would come first if the list were sorted, so its staying last shows
        // that no sorting took place. The guide relies on this, because it finds its targets by
        // position.
        var panel = Open(guideSeen: false, progress: () => Gm.UpdateUnitLevelDic(5, 9));
        Assert.Equal(["1", "2", "3", "4", "5"], panel.armyList.Select(i => i.element!.Name));
    }

    [Fact]
    public void The_gold_text_follows_the_purse_only_while_the_panel_is_shown()
    {
        var panel = Open();
        Gm.UpdateCoin(55);
        Assert.Equal(" : 255", panel.goldCount!.Value);

        panel.backBtn!.Press();
        Assert.False(panel.GameObject.ActiveSelf);
        // Hiding the panel has to remove its listener; otherwise a hidden panel would go on
        // reacting, and opening it again could add a second one.
        Assert.Equal(0, SGEventManager.Instance.ListenerCount(EventEnum.COIN_CHANGE));

        Gm.UpdateCoin(5);
        Assert.Equal(" : 255", panel.goldCount.Value);
        panel.Open(DBManager.Instance.GetLevelDesign(2)!);
        // The purse went from 255 to 260 while the panel was hidden. The text catches up because
        // opening reads the current amount instead of waiting for the next change.
        Assert.Equal(" : 260", panel.goldCount.Value);
        Assert.Equal("level2", panel.levelName!.Value);
        Assert.Equal(1, panel.curSelectUnitId); // the card keeps what it showed
    }
}
