/*
 * Connects the game to the GDT ad plug-in in both directions. Start names the object, opens the
 * plug-in's class and then hands over the ids from SDKManager, and the order matters because
 * InitGDT needs the open class. The show and load methods call the plug-in by method name and log
 * a PlatformException instead of passing it to the caller. Answers arrive later through
 * GDT2Engine, which maps the text to an EGadState and tells the gadEvent listeners first, then the
 * stored interstitial or rewarded-video callback. The ids are static and are emptied when the
 * runtime resets.
 */
using Legions.App;
using Legions.Engine.Core;
using Legions.Engine.Platform.Ads;
using Legions.Engine.Platform.Bridge;

namespace Legions.Services.Ads;

public enum EGadType { Banner = 0, Interstitial = 1, RewardVideo = 2, BannerV2 = 3, InterstitialV2 = 4, SplashAD = 5, NativeExpressAd = 6 }

/// <summary>
/// NoAD has a second role: GDT2Engine also reports it for a state text that the states table
/// doesn't hold.
/// </summary>
public enum EGadState
{
    NoAD = 0, ADReceiv = 1, ADOpenOverlay = 2, ADLeftApplication = 3, ADExposure = 4, ADClosed = 5, ADCloseOverlay = 6, ADClicked = 7,
    VideoComplete = 8, VideoCached = 9, VideoReward = 10, VideoError = 11, VideoADShow = 12, VideoADLoad = 13, VideoADExpose = 14,
    VideoADClose = 15, VideoADClick = 16,
}

/// <summary>The GDT adapter's event: listeners get (ad type, state).</summary>
public sealed class GadEvent
{
    private readonly List<Action<EGadType, EGadState>> listeners = [];

    public void AddListener(Action<EGadType, EGadState> listener) => listeners.Add(listener);

    /// <summary>
    /// Removes the first equal entry only, so a listener added twice needs two removals. A lambda
    /// must be kept in a variable to be removed, since writing it again makes a different delegate.
    /// </summary>
    public void RemoveListener(Action<EGadType, EGadState> listener) => listeners.Remove(listener);

    public void Invoke(EGadType type, EGadState state)
    {
        // Walks a copy, so a listener may add or remove listeners while it runs. One removed
        // during the walk still gets this event, and one added gets only later events.
        foreach (var l in listeners.ToArray()) l(type, state);
    }
}

/// <summary>
/// The GDT adapter: static calls on the plug-in's platform classes, and the message entry that turns
/// the plug-in's "listener#state" texts into events. Its object must be named "GadSDK".
/// </summary>
public class GadSDK : Singleton<GadSDK>
{
    public static string APPID = "", BannerPosID = "", InterteristalPosID = "", BannerPosIDV2 = "", InterteristalPosIDV2 = "",
        RewardVideoPosID = "", SplashAdPosID = "", NativeExpressAdId = "";

    public PlatformClass? gdtJaveClass;
    public readonly GadEvent gadEvent = new();
    /// <summary>
    /// Serves a single message: GDT2Engine clears it before calling it, whatever the state is.
    /// </summary>
    public Action<EGadState>? InterstitialADCallBack;
    /// <summary>
    /// Stays set after a message, since one video reports several states; the next
    /// LoadRewardVideoAD replaces it.
    /// </summary>
    public Action<EGadState>? RewardVideoADCallBack;

    /// <summary>
    /// Keys are matched by exact case. The texts and the enum names differ in places, for example
    /// "onADOpened" gives ADOpenOverlay, so the table can't be replaced by parsing the enum.
    /// </summary>
    private static readonly Dictionary<string, EGadState> states = new(StringComparer.Ordinal)
    {
        ["onNoAD"] = EGadState.NoAD,
        ["onADReceive"] = EGadState.ADReceiv,
        ["onADOpened"] = EGadState.ADOpenOverlay,
        ["onADLeftApplication"] = EGadState.ADLeftApplication,
        ["onADExposure"] = EGadState.ADExposure,
        ["onADClosed"] = EGadState.ADClosed,
        ["onADClicked"] = EGadState.ADClicked,
        ["onVideoComplete"] = EGadState.VideoComplete,
        ["onVideoCached"] = EGadState.VideoCached,
        ["onVideoReward"] = EGadState.VideoReward,
        ["onVideoError"] = EGadState.VideoError,
        ["onVideoADShow"] = EGadState.VideoADShow,
        ["onVideoADLoad"] = EGadState.VideoADLoad,
        ["onVideoADExpose"] = EGadState.VideoADExpose,
        ["onVideoADClose"] = EGadState.VideoADClose,
        ["onVideoADClick"] = EGadState.VideoADClick,
    };

    static GadSDK() => Runtime.Resetting += () =>
        APPID = BannerPosID = InterteristalPosID = BannerPosIDV2 = InterteristalPosIDV2 = RewardVideoPosID = SplashAdPosID = NativeExpressAdId = "";

    protected override void Awake()
    {
        Instance = this;
        GameObject.DontDestroyOnLoad(GameObject);
    }

    protected override void Start()
    {
        // The plug-in addresses its messages to the object of this name.
        GameObject.Name = GdtPlugin.RECEIVER_OBJECT;
        // Must come before InitGDT, which otherwise finds no class and only logs an error.
        InitJavaClass();
        InitGDT();
    }

