using Legions.Battle.Support;
using Legions.Engine.Core;
using Legions.Engine.UI;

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

    private static readonly string[] numberTexts = BuildNumberTexts(4096);

    /// <summary>Every damage number the battle shows, as it is requested.</summary>
    public static event Action<DamageText>? DamageShown;

    static Unit() => Runtime.Resetting += () =>
    {
        DamageShown = null;
        ShowNumbers = true;
    };

    /// <summary>"-" and the damage rounded down, without decimals ("-12" for 12.7); small numbers come from a table, so a hit allocates nothing.</summary>
    public static string DamageLabel(float damage)
    {
        int n = (int)MathF.Floor(damage);
        return n >= 0 && n < numberTexts.Length ? numberTexts[n] : "-" + n;
    }

    private static string[] BuildNumberTexts(int count)
    {
        var t = new string[count];
        for (int i = 0; i < count; i++) t[i] = "-" + i;
        return t;
    }

    /// <summary>The scene's damage-number layer, found when the unit starts; none in batch runs without a screen.</summary>
    public FloatingTextLayer? hudText;

    /// <summary>The scene's overlay-text component, if it has one.</summary>
    public HUDUI? hudUI;

    /// <summary>Batch runs (simulator, benchmark) show no numbers: nobody looks.</summary>
    public static bool ShowNumbers { get; set; } = true;

    protected override void Start()
    {
        hudUI = GameObject.FindObjectOfType<HUDUI>();
        if (ShowNumbers) hudText = FloatingTextLayer.Instance;
    }

    private void ShowDamage(Unit target, float damage)
    {
        var request = new DamageText(target, DamageLabel(damage), hudColor, hudGuidance, HUD_SIZE, HUD_SPEED, HUD_ACCELERATION, HUD_ACCELERATION_SCALE);
        if (hudText.Alive()) HudText.Show(request);
        DamageShown?.Invoke(request);
    }
}
