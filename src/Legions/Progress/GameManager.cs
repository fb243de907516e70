using Legions.App;
using Legions.Data;
using Legions.Engine.Core;
using Legions.Engine.Platform;
using Legions.Engine.Storage;
using Legions.Engine.UI;
using Legions.UI.Framework;

namespace Legions.Progress;

/// <summary>Parameterless callback run by <see cref="GameManager.LoadingPanel"/> half a second after it was called.</summary>
public delegate void OnShowLoadingPanelCallBack();

/// <summary>
/// The player's progress (purse, unit levels, team, cleared levels, trial progress, chosen level), kept
/// in the stored settings and written at once on every change, plus small shared services: icons by
/// name, tag colours, the loading overlay, the counter table and the test mode.
/// </summary>
public partial class GameManager : Singleton<GameManager>
{
    public const string PLAYER_GOLD = "PLAYER_GOLD";
    public const string HIGHT_LEVEL = "HIGHT_LEVEL";
    public const string MY_UNIT_LEVEL = "MY_UNIT_{0}_LEVEL";
    public const string OWN_TEAM_ID = "OWN_TEAM_{0}_ID";
    public const string CHAPTER_TRIAL_HIGHT_LEVEL = "CHAPTER_{0}_TRIAL_HIGHT_LEVEL";
    public const string BATTLE_RESULT_GO_LEVEL_ID = "BATTLE_RESULT_GO_LEVEL_ID";

    public const int DEFAULT_COIN = 200;
    public const int LAST_NORMAL_LEVEL = 60;
    public const int TEAM_SLOTS = 3;
    public const int TEST_MODE_COIN_BELOW = 2000;
    public const int TEST_MODE_COIN = 200000;
    public const float LOADING_CALLBACK_DELAY = 0.5f;

    /// <summary>Test mode: a rich purse and the battle screen's test buttons.</summary>
    public bool testModel;

    /// <summary>Set until the main menu first closes the loading overlay.</summary>
    public bool firstEnterMainScene = true;

    private int coin;
    private int hightLevel;
    private int curLevel;
    private int maxUnitLevel;
    private int chapterTrialHightLevel;
    private Dictionary<int, int> unitLevelDic = [];
    private readonly Dictionary<int, int> ownTeamDic = [];

    /// <summary>Every unit and tag icon the menus use; set by the scene.</summary>
    public List<Sprite> iconSprite = [];
    private readonly Dictionary<string, Sprite> iconSpriteDic = [];

    /// <summary>The full-screen loading overlay; set by the scene.</summary>
    public GameObject? loadingPanel;

    private OnShowLoadingPanelCallBack? onShowLoadingCallBack;

    private readonly object[] coinArgs = new object[1];

    /// <summary>The purse; reading re-reads the store, writing stores it and raises <see cref="EventEnum.COIN_CHANGE"/> with the new purse.</summary>
    public int Coin
    {
        get
        {
            coin = ReadGold();
            return coin;
        }
        set
        {
            coin = value;
            PlayerPrefs.SetInt(PLAYER_GOLD, coin);
            // One argument list, filled again for each change (a battle changes the purse on every kill); the
            // figure itself is a new box each time, since listeners may keep it.
            coinArgs[0] = coin;
            SGEventManager.Instance.TriggerEvent(EventEnum.COIN_CHANGE, coinArgs);
        }
    }

    /// <summary>Id of the highest cleared normal level; 0 = none.</summary>
    public int HightLevel
    {
        get
        {
            hightLevel = ReadHightLevel();
            return hightLevel;
        }
        set
        {
            hightLevel = value;
            PlayerPrefs.SetInt(HIGHT_LEVEL, hightLevel);
        }
    }

    /// <summary>Unit level cap: the cap of the highest cleared level, or of level 1 before any clear.</summary>
    public int MaxUnitLevel
    {
        get
        {
            var high = HightLevel;
            maxUnitLevel = DBManager.Instance.GetLevelDesign(high <= 0 ? 1 : high)?.MaxLevel ?? maxUnitLevel;
            return maxUnitLevel;
        }
    }

    /// <summary>The level chosen to play; not stored.</summary>
    public int CurLevel { get => curLevel; set => curLevel = value; }

    /// <summary>Unit type id → unit level; 0 = not owned.</summary>
    public Dictionary<int, int> UnitLevelDic { get => unitLevelDic; set => unitLevelDic = value; }

    /// <summary>Team slot 1..3 → unit type id; 0 = empty.</summary>
    public IReadOnlyDictionary<int, int> OwnTeamDic => ownTeamDic;

    /// <summary>Keys that exist for testers (S: the video button, a screenshot) answer only in test mode.</summary>
    public static bool TestKeysEnabled => (Existing ?? GameObject.FindObjectOfType<GameManager>())?.testModel ?? false;

    /// <summary>Configuration key of the test mode ("--test-mode" on the command line).</summary>
    public const string TEST_MODE_CONFIG = "testMode";

    protected override void Awake()
    {
        // The scene may switch test mode on; the configuration can as well.
        testModel |= GameConfig.Get(TEST_MODE_CONFIG, false);
    }

    protected override void Start()
    {
        Screen.NeverSleep = true;
        InitRestrainDic();
        GameObject.DontDestroyOnLoad(GameObject);
        Init();
        ApplyLaunchTeam();
        Time.TargetFrameRate = 30;
        PlayerPrefs.DeleteKey(BATTLE_RESULT_GO_LEVEL_ID);
        firstEnterMainScene = true;
        Runtime.Scenes.SceneLoaded += NormalSpeed;
    }

