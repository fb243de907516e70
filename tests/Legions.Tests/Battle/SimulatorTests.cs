/*
 * Checks the battle simulator at three levels: the simulate command called directly, the simulator
 * behind it, and the whole program run with command-line arguments. Command and program tests pass
 * in two StringWriters, so the exit code, the normal output and the error text can be checked
 * apart. A refused request has to give code 2 and put its message on the error writer. Played
 * battles are checked by repeating them from a seed and by adding up their printed figures. The
 * constructor sets up the engine state that the battles read, and Dispose resets it for the next
 * test.
 */
using Legions.Battle.Simulation;
using Legions.Data;
using Legions.Engine.Core;
using Legions.Engine.Storage;

namespace Legions.Tests.Battle;

public sealed class SimulatorTests : IDisposable
{
    public SimulatorTests()
    {
        // Reset comes first so that the in-memory preferences and the game assets are set up on a
        // clean runtime; a battle needs both before it starts.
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
        // A refusal must leave normal output empty, so a caller who pipes the results never
        // mistakes a message for data.
        Assert.Equal("", output.ToString());
    }

    [Fact]
    public void Simulated_battles_are_decided_and_repeat_exactly_from_a_seed()
    {
        var setup = new SimulationSetup { Level = 1, Team = [1, 2, 3], Runs = 2, Seed = 5, UnitLevel = 2 };
        var first = new List<SimResult>();
        var again = new List<SimResult>();
        var summary = BattleSimulator.Run(setup, (_, r) => first.Add(r));
        BattleSimulator.Run(setup, (_, r) => again.Add(r));
        // The lists are compared element by element with the results' own equality, so this holds
        // only while SimResult compares by value.
        Assert.Equal(first, again);
        Assert.All(first, r => Assert.NotEqual(SimOutcome.Timeout, r.Outcome));
        Assert.All(first, r => Assert.InRange(r.Seconds, 10f, 600f));
        // Gold comes only from enemies that died, in whole coins.
        Assert.All(first, r => Assert.True(r.Gold > 0));
        // The summary is the running tally of the same battles, none of them kept.
        Assert.Equal(2, summary.Runs);
        // Dividing by 2.0 keeps the fraction: one win in two runs gives 0.5, where integer
        // division would give 0.
        Assert.Equal(first.Count(r => r.Outcome == SimOutcome.Win) / 2.0, summary.WinRate);
        // The summary adds up its figures as the battles go by, so the means are compared to six
        // decimals and not bit for bit.
        Assert.Equal(first.Average(r => (double)r.Seconds), summary.MeanSeconds, 6);
        Assert.Equal(first.Average(r => (double)r.Gold), summary.MeanGold, 6);
    }

    [Fact]
    public void Simulate_report_prints_each_battles_report_whose_figures_add_up()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Legions.App.Program.Run(["simulate", "--level", "12", "--team", "1,2,10", "--runs", "2", "--seed", "4", "--report"], output, error);
        Assert.Equal(0, code);
        string text = output.ToString();
        // Splitting on the heading leaves whatever was printed before the first report as piece 0,
        // which Skip(1) drops. Each remaining piece begins with its seed.
        var reports = text.Split("Battle report (seed ").Skip(1).ToList();
        Assert.Equal(2, reports.Count);
        Assert.StartsWith("4)", reports[0]);
        // Each run uses the seed after the last one: --seed 4 with two runs plays seeds 4 and 5.
        Assert.StartsWith("5)", reports[1]);
        foreach (var report in reports)
        {
            var lines = report.Split('\n').Select(l => l.TrimEnd()).ToList();
            Assert.Contains(lines, l => l.StartsWith("  Gold earned: "));
            Assert.Contains(lines, l => l.StartsWith("    Necromancer "));
            Assert.Contains(lines, l => l.StartsWith("    Skeleton ")); // the necromancer's summons have their own row
            // Each side's total row is the sum of its type rows.
            foreach (var side in new[] { "  Your army ", "  Enemy " })
            {
                int start = lines.FindIndex(l => l.StartsWith(side));
                // The search begins at this side's heading, so it finds this side's total and not
                // the one of the side above it.
                int total = lines.FindIndex(start, l => l.StartsWith("    Total "));
                // Only the rows strictly between heading and total are taken: with the heading at
                // 3 and the total at 7, Take(3) gives rows 4, 5 and 6.
                var figures = lines.Skip(start + 1).Take(total - start - 1).Select(Figures).ToList();
                var sums = Figures(lines[total]);
                // Produced and lost are whole counts and must match exactly. Damage is rounded in
                // each row and again in the total, so the next check allows a difference of one
                // per row.
                for (int column = 0; column < 2; column++) Assert.Equal(figures.Sum(f => f[column]), sums[column]);
                Assert.InRange(figures.Sum(f => f[2]), sums[2] - figures.Count, sums[2] + figures.Count); // rounded per row
            }
            Assert.Contains(lines, l => l.StartsWith("  Units on the field (Your army / Enemy):"));
            Assert.Contains(lines, l => l.StartsWith("      0:00 "));
        }
        Assert.Contains("win rate: ", text);
        // The range covers the common Chinese characters, so a name left untranslated in the
        // report fails here.
        Assert.DoesNotContain(text, c => c >= '\u3400' && c <= '\u9fff');
    }

    [Fact]
    public void Simulate_report_goes_with_a_level_only()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(2, Legions.App.Program.Run(["simulate", "--campaign", "--report"], output, error));
        Assert.Equal("legions: --report goes with --level: it prints the battles of one level." + Environment.NewLine, error.ToString());
    }

    // The last three whole numbers of a report row: produced, lost, damage.
    private static int[] Figures(string row) =>
        row.Split(' ', StringSplitOptions.RemoveEmptyEntries).TakeLast(3).Select(int.Parse).ToArray();

    // A count past the bound is refused before any battle is played or any memory is taken for it.
    [Theory]
    [InlineData("--level 1 --team 1,2,3 --runs 2147483647", "legions: --runs must be from 1 to 100000, not 2147483647.")]
    [InlineData("--level 1 --team 1,2,3 --runs 99999999999", "legions: --runs must be from 1 to 100000, not 99999999999.")]
    [InlineData("--level 1 --team 1,2,3 --runs 0", "legions: --runs must be from 1 to 100000, not 0.")]
    [InlineData("--level 1 --team 1,2,3 --runs lots", "legions: --runs needs a whole number, not 'lots'.")]
    [InlineData("--rush --runs 5000", "legions: --rush takes --runs from 1 to 1000, not 5000.")]
    public void A_run_count_out_of_bounds_is_refused_with_one_line_and_exit_code_2(string args, string message)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // Arguments are split at single spaces, so a value in the test data can't contain one. The
        // count 99999999999 doesn't fit an int, yet must be refused as out of range and not as a
        // non-number.
        int code = Legions.App.Program.Run(["simulate", .. args.Split(' ')], output, error);
        Assert.Equal(2, code);
        Assert.StartsWith(message, error.ToString());
        // TrimEnd removes the closing line break, which would otherwise count as a second, empty
        // line.
        Assert.Single(error.ToString().TrimEnd().Split('\n'));
        Assert.Equal("", output.ToString());
    }
}
