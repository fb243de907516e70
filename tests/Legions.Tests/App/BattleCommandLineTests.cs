/*
 * Runs the program in-process with battle and simulate arguments and checks the exit code and what
 * was written. AppFixture gives each test an empty data folder, so no unit has a stored level when
 * the program starts. The test-mode case also compares the levels held by the running game with
 * those in the stored profile.
 */
using Legions.Engine.Core;
using Legions.Engine.Storage;
using Legions.Progress;

namespace Legions.Tests.App;

/// <summary>Battles started from the command line, on a fresh profile.</summary>
public sealed class BattleCommandLineTests : AppFixture
{
    /// <summary>
    /// Reads the level from prefs.db on disk, not from the running game; the default 0 means that
    /// nothing is stored for the unit. Closing in the finally block releases the file before the
    /// next unit is read and before Dispose deletes the folder.
    /// </summary>
    private int StoredLevel(int unitId)
    {
        PlayerPrefs.Open(DataFile("prefs.db"));
        try { return PlayerPrefs.GetInt(GameManager.UnitLevelKey(unitId), 0); }
        finally { PlayerPrefs.Close(); }
    }

    [Fact]
    public void Test_mode_plays_any_team_on_a_fresh_profile_and_stores_no_recruit()
    {
        using var capture = new LogCapture();
        var (exit, _, error) = RunProgram("--data-dir", Data, "--headless", "--quit-after", "3", "--seed", "1",
                                          "--battle", "1", "--team", "3,4,5", "--test-mode");

        Assert.Equal("", error);
        Assert.Equal(0, exit);
        Assert.False(capture.Contains("Start failed"), string.Join("\n", capture.Lines.Select(l => l.Message)));
        Assert.Equal([1, 1, 1], new[] { 3, 4, 5 }.Select(id => GameManager.Existing!.UnitLevelDic[id]));
        // The game counts units 3, 4 and 5 as level 1 while the store still answers 0 for each, so
        // test mode lent the levels without saving them.
        Assert.Equal([0, 0, 0], new[] { 3, 4, 5 }.Select(StoredLevel));
    }

    /// <summary>
    /// The first two rows run the same command and look for two parts of its one line: the unit
    /// that is refused and the way out. The two rows without --battle show that --test-mode does
    /// not change that refusal.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--battle", "1", "--team", "1,2,3" }, "unit type 3 (")]
    [InlineData(new[] { "--battle", "1", "--team", "1,2,3" }, "or add --test-mode")]
    [InlineData(new[] { "--battle", "9999", "--team", "1,2,3", "--test-mode" }, "there is no level 9999")]
    [InlineData(new[] { "--battle", "1", "--team", "1,2,99", "--test-mode" }, "there is no unit type 99")]
    [InlineData(new[] { "--team", "1,2,3" }, "--team is the team for --battle LEVEL; add --battle, or leave --team out.")]
    [InlineData(new[] { "--team", "1,2,3", "--test-mode" }, "--team is the team for --battle LEVEL")]
    [InlineData(new[] { "--battle", "1", "--team", "0,1,2" }, "--team needs unit type ids (1 and up)")]
    [InlineData(new[] { "--battle", "1", "--team", "1,2" }, "--team has 3 slots, not 2")]
    public void Refusals_say_what_to_do_in_one_line_with_exit_code_2(string[] args, string expected)
    {
        var (exit, output, error) = RunProgram(["--data-dir", Data, "--headless", .. args]);

        Assert.Equal(2, exit);
        Assert.Contains(expected, error);
        // TrimEnd drops the closing line break, which would otherwise split off an empty second
        // entry and fail Single.
        Assert.Single(error.TrimEnd().Split('\n'));
        Assert.Equal("", output);
    }

    [Fact]
    public void Simulate_help_lists_only_its_own_options()
    {
        var (exit, output, _) = RunProgram("simulate", "--help");

        Assert.Equal(0, exit);
        foreach (var own in new[] { "--level", "--team", "--runs", "--unit-level", "--seed" }) Assert.Contains(own, output);
        // --team and --seed are left out of this list because the game and simulate both have
        // options of those names.
        foreach (var other in new[] { "--data-dir", "--headless", "--scene", "--screenshot", "--quit-after", "--battle", "--channel", "--test-mode", "--log-level" })
            Assert.DoesNotContain(other, output);
    }

    [Fact]
    public void Simulate_reads_its_team_and_seed()
    {
        var (exit, output, error) = RunProgram("simulate", "--level", "1", "--team", "1,2,3", "--runs", "1", "--seed", "4");
        Assert.Equal("", error);
        Assert.Equal(0, exit);
        Assert.Contains("team 1,2,3", output);
        Assert.Contains("from seed 4", output);
    }
}
