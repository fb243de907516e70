using Legions.Battle.Support;
using System.Numerics;
using Legions.Engine.Core;

namespace Legions.Battle;

/// <summary>A damage number as the battle asks for it: text over the damaged unit in the attacker's colour and drift.</summary>
public readonly record struct DamageText(Unit Target, string Text, Color Color, TextGuidance Direction, float Size, float Speed, float Acceleration, float AccelerationScale);

// Floating damage numbers.
public partial class Unit
{
    public const float HUD_SIZE = 30f;
    public const float HUD_SPEED = 20f;
    public const float HUD_ACCELERATION = -1f;
    public const float HUD_ACCELERATION_SCALE = 2.2f;

    private static readonly SignedNumbers damageTexts = new('-', 4096);

    /// <summary>Every damage number the battle shows, as it is requested.</summary>
    public static event Action<DamageText>? DamageShown;

    /// <summary>Every enemy that falls and pays: where it fell and the whole coins it paid.</summary>
    public static event Action<Vector3, int>? CoinDropped;

    static Unit() => Runtime.Resetting += () => { DamageShown = null; CoinDropped = null; };

    /// <summary>"-" and the damage rounded down, without decimals ("-12" for 12.7); small numbers come from a table, so a hit allocates nothing.</summary>
    public static string DamageLabel(float damage) => damageTexts[(int)MathF.Floor(damage)];

    /// <summary>The scene's overlay-text component, if it has one (damage numbers go to the floating-text layer instead).</summary>
    public HUDUI? hudUI;

    // The overlay keeps track of itself: a unit's start does not search the scene for it.
    protected override void Start() => hudUI = HUDUI.Current;

    // The game shows the request on its floating-text layer (it listens to DamageShown); batch runs
    // have no listener and show nothing.
    private void ShowDamage(Unit target, float damage)
    {
        var request = new DamageText(target, DamageLabel(damage), hudColor, hudGuidance, HUD_SIZE, HUD_SPEED, HUD_ACCELERATION, HUD_ACCELERATION_SCALE);
        DamageShown?.Invoke(request);
    }
}
