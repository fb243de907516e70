/*
 * Presents a simulated ad network through the Admob plug-in's calls and event names. Callers take
 * the shared Instance, call initSDK, and then load a unit before showing it; until initSDK has
 * run, load and show calls return without an event. AdSimulator holds the loaded slots, timers and
 * banners, and its callbacks are turned into named events through Raise. A runtime reset goes
 * through ResetAll, after which handlers must be attached and initSDK called again.
 */
using Legions.Engine.Core;

namespace Legions.Engine.Platform.Ads;

/// <summary>Banner sizes the Admob plug-in knows.</summary>
public enum AdSize { Banner, SmartBanner, LargeBanner, MediumRectangle }

/// <summary>Relative positions of a banner on screen.</summary>
public static class AdPosition
{
    public const int TOP_CENTER = 0;
    public const int BOTTOM_CENTER = 1;
}

/// <summary>Start-up properties of the Admob plug-in.</summary>
public sealed class AdProperties
{
    public bool isTesting;
    public bool isAppMuted;
    public bool isUnderAgeOfConsent;
}

/// <summary>
/// Desktop stand-in of the Admob plug-in: interstitials, rewarded videos, banners and native banners
/// served by a simulated network. Events reach the registered handlers as (event name, message), on
/// the main thread, with the plug-in's own event names.
/// </summary>
public sealed class AdmobPlugin
{
    private static AdmobPlugin? instance;

    /// <summary>
    /// The static constructor runs once, so the reset hook is attached a single time however often
    /// Instance is called.
    /// </summary>
    static AdmobPlugin() => Runtime.Resetting += ResetAll;

    /// <summary>
    /// Created on first use and kept across resets. Creating it also registers its simulator in the
    /// AdSimulators list, which has no removal.
    /// </summary>
    public static AdmobPlugin Instance() => instance ??= new AdmobPlugin();

    public AdSimulator Simulator { get; } = new("admob", "Admob");

    public bool Initialized { get; private set; }
    public AdProperties? Properties { get; private set; }

    /// <summary>
    /// The unit last asked for, which is the one the ready check and show call use. Empty means
    /// none was requested yet.
    /// </summary>
    private string interstitialUnit = "";
    private string rewardedUnit = "";

    public event Action<string, string>? bannerEventHandler;
    public event Action<string, string>? interstitialEventHandler;
    public event Action<string, string>? rewardedVideoEventHandler;
    public event Action<string, string>? nativeBannerEventHandler;

    public void initSDK(AdProperties properties)
    {
        Properties = properties;
        Initialized = true;
    }

    public bool isInterstitialReady() => Initialized && interstitialUnit.Length > 0 && Simulator.IsReady(interstitialUnit);

    public void loadInterstitial(string unitId)
    {
        if (!Initialized) return;
        interstitialUnit = unitId;
        // Raises at once if the unit is already ready, otherwise after the load time. A repeat
        // call during a load adds no second event, and a load pending at a reset reports nothing.
        // The handler is read when the result arrives, so one attached after this call still hears
        // it.
        Simulator.Load(unitId, ok => Raise(interstitialEventHandler, ok ? "onAdLoaded" : "onAdFailedToLoad", ok ? "" : "no fill"));
    }

    public void showInterstitial()
    {
        if (!isInterstitialReady()) return;
        // Showing uses up the loaded ad, so another needs a new load. If a full-screen ad of any
        // network is open, Show returns null, no event is raised and this ad stays ready.
        Simulator.Show(interstitialUnit, AdFormat.Interstitial, new AdShowCallbacks
        {
            Opened = () => { Raise(interstitialEventHandler, "onAdOpened", ""); Raise(interstitialEventHandler, "onAdImpression", ""); },
            Closed = outcome => Raise(interstitialEventHandler, outcome == AdOutcome.Failed ? "didFailToPresent" : "onAdClosed", ""),
        });
    }

    public bool isRewardedVideoReady() => Initialized && rewardedUnit.Length > 0 && Simulator.IsReady(rewardedUnit);

    public void loadRewardedVideo(string unitId)
    {
        if (!Initialized) return;
        rewardedUnit = unitId;
        Simulator.Load(unitId, ok => Raise(rewardedVideoEventHandler, ok ? "onAdLoaded" : "onAdFailedToLoad", ok ? "" : "no fill"));
    }

    public void showRewardedVideo()
    {
        if (!isRewardedVideoReady()) return;
        // The reward events come when the video reaches its end, before the closing event. A video
        // skipped early raises only onAdClosed after its opening events.
        Simulator.Show(rewardedUnit, AdFormat.RewardedVideo, new AdShowCallbacks
        {
            Opened = () => { Raise(rewardedVideoEventHandler, "onAdOpened", ""); Raise(rewardedVideoEventHandler, "onRewardedVideoStarted", ""); },
            Completed = () => { Raise(rewardedVideoEventHandler, "onRewardedVideoCompleted", ""); Raise(rewardedVideoEventHandler, "onRewarded", "coin 1"); },
            Closed = outcome => Raise(rewardedVideoEventHandler, outcome == AdOutcome.Failed ? "didFailToPresent" : "onAdClosed", ""),
        });
    }

    public void showBannerRelative(string unitId, AdSize size, int position, int marginY, string instanceName)
    {
        if (!Initialized) return;
        // The instance name is the placement key, for fill chance as well as removal. A name
        // already on screen counts as shown and reports onAdLoaded again without adding a second
        // banner.
        bool shown = Simulator.ShowBanner(instanceName, position == AdPosition.TOP_CENTER ? "banner-top" : "banner");
        Raise(bannerEventHandler, shown ? "onAdLoaded" : "onAdFailedToLoad", shown ? "" : "no fill");
    }

    public void removeBanner(string instanceName)
    {
        // The closing event is raised only if a banner of that name was up.
        if (Simulator.HideBanner(instanceName)) Raise(bannerEventHandler, "onAdClosed", "");
    }

    /// <summary>
    /// Clears native banners too, since both kinds share the simulator's list, and raises no event.
    /// </summary>
    public void removeAllBanner() => Simulator.HideAllBanners();

    public void showNativeBannerRelative(string unitId, AdSize size, int position, int marginY, string instanceName)
    {
        if (!Initialized) return;
        bool shown = Simulator.ShowBanner(instanceName, "native");
        Raise(nativeBannerEventHandler, shown ? "onNativeAdLoaded" : "onAdFailedToLoad", shown ? "" : "no fill");
    }

    public void removeNativeBanner(string instanceName) => Simulator.HideBanner(instanceName);

    private static void Raise(Action<string, string>? handler, string name, string message) => handler?.Invoke(name, message);

    /// <summary>Forgets the plug-in's state, as a fresh start does.</summary>
    public static void ResetAll()
    {
        // The simulator goes first and abandons an open ad without its closing callback, so
        // handlers hear nothing of the reset. With no instance yet, nothing is created.
        instance?.Simulator.Reset();
        if (instance is not null)
        {
            instance.Initialized = false;
            instance.bannerEventHandler = instance.interstitialEventHandler = instance.rewardedVideoEventHandler = instance.nativeBannerEventHandler = null;
        }
    }
}
