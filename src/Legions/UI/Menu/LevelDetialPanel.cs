/*
 * Builds its elements once, then repaints them from the level record and from GameManager's coins,
 * unit levels and team slots, which are read again on each refresh. Open stores the level; the
 * first activation leads through Start to Init, and later openings go straight to SetUIInfo.
 * SetUIInfo repaints the rows and recomputes canFight, while SetSelectUnitInfo fills the card and
 * binds its button to Buy, Upgrade or a refusal tip. A successful purchase changes GameManager
 * first and then calls both again, so rows and card agree. Both finish by restoring the guide's
 * continuation, because rebinding a button can drop it.
 */
using Legions.Data;
using Legions.Engine.Core;
using Legions.Engine.Storage;
using Legions.Engine.UI;
using Legions.Progress;
using Legions.UI.Framework;

namespace Legions.UI.Menu;

/// <summary>
/// The level detail panel: the level's name and description, the three enemy types, the own team of
/// three, the list of unit types to recruit, and a card of the selected type with its stats and a buy
/// or upgrade button. Starting loads the level's battle scene once the team is complete.
/// </summary>
public partial class LevelDetialPanel : Component
{
    /// <summary>No unit type is upgraded past this level, whatever the cap of the cleared levels.</summary>
    public const int UNIT_LEVEL_LIMIT = 25;

    // Keys of the refusal tips in the language tables.
    public const string NOT_ENOUGH_GOLD = "tip_not_enough_gold";
    /// <summary>
    /// Refusal for the cap in GameManager.MaxUnitLevel, checked when the upgrade is pressed;
    /// LEVEL_LIMIT_REACHED belongs to the fixed UNIT_LEVEL_LIMIT, checked when the card is filled.
    /// </summary>
    public const string LEVEL_CAP_REACHED = "tip_level_cap";
    public const string LEVEL_LIMIT_REACHED = "tip_max_level";
    public const string TEAM_INCOMPLETE = "tip_team_incomplete";
    public const float TIP_SECONDS = 2f;

    public Button? backBtn;
    public Button? startBtn;
    public Image? startTip;
    public Text? levelName;
    public Text? levelDetial;
    public List<UnitUIItem> enemyTeam = [];
    public List<UnitUIItem> ownTeam = [];
    /// <summary>
    /// One entry per listed unit type, in display order; Init fills it once, and the guide picks
    /// its targets from it by index.
    /// </summary>
    public List<UnitUIItem> armyList = [];
    public Text? goldCount;
    public Text? maxLevel;
    public Image? detialIcon;
    public Image? tagBg1;
    public Image? tag1;
    public Image? tagBg2;
    public Image? tag2;
    public Text? detialLevel;
    public Text? detialHP;
    public Text? detialAttack;
    public Text? detialSpeed;
    public Button? detialBtn;
    public Text? detialBtnText;
    public Text? detialCostText;
    public GameObject? unitUITemplate;
    public GridLayoutGroup? grid;
    public bool initComponent;
    public int curSelectUnitId;
    /// <summary>
    /// Result of the last SetUIInfo: false as soon as one own slot has no unit. ClickStartBtn
    /// relies on it without checking the slots again, so a team change has to be followed by
    /// SetUIInfo.
    /// </summary>
    public bool canFight;
    public LevelDesign? levelData;
    public List<UnitBase> allUnitBaseList = [];

    /// <summary>
    /// Held in a field so that OnEnable and OnDisable pass the same delegate when subscribing and
    /// unsubscribing.
    /// </summary>
    private readonly EventDelegate onCoinChange;

    public LevelDetialPanel() => onCoinChange = OnCoinChange;

    /// <summary>Shows the panel for a level; the first time, the set-up runs as the panel becomes active.</summary>
    public void Open(LevelDesign data)
    {
        // Set before activation, because activating the panel for the first time leads to Init,
        // whose SetUIInfo reads it.
        levelData = data;
        GameObject.SetActive(true);
        if (initComponent) SetUIInfo();
    }

