using Legions.App;
using Legions.Engine.Platform.Ads;
using Legions.Services;
using Legions.Services.Ads;
using Legions.UI.Framework;

namespace Legions.Progress;

/// <summary>The pending reward of a rewarded video.</summary>
public delegate void RewardVideoCallBack();

/// <summary>Which ad networks a build can have; declared for completeness of the id asset.</summary>
public enum EADType { EngineAds = 0, Admob = 1, Gad = 2, Yomob = 3 }

/// <summary>
/// The ad front: banners, interstitials and rewarded videos routed to the networks the build carries
/// and the channel allows, with the fall-backs, tips and analytics events of each route.
/// </summary>
public partial class GameManager
{
    public RewardVideoCallBack? rewardVideoCallBack;

    private static SDKManager Sdk => SDKManager.Instance;

    /// <summary>
    /// One request's reward: whichever network reports it first pays it, once. Later reports (a network that
    /// reports twice, a fallback video finishing after another) find it paid.
    /// </summary>
    private sealed class RewardOnce(GameManager owner, RewardVideoCallBack? reward)
    {
        private bool paid;

        public bool Pay(string eventId)
        {
            if (paid) return false;
            paid = true;
            if (owner.rewardVideoCallBack == reward) owner.rewardVideoCallBack = null;
            reward?.Invoke();
            SendEvent(eventId);
            return true;
        }
    }

    /// <summary>Plays a rewarded video; <paramref name="callback"/> runs only when the reward is earned, and at most once.</summary>
    public void ShowRewardVideo(RewardVideoCallBack? callback)
    {
        rewardVideoCallBack = callback;
        var once = new RewardOnce(this, callback);
        if (Main.Instance.channelType == EChannelType.GooglePlay || !Sdk.Gad)
        {
            ShowAdmobVideo(once);
            return;
        }
        GadSDK.Instance.LoadRewardVideoAD(state =>
        {
            switch (state)
            {
                case EGadState.VideoError:
                    ShowEngineVideoAds(once);
                    break;
                case EGadState.VideoReward:
                    once.Pay("RewardVideo_GDT");
                    break;
            }
        });
    }

    private void ShowAdmobVideo(RewardOnce once)
    {
        if (!Sdk.Admob) return;
        AdmobSDK.Instance.ShowRewardVideo((_, eventName) =>
        {
            if (eventName == "onRewarded") once.Pay("RewardVideo_Admob");
        });
    }

    private void ShowEngineVideoAds(RewardOnce once)
    {
        if (!Sdk.EngineAds) return;
        var engine = EngineAdsSDK.Instance;
        if (!engine.AdsIsReady())
        {
            GameTips.Show(Localization.Get("ads_not_ready"), 2);
            return;
        }
        engine.ShowEngineAds(result =>
        {
            if (result is ShowResult.Failed or ShowResult.Skipped)
            {
                GameTips.Show(Localization.Get("ads_play_failed"), 2);
                return;
            }
            once.Pay("RewardVideo_EngineAds");
        });
    }

    public void LoadRewardVideo()
    {
        var channel = Main.Instance.channelType;
        if (channel is not (EChannelType.GooglePlay or EChannelType.AppleStore) || !Sdk.Admob) return;
        var admob = AdmobSDK.Instance;
        if (!admob.IsRewardVideoReady()) admob.LoadRewardVideo();
    }

    public bool IsRewardVideoReady() => false;

    public void ShowBanner()
    {
        if (Sdk.Gad) GadSDK.Instance.ShowBanner2();
    }

    public void HideBanner()
    {
        if (Sdk.Gad) GadSDK.Instance.HideBanner2();
    }

    public void LoadInterstitial()
    {
        if (Sdk.Admob) AdmobSDK.Instance.LoadInterstitial();
        else if (Sdk.Gad) GadSDK.Instance.LoadInterstitialADV2();
    }

    /// <summary>Shows an interstitial; true only when Admob had one ready and showed it.</summary>
    public bool ShowInterstitial()
    {
        if (Sdk.Admob) return AdmobSDK.Instance.ShowInterstitial();
        if (Sdk.Gad) GadSDK.Instance.ShowInterstitialADV2();
        return false;
    }

    private static void SendEvent(string eventId) => UmengSDK.Existing?.Event(eventId);
}
