using Legions.Data;
using Legions.Progress;

namespace Legions.Battle.Simulation;

/// <summary>A unit type as a fight sees it: its record, its hit points and attack at its level, and how much of the fight it is.</summary>
public readonly record struct Fighter(UnitBase Type, float Hp, float Attack, double Weight = 1);

/// <summary>
/// Which team slot the simulated player produces next: the one whose unit, for the production time
/// it costs, does the most against the enemies it will meet. That is how fast it kills them (each at
/// the damage it really deals there: nothing into the air from a ground fighter, the counter bonus or
/// malus on every hit) times how long it lives under their hits. The time to kill is summed over the
/// enemies, so an enemy the slot cannot hurt weighs it down heavily rather than being averaged away.
/// </summary>
public static class SlotPolicy
{
    /// <summary>How often the enemy picks its first, second and third type after its first spawn.</summary>
    public static readonly double[] EnemyPickShares = [0.3, 0.3, 0.4];

    // A slot that cannot hurt an enemy still counts as hitting it this hard, so the sums stay finite.
    private const double UNREACHABLE_DAMAGE = 0.05;

    // An enemy that cannot hurt the slot still counts as hitting it this hard (of its own damage).
    private const double HARMLESS_THREAT = 0.1;

    /// <summary>Whether a unit of <paramref name="attacker"/> can hit one of <paramref name="target"/>: ground fighters only hit the ground.</summary>
    public static bool Reaches(UnitBase attacker, UnitBase target) =>
        !(attacker.Type == ConstVar.UNIT_TYPE_GROUND && attacker.SubType == 1 && target.Type != ConstVar.UNIT_TYPE_GROUND);

    /// <summary>Damage a second of one unit on another, with the counter bonus or malus of each hit.</summary>
    public static double DamagePerSecond(Fighter from, Fighter to, Func<UnitBase, UnitBase, bool> counters)
    {
        if (!Reaches(from.Type, to.Type)) return 0;
        double rate = 1;
        if (counters(from.Type, to.Type)) rate += Unit.RESTRAINT_BONUS;
        if (counters(to.Type, from.Type)) rate += Unit.RESTRAINED_MALUS;
        return from.Attack * rate / Math.Max(1, from.Type.AttackWaitTime);
    }

    /// <summary>What one unit of <paramref name="mine"/> is worth against <paramref name="enemies"/>, per second of its production.</summary>
    public static double Worth(Fighter mine, IReadOnlyList<Fighter> enemies, Func<UnitBase, UnitBase, bool> counters)
    {
        if (enemies.Count == 0) return 0;
        double own = mine.Attack / Math.Max(1, mine.Type.AttackWaitTime);
        double weight = 0, killTime = 0, threat = 0, rawThreat = 0;
        foreach (var e in enemies)
        {
            double dealt = Math.Max(DamagePerSecond(mine, e, counters), own * UNREACHABLE_DAMAGE);
            killTime += e.Weight * e.Hp / dealt;
            threat += e.Weight * DamagePerSecond(e, mine, counters);
            rawThreat += e.Weight * e.Attack / Math.Max(1, e.Type.AttackWaitTime);
            weight += e.Weight;
        }
        double killsPerSecond = weight / killTime;
        double life = mine.Hp / Math.Max(threat / weight, HARMLESS_THREAT * rawThreat / weight);
        return killsPerSecond * life / Math.Max(1, mine.Type.BuildTime);
    }

    /// <summary>
    /// The slot (1-based) to produce: the highest worth; on a tie the slot producing now keeps on, then the
    /// stronger unit, then the lower slot. Empty slots are null.
    /// </summary>
    public static int Choose(IReadOnlyList<Fighter?> slots, IReadOnlyList<Fighter> enemies, Func<UnitBase, UnitBase, bool> counters, int current)
    {
        int best = 0;
        (double Worth, int Current, double Strength) bestKey = default;
        for (int i = 0; i < slots.Count; i++)
        {
            if (slots[i] is not { } f) continue;
            (double Worth, int Current, double Strength) key = (Worth(f, enemies, counters), i + 1 == current ? 1 : 0, (double)f.Hp * f.Attack / Math.Max(1, f.Type.AttackWaitTime) / Math.Max(1, f.Type.BuildTime));
            if (best == 0 || key.CompareTo(bestKey) > 0) { best = i + 1; bestKey = key; }
        }
        return Math.Max(1, best);
    }

    /// <summary>The enemies a level sends, each type weighted by how often it comes, for a field still empty.</summary>
    public static IReadOnlyList<Fighter> Expected(LevelDesign level, Func<int, UnitBase?> unit, Func<UnitBase, int, float> hp, Func<UnitBase, int, float> attack)
    {
        var list = new List<Fighter>();
        var set = new[] { (level.Enemy1, level.Enemy1Level), (level.Enemy2, level.Enemy2Level), (level.Enemy3, level.Enemy3Level) };
        for (int i = 0; i < set.Length; i++)
            if (unit(set[i].Item1) is { } e) list.Add(new Fighter(e, hp(e, set[i].Item2), attack(e, set[i].Item2), EnemyPickShares[i]));
        return list;
    }
}