    protected override void Start() => Init();

    protected override void OnEnable() => SGEventManager.Instance.AddEvent(EventEnum.COIN_CHANGE, onCoinChange);

    /// <summary>
    /// Pairs with OnEnable, so a hidden panel gets no coin events; Open catches up by writing the
    /// gold text again. With no existing event manager there is nothing to unsubscribe from.
    /// </summary>
    protected override void OnDisable() => SGEventManager.Existing?.RemoveEvent(EventEnum.COIN_CHANGE, onCoinChange);

    public void Init()
    {
        // A second run would append another set of team items and list entries and bind the back
        // and start buttons twice.
        if (initComponent) return;
        allUnitBaseList = DBManager.Instance.UnitBaseList;
        FindElements();

        // Slots and element names count from 1 while the lists count from 0: "own/item1" becomes
        // ownTeam[0], which shows team slot 1.
        for (int k = 1; k <= GameManager.TEAM_SLOTS; k++)
        {
            enemyTeam.Add(MakeItem(ItemType.enemyTeam, Transform.Find("enemy/item" + k)));
            ownTeam.Add(MakeItem(ItemType.ownTeam, Transform.Find("own/item" + k)));
        }
        initComponent = true;

        // Before the guide has run the list keeps the table's order: the guide points at its first entries.
        if (PlayerPrefs.GetInt(NEWBEGUIDE, 0) != 0) allUnitBaseList.Sort(CompareForList);

        var gm = GameManager.Instance;
        if (unitUITemplate is not null && grid is not null)
        {
            foreach (var unit in allUnitBaseList)
            {
                // Table rows without a positive id or a positive IsShow get no entry, so armyList
                // can be shorter than the table and its indexes need not match the table's.
                if (unit.Id <= 0 || unit.IsShow <= 0) continue;
                var entry = GameObject.Instantiate(unitUITemplate, grid.Transform);
                entry.Name = unit.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
                entry.Transform.LocalScale = System.Numerics.Vector3.One;
                entry.SetActive(true);
                var item = MakeItem(ItemType.unitList, entry.Transform);
                // Needed before the first SetUIInfo, which skips entries that have no unit record.
                item.unitBaseData = unit;
                armyList.Add(item);
            }
        }

        backBtn?.OnClick.AddListener(() =>
        {
            MenuSound.Click();
            GameObject.SetActive(false);
        });
        startBtn?.OnClick.AddListener(ClickStartBtn);

        // Runs only after the entries exist, since both calls below walk armyList; the guide comes
        // last and delayed, as it points at those entries.
        SetUIInfo();
        SetDefautUnit();
        Invoke(Guide, GUIDE_DELAY);
    }

    private void FindElements()
    {
        backBtn = Find<Button>("back btn");
        startBtn = Find<Button>("start btn");
        startTip = Find<Image>("start btn/tip");
        levelName = Find<Text>("level name");
        levelDetial = Find<Text>("level detial");
        goldCount = Find<Text>("gold count/Text");
        maxLevel = Find<Text>("Max Level");
        detialIcon = Find<Image>("detial/icon/icon");
        tagBg1 = Find<Image>("detial/icon/tag1");
        tag1 = Find<Image>("detial/icon/tag1/tag1");
        tagBg2 = Find<Image>("detial/icon/tag2");
        tag2 = Find<Image>("detial/icon/tag2/tag2");
        detialLevel = Find<Text>("detial/lv");
        detialHP = Find<Text>("detial/hp");
        detialAttack = Find<Text>("detial/attack");
        detialSpeed = Find<Text>("detial/speed");
        detialBtn = Find<Button>("detial/upgrade");
        detialBtnText = Find<Text>("detial/upgrade/text");
        detialCostText = Find<Text>("detial/upgrade/cost");
        unitUITemplate = Transform.Find("armyList/Scroll View/item")?.GameObject;
        grid = Find<GridLayoutGroup>("armyList/Scroll View/Viewport/Content");
        guideImage = Find<Image>("Guide");
        guideBtn = Find<Button>("Guide/hand");
    }

