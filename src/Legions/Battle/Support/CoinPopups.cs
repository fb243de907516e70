using System.Numerics;
using Legions.Engine.Core;
using Legions.Engine.Rendering;
using Legions.Engine.UI;

namespace Legions.Battle.Support;

/// <summary>
/// The gold of a fallen enemy made visible: "+N" rises where it fell, and a coin flies from there
/// into the purse, which swells and counts the coins up as the coin lands. The gold itself is credited at
/// the kill; only the purse figure waits for the coin.
/// <para>
/// A battle shows one of each per kill, so both come from pools: the still point the "+N" follows and the
/// flying coin are given back when their time is up (a destroy hands them back) and handed out again
/// with the ids a new one would take (<see cref="Runtime.Renew"/>), so the rest of the battle sees the
/// same ids as if each were built. A scene change destroys them with their scene, and the pools forget them.
/// </para>
/// </summary>
public static class CoinPopups
{
    public const string PURSE_PATH = "gold count";
    public const float FLIGHT_TIME = 0.65f;
    /// <summary>Seconds the "+N" keeps its point (longer than its text lives).</summary>
    public const float DROP_TIME = 1.5f;
    public static readonly Color CoinColour = new(1f, 0.84f, 0.2f, 1f);

    private static readonly List<CoinFlight> flying = [];
    private static readonly SignedNumbers coinTexts = new('+', 1024);
    private static readonly Stack<GameObject> idleDrops = new(), idleCoins = new();
    private static readonly Action<GameObject> dropBack = GiveBackDrop, coinBack = GiveBackCoin;
    private static readonly Action<Scene> forget = _ => Forget();
    private static bool watching;

    static CoinPopups() => Runtime.Resetting += () =>
    {
        flying.Clear();
        Forget();
        watching = false; // the reset drops the scene handlers
    };

    /// <summary>Coins still on their way to the purse: credited already, not yet shown in its figure.</summary>
    public static int InFlight
    {
        get
        {
            int sum = 0;
            for (int i = flying.Count - 1; i >= 0; i--)
            {
                // A coin whose object went away without landing counts as landed, so the figure catches up.
                if (!flying[i].Alive()) { flying.RemoveAt(i); continue; }
                sum += flying[i].coins;
            }
            return sum;
        }
    }

    /// <summary>Idle points and coins the pools hold (given back, not yet handed out again).</summary>
    public static int Idle => idleDrops.Count + idleCoins.Count;

    internal static void Landed(CoinFlight flight) => flying.Remove(flight);

    /// <summary>Shows one drop (subscribe to <see cref="Unit.CoinDropped"/>).</summary>
    public static void Show(Vector3 where, int coins)
    {
        if (coins <= 0) return;
        if (!watching)
        {
            watching = true;
            Runtime.Scenes.SceneLoaded += forget;
        }
        var anchor = Take(idleDrops) ?? new GameObject("coin drop");
        // Above the fight's damage numbers, which rise from the fighters themselves, so the coins read on their own.
        anchor.Transform.Position = where + new Vector3(0f, 4.6f, 0f);
        anchor.Recycler = dropBack;
        EngineObject.Destroy(anchor, DROP_TIME);
        FloatingTextLayer.Instance.Add(coinTexts[coins], anchor.Transform, CoinColour, 40f, 12f, 0f, 1f, Vector2.UnitY);

        var purse = GameObject.Find("BattleCanvas")?.Transform.Find(PURSE_PATH);
        var coin = purse?.Find("coin");
        if (purse is null || coin is null || Camera.Main is not { } cam) return;
        var screen = cam.WorldToScreenPoint(where + new Vector3(0f, 2f, 0f));
        if (screen.Z <= 0f) return;
        var flier = Take(idleCoins) ?? NewCoin();
        if (flier.Transform.Parent != purse.Parent) flier.Transform.SetParent(purse.Parent, false);
        var image = flier.GetComponent<Image>()!;
        image.Sprite = coin.GameObject.GetComponent<Image>()?.Sprite;
        var flight = flier.GetComponent<CoinFlight>()!;
        flight.Launch(new Vector3(screen.X, screen.Y, 0f), purse, coin, coins);
        flier.Recycler = coinBack;
        flying.Add(flight);
    }

    private static GameObject NewCoin()
    {
        var flier = new GameObject("flying coin", rect: true);
        flier.AddComponent<Image>().RaycastTarget = false;
        if (flier.Transform is RectTransform rt) rt.SizeDelta = new Vector2(40f, 40f);
        flier.AddComponent<CoinFlight>();
        return flier;
    }

    // An idle one, switched on again with the ids of one made now; none when the pool is empty.
    private static GameObject? Take(Stack<GameObject> idle)
    {
        while (idle.Count > 0)
        {
            var go = idle.Pop();
            if (!go.Alive()) continue;
            Runtime.Renew(go);
            go.SetActive(true);
            return go;
        }
        return null;
    }

    private static void GiveBackDrop(GameObject anchor)
    {
        anchor.SetActive(false);
        idleDrops.Push(anchor);
    }

    // Given back when it lands, or when something else destroys it on the way: either way it counts as landed.
    private static void GiveBackCoin(GameObject flier)
    {
        if (flier.GetComponent<CoinFlight>() is { } flight) Landed(flight);
        flier.SetActive(false);
        idleCoins.Push(flier);
    }

    private static void Forget()
    {
        idleDrops.Clear();
        idleCoins.Clear();
    }
}

/// <summary>One coin on its way into the purse, in screen space; it swells the purse when it lands.</summary>
public sealed class CoinFlight : Component
{
    public Vector3 from;
    public Transform? target;
    public Transform? purse;
    public int coins;
    private float t;

    /// <summary>Starts a flight from <paramref name="start"/> (screen pixels), new or handed out again.</summary>
    public void Launch(Vector3 start, Transform purse, Transform target, int coins)
    {
        from = start;
        this.purse = purse;
        this.target = target;
        this.coins = coins;
        t = 0f;
        Transform.Position = from;
    }

    protected override void Update()
    {
        if (!target.Alive()) { CoinPopups.Landed(this); Destroy(GameObject); return; }
        t += Time.UnscaledDeltaTime / CoinPopups.FLIGHT_TIME;
        float k = 1f - (1f - MathF.Min(t, 1f)) * (1f - MathF.Min(t, 1f));
        var to = target!.Position;
        // A little arc: up first, then into the purse.
        var mid = Vector3.Lerp(from, to, k) + new Vector3(0f, 80f * MathF.Sin(MathF.PI * k), 0f);
        Transform.Position = mid;
        if (t < 1f) return;
        CoinPopups.Landed(this);
        if (purse.Alive()) (purse!.GetComponent<PurseBump>() ?? purse.GameObject.AddComponent<PurseBump>()).Bump();
        Destroy(GameObject);
    }

    protected override void OnDestroy() => CoinPopups.Landed(this);
}

/// <summary>The purse swells for a moment each time a coin lands in it.</summary>
public sealed class PurseBump : Component
{
    private float left;

    public void Bump() => left = 0.18f;

    protected override void Update()
    {
        left = MathF.Max(0f, left - Time.UnscaledDeltaTime);
        float s = 1f + 0.12f * (left / 0.18f);
        Transform.LocalScale = new Vector3(s, s, 1f);
    }
}
