/*
 * Connects the game to the Admob plug-in. Start runs InitAdmob, which chooses the unit IDs,
 * subscribes to the plug-in's four event sources and then starts the SDK. Plug-in events come in
 * through the on...Event handlers, which log them and pass them on through the AdEvent channel of
 * their ad type. Full-screen ads are loaded first and shown by a later call: asking for one that
 * is not ready starts a load instead. Until InitAdmob has set the plug-in, requests for ads show
 * and load nothing.
 */
using Legions.App;
using Legions.Engine.Core;
using Legions.Engine.Platform.Ads;

namespace Legions.Services.Ads;

public enum EAdmobType { Banner = 0, Interstitial = 1, RewardBasedVideo = 2, NativeExpress = 3 }

/// <summary>An adapter's event channel: listeners get (ad type, event name).</summary>
public sealed class AdEvent
{
    /// <summary>
    /// A listener added twice is called twice, and RemoveListener takes off one entry at a time.
    /// </summary>
    private readonly List<Action<EAdmobType, string>> listeners = [];

    public int ListenerCount => listeners.Count;

    public void AddListener(Action<EAdmobType, string> listener) => listeners.Add(listener);

    public void RemoveListener(Action<EAdmobType, string> listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(EAdmobType type, string eventName)
    {
        // Loops over a copy so that a listener may add or remove listeners while it runs; changing
        // the list itself mid-loop would throw. Such changes take effect from the next Invoke.
        foreach (var l in listeners.ToArray()) l(type, eventName);
    }
}

/// <summary>The Admob adapter: interstitials and rewarded videos (and banners on request) through the Admob plug-in.</summary>
public class AdmobSDK : Singleton<AdmobSDK>
{
    // The network's published test units.
    private const string TEST_BANNER = "ca-app-pub-3940256099942544/6300978111";
    private const string TEST_INTERSTITIAL = "ca-app-pub-3940256099942544/1033173712";
    private const string TEST_REWARDED_INTERSTITIAL = "ca-app-pub-3940256099942544/5354046379";
    private const string TEST_REWARDED = "ca-app-pub-3940256099942544/5224354917";
    private const string TEST_NATIVE = "ca-app-pub-3940256099942544/2247696110";

    public bool admobTest;
    public string appID = "", bannerID = "", interstitialID = "", rewardVideoID = "", nativeID = "";
    public string bgColorCode = "";
    public readonly AdEvent interEvent = new(), bannerEvent = new(), rewardVideoEvent = new(), nativeBannerEvent = new();
    /// <summary>
    /// Null until InitAdmob runs. OnDestroy also takes null to mean that no handlers were attached.
    /// </summary>
    public AdmobPlugin? ad;

    protected override void Awake()
    {
        Instance = this;
        GameObject.DontDestroyOnLoad(GameObject);
    }

    protected override void Start() => InitAdmob(SDKManager.Instance.AdmobTest);

    /// <summary>
    /// The order matters: admobTest must be set before InitAdmobID reads it, and the handlers are
    /// attached before initSDK so that events raised during start-up are heard. Handlers are added
    /// with +=, so a second call on the same plug-in would deliver each event twice.
    /// </summary>
    public void InitAdmob(bool isTest)
    {
        admobTest = isTest;
        Log.Info("admob init start, test " + isTest);
        InitAdmobID();
        var properties = new AdProperties { isTesting = admobTest };
        ad = AdmobPlugin.Instance();
        ad.bannerEventHandler += onBannerEvent;
        ad.interstitialEventHandler += onInterstitialEvent;
        ad.rewardedVideoEventHandler += onRewardedVideoEvent;
        ad.nativeBannerEventHandler += onNativeBannerEvent;
        Log.Info("admob appid " + appID);
        ad.initSDK(properties);
    }

    public void InitAdmobID()
    {
        var data = SDKManager.Instance.SdkData;
        appID = data.admobAndroidAppID;
        bannerID = data.admobAndroidBannerID;
        interstitialID = data.admobAndroidInterstitialID;
        rewardVideoID = data.admobAndroidRewardVideoID;
        nativeID = data.admobAndroidNatieID;
        // Test mode replaces the four unit IDs just read from the SDK data; appID keeps its
        // configured value in both modes.
        if (!admobTest) return;
        bannerID = TEST_BANNER;
        interstitialID = TEST_INTERSTITIAL;
        rewardVideoID = TEST_REWARDED_INTERSTITIAL;
        nativeID = TEST_NATIVE;
    }

