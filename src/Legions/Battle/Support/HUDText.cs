using System.Numerics;
using Legions.Engine.Core;
using Legions.Engine.Rendering;
using Legions.Engine.UI;
using Unit = Legions.Battle.Unit;
using DamageText = Legions.Battle.DamageText;

namespace Legions.Battle.Support;

/// <summary>The damage numbers battle code shows through the floating-text layer.</summary>
public static class HudText
{
    public const float DAMAGE_SIZE = 30f;
    public const float DAMAGE_SPEED = 20f;
    public const float DAMAGE_ACCELERATION = -1f;
    public const float DAMAGE_ACCELERATION_SCALE = 2.2f;

    /// <summary>Screen direction of a guidance (y up), not normalised.</summary>
    public static Vector2 Direction(TextGuidance guidance) => guidance switch
    {
        TextGuidance.Up => new Vector2(0, 1),
        TextGuidance.Down => new Vector2(0, -1),
        TextGuidance.Left => new Vector2(-1, 0),
        TextGuidance.Right => new Vector2(1, 0),
        TextGuidance.LeftUp => new Vector2(-1, 1),
        TextGuidance.RightUp => new Vector2(1, 1),
        TextGuidance.LeftDown => new Vector2(-1, -1),
        TextGuidance.RightDown => new Vector2(1, -1),
        _ => new Vector2(0, 1),
    };

    /// <summary>Shows a hit's damage ("-" and the damage rounded down) over <paramref name="anchor"/> in the attacker's colour and direction.</summary>
    public static FloatingText ShowDamage(Transform anchor, float damage, Color color, TextGuidance dir) =>
        FloatingTextLayer.Instance.Add(Unit.DamageLabel(damage), anchor, color, DAMAGE_SIZE, DAMAGE_SPEED, DAMAGE_ACCELERATION, DAMAGE_ACCELERATION_SCALE, Direction(dir));

    private const int LABELS_PER_UNIT = 2;

    /// <summary>Shows a damage number as a unit asks for it (subscribe to <see cref="Unit.DamageShown"/>).</summary>
    public static void Show(DamageText request)
    {
        if (!request.Target.Alive()) return;
        var layer = FloatingTextLayer.Instance;
        // A number shows for about a second, and a unit in a fight is hit about twice in that time.
        if (BattleManager.Existing is { } battle) layer.PrepareLabels(LABELS_PER_UNIT * battle.AllUnitList.Count);
        layer.Add(request.Text, request.Target.Transform, request.Color, request.Size, request.Speed,
            request.Acceleration, request.AccelerationScale, Direction(request.Direction));
    }
}

/// <summary>An overlay of texts placed at projected world points on a screen canvas.</summary>
public class HUDUI : Component
{
    private static readonly List<HUDUI> live = [];

    static HUDUI() => Runtime.Resetting += live.Clear;

    /// <summary>The first enabled overlay on an active object (in the order they were switched on); none without one.</summary>
    public static HUDUI? Current
    {
        get
        {
            foreach (var h in live)
                if (h.IsActiveAndEnabled) return h;
            return null;
        }
    }

    protected override void OnEnable()
    {
        if (!live.Contains(this)) live.Add(this);
    }

    protected override void OnDisable() => live.Remove(this);

    /// <summary>Template item: an object carrying a <see cref="HUDText"/> and a text element (made from a template builder).</summary>
    public GameObject? hudItem;

    /// <summary>Added to the world point before it is projected.</summary>
    public Vector3 offset;

    public HUDText? AddHUD(string str, Color color, Vector3 followPos)
    {
        if (hudItem is null || Camera.Main is not { } cam) return null;
        var screen = cam.WorldToScreenPoint(followPos + offset);
        var go = GameObject.Instantiate(hudItem, Transform);
        go.SetActive(true);
        go.Transform.Position = new Vector3(screen.X, screen.Y, 0);
        go.Transform.LocalScale = Vector3.One;
        var item = go.GetComponent<HUDText>();
        item?.Init(str, color);
        return item;
    }
}

/// <summary>One overlay text that rises faster and faster and is gone after its life time.</summary>
public class HUDText : Component
{
    public Text? text;
    public bool fly;
    public float flyTime;
    public float lifeTime = 0.5f;
    public float speed = 30f;

    public void Init(string str, Color color)
    {
        text ??= GetComponent<Text>() ?? GetComponentInChildren<Text>();
        if (text is not null)
        {
            text.Value = str;
            text.Color = color;
        }
        fly = true;
    }

    protected override void Update()
    {
        if (!fly) return;
        if (flyTime >= lifeTime)
        {
            fly = false;
            Destroy(GameObject);
            return;
        }
        float dt = Time.DeltaTime;
        Transform.Translate(new Vector3(0, speed * dt, 0));
        flyTime += dt;
        speed += dt * (flyTime + 1f);
    }
}
