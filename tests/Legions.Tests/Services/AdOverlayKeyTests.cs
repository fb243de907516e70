/*
 * Plays simulated full-screen ads and presses keys on them through a ScriptedInput. StartVideo
 * brings a rewarded video on screen, in player or test mode, and counts payments in rewards; the
 * tests then move time on and check when the ad closes and whether it paid.
 */
using Legions.App;
using Legions.Engine.Core;
using Legions.Engine.Input;
using Legions.Engine.Platform.Ads;
using Legions.Services.Ads;

namespace Legions.Tests.Services;

/// <summary>The simulated full-screen ads as a player meets them, and as a tester does; Esc and Enter on them.</summary>
public sealed class AdOverlayKeyTests : AdTestBase
{
    private readonly ScriptedInput script = new();

    /// <summary>
    /// Looked up anew on each read, so it must only be used once the game has created its overlay.
    /// </summary>
    private AdOverlay Overlay => GameObject.FindObjectOfType<AdOverlay>()!;

    private int rewards;

    private void StartVideo(bool testMode)
    {
        // Build has to come first: it creates Game and sets every simulator's video length to 3 s,
        // which would overwrite the lengths chosen below.
        Build(EChannelType.HYKB, "gad");
        Game.testModel = testMode;
        InputSystem.Install(script);
        Gdt.VideoSeconds = 6f;
        Gdt.SkipAfterSeconds = 2f;
        Game.ShowRewardVideo(() => rewards++);
        // Longer than the 0.2 s loading time, so the video is already on screen.
        Settle(0.5f);
        Assert.True(Overlay.fullRoot!.ActiveSelf);
    }

    [Fact]
    public void For_a_player_a_rewarded_video_has_no_simulator_controls_and_closes_itself_after_its_countdown()
    {
        StartVideo(testMode: false);
        Assert.False(Overlay.simRoot!.ActiveSelf);
        Settle(6f); // the countdown is over: the reward is shown for a moment
        Assert.True(Overlay.fullRoot!.ActiveSelf);
        Assert.True(AdSimulators.FullScreen!.Completed);
        Assert.False(Overlay.skipBtn!.GameObject.ActiveSelf);
        Settle(AdOverlay.RewardShownSeconds);
        Assert.False(Overlay.fullRoot.ActiveSelf);
        Assert.Equal(1, rewards);
    }

    [Fact]
    public void In_test_mode_the_simulator_controls_show_and_a_finished_video_waits_to_be_closed()
    {
        StartVideo(testMode: true);
        Assert.True(Overlay.simRoot!.ActiveSelf);
        // Well past the 6 s video, yet the overlay must stay until Return is pressed; a player's
        // would have closed by itself.
        Settle(8f);
        Assert.True(Overlay.fullRoot!.ActiveSelf);
        script.QuickTapKey(KeyCode.Return);
        Settle(0.1f);
        Assert.False(Overlay.fullRoot.ActiveSelf);
        Assert.Equal(1, rewards);
    }

    [Fact]
    public void Esc_does_nothing_before_a_video_may_be_skipped_and_skips_it_after()
    {
        StartVideo(testMode: false);
        script.QuickTapKey(KeyCode.Escape);
        Settle(0.1f);
        Assert.True(Overlay.fullRoot!.ActiveSelf);
        // About 2.6 s have now passed since the request. Even less the 0.2 s of loading, that is
        // beyond the 2 s skip limit.
        Settle(2f);
        script.QuickTapKey(KeyCode.Escape);
        Settle(0.1f);
        Assert.False(Overlay.fullRoot.ActiveSelf);
        Assert.Equal(0, rewards); // a skipped video pays nothing
    }

    [Fact]
    public void Esc_closes_an_interstitial_once_its_wait_is_over()
    {
        Build(EChannelType.HYKB, "gad");
        InputSystem.Install(script);
        Gdt.CloseAfterSeconds = 3f;
        Game.LoadInterstitial();
        Settle();
        Game.ShowInterstitial();
        Settle(0.5f);
        // Only half of a second into the 3 s wait, so this key press must be ignored; the one
        // after the next pause comes at about 3.6 s.
        script.QuickTapKey(KeyCode.Escape);
        Settle(0.1f);
        Assert.True(Overlay.fullRoot!.ActiveSelf);
        Assert.False(Overlay.simRoot!.ActiveSelf);
        Settle(3f);
        script.QuickTapKey(KeyCode.Escape);
        Settle(0.1f);
        Assert.False(Overlay.fullRoot.ActiveSelf);
    }
}
