using System.Numerics;

namespace Legions.TwoPlayer;

public enum BotDifficulty
{
    Easy,
    Normal,
    Hard,
}

/// <summary>A soldier the computer opponent sees: its unit type and where it stands.</summary>
public readonly record struct Sighting(string UnitType, Vector3 Position);

/// <summary>What the computer opponent knows when it decides: its purse, its side and the soldiers on the field.</summary>
public sealed record BotView
{
    public float Gold { get; init; }
    public bool BombCharged { get; init; }
    /// <summary>x of its player object; its half is the one of that sign.</summary>
    public float PlayerX { get; init; }
    public float BombRange { get; init; }
    public required IReadOnlyList<TroopEntry> Troops { get; init; }
    /// <summary>The unit type of each troop, in list order.</summary>
    public required IReadOnlyList<string> TroopTypes { get; init; }
    public required IReadOnlyList<Sighting> Enemies { get; init; }
    public required IReadOnlyList<Sighting> Own { get; init; }
}

/// <summary>One decision: place a troop, drop the bomb, or wait.</summary>
public readonly record struct BotAction(BotActionKind Kind, int Troop, Vector3 Point)
{
    public static readonly BotAction Wait = new(BotActionKind.Wait, -1, default);
    public static BotAction Spawn(int troop, Vector3 point) => new(BotActionKind.Spawn, troop, point);
    public static BotAction Bomb(Vector3 point) => new(BotActionKind.Bomb, -1, point);
}

public enum BotActionKind
{
    Wait,
    Spawn,
    Bomb,
}

/// <summary>
/// The computer opponent's choices, free of the scene so they can be tested as tables. Each decision: a
/// charged bomb goes on the largest cluster of enemy soldiers when it holds enough of them; otherwise the
/// most threatening enemy unit type (counted by how close its soldiers stand to the bot's castle) is answered
/// with a troop that counters it, by the difficulty's chance; the troop goes on the bot's own half, in the
/// lane of the nearest threat. Its commands then travel exactly as a player's do.
/// </summary>
public sealed class BotPolicy(BotProfile profile, Random random)
{
    /// <summary>How far inside its own half (beyond the middle strip) the bot deploys, in units from the middle.</summary>
    public const float DEPLOY_NEAR = 8f;
    public const float DEPLOY_FAR = 22f;

    public BotProfile Profile => profile;

    public BotAction Decide(BotView view)
    {
        if (view.BombCharged && BestCluster(view.Enemies, view.BombRange) is { Count: var n, Centre: var centre } && n >= profile.BombCluster)
            return BotAction.Bomb(Jitter(centre));

        int troop = ChooseTroop(view);
        if (troop < 0) return BotAction.Wait;
        return BotAction.Spawn(troop, DeployPoint(view));
    }

    /// <summary>The troop to buy now, or −1 to wait for gold.</summary>
    public int ChooseTroop(BotView view)
    {
        var troops = view.Troops;
        if (troops.Count == 0) return -1;
        int wanted = -1;
        if (MainThreat(view) is { } threat && random.NextDouble() < profile.CounterChance)
        {
            // The cheapest counter, so an answer comes soon.
            for (int i = 0; i < troops.Count; i++)
                if (troops[i].Counters.Contains(threat, StringComparer.OrdinalIgnoreCase) && (wanted < 0 || troops[i].TroopCosts < troops[wanted].TroopCosts))
                    wanted = i;
        }
        if (wanted < 0) wanted = random.Next(troops.Count);
        if (view.Gold >= troops[wanted].TroopCosts) return wanted;
        if (profile.SavesUp) return -1;
        int cheapest = -1;
        for (int i = 0; i < troops.Count; i++)
            if (view.Gold >= troops[i].TroopCosts && (cheapest < 0 || troops[i].TroopCosts < troops[cheapest].TroopCosts)) cheapest = i;
        return cheapest;
    }

    /// <summary>The enemy unit type that presses hardest: each soldier weighs more the closer it stands to the bot's castle.</summary>
    public static string? MainThreat(BotView view)
    {
        var weight = new Dictionary<string, float>(StringComparer.OrdinalIgnoreCase);
        foreach (var e in view.Enemies)
        {
            float fromCastle = MathF.Abs(e.Position.X - view.PlayerX);
            weight[e.UnitType] = weight.GetValueOrDefault(e.UnitType) + 1f / (1f + fromCastle / 10f);
        }
        return weight.Count == 0 ? null : weight.OrderByDescending(kv => kv.Value).ThenBy(kv => kv.Key, StringComparer.Ordinal).First().Key;
    }

    /// <summary>A point on the bot's own half, in the lane (z) of the enemy nearest its castle, else anywhere across.</summary>
    public Vector3 DeployPoint(BotView view)
    {
        float side = view.PlayerX < 0f ? -1f : 1f;
        float z;
        var nearest = view.Enemies.OrderBy(e => MathF.Abs(e.Position.X - view.PlayerX)).FirstOrDefault();
        if (view.Enemies.Count > 0) z = nearest.Position.Z;
        else z = (float)(random.NextDouble() * 2 - 1) * FieldShape.HALF_WIDTH * 0.6f;
        float depth = DEPLOY_NEAR + (float)random.NextDouble() * (DEPLOY_FAR - DEPLOY_NEAR);
        var p = Jitter(new Vector3(side * depth, 0f, z));
        // Aim error never carries a placement off its own half or the field.
        float x = side * Math.Clamp(MathF.Abs(p.X), DeployRules.MIDDLE_STRIP + 1f, FieldShape.PLAYER_X - 4f);
        return new Vector3(x, 0f, Math.Clamp(p.Z, -FieldShape.HALF_WIDTH + 2f, FieldShape.HALF_WIDTH - 2f));
    }

    /// <summary>The circle of the bomb's range that covers the most enemies, centred on one of them; none without enemies.</summary>
    public static (int Count, Vector3 Centre)? BestCluster(IReadOnlyList<Sighting> enemies, float bombRange)
    {
        (int Count, Vector3 Centre)? best = null;
        foreach (var candidate in enemies)
        {
            int count = 0;
            var sum = Vector3.Zero;
            foreach (var other in enemies)
            {
                if (!BombRules.Hits(candidate.Position, bombRange, other.Position)) continue;
                count++;
                sum += other.Position;
            }
            // The mean of the covered soldiers is usually closer to all of them than the candidate itself,
            // but it only replaces the candidate when it keeps every one inside the circle.
            var mean = sum / count;
            var centre = enemies.Where(o => BombRules.Hits(candidate.Position, bombRange, o.Position)).All(o => BombRules.Hits(mean, bombRange, o.Position)) ? mean : candidate.Position;
            if (best is null || count > best.Value.Count) best = (count, centre);
        }
        return best;
    }

    private Vector3 Jitter(Vector3 p)
    {
        if (profile.AimError <= 0f) return p;
        double angle = random.NextDouble() * Math.PI * 2;
        float r = (float)random.NextDouble() * profile.AimError;
        return p + new Vector3(MathF.Cos((float)angle) * r, 0f, MathF.Sin((float)angle) * r);
    }
}
