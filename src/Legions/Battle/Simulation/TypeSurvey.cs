using System.Globalization;
using Legions.Data;

namespace Legions.Battle.Simulation;

/// <summary>One team tried on a level: its types (slot order) and how often it won.</summary>
public sealed record TeamRate(IReadOnlyList<int> Team, double WinRate, int Price);

/// <summary>The teams tried on one level at the cap, the best of them, and what each type is worth there.</summary>
public sealed class LevelSurvey
{
    public required LevelDesign Level { get; init; }
    /// <summary>The level every type plays at there: the cap a player has, or that less <see cref="TypeSurvey.BelowCap"/>.</summary>
    public required int UnitLevel { get; init; }

    /// <summary>Every team played on the level, keyed by its sorted ids.</summary>
    public Dictionary<string, TeamRate> Tried { get; } = [];

    /// <summary>The best team: the highest win rate; on a tie the cheaper (a player pays nothing for the same result), then the lower ids.</summary>
    public TeamRate Best => Tried.Values.OrderByDescending(t => t.WinRate).ThenBy(t => t.Price).ThenBy(t => Key(t.Team), StringComparer.Ordinal).First();

    /// <summary>The best win rate of the teams tried with the type, less that of the teams tried without it (1 … -1).</summary>
    public double Worth(int type) => BestWith(type) - BestWithout(type);

    public double BestWith(int type) => Tried.Values.Where(t => t.Team.Contains(type)).Select(t => t.WinRate).DefaultIfEmpty(0).Max();
    public double BestWithout(int type) => Tried.Values.Where(t => !t.Team.Contains(type)).Select(t => t.WinRate).DefaultIfEmpty(0).Max();

    /// <summary>
    /// The best team's types that no other type can stand in for: no team without one of them wins as
    /// often (so neither does any swap of it for another type). These are the level's "best choice".
    /// </summary>
    public IReadOnlyList<int> BestChoice() => [.. Best.Team.Where(t => Worth(t) > 0).Order()];

    public static string Key(IEnumerable<int> team) => string.Join(",", team.OrderBy(id => id));
}

/// <summary>What the survey found for one type over all levels.</summary>
public sealed record TypeStanding(UnitBase Type, IReadOnlyList<int> BestLevels, int InBestTeam, double With, double Without)
{
    /// <summary>Its worth where it is the best choice: the best team with it over the best team without it.</summary>
    public double Value => With - Without;
}

public sealed record TypeReport(int Seed, int Runs, int BelowCap, IReadOnlyList<int> Pool, IReadOnlyList<LevelSurvey> Levels, IReadOnlyList<TypeStanding> Types,
    IReadOnlyList<int> NeverBest, IReadOnlyList<(int Dearer, int Cheaper, double DearerWorth, double CheaperWorth)> DearerWorthLess);

/// <summary>
/// Which unit type is the best choice where. On every level, at the unit cap a player has there and
/// with every type of the table on offer (any type can be bought at any time), every team of three is
/// played on the same battle seeds and the best is kept. A type is the best choice on a level when it
/// is in the best team and every team without it wins less often.
/// </summary>
public sealed class TypeSurvey(CampaignBook book, IBattleRunner runner)
{
    /// <summary>Battles per team and level.</summary>
    public int Runs { get; init; } = 4;

    /// <summary>How many levels under the cap the teams play at (0: at the cap).</summary>
    public int BelowCap { get; init; }

    /// <summary>Told after each chapter how far the survey is.</summary>
    public Action<string>? Progress { get; init; }

    public IReadOnlyList<int> Pool => [.. book.Units.Where(u => u.IsShow > 0).Select(u => u.Id).OrderBy(id => id)];

    public TypeReport Run(int seed, IReadOnlyList<LevelDesign>? only = null)
    {
        var pool = Pool;
        var trios = Trios(pool).ToList();
        var levels = only ?? book.PlayOrder();
        var surveys = new List<LevelSurvey>();
        var players = new List<CampaignPlayer>();
        foreach (var level in levels)
        {
            var player = CampaignPlayer.AtCap(book, level);
            surveys.Add(new LevelSurvey { Level = level, UnitLevel = Math.Max(1, player.Cap - BelowCap) });
            players.Add(player);
        }
        // A chapter at a time: batches wide enough for every worker, and a word of progress between them.
        int played = 0;
        foreach (var chapter in surveys.Select((s, i) => (s, i)).GroupBy(x => x.s.Level.ChapterId))
        {
            var queue = chapter.SelectMany(x => trios.Select(t => (x.i, t))).ToList();
            Play(queue, surveys, players, seed);
            played += queue.Count * Runs;
            Progress?.Invoke($"chapter {chapter.Key} done, {played} battles played");
        }
        return Summarise(seed, pool, surveys);
    }

    private void Play(List<(int Survey, IReadOnlyList<int> Team)> queue, List<LevelSurvey> surveys, List<CampaignPlayer> players, int seed)
    {
        var jobs = new List<BattleJob>();
        var ordered = new List<IReadOnlyList<int>>();
        foreach (var (i, team) in queue)
        {
            var s = surveys[i];
            var player = players[i];
            // The slot order the careful player would use: the best-suited type first.
            IReadOnlyList<int> slots = [.. team.OrderByDescending(id => player.Score(book.Unit(id)!, s.UnitLevel, s.Level)).ThenBy(id => id)];
            ordered.Add(slots);
            for (int r = 0; r < Runs; r++)
                jobs.Add(new BattleJob(s.Level.Id, slots, [s.UnitLevel, s.UnitLevel, s.UnitLevel], CampaignSimulator.BattleSeed(seed, s.Level.Id, r)));
        }
        var results = runner.Run(jobs);
        for (int q = 0; q < queue.Count; q++)
        {
            int wins = 0;
            for (int r = 0; r < Runs; r++)
                if (results[q * Runs + r].Outcome == SimOutcome.Win) wins++;
            var team = ordered[q];
            surveys[queue[q].Survey].Tried[LevelSurvey.Key(team)] = new TeamRate(team, wins / (double)Runs, team.Sum(id => book.Unit(id)!.Price));
        }
    }

