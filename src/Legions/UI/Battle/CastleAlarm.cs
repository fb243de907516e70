using System.Numerics;
using Legions.Battle;
using Legions.Battle.Support;
using Legions.Engine.Core;
using Legions.Engine.Rendering;
using Legions.Engine.UI;
using Legions.UI.Framework;

namespace Legions.UI.Battle;

/// <summary>
/// A warning at the bottom edge of the screen while an enemy unit nears the player's castle out of
/// sight (below the screen, or down where the slot cards lie): it sits under the nearest such enemy,
/// pulses, and a press on it moves the lane view to the castle. Sits on the battle canvas.
/// </summary>
public sealed class CastleAlarm : Component
{
    /// <summary>An enemy this close to the player's gate (world units) raises the warning.</summary>
    public const float ALERT_DISTANCE = 16f;

    /// <summary>Screen rows below this height (canvas units) count as hidden: the slot cards cover them.</summary>
    public float hiddenBelow = 200f;

    public GameObject? marker;
    public Text? label;

    private Canvas? canvas;
    private Vector3? gate;

    /// <summary>The enemy the warning points at this frame, if any.</summary>
    public Unit? Target { get; private set; }

    protected override void Start()
    {
        canvas = GetComponent<Canvas>();
        if (label is not null) label.Value = Localization.Get("campaign_castle_alarm");
        if (marker?.GetComponent<Button>() is { } press)
            press.OnClick.AddListener(() => Camera.Main?.GetComponent<LaneCamera>()?.ShowOwnCastle());
        marker?.SetActive(false);
    }

    protected override void Update()
    {
        var bm = BattleManager.Existing;
        var cam = Camera.Main;
        Target = null;
        if (bm is null || cam is null || marker is null) return;
        gate ??= GameObject.FindWithTag(BattleManager.PLAYER_CASTLE_TAG)?.Transform.Position;
        if (gate is not { } g) return;
        float scale = canvas?.ScaleFactor ?? 1f;
        float best = ALERT_DISTANCE;
        Vector3 shown = default;
        foreach (var e in bm.EnemyUnitList)
        {
            if (!e.Alive()) continue;
            var p = e.Transform.Position;
            float d = Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(g.X, g.Z));
            if (d >= best) continue;
            var s = cam.WorldToScreenPoint(p);
            bool hidden = s.Z <= 0f || s.Y / scale < hiddenBelow || s.Y < 0f;
            if (!hidden) continue;
            best = d;
            Target = e;
            shown = s;
        }
        marker.SetActive(Target is not null);
        if (Target is null) return;
        if (marker.Transform is RectTransform rt)
        {
            float width = canvas?.Size.X ?? 1334f;
            float x = Math.Clamp(shown.X / scale, 90f, width - 90f);
            rt.AnchoredPosition = new Vector2(x - rt.SizeDelta.X * 0.5f, hiddenBelow + 6f);
            float pulse = 1f + 0.12f * MathF.Sin(Time.UnscaledTime * 9f);
            rt.LocalScale = new Vector3(pulse, pulse, 1f);
        }
    }
}
