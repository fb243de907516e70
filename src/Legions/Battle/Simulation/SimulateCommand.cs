/*
 * Builds the "simulate" subcommand and routes each call to one of three paths: serving battles as
 * a worker process, a multi-level study in CampaignCommand, or repeated battles of one level
 * through Run. Run prepares the game data, checks the request, hands it to BattleSimulator and
 * passes the summary to Print. Figures go to the output writer, while refusals and progress go to
 * the error writer. The integer each path returns becomes the exit code.
 */
using System.CommandLine;
using System.Globalization;
using Legions.App;
using Legions.Data;
using Legions.Engine.Core;
using Legions.Engine.Storage;

namespace Legions.Battle.Simulation;

/// <summary>
/// The "simulate" subcommand: plays a level many times without a window and prints the win rate,
/// the mean battle length and the gold earned.
/// </summary>
public static class SimulateCommand
{
    /// <summary>The most battles one call plays: a few hours of a core; more is a mistyped count, not a study.</summary>
    public const int MaxRuns = 100_000;

    /// <summary>--rush plays two battles a run on each of its levels, so it takes fewer runs.</summary>
    public const int MaxRushRuns = 1_000;

    /// <summary>--types plays every team it tries this many times on each level unless --runs says otherwise.</summary>
    public const int TypeSurveyRuns = 4;

    /// <summary>--types plays 286 teams on each of 90 levels, so it takes fewer runs still.</summary>
    public const int MaxTypeRuns = 100;

    /// <summary>
    /// The leading space lets this follow straight on from a refusal, both in the --runs parser and
    /// in Run.
    /// </summary>
    private const string MoreRuns = " For more battles, run again with another --seed.";