    public void InitJavaClass()
    {
        try
        {
            gdtJaveClass = new PlatformClass(GdtPlugin.ADS_CLASS);
            Log.Debug("gdtJaveClass is not null");
        }
        catch (PlatformException e)
        {
            // Null marks the class as not open; from then on Ads() throws, and its callers log
            // that instead of failing.
            gdtJaveClass = null;
            Log.Info("gdtJaveClass is null");
            Log.Error(e.Message);
        }
    }

    public void InitID() { }

    public void InitGDT()
    {
        // The ids are copied before the try block, so the static fields are filled even when the
        // plug-in can't be reached.
        var d = SDKManager.Instance.SdkData;
        APPID = d.gadAPPID;
        BannerPosID = d.gadBannerPosID;
        InterteristalPosID = d.gadInterteristalPosID;
        BannerPosIDV2 = d.gadBannerPosIDV2;
        InterteristalPosIDV2 = d.gadInterteristalPosIDV2;
        RewardVideoPosID = d.gadRewardVideoPosID;
        SplashAdPosID = d.gadSplashPosID;
        NativeExpressAdId = d.gadNativeExpressPosId;
        try
        {
            // Arguments go by position: both banner ids, then both interstitial ids, then video,
            // splash and native. The copying above uses another order, so don't take the sequence
            // from there.
            Ads().CallStatic("InitGDT", APPID, BannerPosID, BannerPosIDV2, InterteristalPosID, InterteristalPosIDV2, RewardVideoPosID, SplashAdPosID, NativeExpressAdId);
            Log.Info("InitGDT" + APPID);
        }
        catch (PlatformException e) { Log.Error(e.Message); }
    }

    private PlatformClass Ads() => gdtJaveClass ?? throw new PlatformException("GDTAds class is not open");

    private void CallAds(string method)
    {
        try { Ads().CallStatic(method); }
        catch (PlatformException e) { Log.Error(e.Message); }
    }

    /// <summary>
    /// Opens the named class anew for the call, so the native and second banner methods work
    /// without gdtJaveClass.
    /// </summary>
    private static void CallStatic(string className, string method)
    {
        try { new PlatformClass(className).CallStatic(method); }
        catch (PlatformException e) { Log.Error(e.Message); }
    }

    /// <summary>
    /// The quoted names are looked up at run time, so their spelling and case count and the
    /// compiler can't check them. LoadInterstitialADV2, for instance, calls "LoadInterstitialAdV2".
    /// </summary>
    public void ShowInterstitialAD() => CallAds("ShowInterstitialAD");
    public void LoadAndShowInterstitialAdV2() => CallAds("LoadAndShowInterstitialAdV2");
    public void LoadInterstitialADV2() => CallAds("LoadInterstitialAdV2");
    public void ShowInterstitialADV2() => CallAds("ShowInterstitialAdV2");

    /// <summary>Loads and plays a rewarded video; every later state of it reaches <paramref name="callback"/>.</summary>
    public void LoadRewardVideoAD(Action<EGadState>? callback)
    {
        // Stored before the call, so a state reported while the plug-in is still loading finds the
        // new callback.
        RewardVideoADCallBack = callback;
        Log.Info("LoadRewardVideoAd");
        CallAds("LoadRewardVideoAd");
    }

    public void ShowNativeExpressAd() => CallStatic(GdtPlugin.NATIVE_CLASS, "RefreshNatvieExpressAd");
    public void HideNativeExpressAd() => CallStatic(GdtPlugin.NATIVE_CLASS, "HideNativeExpressAd");
    public void ShowBanner2() => CallStatic(GdtPlugin.BANNER_CLASS, "RefreshBanner");
    public void HideBanner2() => CallStatic(GdtPlugin.BANNER_CLASS, "HideBanner");

    /// <summary>The plug-in's message entry: "listener#state".</summary>
    public void GDT2Engine(string param)
    {
        try
        {
            Log.Info(" --------- GDT2Engine  param: " + param);
            // "RewardVideoADListener#onVideoReward" gives two pieces and ends as (RewardVideo,
            // VideoReward). Null or a text without '#' gives one piece and is dropped; pieces
            // after the second are ignored.
            var pieces = (param ?? "").Split('#');
            if (pieces.Length < 2) return;
            Log.Info(" --------- 收到Android发送过来的消息，adType： " + pieces[0] + "  adState:  " + pieces[1]);
            var state = states.TryGetValue(pieces[1], out var s) ? s : EGadState.NoAD;
            switch (pieces[0])
            {
                case "BannerADListener":
                    gadEvent.Invoke(EGadType.Banner, state);
                    break;
                case "InterstitialADListener":
                    gadEvent.Invoke(EGadType.Interstitial, state);
                    var once = InterstitialADCallBack;
                    // Cleared before the call, so a callback that stores a new one for the next ad
                    // doesn't have it wiped afterwards.
                    InterstitialADCallBack = null;
                    once?.Invoke(state);
                    break;
                case "RewardVideoADListener":
                    gadEvent.Invoke(EGadType.RewardVideo, state);
                    RewardVideoADCallBack?.Invoke(state);
                    break;
            }
        }
        catch (Exception e)
        {
            // Exceptions from listeners and callbacks end up here too. One that throws ends the
            // handling of this message, so those after it aren't told.
            Log.Error(e.Message);
        }
    }
}
