/*
 * Checks which ad network serves each kind of ad, and when a reward is paid, for a given channel
 * and set of switches. AdTestBase.Build creates the app, the SDKManager with its switches and the
 * GameManager, then shortens the simulators' times. A test next adjusts fill and outcome through
 * Gdt, Admob and Engine, makes a request on Game, lets time pass with Settle and reads payments,
 * tips, analytics counts and the simulators' static state. Build must come before the adjustments,
 * because Game and Sdk do not exist until then and it resets the times.
 */
using Legions.App;
using Legions.Engine.Core;
using Legions.Engine.Platform.Ads;
using Legions.Engine.Platform.Analytics;
using Legions.Progress;
using Legions.Services.Ads;

namespace Legions.Tests.Services;

/// <summary>A build with chosen ad switches on a chosen channel, its networks' simulators at hand.</summary>
public abstract class AdTestBase : ServiceTestBase
{
    protected GameManager Game = null!;
    protected SDKManager Sdk = null!;
    protected Main AppMain = null!;

    protected AdTestBase()
    {
        // Events are kept in memory, so tests can count them by name; Dispose closes the service
        // again.
        AnalyticsService.UseInMemory();
    }

    public override void Dispose()
    {
        AnalyticsService.Close();
        base.Dispose();
    }

    protected void Build(EChannelType channel, string switches)
    {
        // Switches are a comma-separated list. An empty string gives an empty set, so every
        // network is off.
        var on = switches.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToHashSet();
        AppMain = MakeMain(channel);
        var go = new GameObject("SDKManager");
        Sdk = go.AddComponent<SDKManager>();
        // The switches are all set before the GameManager is added and before any frame runs, so
        // nothing in those frames sees a half-configured manager.
        Sdk.Admob = on.Contains("admob");
        Sdk.AdmobTest = true;
        Sdk.Gad = on.Contains("gad");
        Sdk.EngineAds = on.Contains("engine");
        Sdk.Umeng = on.Contains("umeng");
        Sdk.Yomob = on.Contains("yomob");
        Game = new GameObject("GameManager").AddComponent<GameManager>();
        foreach (var n in AdSimulators.All)
        {
            // Short times keep the tests brief: an ad loads in 0.2 s, well inside Settle's default
            // of 1 s. A test that needs other lengths sets them after Build.
            n.Settings.LoadSeconds = 0.2f;
            n.Settings.VideoSeconds = 3f;
        }
        Runtime.StepFrames(3);
    }

    protected static void Settle(float seconds = 1f) => Runtime.StepSeconds(seconds);

    protected static AdNetworkSettings Gdt => GdtPlugin.Simulator.Settings;
    protected static AdNetworkSettings Admob => AdmobPlugin.Instance().Simulator.Settings;
    protected static AdNetworkSettings Engine => EngineAdvertisement.Simulator.Settings;
}

public sealed class AdRoutingTests : AdTestBase
{
    /// <summary>
    /// Every case checks all three names, so an event counted for the wrong network fails as well
    /// as a missing one.
    /// </summary>
    private static readonly string[] RewardEvents = ["RewardVideo_GDT", "RewardVideo_Admob", "RewardVideo_EngineAds"];