    protected override void OnDestroy() => Runtime.Scenes.SceneLoaded -= NormalSpeed;

    // A battle's speed (x2, a test speed, a pause) belongs to that battle: every new scene starts at normal speed.
    private static void NormalSpeed(Scene scene) => Time.TimeScale = 1f;

    private void Init()
    {
        InitUnitLevelDic();
        InitOwnTeamDic();
        _ = Coin;
        _ = HightLevel;
        iconSpriteDic.Clear();
        foreach (var sprite in iconSprite)
            if (!iconSpriteDic.TryAdd(sprite.Name, sprite)) Log.Error("GameManager: two icons are named " + sprite.Name);
        if (testModel && Coin < TEST_MODE_COIN_BELOW) Coin = TEST_MODE_COIN;
    }

    private void InitUnitLevelDic()
    {
        var units = DBManager.Instance.UnitBaseList;
        unitLevelDic.Clear();
        Log.Debug("InitUnitLevelDic count : " + units.Count);
        foreach (var unit in units)
        {
            var level = StoredUnitLevel(unit.Id);
            if (!unitLevelDic.TryAdd(unit.Id, level)) Log.Error("GameManager: unit id " + unit.Id + " appears twice in the unit table");
            Log.Debug("id : " + unit.Id);
        }
    }

    private void InitOwnTeamDic()
    {
        ownTeamDic.Clear();
        for (var slot = 1; slot <= TEAM_SLOTS; slot++) ownTeamDic[slot] = ReadTeamSlot(slot);
    }

    /// <summary>Adds the amount, truncated toward zero, to the purse; negative amounts spend.</summary>
    public void UpdateCoin(float value)
    {
        var sum = (long)Coin + (long)MathF.Truncate(value);
        Coin = (int)Math.Clamp(sum, 0, int.MaxValue);
    }

    /// <summary>Stores a unit type's level; an id outside the unit table is stored but not mapped.</summary>
    public void UpdateUnitLevelDic(int id, int level)
    {
        PlayerPrefs.SetInt(UnitLevelKey(id), level);
        if (unitLevelDic.ContainsKey(id)) unitLevelDic[id] = level;
    }

    /// <summary>Takes the unit type off the team when it is on it, else puts it in the first empty slot (if any).</summary>
    public void UpdateOwnTeam(int id)
    {
        for (var slot = 1; slot <= TEAM_SLOTS; slot++)
        {
            if (GetOwnTeamPosId(slot) != id) continue;
            SetTeamSlot(slot, 0);
            return;
        }
        for (var slot = 1; slot <= TEAM_SLOTS; slot++)
        {
            if (GetOwnTeamPosId(slot) != 0) continue;
            SetTeamSlot(slot, id);
            return;
        }
    }

    private void SetTeamSlot(int slot, int id)
    {
        ownTeamDic[slot] = id;
        PlayerPrefs.SetInt(TeamKey(slot), id);
    }

    /// <summary>The unit type id in a team slot; 0 for an empty slot or an index that is no slot.</summary>
    public int GetOwnTeamPosId(int index) => ownTeamDic.TryGetValue(index, out var id) ? id : 0;

    public int ChapterTrialHightLevel(int chapterID)
    {
        chapterTrialHightLevel = ReadTrialHightLevel(chapterID);
        return chapterTrialHightLevel;
    }

    public void SetChapterTrialHightLevel(int chapterID, int id) => PlayerPrefs.SetInt(TrialKey(chapterID), id);

    /// <summary>The chapter the player is working on: that of the next level, or of the last one once all are cleared.</summary>
    public int HightChapterID()
    {
        var high = HightLevel;
        var level = DBManager.Instance.GetLevelDesign(high < LAST_NORMAL_LEVEL ? high + 1 : high);
        return level?.ChapterId ?? 0;
    }

    public Sprite? GetIconSpriteByName(string name) => iconSpriteDic.GetValueOrDefault(name);

    /// <summary>Shows or hides the loading overlay; a given callback runs 0.5 s of game time later.</summary>
    public void LoadingPanel(bool show, OnShowLoadingPanelCallBack? callBack)
    {
        if (loadingPanel.Alive()) loadingPanel.SetActive(show);
        if (callBack is null) return;
        onShowLoadingCallBack = callBack;
        Invoke(LoadingCallBack, LOADING_CALLBACK_DELAY);
    }

    /// <summary>Runs the last callback given to <see cref="LoadingPanel"/>; it stays remembered.</summary>
    public void LoadingCallBack() => onShowLoadingCallBack?.Invoke();

    /// <summary>The stored level of a unit type; the two starting unit types are owned without being bought.</summary>
    public static int StoredUnitLevel(int id)
    {
        int level = RepairedUnitLevel(id, PlayerPrefs.GetInt(UnitLevelKey(id), 0));
        return id is 1 or 2 && level == 0 ? 1 : level;
    }

    public static string UnitLevelKey(int id) => string.Format(MY_UNIT_LEVEL, id);
    public static string TeamKey(int slot) => string.Format(OWN_TEAM_ID, slot);
    public static string TrialKey(int chapterId) => string.Format(CHAPTER_TRIAL_HIGHT_LEVEL, chapterId);
}
