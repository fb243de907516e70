using Legions.Data;
using Legions.Engine.Core;
using Legions.Engine.UI;
using Legions.Progress;
using Legions.UI.Framework;

namespace Legions.UI.Menu;

/// <summary>
/// A unit type shown on the level detail panel: in the enemy row, in the own team's row or in the list
/// of unit types. What a press does depends on <see cref="itemType"/>. A plain object owned by the panel.
/// </summary>
public class UnitUIItem(ItemType type)
{
    public ItemType itemType = type;
    public Text? level;
    public Image? icon;
    public Button? btn;
    public Image? selectTip;
    public Image? selectUnit;
    public Button? xBtn;
    public UnitBase? unitBaseData;
    public LevelDetialPanel? levelDetialPanel;

    /// <summary>The element the item shows itself on.</summary>
    public GameObject? element;

    /// <summary>Binds the item to its element's children "lv", "icon" (and "xbtn", "selectTip", "select_unit" by type).</summary>
    public void Init(GameObject item, LevelDetialPanel panel)
    {
        element = item;
        levelDetialPanel = panel;
        var t = item.Transform;
        level = t.Find("lv")?.GetComponent<Text>();
        icon = t.Find("icon")?.GetComponent<Image>();
        btn = item.GetComponent<Button>();
        if (itemType == ItemType.ownTeam) xBtn = t.Find("xbtn")?.GetComponent<Button>();
        if (itemType == ItemType.unitList)
        {
            selectTip = t.Find("selectTip")?.GetComponent<Image>();
            selectUnit = t.Find("select_unit")?.GetComponent<Image>();
        }
        if (level is null) Log.Warning(item.Name + "   level is null");
        if (icon is null) Log.Warning(item.Name + "   icon is null");
        if (btn is null) Log.Warning(item.Name + "   btn is null");
        if (itemType == ItemType.unitList && selectTip is null) Log.Warning(item.Name + "   selectTip is null");
    }

    /// <summary>Shows unit type <paramref name="id"/> at level <paramref name="lv"/> and binds the press.</summary>
    public void Init(int id, int lv)
    {
        btn?.OnClick.RemoveAllListeners();
        // Id 0 is an empty team slot: no record to look up.
        unitBaseData = id > 0 ? DBManager.Instance.GetUnitBaseById(id) : null;
        var gm = GameManager.Instance;
        var record = unitBaseData;
        if (lv >= 1 && id >= 1)
        {
            if (level is not null) level.Value = "LV." + lv;
            ShowIcon(record);
        }

        switch (itemType)
        {
            case ItemType.enemyTeam:
                break;
            case ItemType.ownTeam:
                if (lv < 1 || id < 1)
                {
                    if (level is not null) level.Value = "";
                    if (icon is not null) icon.Enabled = false;
                    xBtn?.GameObject.SetActive(false);
                    break;
                }
                if (icon is not null) icon.Enabled = true;
                if (xBtn is not null)
                {
                    xBtn.GameObject.SetActive(true);
                    xBtn.OnClick.RemoveAllListeners();
                    xBtn.OnClick.AddListener(() =>
                    {
                        MenuSound.Click();
                        gm.UpdateOwnTeam(id);
                        levelDetialPanel?.SetUIInfo();
                    });
                }
                btn?.OnClick.AddListener(() =>
                {
                    MenuSound.Click();
                    levelDetialPanel?.SetSelectUnitInfo(id);
                });
                break;
            case ItemType.unitList when lv <= 0:
                if (level is not null && record is not null) level.Value = Localization.Format("detail_buy_price", record.Price);
                ShowIcon(record);
                if (selectTip is not null) selectTip.Enabled = false;
                btn?.OnClick.AddListener(() =>
                {
                    MenuSound.Click();
                    levelDetialPanel?.SetSelectUnitInfo(id);
                });
                break;
            case ItemType.unitList:
                if (selectTip is not null) selectTip.Enabled = IsOnTeam(id);
                btn?.OnClick.AddListener(() =>
                {
                    MenuSound.Click();
                    if (!IsOnTeam(id))
                    {
                        gm.UpdateOwnTeam(id);
                        levelDetialPanel?.SetUIInfo();
                    }
                    levelDetialPanel?.SetSelectUnitInfo(id);
                });
                break;
        }
    }

    private void ShowIcon(UnitBase? record)
    {
        if (icon is null || record is null) return;
        icon.Sprite = GameManager.Instance.GetIconSpriteByName(record.Icon);
    }

    /// <summary>Whether unit type <paramref name="id"/> holds one of the three team slots.</summary>
    public static bool IsOnTeam(int id)
    {
        var gm = GameManager.Instance;
        for (int slot = 1; slot <= GameManager.TEAM_SLOTS; slot++)
            if (gm.GetOwnTeamPosId(slot) == id) return true;
        return false;
    }
}
