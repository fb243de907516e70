using System.Globalization;
using Legions.Data;
using Legions.Engine.Core;
using Legions.Engine.Storage;

namespace Legions.Battle.Simulation;

/// <summary>"simulate --campaign" and "simulate --rush": the whole campaign as the careful player, and the rush check.</summary>
public static class CampaignCommand
{
    /// <summary>The packaged tables as the campaign player reads them.</summary>
    public static CampaignBook PackagedBook()
    {
        var gm = BattleSimulator.FreshEngine(1, [], pose: false);
        var db = DBManager.Instance;
        return new CampaignBook
        {
            Units = [.. db.UnitBaseList],
            Levels = [.. db.LevelDesignList],
            Counters = (a, b) => gm.IsRestrain(a.Tag1, a.Tag2, b.Tag1, b.Tag2),
            Hp = (u, lv) => db.CalculationHP(u.Hp, u.HpAdd, lv),
            Attack = (u, lv) => db.CalculationAttack(u.Attack, u.AttackAdd, lv),
            UpgradeCost = (u, lv) => db.CalculationLevelUpCost(u.LevelUpCost, u.LevelUpCostAdd, lv),
        };
    }

    private static bool Prepare(TextWriter error)
    {
        BattleSimulator.EnterBatchMode();
        PlayerPrefs.UseInMemory();
        GameData.RegisterAssets();
        var report = DataCheck.Run();
        if (report.Ok) return true;
        error.WriteLine($"legions: the data tables have {report.Problems.Count} problem(s); run check-data.");
        return false;
    }

    private static IBattleRunner Runner(int width) => width <= 1 ? new InProcessRunner() : new WorkerPool(width);

    /// <summary>How many times each level's first team is played when no count is given: enough for a chapter's rate to hold within a few points.</summary>
    public const int DEFAULT_FIRST_TRIES = 10;

    public static int RunCampaign(int seed, bool csv, bool byLevel, int width, TextWriter output, TextWriter error, int firstTryRuns = DEFAULT_FIRST_TRIES)
    {
        if (!Prepare(error)) return 1;
        var book = PackagedBook();
        var runner = Runner(width);
        try
        {
            var sim = new CampaignSimulator(book, runner);
            var report = sim.Run(seed);
            var rates = ReplayFirstTries(report, runner, seed, firstTryRuns);
            sim.Print(report, output, csv, sim.OverheadSeconds, byLevel);
            if (byLevel && !csv)
            {
                PrintSummonerPay(book, report, output);
                PrintFirstTries(book, report, rates, firstTryRuns, output);
            }
        }
        finally
        {
            (runner as IDisposable)?.Dispose();
        }
        return 0;
    }

    /// <summary>
    /// How sure each level's first try is: the team the player first fielded there, at the levels it had,
    /// played on <paramref name="runs"/> battle seeds of that level (the first being the campaign's own
    /// first battle, so one run is the player's own draw and needs no battle). Each chapter row gets the
    /// mean as its expected first-try rate: one draw a level swings a chapter of seven levels by a
    /// seventh at every first-try defeat. Each level's log gets the replays' mean gold a battle as its
    /// pay. Returns the win rate of each level, in play order.
    /// </summary>
    public static IReadOnlyList<double> ReplayFirstTries(CampaignReport report, IBattleRunner runner, int seed, int runs)
    {
        var logs = report.Levels.Where(l => l.First is not null).ToList();
        var rates = new List<double>();
        if (runs <= 1)
            rates.AddRange(logs.Select(l => l.Attempts == 1 && !l.Wall ? 1.0 : 0.0));
        else
        {
            var jobs = logs.SelectMany(l => Enumerable.Range(0, runs).Select(r =>
                new BattleJob(l.Level, l.First!.Team, l.First.Levels, CampaignSimulator.BattleSeed(seed, l.Level, r)))).ToList();
            var results = runner.Run(jobs);
            for (int i = 0; i < logs.Count; i++)
            {
                var mine = results.Skip(i * runs).Take(runs).ToList();
                rates.Add(mine.Count(x => x.Outcome == SimOutcome.Win) / (double)runs);
                logs[i].ReplayPay = mine.Average(x => (double)x.Gold);
            }
        }
        foreach (var row in report.Chapters)
        {
            var mine = logs.Select((l, i) => (l, i)).Where(x => x.l.Chapter == row.Chapter).Select(x => rates[x.i]).ToList();
            row.ExpectedFirstTryRate = mine.Count == 0 ? null : mine.Average();
        }
        return rates;
    }

