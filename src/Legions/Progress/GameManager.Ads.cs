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

    /// <summary>Plays a rewarded video; <paramref name="callback"/> runs only when the reward is earned.</summary>
    public void ShowRewardVideo(RewardVideoCallBack? callback)
    {
        rewardVideoCallBack = callback;
        if (Main.Instance.channelType == EChannelType.GooglePlay || !Sdk.Gad)
        {
            ShowAdmobVideo();
            return;
        }
        GadSDK.Instance.LoadRewardVideoAD(state =>
        {
            switch (state)
            {
                case EGadState.VideoError:
                    ShowEngineVideoAds();
                    break;
                case EGadState.VideoReward:
                    if (rewardVideoCallBack is { } reward)
                    {
                        reward();
                        rewardVideoCallBack = null;
                        SendEvent("RewardVideo_GDT");
                    }
                    break;
            }
        });
    }

    public void ShowAdmobVideo()
    {
        if (!Sdk.Admob) return;
        AdmobSDK.Instance.ShowRewardVideo((_, eventName) =>
        {
            if (eventName != "onRewarded") return;
            SendEvent("RewardVideo_Admob");
            var reward = rewardVideoCallBack;
            rewardVideoCallBack = null;
            reward?.Invoke();
        });
    }

    public void ShowEngineVideoAds()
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
            if (rewardVideoCallBack is { } reward)
            {
                reward();
                SendEvent("RewardVideo_EngineAds");
            }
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
