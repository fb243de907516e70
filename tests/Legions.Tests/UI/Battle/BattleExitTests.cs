/*
 * Tests how a battle ends or is left, and that the menu scene then runs at normal speed. The
 * constructor builds a battle on level 4 with its overlay, holds back enemy spawns and sets up two
 * recorders: results collects the battle's result events and menuLoads counts arrivals in the
 * menu. The tests change Time.TimeScale, press the overlay's buttons or trigger results directly,
 * step the world and then read those recorders.
 */
using System.Numerics;
using Legions.Battle;
using Legions.Content.BattleUi;
using Legions.Engine.Core;
using Legions.Engine.Storage;
using Legions.Tests.Battle;
using Legions.UI.Battle;
using Legions.UI.Framework;
using static Legions.Tests.Battle.BattleWorld;

namespace Legions.Tests.UI.Battle;

/// <summary>Leaving a battle and the speed the next scene runs at.</summary>
public sealed class BattleExitTests : IDisposable
{
    private const string Menu = "Main";
    private readonly BattleWorld world;
    private readonly BattleUI ui;
    private readonly List<bool> results = [];
    /// <summary>
    /// True when this class registered the menu scene itself; it decides how loads are counted and
    /// whether Dispose removes the scene.
    /// </summary>
    private readonly bool registeredMenu;
    private int menuLoads;

    public BattleExitTests()
    {
        world = new BattleWorld(
            [Record(1, "Swordsman", buildTime: 50, speed: 6), Record(2, "Archer", subType: 2, buildTime: 50), Record(3, "Shieldman", buildTime: 50)],
            LevelOf(4, 1, 2, 3), [1, 2, 3], moreLevels: [LevelOf(5, 1, 2, 3)]);
        PlayerPrefs.SetInt(BattleUI.BATTLE_GUIDE, 1);
        ui = BattleCanvasLayout.Build().GetComponent<BattleUI>()!;
        // The overlay needs these frames to start the battle, so the enemy settings below are
        // applied to a battle that is already running.
        world.Frames(2);
        world.Bm.nextSpawnEnemyID = 1;
        world.Bm.nextSpwanEnemyLevel = 1;
        // A wait this long keeps enemy units from appearing and disturbing the tests.
        world.Bm.enemyCurSpawnWaitTime = 1e6f;
        // One below the current level, so a recorded win would raise it to 4 and an ignored one
        // leaves it at 3.
        world.Gm.HightLevel = 3;
        SGEventManager.Instance.AddEvent(EventEnum.BATTLE_RESULT, a => results.Add((bool)a[0]));
        registeredMenu = !Runtime.Scenes.Exists(Menu);
        if (registeredMenu) Runtime.Scenes.Register(Menu, _ => menuLoads++);
        // Counts loads only if the scene was registered elsewhere. Without that condition a load
        // would be counted twice, here and in the callback above.
        Runtime.Scenes.SceneLoaded += s => { if (s.Name == Menu && !registeredMenu) menuLoads++; };
    }

    public void Dispose()
    {
        world.Dispose();
        if (registeredMenu) Runtime.Scenes.Unregister(Menu);
    }

    private void SetSpeed(float speed) => Time.TimeScale = speed;

    private void LeaveThroughSettings()
    {
        ui.settingBtn!.Press();
        ui.battleSettingUI!.exitBtn!.Press();
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.5f)] // the speed button
    [InlineData(3f)]   // a test speed
    public void Leaving_freezes_the_battle_at_once_and_a_unit_reaching_the_castle_during_the_delay_records_nothing(float speed)
    {
        SetSpeed(speed);
        // Placed just short of the enemy castle, so the unit would soon arrive and win if the
        // battle kept running.
        var runner = world.Own(1, world.Field.EnemyCastle.Transform.Position - new Vector3(0, 0, 3.5f));
        var at = runner.Transform.Position;

        LeaveThroughSettings();
        Assert.True(world.Bm.Abandoned);
        Assert.Equal(BattleState.Finish, world.Bm.BattleState);
        world.Frames(4);
        Assert.Equal(at, runner.Transform.Position); // frozen while the loading delay runs
        world.Bm.TriggerResult(Camp.OWN);            // even a late arrival changes nothing
        // Gives the delayed scene change time to finish, so the checks below also cover anything
        // that happens during the delay.
        world.Seconds(2f);

        Assert.Equal(3, world.Gm.HightLevel);
        Assert.Empty(results);
        Assert.Equal(1, menuLoads);
    }

    [Fact]
    public void Test_mode_win_then_lose_ends_the_battle_with_the_first_result_only()
    {
        world.Bm.TriggerResult(Camp.OWN);
        world.Bm.TriggerResult(Camp.ENEMY);
        world.Seconds(1.5f);
        Assert.Equal([true], results);
        // The win raised the level from 3 to 4, and the later loss neither sent a second event nor
        // took it back.
        Assert.Equal(4, world.Gm.HightLevel);
        Assert.True(world.Bm.battleResult);
    }

    public enum Way { SettingsExit, ResultOk, DirectLoad }

    [Theory]
    [InlineData(Way.SettingsExit, 1.5f)]
    [InlineData(Way.SettingsExit, 3f)]
    [InlineData(Way.ResultOk, 1.5f)]
    [InlineData(Way.ResultOk, 2f)]
    [InlineData(Way.DirectLoad, 0f)] // even a paused game comes back at normal speed
    public void Every_scene_change_starts_at_normal_speed(Way way, float speed)
    {
        SetSpeed(speed);
        switch (way)
        {
            case Way.SettingsExit:
                LeaveThroughSettings();
                break;
            case Way.ResultOk:
                world.Bm.TriggerResult(Camp.ENEMY);
                world.Seconds(1.2f);
                // Set again so that the button is pressed at the row's speed, whatever the result
                // sequence did to the time scale.
                SetSpeed(speed);
                ui.battleResultUI!.okBtn!.Press();
                break;
            case Way.DirectLoad:
                Runtime.Scenes.LoadScene(Menu);
                break;
        }
        // Steps at most 96 frames and stops at the first load, so the speed is read right as the
        // menu begins.
        for (int i = 0; i < 32 * 3 && menuLoads == 0; i++) world.Frames(1);
        Assert.Equal(1, menuLoads);
        Assert.Equal(1f, Time.TimeScale);
    }
}
