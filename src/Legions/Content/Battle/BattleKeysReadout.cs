/*
 * Runs a battle from the keyboard and reports it in a single text label. Start chooses a slot,
 * sets the battle going and has BuildCanvas make the label. After that, each Update turns key
 * presses into OwnCurSpawnIndex, composes the whole readout from BattleManager and GameManager,
 * and compares it with the text shown last. No battle state is kept here, so a slot changed
 * elsewhere appears at the next Update.
 */
using System.Numerics;
using System.Text;
using Legions.Battle;
using Legions.Engine.Core;
using Legions.Engine.Input;
using Legions.Engine.UI;
using Legions.Progress;

namespace Legions.Content.Battle;

/// <summary>
/// Stands in for the battle overlay while the scene has none: starts the battle with slot 1
/// producing, lets keys 1, 2 and 3 choose the producing slot, and shows the battle state, the purse
/// and the three slot timers in a corner of the screen.
/// </summary>
public sealed class BattleKeysReadout : Component
{
    private Text? text;
    private readonly StringBuilder sb = new(160);
    private string last = "";

    protected override void Start()
    {
        // The slot is set first, so SetBattleStart already runs with slot 1 producing.
        var bm = BattleManager.Instance;
        bm.OwnCurSpawnIndex = 1;
        bm.SetBattleStart();
        BuildCanvas();
    }

    private void BuildCanvas()
    {
        var canvasGo = new GameObject("BattleReadoutCanvas", rect: true);
        canvasGo.AddComponent<Canvas>().SortingOrder = 50;
        var scaler = canvasGo.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1334, 750);

        var panelGo = new GameObject("panel", rect: true);
        panelGo.Transform.SetParent(canvasGo.Transform, false);
        var prt = panelGo.RectTransform!;
        // Anchors and pivot share the top left corner, so the offset below is a margin of 16 units
        // right and 16 down, in the 1334 by 750 reference size.
        prt.AnchorMin = prt.AnchorMax = prt.Pivot = new Vector2(0f, 1f);
        prt.AnchoredPosition = new Vector2(16f, -16f);
        prt.SizeDelta = new Vector2(380f, 176f);
        var panel = panelGo.AddComponent<Image>();
        panel.Color = new Color(0.12f, 0.09f, 0.06f, 0.72f);
        panel.CornerRadius = 12f;

        var textGo = new GameObject("Text", rect: true);
        textGo.Transform.SetParent(panelGo.Transform, false);
        var trt = textGo.RectTransform!;
        trt.AnchorMin = Vector2.Zero;
        trt.AnchorMax = Vector2.One;
        // The anchors stretch over the panel, so this is a difference from its size: 380 - 24 =
        // 356 wide and 176 - 16 = 160 high.
        trt.SizeDelta = new Vector2(-24f, -16f);
        text = textGo.AddComponent<Text>();
        text.FontSize = 20;
        text.Color = new Color(1f, 0.95f, 0.82f);
        text.Alignment = TextAnchor.UpperLeft;
    }

    protected override void Update()
    {
        var bm = BattleManager.Instance;
        // Keys count only while the battle runs, but the readout below is refreshed in any state.
        // If two keys go down in one frame, the higher slot wins.
        if (bm.BattleState == BattleState.Running)
        {
            if (Input.GetKeyDown(KeyCode.Alpha1)) bm.OwnCurSpawnIndex = 1;
            if (Input.GetKeyDown(KeyCode.Alpha2)) bm.OwnCurSpawnIndex = 2;
            if (Input.GetKeyDown(KeyCode.Alpha3)) bm.OwnCurSpawnIndex = 3;
        }
        if (text is null) return;
        sb.Clear();
        sb.Append("Level ").Append(BattleManager.levelId).Append("   ").Append(bm.BattleState).Append('\n');
        sb.Append("Gold ").Append(GameManager.Instance.Coin).Append('\n');
        for (int slot = 1; slot <= GameManager.TEAM_SLOTS; slot++)
        {
            sb.Append(slot == bm.OwnCurSpawnIndex ? "> " : "   ").Append(slot).Append(": unit ").Append(GameManager.Instance.GetOwnTeamPosId(slot));
            // A slot without a timer entry shows just its unit. One decimal also limits how often
            // the text changes.
            if (bm.OwnCurSpawnWaitTimeDic.TryGetValue(slot, out float left)) sb.Append("  ").Append(left.ToString("0.0")).Append(" s");
            sb.Append('\n');
        }
        sb.Append("keys 1 2 3 choose the producing slot");
        // Rebuilding the text only when it changed keeps the glyph layout cached.
        if (!sb.Equals(last.AsSpan()))
        {
            last = sb.ToString();
            text.Value = last;
        }
    }
}