    private TypeReport Summarise(int seed, IReadOnlyList<int> pool, List<LevelSurvey> surveys)
    {
        var choice = surveys.Select(s => s.BestChoice()).ToList();
        var standings = new List<TypeStanding>();
        foreach (int id in pool)
        {
            var mine = surveys.Where((_, i) => choice[i].Contains(id)).ToList();
            standings.Add(new TypeStanding(book.Unit(id)!, [.. mine.Select(s => s.Level.Id)], surveys.Count(s => s.Best.Team.Contains(id)),
                mine.Count == 0 ? 0 : mine.Average(s => s.BestWith(id)), mine.Count == 0 ? 0 : mine.Average(s => s.BestWithout(id))));
        }
        var never = standings.Where(t => t.BestLevels.Count == 0).Select(t => t.Type.Id).ToList();
        // In the dearer type's own levels, a cheaper type should not be worth more than it.
        var pairs = new List<(int, int, double, double)>();
        foreach (var dearer in standings.Where(t => t.BestLevels.Count > 0))
        {
            var own = surveys.Where(s => dearer.BestLevels.Contains(s.Level.Id)).ToList();
            foreach (var cheaper in standings.Where(t => t.Type.Price < dearer.Type.Price))
            {
                double theirs = own.Average(s => s.Worth(cheaper.Type.Id));
                if (theirs > dearer.Value) pairs.Add((dearer.Type.Id, cheaper.Type.Id, dearer.Value, theirs));
            }
        }
        return new TypeReport(seed, Runs, BelowCap, pool, surveys, standings, never, pairs);
    }

    /// <summary>Every team of three from the pool, ids ascending.</summary>
    public static IEnumerable<IReadOnlyList<int>> Trios(IReadOnlyList<int> pool)
    {
        for (int a = 0; a < pool.Count; a++)
            for (int b = a + 1; b < pool.Count; b++)
                for (int c = b + 1; c < pool.Count; c++)
                    yield return [pool[a], pool[b], pool[c]];
    }

    public static void Print(TypeReport report, TextWriter output, bool csv, bool byLevel = false)
    {
        var c = CultureInfo.InvariantCulture;
        if (csv)
        {
            output.WriteLine("type,price,best_choice_levels,in_best_team,with,without,value");
            foreach (var t in report.Types)
                output.WriteLine(string.Format(c, "{0},{1},{2},{3},{4:0.00},{5:0.00},{6:0.00}", t.Type.Id, t.Type.Price, string.Join(" ", t.BestLevels), t.InBestTeam, t.With, t.Without, t.Value));
            return;
        }
        output.WriteLine(string.Format(c, "unit types: every level at {0} with every type on offer ({1}), every team of three, {2} battles a team, seed {3}",
            report.BelowCap == 0 ? "its cap" : $"{report.BelowCap} under its cap", string.Join(",", report.Pool), report.Runs, report.Seed));
        output.WriteLine("  level  chapter  lv  best team  won    best choice");
        foreach (var s in report.Levels)
        {
            var best = s.Best;
            output.WriteLine(string.Format(c, "{0,7}  {1,7}  {2,2}  {3,-9}  {4,3:0} %  {5}",
                s.Level.Id, s.Level.ChapterId, s.UnitLevel, string.Join(",", best.Team), best.WinRate * 100, string.Join(",", s.BestChoice())));
        }
        if (byLevel)
        {
            // What tuning a type needs: on each level, the best win rate of the teams with it.
            output.WriteLine("best win rate with each type, %:");
            output.WriteLine("  level  " + string.Join(" ", report.Pool.Select(id => $"{id,4}")));
            foreach (var s in report.Levels)
                output.WriteLine(string.Format(c, "{0,7}  {1}", s.Level.Id, string.Join(" ", report.Pool.Select(id => $"{s.BestWith(id) * 100,4:0}"))));
        }
        output.WriteLine("type  name          price  in best team  with    without  value     best-choice levels");
        foreach (var t in report.Types.OrderBy(t => t.Type.Price).ThenBy(t => t.Type.Id))
        {
            string levels = t.BestLevels.Count == 0 ? "-" : $"{t.BestLevels.Count}: {string.Join(",", t.BestLevels)}";
            output.WriteLine(string.Format(c, "{0,4}  {1,-12}  {2,5}  {3,12}  {4,4:0} %  {5,5:0} %  {6,4:+0;-0;0} pts  {7}",
                t.Type.Id, t.Type.Model, t.Type.Price, t.InBestTeam, t.With * 100, t.Without * 100, t.Value * 100, levels));
        }
        output.WriteLine("never the best choice: " + (report.NeverBest.Count == 0 ? "none" : string.Join(", ", report.NeverBest)));
        output.WriteLine("dearer worth less where it is made for: " + (report.DearerWorthLess.Count == 0 ? "none"
            : string.Join("; ", report.DearerWorthLess.Select(p => string.Format(c, "{0} ({1:+0;-0} pts) < {2} ({3:+0;-0} pts)", p.Dearer, p.DearerWorth * 100, p.Cheaper, p.CheaperWorth * 100)))));
    }
}