    /// <summary>
    /// The options are locals captured by the action below, so a new one has to be added to the
    /// command's list as well as read in the action; one that is only read there would never be
    /// parsed.
    /// </summary>
    public static Command Create()
    {
        var shared = new LaunchOptionSet();
        var level = new Option<int?>("--level") { Description = "Level id to play (1-60, or a trial level id)" };
        var campaign = new Option<bool>("--campaign") { Description = "Play the whole campaign as the careful player and print a table per chapter" };
        var csv = new Option<bool>("--csv") { Description = "With --campaign: print csv rows chapter,battles,first_try_win_rate,farm_battles,walls,hours" };
        var byLevel = new Option<bool>("--by-level") { Description = "With --campaign: also print every level's battles, farming, wall and team; with --types: every level's best win rate with each type" };
        var firstTry = new Option<int>("--first-try")
        {
            Description = $"With --campaign: play each level's first team this many times (1-100, default {CampaignCommand.DEFAULT_FIRST_TRIES}); the table's first-try rate is how often it wins, 1 gives the player's own first battle alone",
            DefaultValueFactory = _ => CampaignCommand.DEFAULT_FIRST_TRIES,
        };
        var rush = new Option<bool>("--rush") { Description = "For every level from chapter 3 on, compare a lone fast unit rushing the castle with the careful player's team" };
        var types = new Option<bool>("--types") { Description = $"On every level at its cap with every type on offer, play every team of three ({TypeSurveyRuns} battles a team unless --runs) and print the best team, which types are the best choice where and what each is worth there" };
        var chapter = new Option<int?>("--chapter") { Description = "With --types: only this chapter's levels (--level: only that level)" };
        var belowCap = new Option<int>("--below-cap") { Description = "With --types: the teams play this many levels under the cap (default 0)" };
        var workers = new Option<int?>("--workers") { Description = "Battles played at once in worker processes (default: one per core, less one)" };
        var worker = new Option<bool>("--worker") { Description = "Serve battles on standard input (used by --campaign and --rush)", Hidden = true };
        var runs = new Option<int>("--runs")
        {
            Description = $"How many battles to play (default 20, at most {MaxRuns})",
            DefaultValueFactory = _ => 20,
            CustomParser = r =>
            {
                // The last token counts if several arrive, and none at all becomes an empty text
                // for Whole to judge.
                string text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
                if (SettingParsers.Whole(text, 1, MaxRuns, out int n) is { } problem) r.AddError($"--runs {problem}{MoreRuns}");
                // After AddError this value goes unused, because a parse error keeps the command's
                // action from running.
                return n;
            },
        };
        var report = new Option<bool>("--report") { Description = "With --level: also print each battle's report (units produced and lost and damage per type, gold, units on the field over time)" };
        var unitLevel = new Option<int?>("--unit-level") { Description = "Level of the team's unit types (default: the cap a player has when this level is next)" };
        var command = new Command("simulate", "Play a level many times without a window and print the win rate, battle length and gold earned")
        {
            level, shared.Team, runs, unitLevel, shared.Seed, report, campaign, csv, byLevel, firstTry, rush, types, chapter, belowCap, workers, worker,
        };
        // The order of the tests decides which mode wins when several are given: --worker, then
        // --types, then --campaign, then --rush, and a single level only when none of them is set.
        command.SetAction(parse =>
        {
            var output = parse.InvocationConfiguration.Output;
            var error = parse.InvocationConfiguration.Error;
            // Without --seed the seed is 1, so repeating a request starts from the same seed.
            int seed = parse.GetValue(shared.Seed) ?? 1;
            // This comes before every check and mode that prints, since a worker's standard output
            // carries its replies and other text there would mix with them.
            if (parse.GetValue(worker)) return ServeWorker();
            if (parse.GetValue(campaign) || parse.GetValue(rush) || parse.GetValue(types))
            {
                if (parse.GetValue(report)) return Fail(error, "--report goes with --level: it prints the battles of one level.");
                // One core is left free, so 8 cores give 7 workers; Math.Max keeps a single-core
                // machine at 1 instead of 0. A typed 0 is not raised and is refused by the next
                // check.
                int width = parse.GetValue(workers) ?? Math.Max(1, Environment.ProcessorCount - 1);
                if (width < 1) return Fail(error, "--workers must be at least 1.");
                int firstTries = parse.GetValue(firstTry);
                // The range is checked for --rush and --types too, although only RunCampaign
                // receives the value.
                if (firstTries is < 1 or > 100) return Fail(error, $"--first-try takes 1 to 100 battles a level, not {firstTries}.");
                if (parse.GetValue(types))
                {
                    // GetValue alone cannot tell a typed 20 from the default 20, which is meant
                    // for a single level. Implicit is false only when --runs was typed: --types
                    // alone plays 4 battles a team, --types --runs 20 plays 20. With 286 teams on
                    // 90 levels that is 102,960 battles against 514,800.
                    int typeRuns = parse.GetResult(runs) is { Implicit: false } ? parse.GetValue(runs) : TypeSurveyRuns;
                    return CampaignCommand.RunTypes(seed, typeRuns, parse.GetValue(belowCap), parse.GetValue(level), parse.GetValue(chapter), parse.GetValue(csv), parse.GetValue(byLevel), width, output, error);
                }
                return parse.GetValue(campaign)
                    ? CampaignCommand.RunCampaign(seed, parse.GetValue(csv), parse.GetValue(byLevel), width, output, error, firstTries)
                    : CampaignCommand.RunRush(seed, parse.GetValue(runs), width, output, error);
            }
            if (parse.GetValue(level) is not { } lv) return Fail(error, "simulate needs --level, --campaign or --rush.");
            var team = parse.GetValue(shared.Team);
            // A team that was never given is a default array, which would throw when counted.
            // Swapping in an empty list lets Run refuse it with its message about needing three
            // types.
            return Run(lv, team.IsDefault ? [] : team, parse.GetValue(runs), seed, parse.GetValue(unitLevel),
                parse.InvocationConfiguration.Output, parse.InvocationConfiguration.Error, parse.GetValue(report));
        });
        return command;
    }

    /// <summary>
    /// Makes the same three preparation calls as Run, so keep the two in step. It talks through the
    /// console directly, not through the writers of the invocation.
    /// </summary>
    private static int ServeWorker()
    {
        BattleSimulator.EnterBatchMode();
        PlayerPrefs.UseInMemory();
        GameData.RegisterAssets();
        return WorkerPool.Serve(Console.In, Console.Out);
    }