    /// <summary>
    /// The instance name identifies the banner: RemoveBanner must be given the same one to take it
    /// down.
    /// </summary>
    public void ShowBanner(AdSize size, int position, int marginY = 0, string instanceName = "defaultBanner") =>
        ad?.showBannerRelative(bannerID, size, position, marginY, instanceName);

    public void RemoveBanner(string instanceName = "defaultBanner") => ad?.removeBanner(instanceName);

    public void RemoveAllBanner() => ad?.removeAllBanner();

    public void ShowNative(AdSize size, int position, int marginY = 0, string instanceName = "defaultNativeBanner") =>
        ad?.showNativeBannerRelative(nativeID, size, position, marginY, instanceName);

    public void HideNative(string instanceName = "defaultNativeBanner") => ad?.removeNativeBanner(instanceName);

    /// <summary>Shows a ready interstitial (true), or starts loading one (false).</summary>
    public bool ShowInterstitial()
    {
        if (ad is null)
        {
            Log.Info("ad is null");
            return false;
        }
        if (ad.isInterstitialReady())
        {
            ad.showInterstitial();
            return true;
        }
        // Nothing here shows the ad once it has loaded; the caller has to ask again later.
        ad.loadInterstitial(interstitialID);
        return false;
    }

    public void LoadInterstitial()
    {
        // Prepares an ad ahead of time, so that a later ShowInterstitial finds it ready and
        // returns true. Does nothing while one is already waiting.
        if (ad is not null && !ad.isInterstitialReady()) ad.loadInterstitial(interstitialID);
    }

    /// <summary>Shows a ready rewarded video; without one, starts a load and tells the listener "didFailToPresent" at once.</summary>
    public void ShowRewardVideo(Action<EAdmobType, string>? listener)
    {
        // Without the plug-in the listener is neither registered nor called, so no event will
        // follow.
        if (ad is null) return;
        // Only the latest caller listens: dropping earlier listeners keeps them from reacting to a
        // video they did not ask for. A null listener leaves the channel empty.
        rewardVideoEvent.RemoveAllListeners();
        if (listener is not null) rewardVideoEvent.AddListener(listener);
        if (ad.isRewardedVideoReady())
        {
            ad.showRewardedVideo();
            return;
        }
        LoadRewardVideo();
        // Runs before this method returns, so the listener must be ready to be called from inside
        // ShowRewardVideo. It stays registered afterwards and also hears the events of the load
        // just started.
        rewardVideoEvent.Invoke(EAdmobType.RewardBasedVideo, "didFailToPresent");
    }

    public void LoadRewardVideo()
    {
        if (ad is null) return;
        // Test mode takes the constant directly, so the value of rewardVideoID matters only to
        // live loads. Unlike LoadInterstitial, this asks for a load even when a video is ready.
        ad.loadRewardedVideo(admobTest ? TEST_REWARDED : rewardVideoID);
    }

    public bool IsRewardVideoReady() => ad is not null && ad.isRewardedVideoReady();

    public void onInterstitialEvent(string eventName, string msg)
    {
        Log.Info("handler onAdmobEvent---" + eventName + "   " + msg);
        interEvent.Invoke(EAdmobType.Interstitial, eventName);
    }

    public void onBannerEvent(string eventName, string msg)
    {
        Log.Info("handler onAdmobBannerEvent---" + eventName + "   " + msg);
        bannerEvent.Invoke(EAdmobType.Banner, eventName);
    }

    /// <summary>
    /// The message goes to the log only; listeners have to tell a reward from the event name.
    /// </summary>
    public void onRewardedVideoEvent(string eventName, string msg)
    {
        Log.Info("handler onRewardedVideoEvent---" + eventName + "  rewarded: " + msg);
        rewardVideoEvent.Invoke(EAdmobType.RewardBasedVideo, eventName);
    }

    public void onNativeBannerEvent(string eventName, string msg)
    {
        Log.Info("handler onAdmobNativeBannerEvent---" + eventName + "   " + msg);
        nativeBannerEvent.Invoke(EAdmobType.NativeExpress, eventName);
    }

    protected override void OnDestroy()
    {
        // Detaches what InitAdmob attached, so the plug-in neither calls into a destroyed
        // component nor keeps it in memory.
        if (ad is null) return;
        ad.bannerEventHandler -= onBannerEvent;
        ad.interstitialEventHandler -= onInterstitialEvent;
        ad.rewardedVideoEventHandler -= onRewardedVideoEvent;
        ad.nativeBannerEventHandler -= onNativeBannerEvent;
    }
}
