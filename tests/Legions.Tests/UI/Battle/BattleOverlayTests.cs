/*
 * Exercises the battle overlay by pressing its buttons and keys over a running battle. The
 * constructor builds the world and the canvas, then steps two frames in which the overlay starts
 * the battle on slot 1. The tests step time through the world and compare what the panels show
 * with the battle manager's state. Key tests install a scripted input first and step frames after
 * a key, since input is handled during a frame.
 */
using Legions.Battle;
using Legions.Content.BattleUi;
using Legions.Engine.Core;
using Legions.Engine.Storage;
using Legions.Engine.UI;
using Legions.Tests.Battle;
using Legions.UI.Battle;
using static Legions.Tests.Battle.BattleWorld;

namespace Legions.Tests.UI.Battle;

/// <summary>The battle overlay over a real battle: gold text, slot switching and its countdowns, one action per button.</summary>
public sealed class BattleOverlayTests : IDisposable
{
    private readonly BattleWorld world;
    private readonly BattleUI ui;

    public BattleOverlayTests()
    {
        // The build times of 4, 6 and 5 seconds are the base for the countdown fractions expected
        // below.
        world = new BattleWorld(
            [Record(1, "Swordsman", buildTime: 4), Record(2, "Archer", subType: 2, buildTime: 6), Record(3, "Shieldman", buildTime: 5)],
            LevelOf(1, 1, 2, 3), [1, 2, 3]);
        PlayerPrefs.SetInt(BattleUI.BATTLE_GUIDE, 1); // not the first battle: no rules panel
        ui = BattleCanvasLayout.Build().GetComponent<BattleUI>()!;
        world.Frames(2); // the overlay starts and starts the battle
    }

    public void Dispose() => world.Dispose();

    private Text Gold => ui.Transform.Find("gold count/Text")!.GameObject.GetComponent<Text>()!;

    // Moved out of their rows after one layout pass, each button keeps its place: none overlaps its neighbour.
    [Theory]
    [InlineData("WinBtn,LoseBtn,sub,add")] // the test row, centred
    [InlineData("SpeedBtn,RuleBtn,SettingBtn")]
    public void The_top_buttons_stand_side_by_side(string row)
    {
        var names = row.Split(',');
        // Forces the layout to run now, so that the rectangles read next are the final ones.
        Canvas.ForceUpdateCanvases();
        var rects = names.Select(n => UiSystem.ScreenRect((RectTransform)ui.Transform.Find(n)!)).ToList();
        // Relies on the names being listed from left to right. A button may touch its neighbour
        // but not start before the neighbour's right edge.
        for (int i = 1; i < rects.Count; i++)
            Assert.True(rects[i].X >= rects[i - 1].X + rects[i - 1].Width, $"{names[i]} overlaps {names[i - 1]}: {rects[i - 1]} then {rects[i]}");
    }

    [Fact]
    public void Gold_text_has_blanks_round_the_colon_until_the_first_change()
    {
        Assert.Equal(" : 200", Gold.Value);
        // The amounts add up from the starting 200: 200 + 5 = 205, then 205 - 10 = 195.
        world.Gm.UpdateCoin(5);
        Assert.Equal(":205", Gold.Value);
        world.Gm.UpdateCoin(-10);
        Assert.Equal(":195", Gold.Value);
    }

    [Fact]
    public void The_overlay_starts_the_battle_on_slot_one_and_a_slot_button_switches_production()
    {
        Assert.Equal(BattleState.Running, world.Bm.BattleState);
        Assert.Equal(1, world.Bm.OwnCurSpawnIndex);
        ui.ownTeamUIDic[2].btn!.Press();
        Assert.Equal(2, world.Bm.OwnCurSpawnIndex);
    }

    [Fact]
    public void A_slots_countdown_freezes_while_another_slot_produces()
    {
        world.Seconds(2f);
        float slot1 = ui.ownTeamUIDic[1].countDown!.FillAmount;
        Assert.InRange(slot1, 0.4f, 0.6f); // 2 of 4 seconds gone
        ui.ownTeamUIDic[2].btn!.Press();
        world.Seconds(1.5f);
        // Compared exactly, because a slot that is not producing must not move at all.
        Assert.Equal(slot1, ui.ownTeamUIDic[1].countDown!.FillAmount);
        // The fill shows the share still to wait: 1 - 1.5 / 6 = 0.75.
        Assert.InRange(ui.ownTeamUIDic[2].countDown!.FillAmount, 0.7f, 0.8f); // 1.5 of 6 seconds gone
        ui.ownTeamUIDic[1].btn!.Press();
        world.Frames(1);
        // One frame may take off at most 0.02, or 0.08 s of the 4 s build time. A countdown that
        // started over would be back near 1 and fail.
        Assert.InRange(ui.ownTeamUIDic[1].countDown!.FillAmount, slot1 - 0.02f, slot1); // resumes where it stopped
    }