    /// <summary>
    /// Gives null, with a warning, when either the path or the component is missing. The panel then
    /// works without that element, which is why uses of these fields check for null.
    /// </summary>
    private T? Find<T>(string path) where T : class
    {
        var found = Transform.Find(path)?.GetComponent<T>();
        if (found is null) Log.Warning("LevelDetialPanel: no " + typeof(T).Name + " at '" + path + "'");
        return found;
    }

    /// <summary>
    /// Returns an item even when the element is missing, so each team list still gets one item per
    /// slot and positions keep matching slot numbers.
    /// </summary>
    private UnitUIItem MakeItem(ItemType type, Transform? element)
    {
        var item = new UnitUIItem(type);
        if (element is not null) item.Init(element.GameObject, this);
        else Log.Warning("LevelDetialPanel: a " + type + " item has no element");
        return item;
    }

    /// <summary>Team members first, then higher levels, then cheaper types.</summary>
    private static int CompareForList(UnitBase a, UnitBase b)
    {
        // A negative result puts a first. A team member at level 1 precedes an outsider at level
        // 9; of two outsiders at levels 4 and 2, 2.CompareTo(4) is negative, so the level 4 one
        // leads. Types missing from the level dictionary count as level 0 and are ordered among
        // themselves by price.
        bool ta = UnitUIItem.IsOnTeam(a.Id), tb = UnitUIItem.IsOnTeam(b.Id);
        if (ta != tb) return ta ? -1 : 1;
        var levels = GameManager.Instance.UnitLevelDic;
        int la = levels.GetValueOrDefault(a.Id), lb = levels.GetValueOrDefault(b.Id);
        if (la != lb) return lb.CompareTo(la);
        return a.Price.CompareTo(b.Price);
    }

    /// <summary>Refreshes gold, cap, level texts, both rows and every list entry.</summary>
    public void SetUIInfo()
    {
        var gm = GameManager.Instance;
        if (goldCount is not null) goldCount.Value = " : " + gm.Coin;
        if (maxLevel is not null) maxLevel.Value = Localization.Format("menu_level_cap", gm.MaxUnitLevel);

        if (levelData is { } data)
        {
            // Normal levels use their own name, while trial levels are named after their first
            // enemy: id 7 looks up its level name, id 1007 formats the unit name of Enemy1. If
            // that unit is not found, the text is left as it was.
            if (data.Id < ChapterUI.TrialLevelIdAddValue)
            {
                if (levelName is not null) levelName.Value = TableTexts.LevelName(data);
            }
            else if (DBManager.Instance.GetUnitBaseById(data.Enemy1) is { } first && levelName is not null)
                levelName.Value = Localization.Format("detail_trial_name", TableTexts.UnitName(first));
            if (levelDetial is not null) levelDetial.Value = TableTexts.LevelDescription(data);

            // Guards the fixed indexes 0 to 2 below.
            if (enemyTeam.Count == GameManager.TEAM_SLOTS)
            {
                enemyTeam[0].Init(data.Enemy1, data.Enemy1Level);
                enemyTeam[1].Init(data.Enemy2, data.Enemy2Level);
                enemyTeam[2].Init(data.Enemy3, data.Enemy3Level);
            }
        }

        // Starts true and is cleared by any empty slot: team ids 3, 0, 5 give false, and 3, 4, 5
        // leave it true.
        canFight = true;
        for (int k = 1; k <= ownTeam.Count; k++)
        {
            int id = gm.GetOwnTeamPosId(k);
            if (id <= 0)
            {
                ownTeam[k - 1].Init(0, 0);
                canFight = false;
            }
            else ownTeam[k - 1].Init(id, gm.UnitLevelDic.GetValueOrDefault(id));
        }
        if (startTip is not null) startTip.Enabled = canFight;

        Log.Info("armyList.Count " + armyList.Count);
        for (int i = 0; i < armyList.Count; i++)
        {
            var item = armyList[i];
            if (item.unitBaseData is not { } unit) continue;
            item.Init(unit.Id, gm.UnitLevelDic.GetValueOrDefault(unit.Id));
            Log.Info(unit.Id + " i : " + i);
        }
        // Comes after the item Init calls above, so that the guide's step follows the item's own
        // action on a press.
        KeepGuideContinuation();
    }

