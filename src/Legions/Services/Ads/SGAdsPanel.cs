/*
 * Runs a video offer during a battle, from the button's flight to the payout. Start schedules
 * CheckLogic, which may call Show; the tween's finish event then leads to Hide after a pause, and
 * after the way back the button is free again. A press shows the video through EngineAdsSDK, whose
 * result comes to AdsHandleShowResult and waits in lastResult until the dialog is confirmed.
 */
using System.Numerics;
using Legions.Battle;
using Legions.Engine.Core;
using Legions.Engine.Input;
using Legions.Engine.Platform.Ads;
using Legions.Engine.Tweening;
using Legions.Engine.UI;
using Legions.Progress;
using Legions.UI.Framework;

namespace Legions.Services.Ads;

/// <summary>
/// The battle's floating video button: once per battle, a while after the start, it may fly in from the
/// right edge offering a video of the engine maker's network; a finished video pays 3000 gold after the
/// player confirms the result dialog.
/// </summary>
public class SGAdsPanel : Component
{
    public const int REWARD_GOLD = 3000;

    public Button? adsBtn;
    public RectTransform? rect;
    public Text? rewardTipText;
    public GameObject? rewardTipRoot;
    public Button? rewardTipBtn;
    public TweenPosition? tweenPosition;
    public event Action? TweenFinishCallBack;
    public float minX = -420f, maxX, minY = -120f, maxY = 160f;
    public bool show;
    /// <summary>
    /// True while no flight is under way; Show clears it and the end of the way back sets it.
    /// </summary>
    public bool free = true;

    private ShowResult lastResult = ShowResult.Failed;

    protected override void Start()
    {
        // The button's placed position serves as the right edge, where flights start and end.
        if (rect is not null) maxX = rect.LocalPosition.X;
        if (tweenPosition is not null)
        {
            tweenPosition.OnFinished.Add(() => TweenFinishCallBack?.Invoke());
            TweenFinishCallBack += OnTweenFinished;
        }
        ServiceButtons.Bind(adsBtn, OnAdsButton);
        Invoke(CheckLogic, GameRandom.Range(15, 30));
        rewardTipRoot?.SetActive(false);
        ServiceButtons.Bind(rewardTipBtn, OnRewardTipButton);
        if (rewardTipRoot is not null) DialogKeys.Attach(rewardTipRoot, () => rewardTipBtn?.Press());
    }

    protected override void Update()
    {
        // A test key: the shipped game offers the video only when its own timer says so.
        if (Input.GetKeyDown(KeyCode.S) && GameManager.TestKeysEnabled) Show();
    }

    public void CheckLogic()
    {
        var battle = BattleManager.Existing;
        // Rolls of 1 to 30 show nothing.
        if (battle is not null && battle.battleState == BattleState.Running && free && GameRandom.Range(1, 100) >= 31) Show();
    }

    public void Show()
    {
        if (!free || rect is null || tweenPosition is null) return;
        show = true;
        free = false;
        float y = GameRandom.Range(minY, maxY);
        // Staying 100 below maxX ensures a visible flight: with maxX 500, x lies between -420 and
        // 400.
        float x = GameRandom.Range(minX, maxX - 100f);
        var start = new Vector3(maxX, y, 0f);
        rect.LocalPosition = start;
        tweenPosition.From = start;
        tweenPosition.To = new Vector3(x, y, 0f);
        tweenPosition.Duration = 2f;
        tweenPosition.PlayForward();
        tweenPosition.ResetToBeginning();
    }

    private void OnTweenFinished()
    {
        // Both directions end here, and show tells them apart: true after flying in, false once
        // Hide has started the way back.
        if (show) Invoke(Hide, 2f);
        else free = true;
    }

    public void Hide()
    {
        tweenPosition?.PlayReverse();
        show = false;
    }

    private void OnAdsButton()
    {
        // The adapter object is created only when this switch is on.
        if (!SDKManager.Instance.EngineAds) return;
        var engine = EngineAdsSDK.Instance;
        if (engine.AdsIsReady()) engine.ShowEngineAds(AdsHandleShowResult);
    }

    public void AdsHandleShowResult(ShowResult result)
    {
        // Kept for OnRewardTipButton, because gold is paid on confirming and not here.
        lastResult = result;
        if (EngineAdsSDK.Existing is { } engine) engine.ShowResult = result;
        rewardTipRoot?.SetActive(true);
        string text;
        switch (result)
        {
            case ShowResult.Failed:
                text = Localization.Get("ads_failed");
                Log.Error("Video failed to show");
                break;
            case ShowResult.Skipped:
                text = Localization.Get("ads_skipped");
                Log.Error("Video was skipped - Do NOT reward the player");
                break;
            default:
                text = Localization.Get("result_video_done");
                Log.Error("Video completed - Offer a reward to the player");
                break;
        }
        if (rewardTipText is not null) rewardTipText.Value = text;
    }

    private void OnRewardTipButton()
    {
        if (lastResult == ShowResult.Finished) GameManager.Instance.UpdateCoin(REWARD_GOLD);
        // Reset after paying, so a second press can't pay for the same video again.
        lastResult = ShowResult.Failed;
        rewardTipRoot?.SetActive(false);
    }
}