    /// <summary>
    /// Two cases show the routes. On HYKB with GDT unfilled, the engine network plays instead, pays
    /// once and counts RewardVideo_EngineAds. On GooglePlay with Admob unfilled there is no such
    /// fallback: nothing is paid and no tip appears, even though the others could fill.
    /// </summary>
    [Theory]
    // channel, switches, GDT (fill, outcome), Admob (fill, outcome), engine (fill, outcome) → rewards, tip, event
    [InlineData(EChannelType.GooglePlay, "admob,gad,engine,umeng", 1f, "finished", 1f, "finished", 1f, "finished", 1, "", "RewardVideo_Admob")]
    [InlineData(EChannelType.GooglePlay, "admob,gad,engine,umeng", 1f, "finished", 0f, "finished", 1f, "finished", 0, "", "")]
    [InlineData(EChannelType.GooglePlay, "admob,umeng", 1f, "finished", 1f, "skipped", 1f, "finished", 0, "", "")]
    [InlineData(EChannelType.None, "admob,engine,umeng", 1f, "finished", 1f, "finished", 1f, "finished", 1, "", "RewardVideo_Admob")]
    [InlineData(EChannelType.HYKB, "admob,gad,engine,umeng", 1f, "finished", 1f, "finished", 1f, "finished", 1, "", "RewardVideo_GDT")]
    [InlineData(EChannelType.TapTap, "gad,engine,umeng", 1f, "skipped", 1f, "finished", 1f, "finished", 0, "", "")]
    [InlineData(EChannelType.HYKB, "gad,engine,umeng", 0f, "finished", 1f, "finished", 1f, "finished", 1, "", "RewardVideo_EngineAds")]
    [InlineData(EChannelType.HYKB, "gad,engine,umeng", 1f, "failed", 1f, "finished", 1f, "finished", 1, "", "RewardVideo_EngineAds")]
    [InlineData(EChannelType.HYKB, "gad,engine,umeng", 0f, "finished", 1f, "finished", 0f, "finished", 0, "广告还没准备好", "")]
    [InlineData(EChannelType.HYKB, "gad,engine,umeng", 0f, "finished", 1f, "finished", 1f, "skipped", 0, "广告播放失败", "")]
    [InlineData(EChannelType.HYKB, "gad,engine,umeng", 0f, "finished", 1f, "finished", 1f, "failed", 0, "广告播放失败", "")]
    [InlineData(EChannelType.HYKB, "gad,admob,umeng", 0f, "finished", 1f, "finished", 1f, "finished", 0, "", "")]
    [InlineData(EChannelType.CoolApk, "umeng", 1f, "finished", 1f, "finished", 1f, "finished", 0, "", "")]
    public void Rewarded_video_route(EChannelType channel, string switches, float gdtFill, string gdtOutcome, float admobFill, string admobOutcome,
        float engineFill, string engineOutcome, int rewards, string tip, string analyticsEvent)
    {
        Build(channel, switches);
        Gdt.Fill = gdtFill;
        // An automatic outcome ends the ad without any button being pressed, so each case runs
        // through by itself.
        Gdt.AutoOutcome = Legions.Services.Platform.PlatformStandIns.ParseOutcome(gdtOutcome);
        Admob.AutoOutcome = Legions.Services.Platform.PlatformStandIns.ParseOutcome(admobOutcome);
        Engine.Fill = engineFill;
        Engine.AutoOutcome = Legions.Services.Platform.PlatformStandIns.ParseOutcome(engineOutcome);
        // Let the networks that preload (Admob on request, the engine network at start) fill first.
        Admob.Fill = admobFill;
        // Guarded by the switch, because no AdmobSDK is created when Admob is off.
        if (Sdk.Admob) AdmobSDK.Instance.LoadRewardVideo();
        Settle();

        int paid = 0;
        Game.ShowRewardVideo(() => paid++);
        // Shorter than the 3 s video length, yet no ad may be left on screen at the end, since the
        // automatic outcome closes it early.
        Settle(2f);

        Assert.Equal(rewards, paid);
        // An empty tip in the data means that no tip at all may appear; otherwise exactly that
        // one.
        Assert.Equal(tip.Length == 0 ? [] : [tip], Tips);
        foreach (var e in RewardEvents) Assert.Equal(e == analyticsEvent ? 1 : 0, AnalyticsService.Count(e));
        Assert.Null(AdSimulators.FullScreen);
    }

    [Fact]
    public void A_gdt_reward_reported_twice_pays_once_and_counts_once()
    {
        Build(EChannelType.TapTap, "gad,umeng");
        Gdt.Fill = 0f; // nothing plays by itself; the reports below are the plug-in's
        int paid = 0;
        Game.ShowRewardVideo(() => paid++);
        var gad = GadSDK.Instance;
        // The plug-in's reports arrive as text, so the same report can be sent twice by hand. The
        // second must find the request already paid and add neither a reward nor an event.
        gad.GDT2Engine("RewardVideoADListener#onVideoReward");
        gad.GDT2Engine("RewardVideoADListener#onVideoReward");
        Assert.Equal(1, paid);
        Assert.Equal(1, AnalyticsService.Count("RewardVideo_GDT"));
    }

    [Fact]
    public void An_engine_network_fallback_pays_one_request_once_however_often_it_is_started()
    {
        Build(EChannelType.HYKB, "engine,gad,umeng");
        // GDT has nothing to show, so the request falls through to the engine network, whose video
        // finishes and pays.
        Gdt.Fill = 0f;
        Engine.AutoOutcome = AdOutcome.Finished;
        Settle();
        int paid = 0;
        Game.ShowRewardVideo(() => paid++);
        Settle(2f);
        Assert.Equal(1, paid);
        // The callback is cleared once it has paid; that is what leaves a later video with nothing
        // to pay.
        Assert.Null(Game.rewardVideoCallBack);
        // The plug-in reports the failure again: a second fallback video plays, and pays nothing.
        GadSDK.Instance.GDT2Engine("RewardVideoADListener#onVideoError");
        Settle(2f);
        Assert.Equal(1, paid);
        // The second video must not be counted either, so the event stands for paid requests and
        // not for videos played.
        Assert.Equal(1, AnalyticsService.Count("RewardVideo_EngineAds"));
    }