    /// <summary>Shows the first team member on the card, or unit type 1 when the team is empty.</summary>
    public void SetDefautUnit()
    {
        var gm = GameManager.Instance;
        for (int slot = 1; slot <= GameManager.TEAM_SLOTS; slot++)
        {
            int id = gm.GetOwnTeamPosId(slot);
            if (id <= 0) continue;
            SetSelectUnitInfo(id);
            return;
        }
        SetSelectUnitInfo(1);
    }

    /// <summary>Fills the detail card for unit type <paramref name="id"/> and binds its buy or upgrade button.</summary>
    public void SetSelectUnitInfo(int id)
    {
        // Without clearing first, each selection or refresh would stack another handler, and one
        // press could then buy or upgrade several times, or act on a unit chosen earlier.
        detialBtn?.OnClick.RemoveAllListeners();
        curSelectUnitId = id;
        var gm = GameManager.Instance;
        var db = DBManager.Instance;
        int lv = gm.UnitLevelDic.GetValueOrDefault(id);
        var unit = db.GetUnitBaseById(id);
        if (unit is null) return;

        // A type missing from the level dictionary reads as 0, which means not yet bought.
        if (lv <= 0)
        {
            SetText(detialLevel, TableTexts.UnitName(unit));
            SetText(detialBtnText, Localization.Get("menu_buy"));
            SetText(detialCostText, ":" + unit.Price);
            detialBtn?.OnClick.AddListener(() => Buy(unit));
        }
        else
        {
            SetText(detialLevel, Localization.Format("menu_unit_level", lv, TableTexts.UnitName(unit)));
            // Level 24 still offers an upgrade, to 25; at 25 the cost is blank and the button only
            // shows the limit tip. The lower cap from GameManager is not tested here but in
            // Upgrade.
            if (lv < UNIT_LEVEL_LIMIT)
            {
                SetText(detialBtnText, Localization.Get("menu_upgrade"));
                SetText(detialCostText, db.CalculationLevelUpCost(unit.LevelUpCost, unit.LevelUpCostAdd, lv).ToString(System.Globalization.CultureInfo.InvariantCulture));
                int captured = lv;
                detialBtn?.OnClick.AddListener(() => Upgrade(unit, captured));
            }
            else
            {
                SetText(detialBtnText, Localization.Get("menu_max_level"));
                SetText(detialCostText, "");
                detialBtn?.OnClick.AddListener(() =>
                {
                    MenuSound.Error();
                    ShowTip(LEVEL_LIMIT_REACHED);
                });
            }
        }

        if (detialIcon is not null) detialIcon.Sprite = gm.GetIconSpriteByName(unit.Icon);
        ShowTag(tagBg1, tag1, unit.Tag1);
        ShowTag(tagBg2, tag2, unit.Tag2);

        // Types not yet bought show their stats for level 0.
        int statLevel = Math.Max(lv, 0);
        // Stats are rounded down for display only, so 127.9 reads as 127.
        SetText(detialHP, Localization.Format("detail_hp", (int)MathF.Floor(db.CalculationHP(unit.Hp, unit.HpAdd, statLevel))));
        SetText(detialAttack, Localization.Format("detail_attack", (int)MathF.Floor(db.CalculationAttack(unit.Attack, unit.AttackAdd, statLevel))));
        SetText(detialSpeed, Localization.Format("detail_speed", (int)MathF.Floor(unit.Speed)));

        // Exactly the entries of the chosen type are marked; an entry without a record compares
        // null with the id and is unmarked.
        foreach (var item in armyList)
            if (item.selectUnit is not null) item.selectUnit.Enabled = item.unitBaseData?.Id == id;
        // The clearing at the top also removed the guide's continuation if the card button is its
        // target. Adding it back after Buy or Upgrade keeps the purchase ahead of the guide's next
        // step.
        KeepGuideContinuation();
    }

