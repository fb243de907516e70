/*
 * Keeps a table of ad scenes by id and drives a simulator to load, show and close them, telling
 * the game through replaceable callback fields. Scenes are declared with DefineScene or
 * SetBannerConfig, then Initialize is called, and PreloadAd starts a load for each scene that is
 * not a banner. ShowAd looks up the scene's format and takes either the banner path, which needs
 * no load, or the path for loaded ads, which loads the scene again once the ad closes. CouldShowAd
 * tells beforehand whether a scene can be shown.
 */
using Legions.Engine.Core;

namespace Legions.Engine.Platform.Ads;

/// <summary>
/// Desktop stand-in of the Yomob plug-in: ad scenes by id (banner, interstitial image, interstitial
/// video, rewarded video) that preload after initialisation, with the plug-in's callbacks.
/// </summary>
public static class TGSDK
{
    public static AdSimulator Simulator { get; } = new("yomob", "Yomob");

    /// <summary>
    /// Ids are compared ordinally, so "Scene" and "scene" are two different scenes.
    /// </summary>
    private static readonly Dictionary<string, AdFormat> scenes = new(StringComparer.Ordinal);

    public static bool DebugModel { get; private set; }
    public static bool IsInitialized { get; private set; }
    public static string AppId { get; private set; } = "";
    public static string ConsentStatus { get; private set; } = "";
    public static string AgeRestricted { get; private set; } = "";
    public static (string Scene, string Type, int X, int Y, int Width, int Height, int Interval)? BannerConfig { get; private set; }

    /// <summary>
    /// These are plain delegate fields, not events: assigning with "=" replaces earlier handlers,
    /// and a null field is skipped when its moment comes.
    /// </summary>
    public static Action<string>? SDKInitFinishedCallback;
    public static Action<string>? PreloadAdSuccessCallback;
    public static Action<string>? PreloadAdFailedCallback;
    public static Action<string>? InterstitialLoadedCallback;
    public static Action<string>? InterstitialVideoLoadedCallback;
    public static Action<string>? AwardVideoLoadedCallback;
    public static Action<string, string>? AdShowSuccessCallback;
    public static Action<string, string, string>? AdShowFailedCallback;
    public static Action<string, string, bool>? AdCloseCallback;
    public static Action<string, string>? AdClickCallback;

    /// <summary>
    /// A runtime reset drops the handlers, so that none from before the reset is called afterwards.
    /// The scene tables are left alone, so declared scenes need not be defined again.
    /// </summary>
    static TGSDK() => Runtime.Resetting += () =>
    {
        IsInitialized = false;
        BannerConfig = null;
        SDKInitFinishedCallback = PreloadAdSuccessCallback = PreloadAdFailedCallback = null;
        InterstitialLoadedCallback = InterstitialVideoLoadedCallback = AwardVideoLoadedCallback = null;
        AdShowSuccessCallback = null;
        AdShowFailedCallback = null;
        AdCloseCallback = null;
        AdClickCallback = null;
    };

    /// <summary>Declares an ad scene of this game and its kind (the network's dashboard does this for a phone build).</summary>
    public static void DefineScene(string sceneId, AdFormat format, bool interstitialVideo = false)
    {
        // Assigning through the indexer lets a scene be defined repeatedly, with the last format
        // winning; Add would throw when SetBannerConfig runs twice for one scene.
        scenes[sceneId] = format;
        if (interstitialVideo) videoScenes.Add(sceneId);
    }

    /// <summary>
    /// Separates the two interstitial kinds, which share one AdFormat; LoadScene reads it to choose
    /// the loaded callback.
    /// </summary>
    private static readonly HashSet<string> videoScenes = new(StringComparer.Ordinal);

    public static void SetDebugModel(bool debug) => DebugModel = debug;

    public static void Initialize(string appId)
    {
        AppId = appId ?? "";
        IsInitialized = true;
        // The callback goes through a timer and its field is read only when that fires, so a
        // handler assigned just after Initialize returns is still reached. IsInitialized is
        // already true by then.
        Runtime.Timers.Schedule(0f, () => SDKInitFinishedCallback?.Invoke("init finished"), realtime: true);
    }

