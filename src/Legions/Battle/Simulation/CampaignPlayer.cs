using Legions.Data;

namespace Legions.Battle.Simulation;

/// <summary>One battle the campaign player asks for: a level, a team of three types at their levels, a seed.</summary>
public sealed record BattleJob(int Level, IReadOnlyList<int> Team, IReadOnlyList<int> Levels, int Seed, bool Rush = false)
{
    /// <summary>One line of the worker protocol: "level seed rush id:lv,id:lv,id:lv".</summary>
    public string ToLine() => $"{Level} {Seed} {(Rush ? 1 : 0)} {string.Join(",", Team.Select((id, i) => $"{id}:{Levels[i]}"))}";

    public static BattleJob? Parse(string line)
    {
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 4 || !int.TryParse(parts[0], out int level) || !int.TryParse(parts[1], out int seed)) return null;
        var team = new List<int>();
        var levels = new List<int>();
        foreach (var slot in parts[3].Split(','))
        {
            var kv = slot.Split(':');
            if (kv.Length != 2 || !int.TryParse(kv[0], out int id) || !int.TryParse(kv[1], out int lv)) return null;
            team.Add(id);
            levels.Add(lv);
        }
        return team.Count == 3 ? new BattleJob(level, team, levels, seed, parts[2] == "1") : null;
    }
}

/// <summary>Plays batches of battles; the results come back in the order of the jobs.</summary>
public interface IBattleRunner
{
    IReadOnlyList<SimResult> Run(IReadOnlyList<BattleJob> jobs);

    /// <summary>How many battles it plays at once (the useful size of a speculative batch).</summary>
    int Width { get; }
}

/// <summary>The tables the player reads: unit types, levels, the formulas and the counter relation.</summary>
public sealed class CampaignBook
{
    public required IReadOnlyList<UnitBase> Units { get; init; }
    public required IReadOnlyList<LevelDesign> Levels { get; init; }

    /// <summary>Whether the first type's tags counter the second's.</summary>
    public required Func<UnitBase, UnitBase, bool> Counters { get; init; }
    public required Func<UnitBase, int, float> Hp { get; init; }
    public required Func<UnitBase, int, float> Attack { get; init; }
    public required Func<UnitBase, int, int> UpgradeCost { get; init; }

    /// <summary>The highest unit level the upgrade screen ever allows.</summary>
    public int LevelLimit { get; init; } = 25;

    public UnitBase? Unit(int id) => Units.FirstOrDefault(u => u.Id == id);
    public LevelDesign? Level(int id) => Levels.FirstOrDefault(l => l.Id == id);

    /// <summary>The levels in the order the player meets them: each chapter's normal levels, then its trial levels.</summary>
    public IReadOnlyList<LevelDesign> PlayOrder() =>
        [.. Levels.OrderBy(l => l.ChapterId).ThenBy(l => l.Id >= BattleManager.TRIAL_LEVEL_ID_FROM ? 1 : 0).ThenBy(l => l.Id)];
}

/// <summary>
/// The careful player of the campaign simulator. What it owns and how it spends: start gold and the
/// two free types; before each battle it picks the three best types for the level from those it owns
/// or can afford (buying the ones it picks), then raises the team, lowest level first, as far as the
/// gold and the cap allow. The choice of a type weighs its strength (hit points × damage a second,
/// per second of production) against the level's enemy types: countering them counts for, being
/// countered against, and a type that cannot reach the level's fliers loses heavily; a type it does
/// not own yet is weighed at level 1. It learns from defeats: every battle lost on a level counts
/// against the types that fought it there, so a retry tries another team.
/// </summary>
public sealed class CampaignPlayer
{
    public const int START_GOLD = 200;

    /// <summary>What one battle lost on a level takes off the score of each type that fought it.</summary>
    public const double LOSS_WEIGHT = 0.3;

    private readonly CampaignBook book;
    public Dictionary<int, int> UnitLevels { get; } = [];
    public int Gold { get; set; } = START_GOLD;
    public int HighLevel { get; set; }

    // (level, type) → battles that type lost on that level.
    private readonly Dictionary<(int, int), int> losses = [];

