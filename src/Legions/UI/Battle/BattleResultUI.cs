using Legions.App;
using Legions.Battle;
using Legions.Data;
using Legions.Engine.Core;
using Legions.Engine.Storage;
using Legions.Engine.UI;
using Legions.Progress;
using Legions.Services.Ads;
using Legions.Services.Promo;
using Legions.UI.Framework;

namespace Legions.UI.Battle;

/// <summary>
/// Victory or defeat, the level the main menu offers next, the rewarded video worth 3000 gold once per
/// result, one cross-promoted game, and the way back to the main scene.
/// </summary>
public sealed class BattleResultUI : Component
{
    public const string BATTLE_RESULT_GO_LEVEL_ID = "BATTLE_RESULT_GO_LEVEL_ID";
    public const int LAST_NORMAL_LEVEL = 60;
    public const int TrialLevelIdAddValue = 1000;
    public const int VIDEO_REWARD = 3000;

    public Text? resultText;
    public Button? okBtn, adBtn, rewardTipBtn, rewardCancelBtn, reportBtn;
    public BattleReportUI? battleReportUI;
    public Text? rewardTipText;
    public GameObject? rewardTipRoot;
    public Transform? orvelGameItemContainer;
    public OrvelGameItem? orvelGameItem;

    protected override void Awake() => Init();

    /// <summary>Looks up the elements and binds each button to exactly one action, however often it runs.</summary>
    public void Init()
    {
        resultText = Transform.Find("bg/result")?.GetComponent<Text>();
        okBtn = Transform.Find("bg/grid/ok btn")?.GetComponent<Button>();
        adBtn = Transform.Find("bg/grid/ads btn")?.GetComponent<Button>();
        reportBtn = Transform.Find("bg/report btn")?.GetComponent<Button>();
        rewardTipBtn = Transform.Find("RewardTip/BG/command")?.GetComponent<Button>();
        rewardCancelBtn = Transform.Find("RewardTip/BG/cancel")?.GetComponent<Button>();
        rewardTipText = Transform.Find("RewardTip/BG/Tip")?.GetComponent<Text>();
        rewardTipRoot = Transform.Find("RewardTip")?.GameObject;
        orvelGameItemContainer = Transform.Find("OrvelGameItemContainer");
        rewardTipRoot?.SetActive(false);

        BattleUI.Rebind(okBtn, () =>
        {
            BattleUI.ClickSound();
            GameManager.Instance.LoadingPanel(true, () => Runtime.Scenes.LoadScene("Main"));
        });
        BattleUI.Rebind(adBtn, () =>
        {
            rewardTipRoot?.SetActive(true);
            if (rewardTipText is not null)
            {
                rewardTipText.GameObject.SetActive(true);
                rewardTipText.Value = Localization.Get("result_video_offer");
            }
        });
        BattleUI.Rebind(rewardTipBtn, () => GameManager.Instance.ShowRewardVideo(() =>
        {
            if (rewardTipText is not null) rewardTipText.Value = Localization.Get("result_video_done");
            GameManager.Instance.UpdateCoin(VIDEO_REWARD);
            rewardTipRoot?.SetActive(false);
            adBtn?.GameObject.SetActive(false);
        }));
        BattleUI.Rebind(rewardCancelBtn, () => rewardTipRoot?.SetActive(false));
        BattleUI.Rebind(reportBtn, () =>
        {
            BattleUI.ClickSound();
            OpenReport();
        });
        DialogKeys.Attach(GameObject, () => Answer(rewardCancelBtn), () => Answer(rewardTipBtn));
    }

    // Esc and Enter answer the video offer while it is asked, and otherwise go back to the map.
    private void Answer(Button? offerButton)
    {
        if (rewardTipRoot is { ActiveSelf: true }) offerButton?.Press();
        else okBtn?.Press();
    }

    public void Show(bool result)
    {
        GameObject.SetActive(true);
        Init();
        PlayerPrefs.SetInt(BATTLE_RESULT_GO_LEVEL_ID, NextLevelId(result, BattleManager.levelId));
        if (resultText is not null)
        {
            resultText.Value = Localization.Get(result ? "result_win" : "result_lose");
            resultText.Color = result ? Color.Green : Color.Red;
        }
        if (Transform.Find("bg/hint")?.GetComponent<Text>() is { } hint)
            hint.Value = Localization.Instance.GetString(HintKey(result, BattleManager.Existing?.UnlockedLevel ?? false));
        var channel = Main.Instance.channelType;
        if (channel is EChannelType.AppleStore or EChannelType.GooglePlay)
            adBtn?.GameObject.SetActive(EngineAdsSDK.Existing?.AdsIsReady() ?? false);
        ShowGameItem();
    }

    /// <summary>Opens the report of the battle just fought over this panel.</summary>
    public void OpenReport()
    {
        if (battleReportUI is not null && BattleManager.Existing is { } bm) battleReportUI.Show(bm.Stats);
    }

    /// <summary>The line under the outcome: a new level is announced only when one was really unlocked.</summary>
    public static string HintKey(bool won, bool unlocked) =>
        !won ? "faults_defeat" : unlocked ? "faults_victory_unlocked" : "faults_victory";

    /// <summary>The level the main menu opens after this result.</summary>
    public static int NextLevelId(bool won, int level)
    {
        if (!won) return level;
        if (level < TrialLevelIdAddValue) return level <= LAST_NORMAL_LEVEL - 1 ? level + 1 : level;
        var db = DBManager.Instance;
        var cur = db.GetLevelDesign(level);
        var next = db.GetLevelDesign(level + 1);
        return next is not null && cur is not null && next.ChapterId == cur.ChapterId ? level + 1 : level;
    }

    public void ShowGameItem()
    {
        if (Main.Instance.channelType == EChannelType.GooglePlay || orvelGameItemContainer is null) return;
        orvelGameItem ??= UIManager.Instance.GetGameItem(orvelGameItemContainer);
        orvelGameItem?.Init(Main.Instance.GetRandomOrvelGameData());
    }
}
