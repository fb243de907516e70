/*
 * Answers bridge calls by method name with simulated ads and posts each outcome as a text message
 * to the scene. Register puts one handler object per platform class on the bridge; each handler's
 * Call switches on the method name and throws a PlatformException for an unknown one. InitGDT has
 * to run first, because it stores the ids that name the ad positions and the load and show calls
 * refuse to work without them. From there a call goes to the shared Simulator, whose results and
 * callbacks end in Report. Interstitials and rewarded videos are loaded before they are shown,
 * while banners and native ads are shown in one step.
 */
using Legions.Engine.Core;
using Legions.Engine.Platform.Bridge;

namespace Legions.Engine.Platform.Ads;

/// <summary>
/// Desktop stand-in of the GDT ad plug-in: its three platform classes (the main class, the native-express
/// activity and the unified banner) on the bridge, a simulated network behind them, and its reports as
/// text messages "listener#state" to the scene object named "GadSDK".
/// </summary>
public static class GdtPlugin
{
    public const string PACKAGE = "com.orvel.gdt.";
    public const string ADS_CLASS = PACKAGE + "GDTAds";
    public const string NATIVE_CLASS = PACKAGE + "NativeExpressActivity";
    public const string BANNER_CLASS = PACKAGE + "UnifiedBanner";
    public const string RECEIVER_OBJECT = "GadSDK";
    public const string RECEIVER_METHOD = "GDT2Engine";

    public static AdSimulator Simulator { get; } = new("gdt", "广点通");

    /// <summary>The ids given to "InitGDT", in its argument order; empty before.</summary>
    public static IReadOnlyList<string> Ids { get; private set; } = [];

    /// <summary>
    /// Derived from Ids, so there is no separate flag to keep in step: the list is either empty or
    /// holds the eight entries InitGDT stores.
    /// </summary>
    public static bool Initialized => Ids.Count == 8;

    /// <summary>
    /// A runtime reset empties Ids, which makes RequireInit throw again until the next InitGDT.
    /// </summary>
    static GdtPlugin() => Runtime.Resetting += () => Ids = [];

    /// <summary>
    /// The index is the argument's place in the InitGDT call, counted from zero: the eighth
    /// argument is index 7 and becomes NativePos. Reordering the arguments means changing these
    /// indices too.
    /// </summary>
    private static string AppId => Id(0);
    private static string BannerPos => Id(1);
    private static string BannerPosV2 => Id(2);
    private static string InterstitialPos => Id(3);
    private static string InterstitialPosV2 => Id(4);
    private static string RewardVideoPos => Id(5);
    private static string NativePos => Id(7);

    /// <summary>
    /// Gives an empty string instead of an index error before InitGDT, which matters for the hide
    /// calls because they do not go through RequireInit.
    /// </summary>
    private static string Id(int i) => i < Ids.Count ? Ids[i] : "";

    /// <summary>Puts the plug-in's classes on the bridge.</summary>
    public static void Register()
    {
        PlatformBridge.RegisterClass(ADS_CLASS, new AdsClass());
        PlatformBridge.RegisterClass(NATIVE_CLASS, new NativeClass());
        PlatformBridge.RegisterClass(BANNER_CLASS, new BannerClass());
    }

    /// <summary>
    /// The receiver gets one string with the two parts joined by "#", for example
    /// "BannerADListener#onNoAD", so neither part should contain that character itself.
    /// </summary>
    private static void Report(string listener, string state) =>
        PlatformMessages.Send(RECEIVER_OBJECT, RECEIVER_METHOD, listener + "#" + state);

    private static void RequireInit(string method)
    {
        if (!Initialized) throw new PlatformException($"GDTAds.{method}: InitGDT has not run");
    }

    private sealed class AdsClass : IPlatformImpl
    {
        public object? Call(string method, object?[] args)
        {
            switch (method)
            {
                case "InitGDT":
                    args.Count(8, method);
                    // The list is built completely before it is assigned, so an argument read that
                    // throws leaves the earlier ids in place.
                    Ids = [.. Enumerable.Range(0, 8).Select(i => args.Arg<string>(i, method))];
                    return null;
                case "ShowInterstitialAD":
                    RequireInit(method);
                    LoadThenShowInterstitial(InterstitialPos);
                    return null;
                case "LoadAndShowInterstitialAdV2":
                    RequireInit(method);
                    // Same path as ShowInterstitialAD, but with the id at index 4 instead of index
                    // 3.
                    LoadThenShowInterstitial(InterstitialPosV2);
                    return null;
                case "LoadInterstitialAdV2":
                    RequireInit(method);
                    // Only loads and reports; showing is left to a later ShowInterstitialAdV2,
                    // which uses the same position.
                    Simulator.Load(InterstitialPosV2, ok => Report("InterstitialADListener", ok ? "onADReceive" : "onNoAD"));
                    return null;
                case "ShowInterstitialAdV2":
                    RequireInit(method);
                    // A false result means no showing was started, so "onNoAD" is sent here to
                    // give the scene an answer.
                    if (!ShowInterstitial(InterstitialPosV2)) Report("InterstitialADListener", "onNoAD");
                    return null;
                case "LoadRewardVideoAd":
                    RequireInit(method);
                    LoadRewardVideo();
                    return null;
                default:
                    throw new PlatformException("GDTAds has no method " + method);
            }
        }
    }