    /// <summary>Checks the request, plays it and prints the figures; 0 on success, 2 for a request that cannot be played.</summary>
    public static int Run(int level, IReadOnlyList<int> team, int runs, int seed, int? unitLevel, TextWriter output, TextWriter error, bool reports = false)
    {
        BattleSimulator.EnterBatchMode();
        PlayerPrefs.UseInMemory();
        GameData.RegisterAssets();
        var report = DataCheck.Run();
        // Bad data tables end the call with 1, before the request is looked at; a request that
        // cannot be played ends with 2.
        if (!report.Ok)
        {
            error.WriteLine($"legions: the data tables have {report.Problems.Count} problem(s); run check-data.");
            return 1;
        }
        var db = DBManager.Instance;
        if (db.LevelDesignList.Find(l => l.Id == level) is null) return Fail(error, $"level {level} does not exist.");
        if (team.Count != 3) return Fail(error, "simulate needs a team of three unit types: --team A,B,C.");
        foreach (int id in team)
            if (db.UnitBaseList.Find(u => u.Id == id) is null) return Fail(error, $"unit type {id} does not exist.");
        // Three entries are already certain here, so fewer distinct ids means a repeat: 3,3,5
        // leaves two.
        if (team.Distinct().Count() != 3) return Fail(error, "the team names a unit type twice.");
        // The parser has checked this range for the command line, but Run is public and can be
        // called without it.
        if (runs is < 1 or > MaxRuns) return Fail(error, $"--runs must be from 1 to {MaxRuns}, not {runs}.{MoreRuns}");
        // A null level does not match this pattern, so it passes and is left for the simulator to
        // settle; Print shows the level from the summary, not the requested one.
        if (unitLevel is < 1) return Fail(error, "--unit-level must be at least 1.");
        // Reached only once all checks have passed, so a refused request does not reset the
        // runtime.
        Runtime.Reset();

        var setup = new SimulationSetup { Level = level, Team = team, Runs = runs, Seed = seed, UnitLevel = unitLevel };
        // A long series says how far it is, every tenth of the way, on the error stream so the figures stay clean.
        int step = runs >= 50 ? runs / 10 : 0;
        // The second callback is null unless reports are wanted. It labels each battle with seed +
        // run, where unchecked makes a seed near int.MaxValue wrap to negative numbers instead of
        // overflowing.
        var summary = BattleSimulator.Run(setup, (run, _) =>
        {
            // The run index starts at 0, hence the + 1. With 50 runs the step is 5 and lines
            // appear at 5, 10 and so on to 45; the last battle gets none because the figures
            // follow at once.
            if (step > 0 && (run + 1) % step == 0 && run + 1 < runs) error.WriteLine($"simulate: {run + 1} of {runs} battles played");
        }, reports ? (run, result, stats) => BattleReportText.Write(stats, result, unchecked(seed + run), output) : null);
        Print(summary, output);
        return 0;
    }

    public static void Print(SimulationSummary s, TextWriter output)
    {
        // Keeps the decimal point the same on every machine, whatever its regional settings.
        var c = CultureInfo.InvariantCulture;
        output.WriteLine(string.Format(c, "level {0}, team {1}, unit level {2}, {3} runs from seed {4}", s.Setup.Level, string.Join(",", s.Setup.Team), s.UnitLevel, s.Runs, s.Setup.Seed));
        // This is fixed text describing SlotPolicy.Choose, so a change to the rule there needs a
        // change here. Ties that remain after the producing slot go to the stronger unit, then the
        // lower slot.
        output.WriteLine(string.Format(c, "policy: at the start and after each own spawn, produce the slot whose unit kills the enemies on the field fastest for its life and production time (ties: the producing slot)"));
        // WinRate is a fraction, so 0.55 prints as 55.0 %. Battles stopped by the time limit are
        // shown apart from the losses.
        output.WriteLine(string.Format(c, "win rate: {0:0.0} % ({1} won, {2} lost, {3} undecided after {4:0} s)", s.WinRate * 100, s.Tally.Wins, s.Tally.Losses, s.Timeouts, s.Setup.TimeLimit));
        output.WriteLine(string.Format(c, "mean battle length: {0:0.0} s of game time", s.MeanSeconds));
        output.WriteLine(string.Format(c, "mean gold earned: {0:0.0}", s.MeanGold));
        // 1200 s of battles played in 4 s print as 300 x. If no wall time was measured the speed
        // prints as 0, since the division would give infinity or NaN.
        output.WriteLine(string.Format(c, "speed: {0:0} x real time ({1:0.0} s of battles in {2:0.00} s)", s.WallSeconds > 0 ? s.GameSeconds / s.WallSeconds : 0, s.GameSeconds, s.WallSeconds));
    }

    /// <summary>
    /// Returns the exit code for a refused request, so a caller can report and leave in one
    /// statement.
    /// </summary>
    internal static int Fail(TextWriter error, string message)
    {
        error.WriteLine("legions: " + message);
        return 2;
    }
}