    [Theory]
    [InlineData("admob,gad", "admob", true)]
    [InlineData("gad", "gdt", false)]
    [InlineData("admob", "admob", true)]
    [InlineData("", "", false)]
    public void Interstitials_go_to_admob_first_then_gdt(string switches, string network, bool answer)
    {
        Build(EChannelType.HYKB, switches);
        Game.LoadInterstitial();
        Settle();
        Assert.Equal(answer, Game.ShowInterstitial());
        Runtime.Step(1f / 30f);
        var shown = AdSimulators.FullScreen;
        // With no ad on screen the name falls back to an empty string, which is how the data marks
        // the case without networks.
        Assert.Equal(network, shown?.Network.Name ?? "");
        if (shown is not null) Assert.Equal(AdFormat.Interstitial, shown.Format);
    }

    [Fact]
    public void Admob_without_a_ready_interstitial_starts_loading_one_and_answers_false()
    {
        Build(EChannelType.GooglePlay, "admob");
        // The refused request itself starts the load, so a second try after Settle succeeds
        // without a call to LoadInterstitial.
        Assert.False(Game.ShowInterstitial());
        Assert.True(AdmobPlugin.Instance().Simulator.IsLoading(AdmobSDK.Instance.interstitialID));
        Settle();
        Assert.True(Game.ShowInterstitial());
    }

    [Theory]
    [InlineData("admob,gad", true)]
    [InlineData("gad", true)]
    [InlineData("admob,engine,yomob", false)]
    public void Banners_only_come_from_gdt(string switches, bool banner)
    {
        Build(EChannelType.HYKB, switches);
        Game.ShowBanner();
        Assert.Equal(banner, AdSimulators.Banners.Any());
        // Admob may be switched on as well, so having a banner is not enough: its network has to
        // be GDT.
        if (banner) Assert.All(AdSimulators.Banners, b => Assert.Equal("gdt", b.Network.Name));
        Game.HideBanner();
        Assert.Empty(AdSimulators.Banners);
    }

    [Fact]
    public void With_no_network_built_in_nothing_is_created_or_shown()
    {
        Build(EChannelType.HYKB, "");
        Game.ShowBanner();
        Game.LoadInterstitial();
        Assert.False(Game.ShowInterstitial());
        int paid = 0;
        Game.ShowRewardVideo(() => paid++);
        Settle();
        Assert.Equal(0, paid);
        Assert.Empty(AdSimulators.Banners);
        Assert.Null(AdSimulators.FullScreen);
        // The adapters are children of the manager, so no children means that none was created.
        Assert.Empty(Sdk.Transform.Children);
        Assert.Null(GameObject.FindObjectOfType<AdmobSDK>());
        Assert.Null(GameObject.FindObjectOfType<GadSDK>());
    }

    [Fact]
    public void The_manager_makes_its_adapters_as_children_in_order()
    {
        // Capture has to start before Build, because the messages checked below are written while
        // the adapters are set up.
        using var log = new LogCapture();
        Build(EChannelType.HYKB, "admob,gad,engine,umeng,yomob");
        // The engine adapter comes before GDT's although the switches name them the other way
        // round, so the order is the manager's own.
        Assert.Equal(["AdmobSDK", "EngineAdsSDK", "GadSDK", "UMengSDK", "YMSDK"], Sdk.Transform.Children.Select(c => c.GameObject.Name));
        Assert.True(log.Contains("admobtestTrue"));
        Assert.True(log.Contains("gdtJaveClass is not null"));
        Assert.NotNull(GameObject.Find("GadSDK")?.GetComponent<GadSDK>());
    }

    [Theory]
    [InlineData(EChannelType.AppleStore, true)]
    [InlineData(EChannelType.GooglePlay, true)]
    [InlineData(EChannelType.HYKB, false)]
    public void Load_reward_video_asks_admob_only_on_its_store_channels(EChannelType channel, bool loads)
    {
        Build(channel, "admob");
        Game.LoadRewardVideo();
        Settle();
        Assert.Equal(loads, AdmobSDK.Instance.IsRewardVideoReady());
        // Stays false even on the store channels, where Admob's own check has just answered true;
        // the two must not be taken for the same question.
        Assert.False(Game.IsRewardVideoReady());
    }
}
