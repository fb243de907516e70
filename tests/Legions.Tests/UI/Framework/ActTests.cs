/*
 * Plays UI acts alone and inside serial and parallel groups, and checks when they start, finish,
 * stop and release. Every test works on one shared element, counts finish callbacks in a local
 * counter, and reads the element's transform or its TweenPosition components to see which acts
 * really ran. Time moves only when a test steps the runtime, so results are measured in game time
 * and do not depend on the speed of the machine. The runtime is static state, so it is reset
 * before the element is made and again after each test.
 */
using System.Numerics;
using Legions.Engine.Core;
using Legions.Engine.Tweening;
using Legions.UI.Framework;

namespace Legions.Tests.UI.Framework;

public sealed class ActTests : IDisposable
{
    /// <summary>
    /// One frame at 30 frames a second. A 0.5 second act spans about 15 frames, and since finishes
    /// are only seen between frames, the tests compare times with ranges.
    /// </summary>
    private const float Dt = 1f / 30f;
    private readonly RectTransform element;

    public ActTests()
    {
        Runtime.Reset();
        element = new GameObject("e", rect: true).RectTransform!;
    }

    public void Dispose() => Runtime.Reset();

    /// <summary>
    /// Every call makes a new act on the same element, starting from zero, so the number of
    /// TweenPosition components shows how many of these acts have started.
    /// </summary>
    private UIActPosition Move(float duration, float x = 100f) => new(element, Vector3.Zero, new Vector3(x, 0, 0), duration);

    /// <summary>Steps frames until <paramref name="done"/> or the limit; returns the game time it took.</summary>
    private static float RunUntil(Func<bool> done, float limit = 5f)
    {
        // The condition is checked before the first step, so one that already holds returns 0.
        // Reaching the limit does not fail by itself; the caller must assert on the returned time
        // or on its own counter.
        float start = Time.GameTime;
        while (!done() && Time.GameTime - start < limit) Runtime.Step(Dt);
        return Time.GameTime - start;
    }

    [Fact]
    public void A_serial_group_reports_once_after_the_sum_and_starts_each_act_when_the_previous_reports()
    {
        var serial = new ActSerial();
        var acts = new[] { Move(0.5f), Move(0.5f), Move(0.5f) };
        var starts = new List<float>();
        int reports = 0;
        serial.AddChildAct([.. acts]);
        serial.SetFinishCallBack(_ => reports++);
        serial.Play();
        var started = new bool[3];
        // The condition doubles as a probe: it runs once before each frame and notes the game time
        // at which each act's tween first appears.
        float elapsed = RunUntil(() =>
        {
            // A count above i means act i has started. When the count goes from 1 to 2, starts[1]
            // gets its time, and the flag keeps later frames from adding it again.
            for (int i = 0; i < 3; i++)
                if (!started[i] && element.GameObject.GetComponents<TweenPosition>().Count > i) { started[i] = true; starts.Add(Time.GameTime); }
            return reports > 0;
        });
        // Three acts of 0.5 seconds add up to 1.5; the upper margin of 0.15 leaves room for frames
        // spent handing over between acts.
        Assert.InRange(elapsed, 1.45f, 1.65f);
        Assert.Equal(3, starts.Count);
        Assert.InRange(starts[1] - starts[0], 0.45f, 0.6f);
        Assert.InRange(starts[2] - starts[1], 0.45f, 0.6f);
        // Another second of play would reveal a late second report.
        Runtime.StepSeconds(1f);
        Assert.Equal(1, reports);
        Assert.False(serial.IsPlaying);
        Assert.Equal(100f, element.LocalPosition.X, 3);
    }

    [Fact]
    public void A_parallel_group_reports_once_after_its_longest_child()
    {
        var parallel = new ActParallel();
        parallel.AddChildAct(Move(0.3f));
        parallel.AddChildAct(new UIActScale(element, 1f, 2f, 1.0f));
        int reports = 0;
        parallel.SetFinishCallBack(_ => reports++);
        parallel.Play();
        float elapsed = RunUntil(() => reports > 0);
        // The group takes as long as the 1.0 second scale, neither the 0.3 of the move nor the 1.3
        // of both together.
        Assert.InRange(elapsed, 0.95f, 1.12f);
        Runtime.StepSeconds(0.5f);
        Assert.Equal(1, reports);
        Assert.Equal(new Vector3(2, 2, 2), element.LocalScale);
    }

    [Fact]
    public void Children_cannot_change_while_playing_and_an_act_is_kept_once()
    {
        using var log = new LogCapture();
        var serial = new ActSerial();
        var a = Move(0.5f);
        serial.AddChildAct(a);
        // Adding the same instance again leaves a single child.
        serial.AddChildAct(a);
        Assert.Single(serial.Children);
        serial.Play();
        serial.AddChildAct(Move(0.2f));
        serial.RemoveChildAct(a);
        Assert.Single(serial.Children);
        Assert.True(log.Contains(LogLevel.Error, "行为正在播放中，不能新增子节点"));
        Assert.True(log.Contains(LogLevel.Error, "行为正在播放，不能移除子节点"));
        // The cast picks the overload for one act, since AddChildAct also takes a collection. The
        // group is still playing here, so the null message has to appear even then.
        serial.AddChildAct((Act?)null);
        Assert.True(log.Contains(LogLevel.Error, "行为节点为空"));
    }

