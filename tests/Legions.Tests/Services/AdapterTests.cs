/*
 * Runs the wrappers around four advertising networks (GDT, AdMob, the engine's own and Yomob)
 * against simulated networks and checks what reaches the game's callbacks. A typical test calls
 * Build with a channel and a network name, fetches the adapter through its static Instance,
 * requests an ad and compares the recorded callbacks with the expected ones. Settle lets pending
 * loads finish, and AdSimulators.FullScreen is the handle by which a test ends the advert on
 * screen. Build has to come before Instance is used; one AdMob test leaves it out on purpose to
 * see the adapter without its set-up.
 */
using Legions.App;
using Legions.Engine.Core;
using Legions.Engine.Platform.Ads;
using Legions.Engine.Platform.Bridge;
using Legions.Services.Ads;

namespace Legions.Tests.Services;

public sealed class AdapterTests : AdTestBase
{
    /// <summary>
    /// The text before '#' selects the ad type and the text after it the state. An unknown state of
    /// a known listener is still reported, as NoAD. The rewarded video rows must reach both
    /// gadEvent and RewardVideoADCallBack; the banner and interstitial rows reach gadEvent alone.
    /// </summary>
    [Theory]
    [InlineData("RewardVideoADListener#onVideoReward", EGadType.RewardVideo, EGadState.VideoReward, true)]
    [InlineData("RewardVideoADListener#onVideoError", EGadType.RewardVideo, EGadState.VideoError, true)]
    [InlineData("RewardVideoADListener#somethingNew", EGadType.RewardVideo, EGadState.NoAD, true)]
    [InlineData("BannerADListener#onADReceive", EGadType.Banner, EGadState.ADReceiv, false)]
    [InlineData("InterstitialADListener#onADOpened", EGadType.Interstitial, EGadState.ADOpenOverlay, false)]
    public void Gdt_messages_become_events(string message, EGadType type, EGadState state, bool reachesVideoCallback)
    {
        Build(EChannelType.HYKB, "gad");
        var gad = GadSDK.Instance;
        var events = new List<(EGadType, EGadState)>();
        var video = new List<EGadState>();
        gad.gadEvent.AddListener((t, s) => events.Add((t, s)));
        gad.RewardVideoADCallBack = video.Add;
        gad.GDT2Engine(message);
        Assert.Equal([(type, state)], events);
        Assert.Equal(reachesVideoCallback ? [state] : [], video);
    }

    /// <summary>
    /// Three ways to be dropped: no '#', a listener nobody knows, and empty text. Compare the
    /// somethingNew row above, where a known listener with an unknown state does raise an event.
    /// </summary>
    [Theory]
    [InlineData("BannerADListener")]
    [InlineData("UnknownListener#onADReceive")]
    [InlineData("")]
    public void Gdt_messages_without_a_known_listener_and_state_change_nothing(string message)
    {
        Build(EChannelType.HYKB, "gad");
        var gad = GadSDK.Instance;
        int events = 0, video = 0;
        gad.gadEvent.AddListener((_, _) => events++);
        gad.RewardVideoADCallBack = _ => video++;
        gad.GDT2Engine(message);
        Assert.Equal(0, events);
        Assert.Equal(0, video);
    }

    [Fact]
    public void Gdt_messages_travel_by_object_name_and_a_failing_handler_is_contained()
    {
        Build(EChannelType.HYKB, "gad");
        var gad = GadSDK.Instance;
        var seen = new List<EGadState>();
        // The handler records the state before it throws, so the list shows that it ran. The two
        // interstitial messages sent afterwards show that the exception did not stop later
        // deliveries.
        gad.RewardVideoADCallBack = s => { seen.Add(s); throw new InvalidOperationException("listener broke"); };
        int interstitial = 0;
        gad.InterstitialADCallBack = _ => interstitial++;
        using var log = new LogCapture();
        PlatformMessages.Send("GadSDK", "GDT2Engine", "RewardVideoADListener#onVideoCached");
        PlatformMessages.Send("GadSDK", "GDT2Engine", "InterstitialADListener#onADClosed");
        PlatformMessages.Send("GadSDK", "GDT2Engine", "InterstitialADListener#onADClosed");
        // One frame is stepped before anything is asserted, so the test does not depend on
        // delivery happening inside Send.
        Runtime.Step(1f / 30f);
        Assert.Equal([EGadState.VideoCached], seen);
        Assert.True(log.Contains(LogLevel.Error, "listener broke"));
        Assert.Equal(1, interstitial); // runs once, then is cleared
    }

    [Fact]
    public void Gdt_plugin_calls_that_fail_are_logged_and_the_game_goes_on()
    {
        Build(EChannelType.HYKB, "gad");
        // With the banner class gone from the bridge, ShowBanner2 has nothing to call and must log
        // instead of throwing. The registry is static, so the finally block registers the plugin
        // again even if the assertion fails; later banner tests need it.
        PlatformBridge.UnregisterClass(GdtPlugin.BANNER_CLASS);
        try
        {
            using var log = new LogCapture();
            GadSDK.Instance.ShowBanner2();
            Assert.True(log.Contains(LogLevel.Error, "class not found"));
        }
        finally { GdtPlugin.Register(); }
    }