    private static void SetText(Text? text, string value)
    {
        if (text is not null) text.Value = value;
    }

    /// <summary>
    /// A tag of 0 or less hides the background object; otherwise the sprite name is built from the
    /// number, so tag 3 asks for "Unit_Tag_3".
    /// </summary>
    private static void ShowTag(Image? background, Image? icon, int tag)
    {
        if (background is null) return;
        if (tag <= 0)
        {
            background.GameObject.SetActive(false);
            return;
        }
        background.GameObject.SetActive(true);
        var gm = GameManager.Instance;
        if (icon is not null) icon.Sprite = gm.GetIconSpriteByName("Unit_Tag_" + tag);
        if (icon is not null) gm.SetTagColor(background, icon, tag);
    }

    private void Buy(UnitBase unit)
    {
        MenuSound.Click();
        var gm = GameManager.Instance;
        // Checked on the press, as coins may have changed since the card was filled; having
        // exactly the price is enough.
        if (gm.Coin < unit.Price)
        {
            MenuSound.Error();
            ShowTip(NOT_ENOUGH_GOLD);
            Log.Error("金币不够升级哟");
            return;
        }
        gm.UpdateUnitLevelDic(unit.Id, 1);
        gm.UpdateCoin(-unit.Price);
        SetUIInfo();
        // Refills the card at level 1, which replaces the buy handler with the upgrade one.
        SetSelectUnitInfo(unit.Id);
    }

    /// <summary>Raises the unit from <paramref name="lv"/>, the level the card was filled with.</summary>
    private void Upgrade(UnitBase unit, int lv)
    {
        var gm = GameManager.Instance;
        // With a cap of 8, a unit at level 7 passes and becomes 8; the refilled card then captures
        // 8, and the next press is refused here.
        if (lv >= gm.MaxUnitLevel)
        {
            MenuSound.Error();
            Log.Error("不能超过限制等级");
            ShowTip(LEVEL_CAP_REACHED);
            return;
        }
        // Computed from the same level and inputs as the cost on the card, so the amount charged
        // matches the amount shown.
        int cost = DBManager.Instance.CalculationLevelUpCost(unit.LevelUpCost, unit.LevelUpCostAdd, lv);
        if (gm.Coin < cost)
        {
            MenuSound.Error();
            Log.Error("金币不够升级");
            ShowTip(NOT_ENOUGH_GOLD);
            return;
        }
        MenuSound.Click();
        gm.UpdateUnitLevelDic(unit.Id, lv + 1);
        gm.UpdateCoin(-cost);
        SetUIInfo();
        // Rebinds the button with the new level; the old handler would keep the previous lv and
        // its cost.
        SetSelectUnitInfo(unit.Id);
    }

    public void ClickStartBtn()
    {
        if (!canFight || levelData is null)
        {
            MenuSound.Error();
            ShowTip(TEAM_INCOMPLETE);
            return;
        }
        MenuSound.Click();
        Log.Info("start btn press");
        var gm = GameManager.Instance;
        gm.CurLevel = levelData.Id;
        // Copied to a local so the callback loads the scene of the level that was started, even if
        // levelData is replaced before it runs.
        string scene = levelData.Scene;
        gm.LoadingPanel(true, () => Runtime.Scenes.LoadScene(scene));
    }

    /// <summary>
    /// Only the gold text depends on this event; whether something is affordable is decided when
    /// its button is pressed.
    /// </summary>
    public void OnCoinChange(object[] args)
    {
        if (goldCount is not null) goldCount.Value = " : " + GameManager.Instance.Coin;
    }

    /// <summary>Shows the tip of a key of the language tables for two seconds.</summary>
    private static void ShowTip(string key) =>
        UIManager.Instance.GetPanel<MessageTipUI>("MessageTipUI")?.ShowTip(Localization.Get(key), TIP_SECONDS);
}