    [Fact]
    public void Stopping_a_serial_group_reports_nothing_and_playing_again_starts_from_the_first_act()
    {
        var serial = new ActSerial();
        var first = Move(0.5f, 10f);
        var second = Move(0.5f, 20f);
        serial.AddChildAct([first, second]);
        int reports = 0;
        serial.SetFinishCallBack(_ => reports++);
        serial.Play();
        Runtime.StepSeconds(0.7f); // into the second act
        serial.Stop();
        float x = element.LocalPosition.X;
        // Only about 0.3 seconds of the second act were left, so 1.5 seconds would have moved the
        // element and raised the report had the stop not held.
        Runtime.StepSeconds(1.5f);
        Assert.Equal(0, reports);
        Assert.Equal(x, element.LocalPosition.X);
        serial.Play();
        Runtime.StepFrames(3);
        // Three frames are 0.1 of the first act's 0.5 seconds, so the element has left zero but
        // cannot be past 10.
        Assert.InRange(element.LocalPosition.X, 0.01f, 10f); // moving towards the first act's end again
        Assert.True(RunUntil(() => reports > 0) < 1.2f);
        Assert.Equal(1, reports);
    }

    [Fact]
    public void Finish_reports_once_per_start()
    {
        var act = Move(0.5f);
        int reports = 0;
        act.SetFinishCallBack(_ => reports++);
        act.Play();
        // No frame has been stepped, so the report comes from Finish itself. The second call finds
        // nothing left to report until Play starts the act again.
        act.Finish();
        act.Finish();
        Assert.Equal(1, reports);
        act.Play();
        act.Finish();
        Assert.Equal(2, reports);
    }

    [Fact]
    public void A_delayed_act_starts_after_its_delay_and_not_before()
    {
        var act = Move(0.2f);
        act.SetDely(0.5f);
        act.BeginPlay();
        // 0.45 seconds is just short of the 0.5 delay and the next 0.1 passes it. The tween
        // component is added only at the start, so its absence proves that the act is still
        // waiting.
        Runtime.StepSeconds(0.45f);
        Assert.Empty(element.GameObject.GetComponents<TweenPosition>());
        Runtime.StepSeconds(0.1f);
        Assert.Single(element.GameObject.GetComponents<TweenPosition>());
    }

    [Fact]
    public void Stop_cancels_a_pending_start_every_time()
    {
        var act = Move(0.2f);
        act.SetDely(0.5f);
        act.BeginPlay();
        act.Stop();
        // The second round shows that a start can still be cancelled after an earlier one was.
        act.BeginPlay();
        act.Stop();
        Runtime.StepSeconds(1f);
        Assert.Empty(element.GameObject.GetComponents<TweenPosition>());
    }

    [Fact]
    public void Parallel_groups_can_play_again_and_empty_groups_report_at_once()
    {
        var parallel = new ActParallel();
        parallel.AddChildAct(Move(0.2f));
        int reports = 0;
        parallel.SetFinishCallBack(_ => reports++);
        parallel.Play();
        // The returned time is ignored; if either run stalls, the count of 2 below fails.
        RunUntil(() => reports == 1);
        parallel.Play();
        RunUntil(() => reports == 2, 1f);
        Assert.Equal(2, reports);

        int empty = 0;
        var none = new ActSerial();
        none.SetFinishCallBack(_ => empty++);
        none.Play();
        var nothing = new ActParallel();
        nothing.SetFinishCallBack(_ => empty++);
        nothing.Play();
        // No frame is stepped between Play and this check, so both empty groups must report inside
        // Play.
        Assert.Equal(2, empty);
        Assert.False(none.IsPlaying || nothing.IsPlaying);
    }

    [Fact]
    public void Release_drops_children_and_destroys_the_tween()
    {
        var serial = new ActSerial();
        var a = Move(0.3f);
        serial.AddChildAct(a);
        serial.Play();
        Runtime.StepFrames(3);
        serial.Release();
        // One frame after the release lets the destroyed tween leave the element before it is
        // looked for.
        Runtime.Step(Dt);
        Assert.Empty(serial.Children);
        Assert.Empty(element.GameObject.GetComponents<TweenPosition>());
    }

    [Fact]
    public void A_looping_child_never_completes_its_group()
    {
        var parallel = new ActParallel();
        var loop = Move(0.2f);
        loop.SetLoopStyle(LoopStyle.Loop);
        parallel.AddChildAct(loop);
        int reports = 0;
        parallel.SetFinishCallBack(_ => reports++);
        parallel.Play();
        // Two seconds are ten rounds of the 0.2 second loop, and none of them may count as a
        // finish.
        Runtime.StepSeconds(2f);
        Assert.Equal(0, reports);
        Assert.True(parallel.IsPlaying);
    }
}
