/*
 * Breaks a battle's set-up and checks both ways of reporting it. BattleWorld builds the scene with
 * one fault in it, after which the test lets a second of game time pass and looks for the notice
 * and the load of Main. The command line case goes through RunProgram instead and reads the exit
 * code and error text.
 */
using Legions.Battle;
using Legions.Engine.Core;
using Legions.Tests.Battle;
using Legions.UI.Framework;
using static Legions.Tests.Battle.BattleWorld;

namespace Legions.Tests.App;

/// <summary>A battle that cannot be set up: the player is told and goes back to the map; the command line gets one line and exit code 2.</summary>
public sealed class BattleSetUpFailureTests : AppFixture
{
    public enum Fault { NoLevelRecord, NoSpawnPoint }

    [Theory]
    [InlineData(Fault.NoLevelRecord)]
    [InlineData(Fault.NoSpawnPoint)]
    public void The_player_is_told_in_plain_words_and_taken_back_to_the_map(Fault fault)
    {
        int menuLoads = 0;
        // An empty Main is registered only when there is none, and the finally block removes only
        // that one, so a registration made elsewhere survives the test.
        bool registered = !Runtime.Scenes.Exists("Main");
        if (registered) Runtime.Scenes.Register("Main", _ => { });
        try
        {
            using var w = new BattleWorld(
                [Record(1, "Swordsman"), Record(2, "Archer", subType: 2), Record(3, "Shieldman")], LevelOf(1, 1, 2, 3), [1, 2, 3],
                driven: false,
                curLevel: fault == Fault.NoLevelRecord ? 77 : null,
                beforeStart: field => { if (fault == Fault.NoSpawnPoint) GameObject.Find(BattleManager.MY_SPAWN_POINT)!.SetActive(false); });
            // Attached after the world is built, so it counts only loads that follow the failed
            // set-up. The exact count of 1 also catches a return to the map that is asked for
            // again on later frames.
            Runtime.Scenes.SceneLoaded += s => { if (s.Name == "Main") menuLoads++; };
            Assert.False(w.Bm.SetUpComplete);
            w.Seconds(1f);
            Assert.Equal(1, menuLoads);
            string told = Localization.Instance.GetString("faults_battle_setup_failed");
            // A blank text would tell the player nothing, even if the check below found it among
            // the notices.
            Assert.NotEqual("", told);
            Assert.Contains(told, PlayerNotices.Instance.Shown);
        }
        finally
        {
            if (registered) Runtime.Scenes.Unregister("Main");
        }
    }

    [Fact]
    public void A_battle_scene_started_from_the_command_line_without_a_level_gives_one_line_and_exit_code_2()
    {
        var (exit, _, error) = RunProgram("--headless", "--data-dir", Data, "--scene", "Battle_Grassland", "--quit-after", "3");
        Assert.Equal(2, exit);
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("legions: the battle cannot start: there is no level 0", line);
    }
}
