/*
 * Checks what the promotion, rating and advert panels do when their buttons are pressed. The
 * constructor registers layouts, installs known platform settings and builds a root canvas with a
 * UIManager, from which most tests fetch a panel by name. A test presses a button on that panel
 * and compares the addresses recorded in Urls.Opened, or reads the panel's own state. The platform
 * settings are static, so Dispose reloads them for the tests that follow.
 */
using Legions.App;
using Legions.Content.Services;
using Legions.Content.UI;
using Legions.Engine.Core;
using Legions.Engine.Platform.Bridge;
using Legions.Engine.UI;
using Legions.Services.Platform;
using Legions.Services.Promo;
using Legions.UI.Framework;

namespace Legions.Tests.Services;

public sealed class PromoPanelTests : ServiceTestBase
{
    private readonly UIManager manager;

    public PromoPanelTests()
    {
        FrameworkLayouts.Register();
        ServiceLayouts.Register();
        // Fixed ids make the expected addresses predictable: for Legions, 100188 replaces {0} in
        // the page pattern, and for SkyIsland 215004 does.
        HykbSettings.Current = new HykbSettings
        {
            GameIds = new Dictionary<EGameType, string> { [EGameType.Legions] = "100188", [EGameType.SkyIsland] = "215004" },
            GamePageUrlPattern = "https://www.3839.com/a/{0}.htm",
        };
        PlatformStandIns.EnsureInstalled();
        var canvas = Ui.Canvas(UIManager.ROOT_CANVAS_NAME);
        manager = canvas.GameObject.AddComponent<UIManager>();
        manager.rootCanvas = canvas.Get<Canvas>();
    }

    public override void Dispose()
    {
        HykbSettings.Reload();
        base.Dispose();
    }

    /// <summary>
    /// The first two channels get the page built from the settings above, while the last two expect
    /// addresses that do not come from that pattern.
    /// </summary>
    [Theory]
    [InlineData(EChannelType.TapTap, "https://www.3839.com/a/100188.htm")]
    [InlineData(EChannelType.HYKB, "https://www.3839.com/a/100188.htm")]
    [InlineData(EChannelType.GooglePlay, "https://play.google.com/store/apps/details?id=com.orvel.legions")]
    [InlineData(EChannelType.AppleStore, "https://www.taptap.com/app/115001")]
    public void Rating_sends_the_player_to_this_games_page(EChannelType channel, string opened)
    {
        var main = MakeMain(channel);
        main.InitOrvelGameData();
        var rate = manager.GetPanel<RateUsPanel>("RateUsPanel")!;
        rate.Show();
        rate.rateButton!.Press();
        Assert.Equal([opened], Urls.Opened);
    }

    /// <summary>
    /// isKb alone does not decide the page: the GooglePlay row sets it and still expects that
    /// channel's own store.
    /// </summary>
    [Theory]
    [InlineData(EChannelType.HYKB, true, "https://www.3839.com/a/215004.htm")]
    [InlineData(EChannelType.GooglePlay, true, "https://play.google.com/store/apps/details?id=com.orvel.skyisland")]
    [InlineData(EChannelType.CoolApk, false, "https://www.coolapk.com/game/com.orvel.skyisland")]
    public void The_promoted_game_opens_in_the_hykb_app_or_its_store(EChannelType channel, bool isKb, string opened)
    {
        var main = MakeMain(channel);
        main.InitOrvelGameData();
        var item = Resources.LoadTemplate(OrvelGameItem.PATH)!.Instantiate().GetComponent<OrvelGameItem>()!;
        item.isKb = isKb;
        item.Init(main.GetOrvelGameData(EGameType.SkyIsland));
        // One frame runs between Init and the press, so work the item leaves for its first update
        // is done before the button is used.
        Runtime.Step(1f / 30f);
        item.btn!.Press();
        Assert.Equal([opened], Urls.Opened);
    }

    [Fact]
    public void The_advert_panel_opens_its_page_and_closes()
    {
        var ads = manager.GetPanel<AdsPanel>("AdsPanel")!;
        ads.ShowAds();
        Assert.True(ads.IsShow());
        ads.UpdateBackground(1);
        ads.freePlayButton!.Press();
        // The expected address is read from entry 1 of the same array, the page chosen by
        // UpdateBackground(1), so editing the advert data does not break this test.
        Assert.Equal([UIManager.adsDataArray[1]!.url], Urls.Opened);
        // The panel is checked for being gone only after a further frame, since removal need not
        // be complete when Press returns.
        Runtime.Step(1f / 30f);
        Assert.False(ads.Alive());
    }

    [Fact]
    public void The_advert_panel_wraps_around_its_pages()
    {
        var ads = manager.GetPanel<AdsPanel>("AdsPanel")!;
        ads.Show();
        ads.UpdateBackground(1);
        // There are two pages, 0 and 1: right from 1 wraps to 0, and left from 0 wraps back to 1.
        ads.rightButton!.Press();
        Assert.Equal(0, ads.curIndex);
        ads.leftButton!.Press();
        Assert.Equal(1, ads.curIndex);
        ads.UpdateBackground(7); // out of range: nothing changes
        Assert.Equal(1, ads.curIndex);
    }

    [Fact]
    public void The_slide_in_advert_starts_at_its_first_place_with_the_tween_off()
    {
        var panel = manager.GetPanel<MessageAdsTweenUI>("MessageAdsTweenUI")!;
        Assert.NotNull(panel.tweenPosition);
        Assert.False(panel.tweenPosition!.Enabled);
        panel.adsBtn!.Press();
        // The advert button is pressed first, so closing must also work after the advert has been
        // used.
        panel.closeBtn!.Press();
        Assert.False(panel.IsShow());
    }
}
