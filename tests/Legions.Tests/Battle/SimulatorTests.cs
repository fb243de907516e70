using Legions.Battle.Simulation;
using Legions.Data;
using Legions.Engine.Core;
using Legions.Engine.Storage;

namespace Legions.Tests.Battle;

public sealed class SimulatorTests : IDisposable
{
    public SimulatorTests()
    {
        Runtime.Reset();
        PlayerPrefs.UseInMemory();
        GameData.RegisterAssets();
    }

    public void Dispose() => Runtime.Reset();

    [Theory]
    [InlineData(0, new[] { 1, 2, 3 }, "level 0 does not exist.")]
    [InlineData(1, new[] { 1, 2, 77 }, "unit type 77 does not exist.")]
    [InlineData(1, new[] { 1, 2 }, "simulate needs a team of three unit types: --team A,B,C.")]
    public void The_simulator_refuses_bad_requests_with_one_line_and_exit_code_2(int level, int[] team, string message)
    {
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