    /// <summary>Every level's first team, its gold left and how often it wins there, then each chapter's expected first-try rate.</summary>
    public static void PrintFirstTries(CampaignBook book, CampaignReport report, IReadOnlyList<double> rates, int runs, TextWriter output)
    {
        var logs = report.Levels.Where(l => l.First is not null).ToList();
        var c = CultureInfo.InvariantCulture;
        output.WriteLine(string.Format(c, "first tries: each level's first team played {0} times", runs));
        output.WriteLine("  level  chapter  team@levels           gold left  won    pay  enemies");
        for (int i = 0; i < logs.Count; i++)
        {
            var l = logs[i];
            var design = book.Level(l.Level);
            string enemies = design is null ? "" : $"{design.Enemy1}:{design.Enemy1Level},{design.Enemy2}:{design.Enemy2Level},{design.Enemy3}:{design.Enemy3Level}";
            string team = string.Join(",", l.First!.Team.Select((id, k) => $"{id}@{l.First.Levels[k]}"));
            output.WriteLine(string.Format(c, "{0,7}  {1,7}  {2,-20}  {3,9}  {4,3:0} %  {5,5:0}  {6}", l.Level, l.Chapter, team, l.First.GoldLeft, rates[i] * 100, l.Pay, enemies));
        }
        output.WriteLine("chapter  expected first-try rate");
        foreach (var row in report.Chapters.Where(r => r.ExpectedFirstTryRate is not null))
            output.WriteLine(string.Format(c, "{0,7}  {1,8:0} %", row.Chapter, row.ExpectedFirstTryRate!.Value * 100));
    }

    /// <summary>The replays of <see cref="ReplayFirstTries"/> and their listing.</summary>
    public static IReadOnlyList<double> FirstTryCheck(CampaignBook book, CampaignReport report, IBattleRunner runner, int seed, int runs, TextWriter output)
    {
        var rates = ReplayFirstTries(report, runner, seed, runs);
        PrintFirstTries(book, report, rates, runs, output);
        return rates;
    }

    /// <summary>
    /// The gold a battle of each level with a summoner among its enemies, beside the levels played
    /// before and after it and the mean of its chapter's levels without one; a level paying more than
    /// 1.5 times (or less than 1/1.5 of) that mean is out of band. The pay is the mean over the first
    /// team's replays when they were played (<see cref="ReplayFirstTries"/>), else the campaign's own
    /// battles, which are mostly a single draw a level.
    /// </summary>
    public static void PrintSummonerPay(CampaignBook book, CampaignReport report, TextWriter output)
    {
        var c = CultureInfo.InvariantCulture;
        var logs = report.Levels;
        bool Summons(LevelLog l) => book.Level(l.Level) is { } d && new[] { d.Enemy1, d.Enemy2, d.Enemy3 }.Any(id => book.Unit(id)?.SpawnCount > 0);
        bool replayed = logs.Any(l => l.ReplayPay is not null);
        output.WriteLine(string.Format(c, "summoner levels: gold a battle ({0}), the levels before and after, and the chapter's levels without a summoner",
            replayed ? "mean of the first team's replays" : "the campaign's own battles"));
        for (int i = 0; i < logs.Count; i++)
        {
            if (!Summons(logs[i])) continue;
            double pay = logs[i].Pay;
            double before = i > 0 ? logs[i - 1].Pay : pay, after = i + 1 < logs.Count ? logs[i + 1].Pay : pay;
            var others = logs.Where(l => l.Chapter == logs[i].Chapter && !Summons(l)).Select(l => l.Pay).ToList();
            double mean = others.Count == 0 ? pay : others.Average();
            double ratio = pay / Math.Max(1, mean);
            bool outOfBand = ratio > 1.5 || ratio < 1 / 1.5;
            output.WriteLine(string.Format(c, "{0,7}  {1,6:0}  before {2,6:0}  after {3,6:0}  chapter {4,6:0}  {5:0.00}x{6}", logs[i].Level, pay, before, after, mean, ratio, outOfBand ? "  OUT OF BAND" : ""));
        }
    }

    /// <summary>
    /// "simulate --types": which unit type is the best choice where, over every level (or one level, or
    /// one chapter's) at its cap; see <see cref="TypeSurvey"/>.
    /// </summary>
    public static int RunTypes(int seed, int runs, int belowCap, int? level, int? chapter, bool csv, bool byLevel, int width, TextWriter output, TextWriter error)
    {
        if (!Prepare(error)) return 1;
        if (runs is < 1 or > SimulateCommand.MaxTypeRuns)
            return SimulateCommand.Fail(error, $"--types takes --runs from 1 to {SimulateCommand.MaxTypeRuns}, not {runs}.");
        if (belowCap < 0) return SimulateCommand.Fail(error, $"--below-cap must be 0 or more, not {belowCap}.");
        var book = PackagedBook();
        var levels = book.PlayOrder().Where(l => (level is null || l.Id == level) && (chapter is null || l.ChapterId == chapter)).ToList();
        if (levels.Count == 0) return SimulateCommand.Fail(error, level is { } id ? $"level {id} does not exist{(chapter is null ? "" : $" in chapter {chapter}")}." : $"chapter {chapter} has no levels.");
        var runner = Runner(width);
        try
        {
            var survey = new TypeSurvey(book, runner) { Runs = runs, BelowCap = belowCap, Progress = line => error.WriteLine("simulate --types: " + line) };
            TypeSurvey.Print(survey.Run(seed, levels), output, csv, byLevel);
        }
        finally { (runner as IDisposable)?.Dispose(); }
        return 0;
    }

    /// <summary>The rush type: the fastest type the player can field.</summary>
    public static UnitBase RushType(CampaignBook book) =>
        book.Units.Where(u => u.IsShow > 0).OrderByDescending(u => u.Speed).ThenBy(u => u.BuildTime).First();

