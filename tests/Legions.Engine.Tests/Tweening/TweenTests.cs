/*
 * Drives tweens and camera moves frame by frame with Runtime.StepFrames and checks where the
 * objects stand. A frame lasts 0.1 s, so expected positions follow from the frame count. The
 * runtime and its clock are shared static state, so it is reset before and after each test; that
 * reset is also the only clean-up here after the pause test sets Time.TimeScale to 0.
 */
using System.Numerics;
using Legions.Engine.Core;
using Legions.Engine.Tweening;
using Legions.Engine.UI;

namespace Legions.Engine.Tests.Tweening;

public sealed class TweenTests : IDisposable
{
    private const float Dt = 0.1f;

    public TweenTests() => Runtime.Reset();

    public void Dispose() => Runtime.Reset();

    /// <summary>
    /// Builds a linear tween from X = 0 to X = 10, so X is 10 · elapsed / duration.
    /// ResetToBeginning comes after the settings because it applies the delay, and PlayForward then
    /// starts the run.
    /// </summary>
    private static TweenPosition MakeTween(float duration, LoopStyle style = LoopStyle.Once, float delay = 0f)
    {
        var go = new GameObject("t");
        var tween = go.AddComponent<TweenPosition>();
        tween.From = Vector3.Zero;
        tween.To = new Vector3(10, 0, 0);
        tween.Duration = duration;
        tween.Style = style;
        tween.Delay = delay;
        tween.EaseType = EaseType.linear;
        tween.ResetToBeginning();
        tween.PlayForward();
        return tween;
    }

    [Fact]
    public void A_once_tween_reaches_its_end_reports_once_and_stops()
    {
        var tween = MakeTween(1f);
        int finished = 0;
        tween.OnFinished.Add(() => finished++);
        Runtime.StepFrames(4, Dt);
        Assert.Equal(4f, tween.Transform.LocalPosition.X, 3);
        // Goes on to 1.4 s, well past the end, so that a second report or an overshoot would show.
        Runtime.StepFrames(10, Dt);
        Assert.Equal(new Vector3(10, 0, 0), tween.Transform.LocalPosition);
        Assert.Equal(1, finished);
        Assert.False(tween.Enabled);
    }

    [Fact]
    public void Reverse_play_runs_back_to_the_start()
    {
        var tween = MakeTween(0.5f);
        // One second is twice the duration, so the tween has stopped at 10 before it is reversed.
        // Two frames back cover 0.2 of 0.5 s, which leaves 10 − 4 = 6.
        Runtime.StepFrames(10, Dt);
        tween.PlayReverse();
        Runtime.StepFrames(2, Dt);
        Assert.Equal(6f, tween.Transform.LocalPosition.X, 3);
        Runtime.StepFrames(5, Dt);
        Assert.Equal(0f, tween.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void Loop_restarts_and_ping_pong_turns_back_and_neither_finishes()
    {
        var loop = MakeTween(1f, LoopStyle.Loop);
        var pong = MakeTween(1f, LoopStyle.PingPong);
        int finished = 0;
        loop.OnFinished.Add(() => finished++);
        pong.OnFinished.Add(() => finished++);
        Runtime.StepFrames(13, Dt); // 1.3 s of tweening
        // At 1.3 s the loop is 0.3 into its second run, at 3, while the ping-pong has come back
        // 0.3 from the end, to 7.
        Assert.Equal(3f, loop.Transform.LocalPosition.X, 2);
        Assert.Equal(7f, pong.Transform.LocalPosition.X, 2);
        Runtime.StepFrames(30, Dt);
        Assert.Equal(0, finished);
        Assert.True(loop.Enabled && pong.Enabled);
    }

    [Fact]
    public void Delay_holds_the_start_and_reset_applies_it_again()
    {
        var tween = MakeTween(1f, delay: 0.5f);
        Runtime.StepFrames(5, Dt);
        Assert.Equal(0f, tween.Transform.LocalPosition.X);
        Runtime.StepFrames(6, Dt);
        Assert.True(tween.Transform.LocalPosition.X > 0f);
        tween.ResetToBeginning();
        Assert.Equal(0f, tween.Transform.LocalPosition.X);
        // 0.4 s is still inside the renewed 0.5 s delay. Had the reset not applied it again, X
        // would be 4 by now.
        Runtime.StepFrames(4, Dt);
        Assert.Equal(0f, tween.Transform.LocalPosition.X);
    }

    [Fact]
    public void Game_time_tweens_wait_in_a_pause_and_real_time_tweens_do_not()
    {
        var game = MakeTween(1f);
        var real = MakeTween(1f);
        real.IgnoreTimeScale = true;
        Time.TimeScale = 0f;
        Runtime.StepFrames(5, Dt);
        Assert.Equal(0f, game.Transform.LocalPosition.X);
        Assert.Equal(5f, real.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void Colour_and_scale_tweens_apply_to_graphics_and_scale()
    {
        var go = new GameObject("g", rect: true);
        var image = go.AddComponent<Image>();
        image.Color = Color.White;
        // Begin takes the current colour as its start, so halfway from white to (1, 0, 0, 0) green
        // and alpha are both 0.5. The scale likewise goes from 1 to 2 and passes 1.5.
        var color = TweenColor.Begin(go, 1f, new Color(1, 0, 0, 0));
        color.EaseType = EaseType.linear;
        var scale = TweenScale.Begin(go, 1f, new Vector3(2, 2, 2));
        scale.EaseType = EaseType.linear;
        Runtime.StepFrames(5, Dt);
        Assert.Equal(0.5f, image.Color.G, 3);
        Assert.Equal(0.5f, image.Color.A, 3);
        Assert.Equal(1.5f, go.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void Move_to_eases_out_exponentially_lands_exactly_and_reports()
    {
        var go = new GameObject("camera");
        go.Transform.Position = new Vector3(0, 10, 0);
        bool done = false;
        MoveTo.Start(go, new Vector3(90, 10, 0), 0.5f, () => done = true);
        Runtime.Step(Dt); // 0.2 of the time
        // ExpoOut(0.2) is 0.75, so X is about 67.5 after the first frame.
        Assert.Equal(90f * Ease.ExpoOut(0.2f), go.Transform.Position.X, 2);
        Assert.False(done);
        Runtime.StepFrames(4, Dt);
        // The curve's formula gives 1 − 2⁻¹⁰ at the end, about 89.91 of 90, so this exact
        // comparison shows that the move finishes on the target itself.
        Assert.Equal(new Vector3(90, 10, 0), go.Transform.Position);
        Assert.True(done);
    }

    [Fact]
    public void A_new_move_replaces_the_running_one()
    {
        var go = new GameObject("camera");
        int firstDone = 0;
        MoveTo.Start(go, new Vector3(90, 0, 0), 0.5f, () => firstDone++);
        Runtime.StepFrames(3, Dt);
        var m = MoveTo.Start(go, new Vector3(-90, 0, 0), 0.5f);
        // 0.8 s is long enough for the first move to have finished too, had it kept running, so a
        // zero count shows it was dropped without reporting.
        Runtime.StepFrames(8, Dt);
        Assert.Equal(-90f, go.Transform.Position.X);
        Assert.Equal(0, firstDone);
        Assert.Single(go.GetComponents<MoveTo>());
        Assert.False(m.IsMoving);
    }
}
