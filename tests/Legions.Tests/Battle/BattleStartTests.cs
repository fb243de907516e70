/*
 * Checks the two ways to start a battle from the command line: BattleStart.Prepare, which readies
 * a playable one, and SimulateCommand with BattleSimulator, which fights without a player. Prepare
 * returns a scene name or an error message, with the other left null; the simulator command
 * reports through an exit code and two writers. Both look up levels and units in the registered
 * game data, so the constructor has to prepare that and an empty player store first.
 */
using Legions.Battle.Simulation;
using Legions.Content.Battle;
using Legions.Data;
using Legions.Engine.Core;
using Legions.Engine.Storage;
using Legions.Progress;

namespace Legions.Tests.Battle;

public sealed class BattleStartTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so this runs before each one and Dispose
    /// after it. The in-memory store keeps progress saved on the machine from being read or
    /// changed.
    /// </summary>
    public BattleStartTests()
    {
        Runtime.Reset();
        PlayerPrefs.UseInMemory();
        GameData.RegisterAssets();
    }

    public void Dispose() => Runtime.Reset();

    /// <summary>
    /// The store is empty here, so unit 3 exists but is not owned. The first case names it too, yet
    /// reports the level, which shows that the level is checked before ownership.
    /// </summary>
    [Theory]
    [InlineData(99, new[] { 1, 2, 3 }, "level 99 does not exist.")]
    [InlineData(1, new[] { 1, 2, 42 }, "unit type 42 does not exist.")]
    [InlineData(1, new[] { 1, 2, 3 }, "unit type 3 (盾卫) is not owned by the player.")]
    [InlineData(1, new[] { 1, 2 }, "--team needs 3 unit type ids, e.g. --team 1,2,3.")]
    [InlineData(1, new[] { 1, 1, 2 }, "the team names a unit type twice.")]
    public void A_battle_from_the_command_line_refuses_what_cannot_be_fought(int level, int[] team, string message)
    {
        var (scene, error) = BattleStart.Prepare(level, team);
        Assert.Null(scene);
        Assert.Equal(message, error);
    }

    [Fact]
    public void A_battle_from_the_command_line_uses_its_team_for_the_run_only_and_grants_nothing()
    {
        // A stored level makes unit 3 owned, and the stored team has unit 2 in slot 1. Both must
        // be written before Prepare, which reads them.
        PlayerPrefs.SetInt(GameManager.UnitLevelKey(3), 2);
        PlayerPrefs.SetInt(GameManager.TeamKey(1), 2);
        var (scene, error) = BattleStart.Prepare(6, [3, 1, 2]);
        Assert.Null(error);
        Assert.Equal(DBManager.Instance.GetLevelDesign(6)!.Scene, scene);
        var gm = GameManager.Instance;
        Assert.Equal((3, 1, 2), (gm.GetOwnTeamPosId(1), gm.GetOwnTeamPosId(2), gm.GetOwnTeamPosId(3)));
        Assert.Equal(6, gm.CurLevel);
        // The store still has unit 2 in slot 1, although GameManager now answers 3, and slot 2 was
        // never written, so it reads 0. The team given lives in memory only.
        Assert.Equal(2, PlayerPrefs.GetInt(GameManager.TeamKey(1)));
        Assert.Equal(0, PlayerPrefs.GetInt(GameManager.TeamKey(2)));
        Assert.Equal(2, gm.UnitLevelDic[3]);
    }

    [Theory]
    [InlineData(0, new[] { 1, 2, 3 }, "level 0 does not exist.")]
    [InlineData(1, new[] { 1, 2, 77 }, "unit type 77 does not exist.")]
    [InlineData(1, new[] { 1, 2 }, "simulate needs a team of three unit types: --team A,B,C.")]
    public void The_simulator_refuses_bad_requests_with_one_line_and_exit_code_2(int level, int[] team, string message)
    {
        // Separate writers show that a refusal goes to the error stream alone, as one line
        // starting with "legions: ", and leaves the normal output empty for whoever reads the
        // results.
        var output = new StringWriter();
        var error = new StringWriter();
        int code = SimulateCommand.Run(level, team, 3, 1, null, output, error);
        Assert.Equal(2, code);
        Assert.Equal("legions: " + message + Environment.NewLine, error.ToString());
        Assert.Equal("", output.ToString());
    }

    [Fact]
    public void Simulated_battles_are_decided_and_repeat_exactly_from_a_seed()
    {
        // The same setup is run twice, and its two battles must match one by one. Unit 3 fights
        // here without stored progress, whereas Prepare refuses it as not owned.
        var setup = new SimulationSetup { Level = 1, Team = [1, 2, 3], Runs = 2, Seed = 5, UnitLevel = 2 };
        var first = BattleSimulator.Run(setup);
        var again = BattleSimulator.Run(setup);
        Assert.Equal(first.Results, again.Results);
        Assert.All(first.Results, r => Assert.NotEqual(SimOutcome.Timeout, r.Outcome));
        Assert.All(first.Results, r => Assert.InRange(r.Seconds, 10f, 600f));
        // Gold comes only from enemies that died, in whole coins.
        Assert.All(first.Results, r => Assert.True(r.Gold > 0));
    }
}
