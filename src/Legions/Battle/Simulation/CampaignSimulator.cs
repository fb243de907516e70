using System.Globalization;
using Legions.Data;

namespace Legions.Battle.Simulation;

/// <summary>What one chapter of a simulated campaign cost the player.</summary>
public sealed class ChapterRow
{
    public int Chapter { get; init; }
    public int Levels { get; set; }
    public int FirstTryWins { get; set; }
    public int Battles { get; set; }
    public int Retries { get; set; }
    public int FarmBattles { get; set; }
    public int Walls { get; set; }
    public double Seconds { get; set; }
    public int GoldEarned { get; set; }
    public IReadOnlyList<int> Owned { get; set; } = [];

    /// <summary>The player's own first tries: the share of the chapter's levels won at the first battle.</summary>
    public double FirstTryWinRate => Levels == 0 ? 0 : FirstTryWins / (double)Levels;

    /// <summary>The mean over the chapter's levels of how often each level's first team wins there, once replayed.</summary>
    public double? ExpectedFirstTryRate { get; set; }

    /// <summary>The first-try rate the table shows: the expected one when the first tries were replayed, else the player's own.</summary>
    public double FirstTryRate => ExpectedFirstTryRate ?? FirstTryWinRate;
    public double FarmShare => Battles == 0 ? 0 : FarmBattles / (double)Battles;
}

/// <summary>How one level went: battles fought for it, farming done while stuck on it, the team that won.</summary>
public sealed record LevelLog(int Level, int Chapter, int Attempts, int Farm, bool Wall, IReadOnlyList<int> Team, int GoldPerWin)
{
    /// <summary>The team and its levels the player first fielded on the level, and the gold left after buying and raising it.</summary>
    public FirstTeam? First { get; init; }

    /// <summary>The mean gold a battle of the first team's replays, once they are played; a level's own battles are one or a few draws.</summary>
    public double? ReplayPay { get; set; }

    /// <summary>What the level pays a battle: the replays' mean when there are replays, else the campaign's own battles.</summary>
    public double Pay => ReplayPay ?? GoldPerWin;
}

/// <summary>The team a player fields on reaching a level, before any defeat there.</summary>
public sealed record FirstTeam(IReadOnlyList<int> Team, IReadOnlyList<int> Levels, int GoldLeft);

public sealed record CampaignReport(int Seed, IReadOnlyList<ChapterRow> Chapters, IReadOnlyList<LevelLog> Levels);

/// <summary>
/// Plays the whole campaign, normal and trial levels, as the careful player
/// (<see cref="CampaignPlayer"/>): it retries a lost level after re-planning its team and upgrades;
/// after <see cref="FarmAfterLosses"/> losses in a row with nothing left to buy or raise, it farms the
/// best-paying cleared level until the next upgrade is affordable; after <see cref="GiveUpAfter"/>
/// battles on one level it gives up (a wall) and goes on as if it had won.
/// Battles are asked for in batches as wide as the runner, each with a seed fixed by the level and the
/// battle's number there; a batch result played with a team that the player has since changed is
/// thrown away, so the outcome does not depend on how many battles run at once.
/// </summary>
public sealed class CampaignSimulator(CampaignBook book, IBattleRunner runner)
{
    public int GiveUpAfter { get; init; } = 60;
    public int FarmAfterLosses { get; init; } = 2;

    /// <summary>Menus, team building and loading around each battle, in seconds of play.</summary>
    public double OverheadSeconds { get; init; } = 20;

