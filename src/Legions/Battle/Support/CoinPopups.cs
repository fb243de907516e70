using System.Numerics;
using Legions.Engine.Core;
using Legions.Engine.Rendering;
using Legions.Engine.UI;

namespace Legions.Battle.Support;

/// <summary>
/// The gold of a fallen enemy made visible: "+N" rises where it fell, and a coin flies from there
/// into the purse, which swells and counts the coins up as the coin lands. The gold itself is credited at
/// the kill; only the purse figure waits for the coin.
/// </summary>
public static class CoinPopups
{
    public const string PURSE_PATH = "gold count";
    public const float FLIGHT_TIME = 0.65f;
    public static readonly Color CoinColour = new(1f, 0.84f, 0.2f, 1f);

    private static readonly List<CoinFlight> flying = [];
    private static readonly SignedNumbers coinTexts = new('+', 1024);

    static CoinPopups() => Runtime.Resetting += flying.Clear;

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

    internal static void Landed(CoinFlight flight) => flying.Remove(flight);

    /// <summary>Shows one drop (subscribe to <see cref="Unit.CoinDropped"/>).</summary>
    public static void Show(Vector3 where, int coins)
    {
        if (coins <= 0) return;
        var anchor = new GameObject("coin drop");
        // Above the fight's damage numbers, which rise from the fighters themselves, so the coins read on their own.
        anchor.Transform.Position = where + new Vector3(0f, 4.6f, 0f);
        EngineObject.Destroy(anchor, 1.5f);
        FloatingTextLayer.Instance.Add(coinTexts[coins], anchor.Transform, CoinColour, 40f, 12f, 0f, 1f, Vector2.UnitY);

        var purse = GameObject.Find("BattleCanvas")?.Transform.Find(PURSE_PATH);
        var coin = purse?.Find("coin");
        if (purse is null || coin is null || Camera.Main is not { } cam) return;
        var screen = cam.WorldToScreenPoint(where + new Vector3(0f, 2f, 0f));
        if (screen.Z <= 0f) return;
        var flier = new GameObject("flying coin", rect: true);
        flier.Transform.SetParent(purse.Parent, false);
        var image = flier.AddComponent<Image>();
        image.Sprite = coin.GameObject.GetComponent<Image>()?.Sprite;
        image.RaycastTarget = false;
        if (flier.Transform is RectTransform rt) rt.SizeDelta = new Vector2(40f, 40f);
        var flight = flier.AddComponent<CoinFlight>();
        flight.from = new Vector3(screen.X, screen.Y, 0f);
        flight.purse = purse;
        flight.target = coin;
        flight.coins = coins;
        flying.Add(flight);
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

    protected override void Start() => Transform.Position = from;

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