    [Fact]
    public void Result_buttons_keep_one_action_however_often_the_panel_is_shown()
    {
        var result = ui.battleResultUI!;
        // Shows the panel as won, lost and won again. If showing it only added listeners, three
        // would have piled up on a button and one press would act three times.
        for (int i = 0; i < 3; i++) result.Show(i % 2 == 0);
        foreach (var button in new[] { result.okBtn, result.adBtn, result.rewardTipBtn, result.rewardCancelBtn })
            Assert.Equal(1, button!.OnClick.ListenerCount);
        result.adBtn!.Press();
        Assert.True(result.rewardTipRoot!.ActiveSelf);
        result.rewardCancelBtn!.Press();
        Assert.False(result.rewardTipRoot.ActiveSelf);
    }

    [Theory]
    [InlineData(false, Legions.Engine.Input.KeyCode.Escape, "ok")]     // the result alone: Esc and Enter both go back to the map
    [InlineData(false, Legions.Engine.Input.KeyCode.Return, "ok")]
    [InlineData(true, Legions.Engine.Input.KeyCode.Escape, "cancel")]  // the video offer asked: Esc declines it
    [InlineData(true, Legions.Engine.Input.KeyCode.Return, "watch")]   // and Enter takes it
    public void Esc_and_Enter_answer_the_result_panel_and_its_video_offer(bool offer, Legions.Engine.Input.KeyCode key, string answer)
    {
        var input = new Legions.Engine.Input.ScriptedInput();
        Legions.Engine.Input.InputSystem.Install(input);
        var result = ui.battleResultUI!;
        result.Show(true);
        // Pressing the ad button opens the offer, which then takes over Esc and Enter from the
        // panel behind it.
        if (offer) result.adBtn!.Press();
        var answers = new List<string>();
        result.okBtn!.OnClick.AddListener(() => answers.Add("ok"));
        result.rewardCancelBtn!.OnClick.AddListener(() => answers.Add("cancel"));
        result.rewardTipBtn!.OnClick.AddListener(() => answers.Add("watch"));
        world.Frames(1);
        input.QuickTapKey(key);
        world.Frames(2);
        // The list must hold exactly one answer, so a key that reached both the offer and the
        // panel would fail here.
        Assert.Equal([answer], answers);
        Assert.False(ui.battleSettingUI!.IsShown); // the battle's own Esc stays out of it
    }

    [Fact]
    public void The_result_opens_the_report_of_the_battle_and_escape_closes_it()
    {
        // Long enough for both sides to produce units, so the report has figures above zero to
        // show.
        world.Seconds(12f);
        world.Bm.TriggerResult(Camp.ENEMY);
        world.Seconds(2f);
        var result = ui.battleResultUI!;
        Assert.True(result.GameObject.ActiveSelf);
        var stats = world.Bm.Stats;
        Assert.True(stats.Produced(Camp.OWN) > 0 && stats.Produced(Camp.ENEMY) > 0);

        result.reportBtn!.Press();
        var report = result.battleReportUI!;
        Assert.True(report.IsShown);
        // The report and its chart must hold the battle's own statistics object, not a copy.
        Assert.Same(stats, report.Stats);
        Assert.Same(stats, report.chart!.Stats);
        string Cell(string path) => report.Transform.Find("bg/" + path)!.GameObject.GetComponent<Text>()!.Value;
        Assert.Equal(stats.Produced(Camp.OWN).ToString(), Cell("own/total/produced"));
        Assert.Equal(stats.Lost(Camp.ENEMY).ToString(), Cell("enemy/total/lost"));
        // The expected text comes from the report's own formatting methods, so this checks which
        // figure lands in which cell, not how it is written.
        Assert.Equal(BattleReportUI.Damage(stats.Line(Camp.OWN, 1)!.Damage), Cell("own/row1/damage"));
        Assert.Equal(BattleReportUI.Clock(stats.Duration), Cell("field/end time"));
        Assert.False(report.Transform.Find("bg/own/row4")!.GameObject.ActiveSelf); // three types, three rows

        var input = new Legions.Engine.Input.ScriptedInput();
        Legions.Engine.Input.InputSystem.Install(input);
        input.TapKey(Legions.Engine.Input.KeyCode.Escape);
        world.Frames(2);
        Assert.False(report.IsShown);
        // Esc on the result panel alone would press ok, so the panel still being open shows that
        // the report used up the key.
        Assert.True(result.GameObject.ActiveSelf);
    }

    [Fact]
    public void Keys_pick_slots_and_escape_opens_then_closes_the_pause_menu()
    {
        var input = new Legions.Engine.Input.ScriptedInput();
        Legions.Engine.Input.InputSystem.Install(input);
        input.TapKey(Legions.Engine.Input.KeyCode.Alpha3);
        world.Frames(2);
        Assert.Equal(3, world.Bm.OwnCurSpawnIndex);
        input.TapKey(Legions.Engine.Input.KeyCode.Escape);
        world.Frames(2);
        Assert.True(ui.battleSettingUI!.IsShown);
        // The pause stops game time but not the frames, so the second Esc below must be handled
        // while the time scale is 0.
        Assert.Equal(0f, Time.TimeScale);
        input.TapKey(Legions.Engine.Input.KeyCode.Escape);
        world.Frames(2);
        Assert.False(ui.battleSettingUI.IsShown);
        Assert.Equal(1f, Time.TimeScale);
    }
}