    /// <summary>
    /// The load result is reported before the show begins, so the scene hears "onADReceive" ahead
    /// of "onADOpened". A failed load reports "onNoAD" and shows nothing.
    /// </summary>
    private static void LoadThenShowInterstitial(string pos) =>
        Simulator.Load(pos, ok =>
        {
            Report("InterstitialADListener", ok ? "onADReceive" : "onNoAD");
            if (ok) ShowInterstitial(pos);
        });

    /// <summary>
    /// Returns whether the simulator started a showing. A showing that ends as Failed is reported
    /// as "onNoAD" and any other ending as "onADClosed", so "onNoAD" can also arrive after an ad
    /// was received.
    /// </summary>
    private static bool ShowInterstitial(string pos) =>
        Simulator.Show(pos, AdFormat.Interstitial, new AdShowCallbacks
        {
            Opened = () => { Report("InterstitialADListener", "onADOpened"); Report("InterstitialADListener", "onADExposure"); },
            Closed = outcome => Report("InterstitialADListener", outcome == AdOutcome.Failed ? "onNoAD" : "onADClosed"),
        }) is not null;

    // The plug-in loads a rewarded video and plays it as soon as it has arrived.
    private static void LoadRewardVideo()
    {
        const string L = "RewardVideoADListener";
        Simulator.Load(RewardVideoPos, ok =>
        {
            // A failed load ends the sequence with this single report.
            if (!ok) { Report(L, "onVideoError"); return; }
            // Both load reports go out before Show is called, so they precede the reports made by
            // its callbacks.
            Report(L, "onVideoADLoad");
            Report(L, "onVideoCached");
            var showing = Simulator.Show(RewardVideoPos, AdFormat.RewardedVideo, new AdShowCallbacks
            {
                Opened = () => { Report(L, "onVideoADShow"); Report(L, "onVideoADExpose"); },
                Completed = () => { Report(L, "onVideoReward"); Report(L, "onVideoComplete"); },
                Closed = outcome => Report(L, outcome == AdOutcome.Failed ? "onVideoError" : "onVideoADClose"),
            });
            // Covers a show that never started; a showing that started and then failed sends the
            // same state from its Closed callback.
            if (showing is null) Report(L, "onVideoError");
        });
    }

    private sealed class NativeClass : IPlatformImpl
    {
        public object? Call(string method, object?[] args)
        {
            switch (method)
            {
                // The label is matched exactly as spelled here, so correcting it would send
                // existing callers to the default branch and its exception.
                case "RefreshNatvieExpressAd":
                    RequireInit(method);
                    // ShowBanner answers at once with a bool, so the report is sent within this
                    // call and no callback is needed.
                    Report("NativeExpressADListener", Simulator.ShowBanner(NativePos, "native") ? "onADReceive" : "onNoAD");
                    return null;
                case "HideNativeExpressAd":
                    // Hiding needs no InitGDT and, unlike HideBanner in BannerClass, sends no
                    // report.
                    Simulator.HideBanner(NativePos);
                    return null;
                default:
                    throw new PlatformException("NativeExpressActivity has no method " + method);
            }
        }
    }

    private sealed class BannerClass : IPlatformImpl
    {
        public object? Call(string method, object?[] args)
        {
            switch (method)
            {
                case "RefreshBanner":
                    RequireInit(method);
                    if (Simulator.ShowBanner(BannerPosV2, "banner"))
                    {
                        // One successful show stands for both receipt and exposure, reported in
                        // that order.
                        Report("BannerADListener", "onADReceive");
                        Report("BannerADListener", "onADExposure");
                    }
                    else Report("BannerADListener", "onNoAD");
                    return null;
                case "HideBanner":
                    // "onADClosed" is sent only if the simulator says it hid something, so a hide
                    // it answers with false stays silent.
                    if (Simulator.HideBanner(BannerPosV2)) Report("BannerADListener", "onADClosed");
                    return null;
                default:
                    throw new PlatformException("UnifiedBanner has no method " + method);
            }
        }
    }
}