    [Fact]
    public void Admob_reports_did_fail_to_present_at_once_when_no_video_is_ready_and_starts_a_load()
    {
        Build(EChannelType.GooglePlay, "admob");
        Admob.Fill = 1f;
        var heard = new List<(EAdmobType, string)>();
        AdmobSDK.Instance.ShowRewardVideo((t, e) => heard.Add((t, e)));
        // Checked before Settle, because the refusal has to arrive during the ShowRewardVideo call
        // itself. The same listener then hears onAdLoaded once the load started by that call has
        // finished.
        Assert.Equal([(EAdmobType.RewardBasedVideo, "didFailToPresent")], heard);
        Settle();
        Assert.Equal("onAdLoaded", heard[^1].Item2);
        Assert.True(AdmobSDK.Instance.IsRewardVideoReady());
        // The next request finds the video and plays it; only the new listener hears it.
        var second = new List<string>();
        AdmobSDK.Instance.ShowRewardVideo((_, e) => second.Add(e));
        Assert.Equal("admob", AdSimulators.FullScreen?.Network.Name);
        AdSimulators.FullScreen!.Resolve(AdOutcome.Finished);
        Assert.Contains("onRewarded", second);
        Assert.DoesNotContain(heard, h => h.Item2 == "onRewarded");
    }

    [Fact]
    public void Admob_before_set_up_does_nothing_and_says_so_for_interstitials()
    {
        // The component is added by hand, without Build, so no ad object exists behind it. The
        // rewarded request must not call its listener, and ShowInterstitial answers false.
        var admob = new GameObject("AdmobSDK").AddComponent<AdmobSDK>();
        int calls = 0;
        using var log = new LogCapture();
        admob.ShowRewardVideo((_, _) => calls++);
        Assert.False(admob.ShowInterstitial());
        Assert.False(admob.IsRewardVideoReady());
        Assert.Equal(0, calls);
        Assert.True(log.Contains("ad is null"));
    }

    /// <summary>
    /// Together the rows fix the order rewardedVideo, video, defaultVideo: with
    /// "defaultVideo,video" ready the advert shown is video, and defaultVideo appears only when it
    /// is the sole one ready.
    /// </summary>
    [Theory]
    [InlineData("video", "video")]
    [InlineData("rewardedVideo,video", "rewardedVideo")]
    [InlineData("defaultVideo,video", "video")]
    [InlineData("defaultVideo", "defaultVideo")]
    [InlineData("", "")]
    public void Engine_network_shows_its_placements_in_order(string ready, string shown)
    {
        Build(EChannelType.HYKB, "engine");
        var filled = ready.Split(',', StringSplitOptions.RemoveEmptyEntries);
        // A general fill of 0 with 1 for the listed placements makes exactly those load. The rates
        // are set before Initialize and Settle so that the loads that follow use them.
        Engine.Fill = 0f;
        foreach (var p in filled) Engine.PlacementFill[p] = 1f;
        EngineAdvertisement.Initialize("3100188", false);
        Settle();
        var engine = EngineAdsSDK.Instance;
        Assert.Equal(filled.Length > 0, engine.AdsIsReady());
        int results = 0;
        engine.ShowEngineAds(_ => results++);
        Assert.Equal(shown, AdSimulators.FullScreen?.Placement ?? "");
        // With nothing ready no advert opens. Settling once more gives a late callback the chance
        // to show up before the count is checked.
        if (shown.Length == 0) { Settle(); Assert.Equal(0, results); }
    }

    [Theory]
    [InlineData(AdOutcome.Finished, ShowResult.Finished)]
    [InlineData(AdOutcome.Skipped, ShowResult.Skipped)]
    [InlineData(AdOutcome.Failed, ShowResult.Failed)]
    public void Engine_network_results_reach_the_callback_and_the_placement_refills(AdOutcome outcome, ShowResult expected)
    {
        Build(EChannelType.HYKB, "engine");
        Settle();
        var results = new List<ShowResult>();
        EngineAdsSDK.Instance.ShowEngineAds(results.Add);
        AdSimulators.FullScreen!.Resolve(outcome);
        Assert.Equal([expected], results);
        // Resolving the advert uses up the loaded placement; the simulated time that passes here
        // lets a new one load, whichever way the last one ended.
        Settle();
        Assert.True(EngineAdsSDK.Instance.AdsIsReady());
    }

    [Fact]
    public void Yomob_reports_only_the_rewarded_scene_to_its_callback()
    {
        Build(EChannelType.HYKB, "yomob");
        Settle();
        var ym = YMSDK.Instance;
        var states = new List<YMADState>();
        // Set before the interstitial and the banner are shown, so a report from either of them
        // would land in the list and fail the Empty check.
        ym.vadCallback = states.Add;
        Assert.True(ym.ShowIadImage());
        AdSimulators.FullScreen!.Resolve(AdOutcome.Finished);
        ym.ShowBanner();
        ym.CloseBanner();
        Assert.Empty(states);
        Assert.True(ym.IsVideoAdReady());
        ym.ShowVedio(states.Add);
        // Closing the video, without resolving it to an outcome first, still yields Success and
        // then Close, in that order.
        AdSimulators.FullScreen!.Close();
        Assert.Equal([YMADState.Success, YMADState.Close], states);
        // The banner settings remain readable after CloseBanner. The width is compared with
        // Screen.Width, so the banner must span the screen at any resolution.
        Assert.Equal(("ym-banner", "TGBannerNormal", 0, 0, Screen.Width, 135, 0), TGSDK.BannerConfig);
        Assert.Equal(("yes", "no"), (TGSDK.ConsentStatus, TGSDK.AgeRestricted));
    }

    [Fact]
    public void Yomob_refuses_a_scene_it_cannot_show()
    {
        Build(EChannelType.HYKB, "yomob");
        using var log = new LogCapture();
        // An unknown scene gives false and a log line that carries its id, not an exception.
        Assert.False(YMSDK.Instance.ShowAd("no-such-scene"));
        Assert.True(log.Contains("Scene no-such-scene could not to show"));
    }
}