    public static void SetUserGDPRConsentStatus(string status) => ConsentStatus = status;

    public static void SetIsAgeRestrictedUser(string status) => AgeRestricted = status;

    public static void SetBannerConfig(string scene, string type, int x, int y, int width, int height, int interval)
    {
        BannerConfig = (scene, type, x, y, width, height, interval);
        // Registering the scene as a banner is what lets CouldShowAd and ShowAd recognise it.
        DefineScene(scene, AdFormat.Banner);
    }

    public static void PreloadAd()
    {
        if (!IsInitialized)
        {
            PreloadAdFailedCallback?.Invoke("not initialised");
            return;
        }
        // Success here means only that preloading has begun; the result for each scene comes later
        // through the loaded callbacks.
        PreloadAdSuccessCallback?.Invoke("preload started");
        // No new scene may be added while this loop runs, because a Dictionary enumerator throws
        // after an insertion.
        foreach (var (scene, format) in scenes)
        {
            if (format == AdFormat.Banner) continue;
            LoadScene(scene, format);
        }
    }

    private static void LoadScene(string scene, AdFormat format) =>
        Simulator.Load(scene, ok =>
        {
            // A failed load calls no callback; the scene simply does not become ready through it.
            if (!ok) return;
            // The rewarded test comes first, so a rewarded scene also marked as interstitial video
            // still reports through AwardVideoLoadedCallback.
            if (format == AdFormat.RewardedVideo) AwardVideoLoadedCallback?.Invoke(scene);
            else if (videoScenes.Contains(scene)) InterstitialVideoLoadedCallback?.Invoke(scene);
            else InterstitialLoadedCallback?.Invoke(scene);
        });

    /// <summary>
    /// A declared banner counts as showable once initialised, since it is never preloaded; other
    /// formats also need a finished load.
    /// </summary>
    public static bool CouldShowAd(string scene) =>
        IsInitialized && scenes.TryGetValue(scene, out var format) && (format == AdFormat.Banner || Simulator.IsReady(scene));

    public static void ShowAd(string scene)
    {
        if (!scenes.TryGetValue(scene, out var format))
        {
            AdShowFailedCallback?.Invoke(scene, "unknown scene", "no such scene");
            return;
        }
        if (format == AdFormat.Banner)
        {
            // The banner answer is immediate, so success or "no fill" is reported before ShowAd
            // returns.
            if (Simulator.ShowBanner(scene, "banner")) AdShowSuccessCallback?.Invoke(scene, "banner");
            else AdShowFailedCallback?.Invoke(scene, "banner", "no fill");
            return;
        }
        var showing = Simulator.Show(scene, format, new AdShowCallbacks
        {
            Opened = () => AdShowSuccessCallback?.Invoke(scene, "shown"),
            Closed = outcome =>
            {
                // A failed playback reports a failure instead of a close. Otherwise the bool says
                // whether a reward is due: a finished rewarded video gives true, while a finished
                // interstitial or a rewarded video with another outcome gives false.
                if (outcome == AdOutcome.Failed) AdShowFailedCallback?.Invoke(scene, "playback", "simulated failure");
                else AdCloseCallback?.Invoke(scene, "closed", outcome == AdOutcome.Finished && format == AdFormat.RewardedVideo);
                // Loads the next ad after any ending, failure included, so the scene can be shown
                // again without another PreloadAd.
                LoadScene(scene, format);
            },
        });
        // A null showing means nothing was started, so the failure is reported here.
        if (showing is null) AdShowFailedCallback?.Invoke(scene, "not ready", "no ad loaded");
    }

    public static void CloseBanner(string scene)
    {
        // The last argument is false because a banner earns no reward.
        if (Simulator.HideBanner(scene)) AdCloseCallback?.Invoke(scene, "banner closed", false);
    }
}
