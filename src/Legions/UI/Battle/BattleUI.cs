using Legions.Battle;
using Legions.Battle.Support;
using Legions.Engine.Core;
using Legions.Engine.Input;
using Legions.Engine.Storage;
using Legions.Engine.UI;
using Legions.Progress;
using Legions.UI.Framework;

namespace Legions.UI.Battle;

/// <summary>
/// The battle overlay: gold, the three team slots (the selected one produces units), the speed toggle and
/// the settings and rules buttons. It starts the battle and opens the result panel when the outcome arrives.
/// </summary>
public sealed class BattleUI : Component
{
    public const string BATTLE_GUIDE = "BATTLE_GUIDE";

    public Button? winBtn, loseBtn, subBtn, addBtn;
    public Button? speedBtn;
    public Text? speedBtnLabel;
    public Button? settingBtn, ruleBtn;
    public Text? coin;
    public readonly Dictionary<int, BattleOwnItem> ownTeamUIDic = [];
    public Image? curCountImage;
    public BattleSettingUI? battleSettingUI;
    public BattleRuleUI? battleRuleUI;
    public BattleResultUI? battleResultUI;
    public float quickSpeed = 1.5f;

    private bool initialised;
    private int realCoin, shownCoin = -1;
    private bool coinChanged;
    private EventDelegate? coinListener, resultListener;

    /// <summary>The click every button of the battle screens makes before it acts.</summary>
    public static void ClickSound() => SoundManager.Instance.PlayAudio(AudioName.UI_BUTTON.ToString(), false, 0.5f);

    protected override void OnEnable()
    {
        coinListener = OnCoinChange;
        resultListener = OnBattleResult;
        SGEventManager.Instance.AddEvent(EventEnum.COIN_CHANGE, coinListener);
        SGEventManager.Instance.AddEvent(EventEnum.BATTLE_RESULT, resultListener);
    }

    protected override void OnDisable()
    {
        // The bus removes the equal listener, so fresh delegates for the same methods do.
        SGEventManager.Instance.RemoveEvent(EventEnum.COIN_CHANGE, OnCoinChange);
        SGEventManager.Instance.RemoveEvent(EventEnum.BATTLE_RESULT, OnBattleResult);
    }

    protected override void Start() => Init();

    public void Init()
    {
        if (initialised) return;
        initialised = true;
        var gm = GameManager.Instance;
        winBtn = FindButton("WinBtn");
        loseBtn = FindButton("LoseBtn");
        subBtn = FindButton("sub");
        addBtn = FindButton("add");
        speedBtn = FindButton("SpeedBtn");
        speedBtnLabel = Transform.Find("SpeedBtn/Text")?.GetComponent<Text>();

        bool test = gm.testModel;
        foreach (var b in new[] { winBtn, loseBtn, subBtn, addBtn }) b?.GameObject.SetActive(test);
        speedBtn?.GameObject.SetActive(!test);
        if (!test)
        {
            SetSpeedBtnLabel();
            speedBtn?.OnClick.AddListener(SpeedUp);
        }

        Bind(winBtn, () => BattleManager.Instance.TriggerResult(Camp.OWN));
        Bind(loseBtn, () => BattleManager.Instance.TriggerResult(Camp.ENEMY));
        Bind(subBtn, () => { if (Time.TimeScale > 1f) Time.TimeScale -= 1f; });
        Bind(addBtn, () => { if (Time.TimeScale < 3f) Time.TimeScale += 1f; });

        settingBtn = FindButton("SettingBtn");
        ruleBtn = FindButton("RuleBtn");
        Bind(settingBtn, () => battleSettingUI?.Show());
        Bind(ruleBtn, () => battleRuleUI?.Show());

        coin = Transform.Find("gold count/Text")?.GetComponent<Text>();
        realCoin = gm.Coin;
        ShowCoin();

        for (int i = 1; i <= 3; i++)
        {
            var element = Transform.Find("own/item" + i);
            if (element is null) continue;
            var item = new BattleOwnItem();
            item.Init(element, this, i);
            ownTeamUIDic[i] = item;
        }

        var bm = BattleManager.Instance;
        bm.OwnCurSpawnIndex = 1;
        bm.SetBattleStart();

        if (PlayerPrefs.GetInt(BATTLE_GUIDE, 0) == 0)
        {
            battleRuleUI?.Show();
            PlayerPrefs.SetInt(BATTLE_GUIDE, 1);
        }
    }

