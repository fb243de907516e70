using Legions.Battle;
using Legions.Battle.Support;
using Legions.Data;
using Legions.Engine.Core;
using Legions.Engine.UI;
using Legions.Progress;

namespace Legions.UI.Battle;

/// <summary>One of the three team slots of the battle overlay: icon, level and the spawn countdown.</summary>
public sealed class BattleOwnItem
{
    public Button? btn;
    public Text? level;
    public Image? icon;
    public Image? countDown;
    private Image? frame;
    private bool? selected;
    private Color normalOutline;
    private float normalWidth;
    public UnitBase? unitBaseData;
    public BattleUI? battleUI;
    public int unitID;
    public int unitLevel;

    /// <summary>The slot index 1..3 this item stands for.</summary>
    public int Index { get; private set; }

    public void Init(Transform element, BattleUI owner, int index)
    {
        battleUI = owner;
        Index = index;
        var gm = GameManager.Instance;
        unitID = gm.GetOwnTeamPosId(index);
        btn = element.GetComponent<Button>();
        level = element.Find("lv")?.GetComponent<Text>();
        icon = element.Find("icon")?.GetComponent<Image>();
        countDown = element.Find("cd")?.GetComponent<Image>();
        frame = element.GetComponent<Image>();
        if (frame is not null) (normalOutline, normalWidth) = (frame.OutlineColor, frame.OutlineWidth);

        if (gm.UnitLevelDic.TryGetValue(unitID, out var lv)) unitLevel = lv;
        else Log.Error("unit id " + unitID + "  is null");

        unitBaseData = unitID > 0 ? DBManager.Instance.GetUnitBaseById(unitID) : null;
        if (level is not null) level.Value = "LV." + unitLevel;
        if (icon is not null)
        {
            // An empty slot shows no icon rather than failing; the detail panel only starts full teams.
            icon.Sprite = unitBaseData is null ? null : gm.GetIconSpriteByName(unitBaseData.Icon);
            icon.Enabled = icon.Sprite is not null;
        }

        if (btn is null) return;
        btn.OnClick.RemoveAllListeners();
        btn.OnClick.AddListener(() =>
        {
            BattleUI.ClickSound();
            BattleManager.Instance.OwnCurSpawnIndex = index;
        });
    }

    /// <summary>Gold, thicker frame and a slight lift for the producing slot.</summary>
    public void SetSelected(bool on)
    {
        if (selected == on || frame is null) return;
        selected = on;
        frame.OutlineColor = on ? SelectedOutline : normalOutline;
        frame.OutlineWidth = on ? normalWidth + 4f : normalWidth;
        frame.Transform.LocalScale = on ? new System.Numerics.Vector3(1.08f, 1.08f, 1f) : System.Numerics.Vector3.One;
    }

    public static readonly Color SelectedOutline = Color.FromHex("#f2b632");
}
