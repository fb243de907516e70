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
/// two free types; before each battle it picks, among the teams of three it can field from the types it
/// owns or can afford, the one whose members suit the level best at the levels they will have once
/// bought and raised (lowest level first, as far as the gold and the cap allow), then buys and raises
/// it. A type suits a level by its strength (hit points × damage a second, per second of production)
/// and by the level's enemy types, each weighed by its share of what the enemy sends into the battle:
/// countering one counts for, being countered against, and a type that cannot reach the fliers loses
/// heavily. A type just bought does not lead the team against stronger enemies while a stronger owned
/// member fits. It learns from defeats: a battle lost on a level counts against the types that fought
/// it there, mostly against those whose units fell, so a retry tries another team.
/// </summary>
public sealed class CampaignPlayer
{
    public const int START_GOLD = 200;

    /// <summary>What one battle lost on a level takes off the score of each type that fought it, when all fell alike.</summary>
    public const double LOSS_WEIGHT = 0.3;

    // Of a defeat's charge, the part every type of the team takes whatever it did; the rest goes by the units each lost.
    private const double LOSS_BASE = 0.25;

    private readonly CampaignBook book;
    public Dictionary<int, int> UnitLevels { get; } = [];
    public int Gold { get; set; } = START_GOLD;
    public int HighLevel { get; set; }

    // (level, type) → what the defeats on that level count against that type.
    private readonly Dictionary<(int, int), double> losses = [];

    public CampaignPlayer(CampaignBook book)
    {
        this.book = book;
        foreach (var u in book.Units) UnitLevels[u.Id] = u.Id is 1 or 2 ? 1 : 0;
    }

    /// <summary>A player about to play a level with every type bought and raised to the cap it has there, and no gold.</summary>
    public static CampaignPlayer AtCap(CampaignBook book, LevelDesign level)
    {
        int normal = level.Id >= BattleManager.TRIAL_LEVEL_ID_FROM ? level.Id - BattleManager.TRIAL_LEVEL_ID_FROM : level.Id;
        var player = new CampaignPlayer(book) { Gold = 0, HighLevel = Math.Max(0, normal - 1) };
        foreach (var u in book.Units) player.UnitLevels[u.Id] = player.Cap;
        return player;
    }

    /// <summary>The unit cap while <see cref="HighLevel"/> is the highest cleared normal level.</summary>
    public int Cap => Math.Min(book.LevelLimit, book.Level(HighLevel <= 0 ? 1 : HighLevel)?.MaxLevel ?? 1);

    /// <summary>
    /// The level's enemy types with their share of the enemy's strength in the battle: how often each is
    /// sent times its hit points × damage a second at its level. A level-1 flier among strong foot
    /// soldiers matters little; a strong one among weak soldiers is most of the fight.
    /// </summary>
    public IReadOnlyList<(UnitBase Enemy, double Share)> EnemyShares(LevelDesign level)
    {
        var set = SlotPolicy.Expected(level, book.Unit, book.Hp, book.Attack);
        double total = set.Sum(Weight);
        return [.. set.Select(f => (f.Type, total > 0 ? Weight(f) / total : 1.0 / set.Count))];
        static double Weight(Fighter f) => f.Weight * f.Hp * f.Attack / Math.Max(1, f.Type.AttackWaitTime);
    }

    /// <summary>Hit points × damage a second per second of production at a level, on a log scale.</summary>
    public double Strength(UnitBase type, int level)
    {
        double hp = book.Hp(type, level), atk = book.Attack(type, level) / Math.Max(1, type.AttackWaitTime);
        return Math.Log(Math.Max(1e-3, hp * atk / Math.Max(1, type.BuildTime)));
    }

    /// <summary>How well a type at a level suits a level's enemy set; higher is better.</summary>
    public double Score(UnitBase type, int level, LevelDesign against)
    {
        double counter = 0;
        foreach (var (e, share) in EnemyShares(against))
        {
            if (book.Counters(type, e)) counter += share;
            if (book.Counters(e, type)) counter -= share;
            // A ground fighter cannot reach fliers at all: far worse than being countered.
            if (!SlotPolicy.Reaches(type, e)) counter -= share * 2.5;
        }
        return Strength(type, level) + counter * 1.2 - losses.GetValueOrDefault((against.Id, type.Id));
    }