    protected override void Update()
    {
        var bm = BattleManager.Existing;
        if (bm is not null && bm.BattleState == BattleState.Running
            && ownTeamUIDic.TryGetValue(bm.OwnCurSpawnIndex, out var item) && item.countDown is not null)
        {
            curCountImage = item.countDown;
            curCountImage.FillAmount = bm.GetCurSpawnRate();
        }
        if (bm is not null) ShowSelectedSlot(bm.OwnCurSpawnIndex);
        ShowCoin();
        HandleKeys(bm);
    }

    /// <summary>Desktop habits: 1-3 pick a slot, Space toggles the speed, Esc opens the settings or closes the top panel.</summary>
    private void HandleKeys(BattleManager? bm)
    {
        if (bm is null || bm.BattleState != BattleState.Running || DialogKeys.Blocking) return;
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            var chart = battleRuleUI?.battleRestraintUI;
            if (battleSettingUI is { IsShown: true }) { ClickSound(); battleSettingUI.Hide(); }
            else if (chart is { IsShown: true }) { ClickSound(); chart.Hide(); }
            else if (battleRuleUI is { IsShown: true }) { ClickSound(); battleRuleUI.Hide(); }
            else settingBtn?.OnClick.Invoke();
            return;
        }
        if (Paused) return;
        for (int i = 1; i <= 3; i++)
            if (Input.GetKeyDown(KeyCode.Alpha1 + (i - 1)) && ownTeamUIDic.TryGetValue(i, out var slot))
                slot.btn?.OnClick.Invoke();
        if (Input.GetKeyDown(KeyCode.Space) && speedBtn is not null && speedBtn.GameObject.ActiveInHierarchy) SpeedUp();
    }

    /// <summary>Marks the producing slot with a gold frame, so the player sees at a glance which unit comes next.</summary>
    private void ShowSelectedSlot(int index)
    {
        foreach (var (i, item) in ownTeamUIDic) item.SetSelected(i == index);
    }

    private bool Paused => Time.TimeScale == 0f;

    /// <summary>The purse figure on screen: the gold less the coins still flying to it, all of it once the battle is over.</summary>
    public int ShownCoin => shownCoin;

    public void OnCoinChange(object[]? args)
    {
        realCoin = GameManager.Instance.Coin;
        if (!coinChanged)
        {
            coinChanged = true;
            shownCoin = -1; // the figure's prefix changes with the first change
        }
        ShowCoin();
    }

    // Rebuilds the text only when the figure changes, so a frame without a landing coin allocates nothing.
    private void ShowCoin()
    {
        bool running = BattleManager.Existing is { BattleState: BattleState.Running };
        int shown = running ? Math.Max(0, realCoin - CoinPopups.InFlight) : realCoin;
        if (shown == shownCoin) return;
        shownCoin = shown;
        // The purse has read " : N" until its first change and ":N" after, since the first release.
        // Written in place: the figure changes with every kill, and a string and a layout each time are garbage.
        coin?.ShowFigure(coinChanged ? ":" : " : ", shown);
    }

    public void OnBattleResult(object[]? args)
    {
        bool won = args is { Length: > 0 } && args[0] is bool b && b;
        battleResultUI?.Show(won);
    }

    public void SpeedUp()
    {
        if (Time.TimeScale == 1f) Time.TimeScale = quickSpeed;
        else if (Time.TimeScale == quickSpeed) Time.TimeScale = 1f;
        SetSpeedBtnLabel();
    }

    public void SetSpeedBtnLabel()
    {
        if (speedBtnLabel is null) return;
        if (Time.TimeScale == 1f) speedBtnLabel.Value = "x1";
        else if (Time.TimeScale == quickSpeed) speedBtnLabel.Value = "x2";
    }

    private Button? FindButton(string path) => Transform.Find(path)?.GetComponent<Button>();

    /// <summary>Gives the button exactly this one action, however often set-up runs.</summary>
    public static void Rebind(Button? button, Action action)
    {
        if (button is null) return;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(action);
    }

    private static void Bind(Button? button, Action action) => Rebind(button, () => { ClickSound(); action(); });
}
