namespace Legions.TwoPlayer;

/// <summary>
/// One player's gold and bomb charge. The player's own device keeps one for its screen and the server keeps
/// one per player to check commands against; both run the same rules: gold starts at 0, a payment of
/// <c>addGold</c> comes <c>firstPayment</c> seconds after the start and then every <c>addGoldTime</c>, only while
/// both players are present (the clock stands still otherwise) and never beyond <c>maxGold</c>; the bomb charges while both are present.
/// </summary>
public sealed class Purse(MatchSettings settings)
{
    private float untilPayment = settings.FirstPayment;

    public float Gold { get; private set; }

    public float BombProgress { get; private set; }

    public bool BombCharged => GoldRules.IsCharged(BombProgress);

    /// <summary>Advances the payment clock and the bomb charge by <paramref name="dt"/> seconds of game time.</summary>
    /// <returns>Whether a payment came due in this step.</returns>
    public bool Tick(float dt, bool bothPresent)
    {
        // The match stands still while a player is missing: no payment falls due and nothing is saved up.
        if (!bothPresent) return false;
        bool paid = false;
        untilPayment -= dt;
        while (untilPayment <= 1e-5f)
        {
            Gold = GoldRules.Pay(Gold, settings.MaxGold, settings.AddGold);
            paid = true;
            untilPayment += settings.AddGoldTime;
        }
        BombProgress = GoldRules.Charge(BombProgress, settings.BombLoadingSpeed, dt);
        return paid;
    }

    public bool CanAfford(int price) => Gold >= price;

    /// <summary>Pays <paramref name="price"/> when the gold is there; false (and nothing paid) otherwise.</summary>
    public bool TrySpend(int price)
    {
        if (!CanAfford(price)) return false;
        Gold -= price;
        return true;
    }

    /// <summary>Uses a full charge; false (and the charge kept) when it is not full.</summary>
    public bool TryUseBomb()
    {
        if (!BombCharged) return false;
        BombProgress = 0f;
        return true;
    }

    /// <summary>Takes the server's count (a client adopts the numbers the server checks against).</summary>
    public void Adopt(float gold, float bombProgress)
    {
        Gold = Math.Clamp(gold, 0f, settings.MaxGold);
        BombProgress = Math.Clamp(bombProgress, 0f, 1f);
    }

    /// <summary>How long a client holds its own request against the server's count (well above a sync and a round trip).</summary>
    public const float HOLD_SECONDS = 2f;

    private readonly List<(float Cost, float Until)> pending = [];
    private float bombPendingUntil = float.NegativeInfinity;

    /// <summary>
    /// A client's view: the server's last count less what this device asked to spend in the last
    /// <paramref name="holdSeconds"/> (the server's count may not show it yet). It errs low, never high,
    /// so the client does not send what the server would refuse.
    /// </summary>
    public void Follow(float serverGold, float serverBomb, float now, float holdSeconds = HOLD_SECONDS)
    {
        pending.RemoveAll(p => p.Until <= now);
        float owed = 0f;
        foreach (var p in pending) owed += p.Cost;
        Adopt(serverGold - owed, now < bombPendingUntil ? 0f : serverBomb);
    }

    /// <summary>A client's request to spend, held against the server's count until it shows there.</summary>
    public void Expect(int price, float now, float holdSeconds = HOLD_SECONDS)
    {
        pending.Add((price, now + holdSeconds));
        Gold = Math.Max(0f, Gold - price);
    }

    /// <summary>A client's bomb drop, held against the server's count until it shows there.</summary>
    public void ExpectBomb(float now, float holdSeconds = HOLD_SECONDS)
    {
        bombPendingUntil = now + holdSeconds;
        BombProgress = 0f;
    }
}
