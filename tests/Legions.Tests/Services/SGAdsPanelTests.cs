/*
 * Drives the in-battle advert button through simulated time, from flying in and returning to the
 * reward dialog after a video. Each test calls Scene first, which seeds the random source, builds
 * the advert services and creates a battle in a chosen state with the panel on a canvas. Tests
 * then step the runtime or press buttons, and read the panel's free and show flags, its position
 * and the player's coins.
 */
using Legions.App;
using Legions.Battle;
using Legions.Content.Services;
using Legions.Content.UI;
using Legions.Engine.Core;
using Legions.Engine.Input;
using Legions.Engine.Platform.Ads;
using Legions.Services.Ads;

namespace Legions.Tests.Services;

public sealed class SGAdsPanelTests : AdTestBase
{
    private SGAdsPanel panel = null!;
    private BattleManager battle = null!;

    /// <summary>
    /// The seed is set before anything is built so that random choices made during setup repeat
    /// too. The last step gives the new panel a frame before a test touches it.
    /// </summary>
    private void Scene(BattleState state, int seed = 3)
    {
        GameRandom.SetSeed(seed);
        Build(EChannelType.HYKB, "engine");
        var bm = new GameObject("BattleManager");
        battle = bm.AddComponent<BattleManager>();
        battle.Enabled = false; // only its state matters here
        battle.battleState = state;
        var canvas = Ui.Canvas("BattleCanvas");
        var root = SGAdsPanelLayout.Build();
        root.Transform.SetParent(canvas.Transform, false);
        panel = root.GetComponent<SGAdsPanel>()!;
        Runtime.Step(1f / 30f);
    }

    public override void Dispose()
    {
        // Only the test-mode test installs scripted input, but removing it here keeps its keys
        // from reaching later tests even when an assertion fails.
        InputSystem.Uninstall();
        base.Dispose();
    }

    [Fact]
    public void A_finished_battle_never_shows_the_button()
    {
        Scene(BattleState.Finish);
        // Forty seconds is longer than the 30 seconds in which the running battle below is
        // expected to show the button for some seed.
        Runtime.StepSeconds(40f);
        Assert.True(panel.free);
        Assert.False(panel.show);
        Assert.Equal(panel.maxX, panel.rect!.LocalPosition.X);
    }

    [Fact]
    public void In_a_running_battle_the_button_flies_out_at_most_once_and_comes_back()
    {
        int shows = 0;
        // Whether the button appears depends on chance, so up to 30 seeds are tried, each in a
        // freshly reset runtime. The loop stops at the first appearance, so the count is 0 or 1,
        // and 0 means no seed worked.
        for (int seed = 0; seed < 30 && shows == 0; seed++)
        {
            Runtime.Reset();
            Scene(BattleState.Running, seed);
            Runtime.StepSeconds(30f);
            // Either sign counts: the button may be flying, no longer free, without being shown at
            // that moment.
            if (!panel.free || panel.show) shows++;
        }
        Assert.Equal(1, shows);
        // Out: 2 s flying in, 2 s waiting, then back; free again after the way back.
        Runtime.StepSeconds(8f);
        Assert.True(panel.free);
        Assert.False(panel.show);
        // The resting place is compared with a tolerance of 1, as a tween's final step need not
        // land exactly on maxX.
        Assert.Equal(panel.maxX, panel.rect!.LocalPosition.X, 1f);
        Runtime.StepSeconds(60f);
        Assert.True(panel.free); // CheckLogic is not scheduled again
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // the shipped game: no test key
    public void In_test_mode_the_s_key_brings_the_button_out_and_its_path_stays_in_bounds(bool testMode)
    {
        Scene(BattleState.Ready);
        Legions.Progress.GameManager.Instance.testModel = testMode;
        var input = new ScriptedInput();
        InputSystem.Install(input);
        input.TapKey(KeyCode.S);
        Runtime.StepFrames(3);
        Assert.Equal(testMode, panel.show);
        Assert.Equal(!testMode, panel.free);
        // Without test mode no flight has started, so there is no target to check.
        if (!testMode) return;
        var to = panel.tweenPosition!.To;
        // The target must lie at least 100 left of maxX, the hidden resting place, so the button
        // really comes into view.
        Assert.InRange(to.X, panel.minX, panel.maxX - 100f);
        Assert.InRange(to.Y, panel.minY, panel.maxY);
    }

    [Theory]
    [InlineData(AdOutcome.Finished, "看完视频恭喜获得金币", 3000)]
    [InlineData(AdOutcome.Skipped, "视频跳过,获取失败", 0)]
    [InlineData(AdOutcome.Failed, "播放失败,获取失败", 0)]
    public void The_dialog_pays_only_after_a_finished_video(AdOutcome outcome, string text, int paid)
    {
        Scene(BattleState.Running);
        Settle();
        int before = Game.Coin;
        panel.adsBtn!.Press();
        // The simulator ends the video by hand, so each outcome can be tested without waiting for
        // one to play.
        AdSimulators.FullScreen!.Resolve(outcome);
        Assert.True(panel.rewardTipRoot!.ActiveSelf);
        Assert.Equal(text, panel.rewardTipText!.Value);
        // The dialog already announces the result, but the coins must not change until it is
        // confirmed.
        Assert.Equal(before, Game.Coin);
        panel.rewardTipBtn!.Press();
        Assert.Equal(before + paid, Game.Coin);
        Assert.False(panel.rewardTipRoot.ActiveSelf);
        panel.rewardTipBtn.Press(); // a second confirm pays nothing more
        Assert.Equal(before + paid, Game.Coin);
    }

    [Fact]
    public void Without_a_ready_video_the_button_does_nothing()
    {
        Scene(BattleState.Running);
        // A fill of 0 leaves no video to load. The simulator is then reset so that one loaded
        // during setup does not remain ready.
        Engine.Fill = 0f;
        EngineAdvertisement.Simulator.Reset();
        panel.adsBtn!.Press();
        Assert.Null(AdSimulators.FullScreen);
        Assert.False(panel.rewardTipRoot!.ActiveSelf);
    }
}
