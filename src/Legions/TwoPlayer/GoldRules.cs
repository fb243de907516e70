namespace Legions.TwoPlayer;

/// <summary>Gold payments and the bomb's charge, the same arithmetic on the server and on each player's device.</summary>
public static class GoldRules
{
    /// <summary>One payment: <paramref name="addGold"/> more while below the cap, never beyond it.</summary>
    public static float Pay(float gold, float maxGold, int addGold) =>
        gold < maxGold ? MathF.Min(gold + addGold, maxGold) : gold;

    /// <summary>The bomb's charge after <paramref name="dt"/> seconds: it grows by <paramref name="speed"/> per second and stops at 1.</summary>
    public static float Charge(float progress, float speed, float dt) =>
        progress < 1f ? MathF.Min(1f, progress + speed * dt) : 1f;

    public static bool IsCharged(float progress) => progress >= 1f;
}