    public CampaignReport Run(int seed)
    {
        var player = new CampaignPlayer(book);
        var rows = new SortedDictionary<int, ChapterRow>();
        var logs = new List<LevelLog>();
        var payByLevel = new Dictionary<int, (long gold, int battles)>();
        var cleared = new List<LevelDesign>();

        foreach (var level in book.PlayOrder())
        {
            if (!rows.TryGetValue(level.ChapterId, out var row)) rows[level.ChapterId] = row = new ChapterRow { Chapter = level.ChapterId };
            row.Levels++;
            int attempts = 0, farm = 0, lossStreak = 0;
            bool won = false, wall = false;
            IReadOnlyList<int> team = [];
            FirstTeam? first = null;
            while (!won)
            {
                if (attempts + farm >= GiveUpAfter) { wall = true; break; }
                team = player.ChooseTeam(level);
                player.Upgrade(team);
                var levels = player.LevelsOf(team);
                first ??= new FirstTeam(team, levels, player.Gold);
                int width = Math.Max(1, Math.Min(runner.Width, GiveUpAfter - attempts - farm));
                var jobs = Enumerable.Range(0, width).Select(i => new BattleJob(level.Id, team, levels, BattleSeed(seed, level.Id, attempts + i))).ToList();
                bool changed = false;
                foreach (var r in runner.Run(jobs))
                {
                    attempts++;
                    Count(row, r, player);
                    Pay(payByLevel, level.Id, r);
                    if (r.Outcome == SimOutcome.Win) { won = true; break; }
                    lossStreak++;
                    player.NoteLoss(level, team, r.Lost);
                    var again = player.ChooseTeam(level);
                    player.Upgrade(again);
                    if (!again.SequenceEqual(team) || !player.LevelsOf(again).SequenceEqual(levels)) { changed = true; break; }
                    if (attempts + farm >= GiveUpAfter || Stuck(player, team, lossStreak, cleared, payByLevel)) break;
                }
                if (won || changed || !Stuck(player, team, lossStreak, cleared, payByLevel)) continue;

                // Stuck with nothing to buy or raise: farm towards the next upgrade.
                int target = player.NextUpgradeCost(team);
                var farmAt = BestPaying(cleared, payByLevel)!;
                while (player.Gold < target && attempts + farm < GiveUpAfter)
                {
                    var farmTeam = OwnedBest(player, farmAt);
                    var farmLevels = player.LevelsOf(farmTeam);
                    int n = Math.Max(1, Math.Min(runner.Width, GiveUpAfter - attempts - farm));
                    var farmJobs = Enumerable.Range(0, n).Select(i => new BattleJob(farmAt.Id, farmTeam, farmLevels, BattleSeed(seed, farmAt.Id, 100_000 + row.FarmBattles + i))).ToList();
                    foreach (var r in runner.Run(farmJobs))
                    {
                        farm++;
                        row.FarmBattles++;
                        Count(row, r, player);
                        Pay(payByLevel, farmAt.Id, r);
                        if (player.Gold >= target || attempts + farm >= GiveUpAfter) break;
                    }
                }
                lossStreak = 0;
            }
            if (won && attempts == 1) row.FirstTryWins++;
            row.Retries += Math.Max(0, attempts - 1);
            if (wall) row.Walls++;
            if (level.Id < BattleManager.TRIAL_LEVEL_ID_FROM && level.Id > player.HighLevel) player.HighLevel = level.Id;
            cleared.Add(level);
            payByLevel.TryGetValue(level.Id, out var pay);
            logs.Add(new LevelLog(level.Id, level.ChapterId, attempts, farm, wall, team, pay.battles == 0 ? 0 : (int)(pay.gold / pay.battles)) { First = first });
            row.Owned = [.. player.UnitLevels.Where(kv => kv.Value > 0).Select(kv => kv.Key).OrderBy(id => id)];
        }
        return new CampaignReport(seed, [.. rows.Values], logs);
    }

    // Lost often enough with nothing left to buy or raise, and a cleared level to farm for the next upgrade.
    private bool Stuck(CampaignPlayer player, IReadOnlyList<int> team, int lossStreak, List<LevelDesign> cleared, Dictionary<int, (long gold, int battles)> pay) =>
        lossStreak >= FarmAfterLosses && player.NextUpgradeCost(team) > 0 && BestPaying(cleared, pay) is not null;

    private static void Count(ChapterRow row, SimResult r, CampaignPlayer player)
    {
        row.Battles++;
        row.Seconds += r.Seconds;
        row.GoldEarned += r.Gold;
        player.Gold += r.Gold;
    }