    /// <summary>
    /// Remembers a battle lost on a level with a team: each type takes a small part of it and the rest by
    /// its share of the units that fell (all alike when none did).
    /// </summary>
    public void NoteLoss(LevelDesign level, IReadOnlyList<int> team, SlotLosses lost)
    {
        double total = lost.Total;
        for (int i = 0; i < team.Count; i++)
        {
            double share = total > 0 ? lost[i] / total : 1.0 / team.Count;
            double charge = LOSS_WEIGHT * (LOSS_BASE + (1 - LOSS_BASE) * team.Count * share);
            losses[(level.Id, team[i])] = losses.GetValueOrDefault((level.Id, team[i])) + charge;
        }
    }

    /// <summary>Picks and buys the team for a level; the ids in slot order (the best first).</summary>
    public IReadOnlyList<int> ChooseTeam(LevelDesign level)
    {
        var candidates = book.Units
            .Where(u => u.IsShow > 0 && (UnitLevels.GetValueOrDefault(u.Id) > 0 || u.Price <= Gold))
            .OrderBy(u => u.Id).ToList();
        int size = Math.Min(3, candidates.Count);
        if (size == 0) return [];
        IReadOnlyList<UnitBase>? bestTeam = null;
        Dictionary<int, int>? bestLevels = null;
        double bestScore = double.MinValue;
        foreach (var team in Teams(candidates, size))
        {
            int cost = team.Where(u => UnitLevels.GetValueOrDefault(u.Id) <= 0).Sum(u => u.Price);
            if (cost > Gold) continue;
            var levels = team.ToDictionary(u => u.Id, u => Math.Max(1, UnitLevels.GetValueOrDefault(u.Id)));
            int gold = Gold - cost;
            Raise([.. levels.Keys], levels, ref gold);
            double score = team.Sum(u => Score(u, levels[u.Id], level));
            if (score > bestScore) { bestScore = score; bestTeam = team; bestLevels = levels; }
        }
        if (bestTeam is null) return [];

        var order = bestTeam.OrderByDescending(u => Score(u, bestLevels![u.Id], level)).ThenBy(u => u.Id).ToList();
        // A type bought for this battle, still below the enemies, does not go first when a stronger owned one fits.
        int enemyTop = Math.Max(level.Enemy1Level, Math.Max(level.Enemy2Level, level.Enemy3Level));
        var lead = order[0];
        if (UnitLevels.GetValueOrDefault(lead.Id) <= 0 && bestLevels![lead.Id] < enemyTop)
        {
            var fliers = EnemyShares(level).Select(x => x.Enemy).ToList();
            var owned = order.Skip(1).FirstOrDefault(u => UnitLevels.GetValueOrDefault(u.Id) > 0
                && Strength(u, bestLevels[u.Id]) > Strength(lead, bestLevels[lead.Id])
                && fliers.All(e => SlotPolicy.Reaches(u, e)));
            if (owned is not null)
            {
                order.Remove(owned);
                order.Insert(0, owned);
            }
        }
        foreach (var u in order)
        {
            if (UnitLevels.GetValueOrDefault(u.Id) > 0) continue;
            Gold -= u.Price;
            UnitLevels[u.Id] = 1;
        }
        return [.. order.Select(u => u.Id)];
    }

    // Every choice of size types from the list, in order.
    private static IEnumerable<IReadOnlyList<UnitBase>> Teams(IReadOnlyList<UnitBase> from, int size, int start = 0)
    {
        if (size == 0) { yield return []; yield break; }
        for (int i = start; i <= from.Count - size; i++)
            foreach (var rest in Teams(from, size - 1, i + 1))
                yield return [from[i], .. rest];
    }

    /// <summary>Raises the team, lowest level first, while gold and the cap allow; the number of steps bought.</summary>
    public int Upgrade(IReadOnlyList<int> team)
    {
        int gold = Gold;
        int steps = Raise(team, UnitLevels, ref gold);
        Gold = gold;
        return steps;
    }

    // The upgrade rule on any levels and purse: the lowest member that is below the cap and affordable goes up a level.
    private int Raise(IReadOnlyList<int> team, Dictionary<int, int> levels, ref int gold)
    {
        int steps = 0;
        while (true)
        {
            int best = -1, bestLevel = int.MaxValue, bestCost = 0;
            foreach (int id in team)
            {
                int lv = levels[id];
                if (lv >= Cap) continue;
                int cost = book.UpgradeCost(book.Unit(id)!, lv);
                if (cost > gold) continue;
                if (lv < bestLevel) { best = id; bestLevel = lv; bestCost = cost; }
            }
            if (best < 0) return steps;
            gold -= bestCost;
            levels[best] = bestLevel + 1;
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