    /// <summary>
    /// How many teams the careful player tries on a level of the rush check, learning from each one's defeats.
    /// A defeat is charged mostly to the type whose units fell, so finding the right team among every type at
    /// the cap takes more than three tries (level 25's best of three went to a team that won a third).
    /// </summary>
    public const int RUSH_TEAM_TRIES = 5;

    /// <summary>
    /// For every level from chapter 3 on, at the cap a player has there with every type at it: a lone
    /// fast type produced all battle long against the careful player's team, <paramref name="runs"/>
    /// battles each. The careful player retries as in the campaign (its defeats count against the types
    /// that fought them) up to <see cref="RUSH_TEAM_TRIES"/> teams, and its best team is the one compared.
    /// </summary>
    public static int RunRush(int seed, int runs, int width, TextWriter output, TextWriter error)
    {
        if (!Prepare(error)) return 1;
        // Every run is two battles on each level from chapter 3 on, all queued at once.
        if (runs is < 1 or > SimulateCommand.MaxRushRuns)
            return SimulateCommand.Fail(error, $"--rush takes --runs from 1 to {SimulateCommand.MaxRushRuns}, not {runs}.");
        var runner = Runner(width);
        try { RushCheck(PackagedBook(), runner, seed, runs, output); }
        finally { (runner as IDisposable)?.Dispose(); }
        return 0;
    }

    /// <summary>The rush check on any book and runner; returns how many levels rushing is the best play on.</summary>
    public static int RushCheck(CampaignBook book, IBattleRunner runner, int seed, int runs, TextWriter output)
    {
        var rusher = RushType(book);
        var levels = book.PlayOrder().Where(l => l.ChapterId >= 3).ToList();
        var players = levels.Select(l => CampaignPlayer.AtCap(book, l)).ToList();
        var rushTeam = new[] { rusher.Id }.Concat(book.Units.Where(u => u.IsShow > 0 && u.Id != rusher.Id).Select(u => u.Id).Take(2)).ToList();
        var bestTeam = new IReadOnlyList<int>[levels.Count];
        var bestWins = new double[levels.Count];
        var rushResults = new List<SimResult>[levels.Count];
        for (int attempt = 0; attempt < RUSH_TEAM_TRIES; attempt++)
        {
            var jobs = new List<BattleJob>();
            var asked = new List<(int Level, IReadOnlyList<int> Team)>();
            for (int i = 0; i < levels.Count; i++)
            {
                if (attempt > 0 && bestWins[i] >= 1) continue;
                var player = players[i];
                var team = player.ChooseTeam(levels[i]);
                asked.Add((i, team));
                for (int r = 0; r < runs; r++)
                {
                    int s = CampaignSimulator.BattleSeed(seed, levels[i].Id, r);
                    if (attempt == 0) jobs.Add(new BattleJob(levels[i].Id, rushTeam, [player.Cap, player.Cap, player.Cap], s, Rush: true));
                    jobs.Add(new BattleJob(levels[i].Id, team, player.LevelsOf(team), s));
                }
            }
            if (asked.Count == 0) break;
            var results = runner.Run(jobs);
            int k = 0;
            foreach (var (i, team) in asked)
            {
                var mine = new List<SimResult>();
                for (int r = 0; r < runs; r++)
                {
                    if (attempt == 0) (rushResults[i] ??= []).Add(results[k++]);
                    mine.Add(results[k++]);
                }
                double wins = mine.Count(x => x.Outcome == SimOutcome.Win) / (double)runs;
                if (bestTeam[i] is null || wins > bestWins[i]) { bestTeam[i] = team; bestWins[i] = wins; }
                foreach (var lost in mine.Where(x => x.Outcome != SimOutcome.Win)) players[i].NoteLoss(levels[i], team, lost.Lost);
            }
        }

        var c = CultureInfo.InvariantCulture;
        output.WriteLine(string.Format(c, "rush check: a lone {0} (type {1}, speed {2}) produced all battle, against the careful player's best of up to {3} teams; {4} battles each, seed {5}", rusher.Model, rusher.Id, rusher.Speed, RUSH_TEAM_TRIES, runs, seed));
        output.WriteLine(" level  rush wins  rush s  team      team wins  verdict");
        int rushBest = 0;
        for (int i = 0; i < levels.Count; i++)
        {
            var rush = rushResults[i];
            double rw = rush.Count(x => x.Outcome == SimOutcome.Win) / (double)runs;
            double tw = bestWins[i];
            bool best = rw > 0 && rw >= tw;
            if (best) rushBest++;
            output.WriteLine(string.Format(c, "{0,6}  {1,7:0} %  {2,6:0}  {3,-8}  {4,7:0} %  {5}", levels[i].Id, rw * 100, rush.Average(x => x.Seconds), string.Join(",", bestTeam[i]), tw * 100, best ? "RUSH IS BEST" : "rush is worse"));
        }
        output.WriteLine(string.Format(c, "levels where rushing is the best play: {0} of {1}", rushBest, levels.Count));
        return rushBest;
    }
}