    public CampaignPlayer(CampaignBook book)
    {
        this.book = book;
        foreach (var u in book.Units) UnitLevels[u.Id] = u.Id is 1 or 2 ? 1 : 0;
    }

    /// <summary>The unit cap while <see cref="HighLevel"/> is the highest cleared normal level.</summary>
    public int Cap => Math.Min(book.LevelLimit, book.Level(HighLevel <= 0 ? 1 : HighLevel)?.MaxLevel ?? 1);

    /// <summary>How well a type at a level suits a level's enemy set; higher is better.</summary>
    public double Score(UnitBase type, int level, LevelDesign against)
    {
        double hp = book.Hp(type, level), atk = book.Attack(type, level) / Math.Max(1, type.AttackWaitTime);
        double strength = Math.Log(Math.Max(1e-3, hp * atk / Math.Max(1, type.BuildTime)));
        double counter = 0;
        foreach (var (id, weight) in new[] { (against.Enemy1, 0.4), (against.Enemy2, 0.3), (against.Enemy3, 0.3) })
        {
            var e = book.Unit(id);
            if (e is null) continue;
            if (book.Counters(type, e)) counter += weight;
            if (book.Counters(e, type)) counter -= weight;
            // A ground fighter cannot reach fliers at all: far worse than being countered.
            if (e.Type != 1 && type.Type == 1 && type.SubType == 1) counter -= weight * 2.5;
        }
        return strength + counter * 1.2 - LOSS_WEIGHT * losses.GetValueOrDefault((against.Id, type.Id));
    }

    /// <summary>Remembers a battle lost on a level with a team.</summary>
    public void NoteLoss(LevelDesign level, IReadOnlyList<int> team)
    {
        foreach (int id in team) losses[(level.Id, id)] = losses.GetValueOrDefault((level.Id, id)) + 1;
    }

    /// <summary>Picks and buys the team for a level; the ids in slot order (the best first).</summary>
    public IReadOnlyList<int> ChooseTeam(LevelDesign level)
    {
        var ranked = book.Units
            .Where(u => u.IsShow > 0 && (UnitLevels.GetValueOrDefault(u.Id) > 0 || u.Price <= Gold))
            .Select(u => (u, score: Score(u, Math.Max(1, UnitLevels.GetValueOrDefault(u.Id)), level)))
            .OrderByDescending(x => x.score).ThenBy(x => x.u.Id)
            .ToList();
        var team = new List<int>();
        foreach (var (u, _) in ranked)
        {
            if (team.Count == 3) break;
            if (UnitLevels.GetValueOrDefault(u.Id) <= 0)
            {
                if (u.Price > Gold) continue;
                Gold -= u.Price;
                UnitLevels[u.Id] = 1;
            }
            team.Add(u.Id);
        }
        return team;
    }

    /// <summary>Raises the team, lowest level first, while gold and the cap allow; the number of steps bought.</summary>
    public int Upgrade(IReadOnlyList<int> team)
    {
        int steps = 0;
        while (true)
        {
            int best = -1, bestLevel = int.MaxValue, bestCost = 0;
            foreach (int id in team)
            {
                int lv = UnitLevels[id];
                if (lv >= Cap) continue;
                int cost = book.UpgradeCost(book.Unit(id)!, lv);
                if (cost > Gold) continue;
                if (lv < bestLevel) { best = id; bestLevel = lv; bestCost = cost; }
            }
            if (best < 0) return steps;
            Gold -= bestCost;
            UnitLevels[best] = bestLevel + 1;
            steps++;
        }
    }

    /// <summary>The gold the next upgrade of the team's lowest-level member costs; 0 when the team is at the cap.</summary>
    public int NextUpgradeCost(IReadOnlyList<int> team)
    {
        int cost = 0, low = int.MaxValue;
        foreach (int id in team)
        {
            int lv = UnitLevels[id];
            if (lv >= Cap || lv >= low) continue;
            low = lv;
            cost = book.UpgradeCost(book.Unit(id)!, lv);
        }
        return cost;
    }

    public IReadOnlyList<int> LevelsOf(IReadOnlyList<int> team) => [.. team.Select(id => UnitLevels[id])];
}