    private static void Pay(Dictionary<int, (long gold, int battles)> pay, int level, SimResult r)
    {
        pay.TryGetValue(level, out var p);
        pay[level] = (p.gold + r.Gold, p.battles + 1);
    }

    // The cleared level that has paid the most per battle so far.
    private static LevelDesign? BestPaying(List<LevelDesign> cleared, Dictionary<int, (long gold, int battles)> pay)
    {
        LevelDesign? best = null;
        double most = double.MinValue;
        foreach (var l in cleared)
        {
            if (!pay.TryGetValue(l.Id, out var p) || p.battles == 0) continue;
            double mean = p.gold / (double)p.battles;
            if (mean > most) { most = mean; best = l; }
        }
        return best;
    }

    // Farming buys nothing: the three best owned types.
    private IReadOnlyList<int> OwnedBest(CampaignPlayer player, LevelDesign level) =>
        [.. book.Units.Where(u => u.IsShow > 0 && player.UnitLevels.GetValueOrDefault(u.Id) > 0)
            .OrderByDescending(u => player.Score(u, player.UnitLevels[u.Id], level)).ThenBy(u => u.Id)
            .Take(3).Select(u => u.Id)];

    /// <summary>The seed of the n-th battle fought on a level in a campaign of seed <paramref name="seed"/>.</summary>
    public static int BattleSeed(int seed, int level, int n)
    {
        unchecked
        {
            uint h = 2166136261;
            foreach (int v in new[] { seed, level, n })
            {
                h = (h ^ (uint)v) * 16777619;
                h ^= h >> 15;
            }
            return (int)(h & 0x7fffffff);
        }
    }

    /// <summary>The per-chapter table, as text for a reader or as csv rows.</summary>
    public void Print(CampaignReport report, TextWriter output, bool csv, double overheadSeconds, bool byLevel = false)
    {
        var c = CultureInfo.InvariantCulture;
        if (csv)
        {
            output.WriteLine("chapter,battles,first_try_win_rate,farm_battles,walls,hours");
            foreach (var r in report.Chapters)
                output.WriteLine(string.Format(c, "{0},{1},{2:0.00},{3},{4},{5:0.00}", r.Chapter, r.Battles, r.FirstTryRate, r.FarmBattles, r.Walls, Hours(r, overheadSeconds)));
            return;
        }
        output.WriteLine(string.Format(c, "campaign from seed {0}: {1} levels", report.Seed, report.Levels.Count));
        output.WriteLine("chapter  battles  first-try  own draw  retries  farming  walls  hours  types owned");
        foreach (var r in report.Chapters)
            output.WriteLine(string.Format(c, "{0,7}  {1,7}  {2,7:0} %  {3,6:0} %  {4,7}  {5,7}  {6,5}  {7,5:0.0}  {8}",
                r.Chapter, r.Battles, r.FirstTryRate * 100, r.FirstTryWinRate * 100, r.Retries, r.FarmBattles, r.Walls, Hours(r, overheadSeconds), string.Join(",", r.Owned)));
        var picks = report.Levels.SelectMany(l => l.Team).GroupBy(id => id).OrderBy(g => g.Key).Select(g => $"{g.Key}×{g.Count()}");
        output.WriteLine("teams picked (type × levels): " + string.Join(" ", picks));
        if (byLevel)
        {
            output.WriteLine("  level  battles  farming  wall  team      gold a battle");
            foreach (var l in report.Levels)
                output.WriteLine(string.Format(c, "{0,7}  {1,7}  {2,7}  {3,4}  {4,-8}  {5,6}", l.Level, l.Attempts, l.Farm, l.Wall ? "yes" : "", string.Join(",", l.Team), l.GoldPerWin));
        }
        output.WriteLine(string.Format(c, "total: {0} battles, {1:0.0} hours, {2} walls", report.Chapters.Sum(r => r.Battles), report.Chapters.Sum(r => Hours(r, overheadSeconds)), report.Chapters.Sum(r => r.Walls)));
    }

    public static double Hours(ChapterRow r, double overheadSeconds) => (r.Seconds + r.Battles * overheadSeconds) / 3600.0;
}
