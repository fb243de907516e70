/*
 * Drives the Yomob ads through the static TGSDK class. Start copies the ids, then initializes;
 * when that finishes, consent and banner settings are made, the callbacks are attached and
 * preloading begins. Ads are shown by scene id through ShowAd, and results return through the
 * TGSDK callbacks, which pass on only those of the rewarded scene to vadCallback.
 */
using Legions.App;
using Legions.Engine.Core;
using Legions.Engine.Platform;
using Legions.Engine.Platform.Ads;

namespace Legions.Services.Ads;

public enum YMADState { Success = 0, Failed = 1, Close = 2 }

/// <summary>The Yomob adapter: ad scenes by id, with the rewarded-video scene's results reported to one callback.</summary>
public class YMSDK : Singleton<YMSDK>
{
    public string appid = "ym-default-app";
    public string bad = "ym-default-banner";
    public string iadVedio = "ym-default-inter-video";
    public string iadImage = "ym-default-inter-image";
    public string vad = "ym-default-reward";
    public string chanellId = "";
    public Action<YMADState>? vadCallback;

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        // The ids must be in place first, because Init passes appid to TGSDK.
        InitYmID();
        Init();
    }

    public void InitYmID()
    {
        var d = SDKManager.Instance.SdkData;
        appid = d.ymAppid;
        bad = d.ymBannerId;
        iadVedio = d.ymInterVideoId;
        iadImage = d.ymInterImageId;
        vad = d.ymRewardVideoId;
    }

    public void Init()
    {
        TGSDK.SetDebugModel(false);
        // Attached before Initialize, so a quick finish isn't missed.
        TGSDK.SDKInitFinishedCallback = _ => OnInitFinished();
        TGSDK.Initialize(appid);
    }

    private void OnInitFinished()
    {
        TGSDK.SetUserGDPRConsentStatus("yes");
        TGSDK.SetIsAgeRestrictedUser("no");
        TGSDK.SetBannerConfig(bad, "TGBannerNormal", 0, 0, Application.DisplayNativeWidth, 135, 0);
        PreloadAd();
    }

    public void PreloadAd()
    {
        // The callbacks are attached before PreloadAd is called, so that its first reports already
        // find them.
        TGSDK.PreloadAdSuccessCallback = _ => { };
        TGSDK.PreloadAdFailedCallback = msg => Log.Info("PreloadAdFailedCallback : " + msg);
        TGSDK.InterstitialLoadedCallback = msg => Log.Info("InterstitialLoadedCallback : " + msg);
        TGSDK.InterstitialVideoLoadedCallback = msg => Log.Info("InterstitialVideoLoadedCallback : " + msg);
        TGSDK.AwardVideoLoadedCallback = msg => Log.Info("AwardVideoLoadedCallback : " + msg);
        TGSDK.AdShowSuccessCallback = (scene, msg) =>
        {
            // Scenes other than vad are only logged. One video can report twice, for example
            // Success and later Close, so the callback must cope with several calls.
            if (scene == vad) ShowVedioCallBack(YMADState.Success);
            Log.Info("AdShow : " + scene + " SuccessCallback : " + msg);
        };
        TGSDK.AdShowFailedCallback = (scene, msg, err) =>
        {
            if (scene == vad) ShowVedioCallBack(YMADState.Failed);
            Log.Info("AdShow : " + scene + " FailedCallback : " + msg + ", " + err);
        };
        TGSDK.AdCloseCallback = (scene, msg, award) =>
        {
            if (scene == vad) ShowVedioCallBack(YMADState.Close);
            Log.Info("AdClose : " + scene + " Callback : " + msg + " Award : " + (award ? "True" : "False"));
        };
        TGSDK.AdClickCallback = (scene, msg) => Log.Info("AdClick : " + scene + " Callback : " + msg);
        TGSDK.PreloadAd();
    }

    /// <summary>
    /// Returns whether TGSDK was asked to show the scene, not whether the ad was watched; that
    /// comes through the callbacks.
    /// </summary>
    public bool ShowAd(string sceneid)
    {
        if (TGSDK.CouldShowAd(sceneid))
        {
            TGSDK.ShowAd(sceneid);
            return true;
        }
        Log.Info("Scene " + sceneid + " could not to show");
        return false;
    }

    public void ShowBigBanner() => ShowAd(bad);
    public void CloseBigBanner() => TGSDK.CloseBanner(bad);
    public void ShowBanner() => ShowAd(bad);
    public void CloseBanner() => TGSDK.CloseBanner(bad);
    public bool ShowIadImage() => ShowAd(iadImage);
    public bool ShowIadVedio() => ShowAd(iadVedio);

    public void ShowVedio(Action<YMADState>? callback)
    {
        // Replaces the earlier callback before showing. If the scene isn't ready, ShowAd only logs
        // and this call brings no state; IsVideoAdReady tells that beforehand.
        vadCallback = callback;
        ShowAd(vad);
    }

    public void ShowVedioCallBack(YMADState state) => vadCallback?.Invoke(state);

    public bool IsVideoAdReady() => TGSDK.CouldShowAd(vad);
}
