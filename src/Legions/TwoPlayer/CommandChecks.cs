using System.Numerics;

namespace Legions.TwoPlayer;

/// <summary>
/// What the server checks before it acts on a player's command, on top of the networking layer's own checks
/// (sender owns the object, payload well formed): a spawn needs a troop index inside the list, a point on the
/// field and on the sender's own half, and the gold as the server counts it; a bomb needs a point on the field
/// and a full charge as the server counts it. A refusal names its reason and costs nothing.
/// </summary>
public static class CommandChecks
{
    public static string? Spawn(int unit, int troopCount, Vector3 point, float playerX, bool ownHalfOnly, Purse purse, Func<int, int> price)
    {
        if (unit < 0 || unit >= troopCount) return $"troop index {unit} is outside the list of {troopCount}";
        if (Field(point) is { } off) return off;
        if (DeployRules.Check(playerX, point.X, ownHalfOnly) != DeployVerdict.Allowed) return $"x = {point.X:0.##} is not on the sender's own half";
        int cost = price(unit);
        if (!purse.CanAfford(cost)) return $"{cost} gold needed, {MathF.Floor(purse.Gold)} counted";
        return null;
    }

    public static string? Bomb(Vector3 point, Purse purse)
    {
        if (Field(point) is { } off) return off;
        if (!purse.BombCharged) return $"the bomb is charged to {purse.BombProgress:0.00}, not full";
        return null;
    }

    public static string? MoveOrder(Vector3 point) => Field(point);

    /// <summary>Null when the point lies on the battlefield (finite, inside its bounds).</summary>
    public static string? Field(Vector3 point)
    {
        if (!float.IsFinite(point.X) || !float.IsFinite(point.Y) || !float.IsFinite(point.Z)) return "the point is not a finite position";
        if (MathF.Abs(point.X) > FieldShape.HALF_LENGTH || MathF.Abs(point.Z) > FieldShape.HALF_WIDTH || MathF.Abs(point.Y) > FieldShape.MAX_HEIGHT)
            return $"({point.X:0.#}, {point.Y:0.#}, {point.Z:0.#}) is off the field";
        return null;
    }
}

/// <summary>The battlefield's size: the ground spans x in ±<see cref="HALF_LENGTH"/> and z in ±<see cref="HALF_WIDTH"/>.</summary>
public static class FieldShape
{
    public const float HALF_LENGTH = 42f;
    public const float HALF_WIDTH = 24f;
    public const float MAX_HEIGHT = 20f;
    /// <summary>Where the two player objects stand (−x for the host, +x for the client).</summary>
    public const float PLAYER_X = 30f;
}
