/*
 * Checks how an Animator moves through a controller's states as flags change and time passes. The
 * tests share one four-state controller: they set flags, advance time with Tick or whole engine
 * frames, then compare the state, normalised time or blend weight. A flag takes effect only at the
 * next tick, so the order SetBool, advance, assert matters. The runtime is static state, reset
 * before and after each test.
 */
using Legions.Engine.Animation;
using Legions.Engine.Core;

namespace Legions.Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    public AnimatorTests() => Runtime.Reset();
    public void Dispose() => Runtime.Reset();

    /// <summary>
    /// In these transitions a null source matches any state, the first number is the fade in
    /// seconds and the second the exit time in clip lengths; with -1 the flags alone decide.
    /// </summary>
    private static AnimatorController Fighter()
    {
        var c = new AnimatorController("fighter").AddBool("Attacking").AddBool("Spawning");
        c.AddState("Idle", 2f);
        c.AddState("Attacking", 0.5f);
        c.AddState("Spawning", 1f, loop: false);
        c.AddState("Recover", 1f);
        c.AddTransition(null, "Spawning", 0f, -1f, ("Spawning", true));
        c.AddTransition("Idle", "Attacking", 0.1f, -1f, ("Attacking", true), ("Spawning", false));
        c.AddTransition("Attacking", "Idle", 0.2f, -1f, ("Attacking", false));
        c.AddTransition("Spawning", "Recover", 0f, 1f);
        c.AddTransition("Recover", "Idle", 0f, -1f, ("Spawning", false));
        return c;
    }

    private static Animator Make()
    {
        var a = new GameObject("unit").AddComponent<Animator>();
        a.Controller = Fighter();
        return a;
    }

    [Fact]
    public void Flags_move_between_states_and_normalised_time_counts_cycles_of_the_clip()
    {
        var a = Make();
        Assert.Equal("Idle", a.GetCurrentAnimatorStateInfo(0).Name);
        a.SetBool("Attacking", true);
        a.Tick(0.1f);
        var info = a.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Attacking"));
        // The switch comes before the tick's time is added, so the new state gets all of it: 0.1 /
        // 0.5 = 0.2. The next 0.5 s makes 0.6 / 0.5 = 1.2.
        Assert.Equal(0.2f, info.NormalizedTime, 4);
        a.Tick(0.5f);
        info = a.GetCurrentAnimatorStateInfo(0);
        Assert.Equal(1.2f, info.NormalizedTime, 4);
        Assert.Equal(0.2f, info.CyclePosition, 4);
        Assert.Equal(0.5f, info.Length);

        a.SetBool("Attacking", false);
        a.Tick(0.1f);
        Assert.Equal("Idle", a.CurrentStateName);
        Assert.Equal(0.05f, a.NormalizedTime, 4);
    }

    [Fact]
    public void Any_state_transitions_win_and_exit_times_wait_for_the_clip()
    {
        var a = Make();
        a.SetBool("Attacking", true);
        a.Tick(0.1f);
        a.SetBool("Spawning", true);
        a.Tick(0.1f);
        Assert.Equal("Spawning", a.CurrentStateName);
        a.SetBool("Spawning", false);
        // Nothing leaves the summon clip on a flag: it plays out once (1 s) before its exit-time transition.
        a.Tick(0.5f);
        Assert.Equal("Spawning", a.CurrentStateName);
        // This reaches 0.1 + 0.5 + 0.45 = 1.05 s, past the clip's end, yet the state holds: the
        // exit time is tested before a tick advances the clip, so the next tick leaves.
        a.Tick(0.45f);
        Assert.Equal("Spawning", a.CurrentStateName);
        a.Tick(0.1f);
        Assert.Equal("Recover", a.CurrentStateName);
        a.Tick(0.1f);
        Assert.Equal("Idle", a.CurrentStateName);
        // "Attacking" was raised all along and takes over again from Idle.
        a.Tick(0.1f);
        Assert.Equal("Attacking", a.CurrentStateName);
    }

    [Fact]
    public void Cross_fades_report_the_outgoing_state_and_a_rising_weight()
    {
        var a = Make();
        a.Tick(1f);
        a.SetBool("Attacking", true);
        a.Tick(0.05f);
        Assert.Equal("Idle", a.PreviousState!.Value.Name);
        // 0.05 s of the 0.1 s fade is 0.5; the next 0.06 s passes its end and drops the outgoing
        // state.
        Assert.Equal(0.5f, a.BlendWeight, 3);
        a.Tick(0.06f);
        Assert.Null(a.PreviousState);
        Assert.Equal(1f, a.BlendWeight);
    }

    [Fact]
    public void Animators_advance_in_the_late_update_with_game_time_and_ignore_unknown_flags()
    {
        var a = Make();
        a.SetBool("Flying", true);
        Assert.False(a.GetBool("Flying"));
        a.SetBool("Attacking", true);
        Runtime.StepFrames(3, 0.1f);
        Assert.Equal("Attacking", a.CurrentStateName);
        // Three frames of 0.1 s on the 0.5 s clip: 0.3 / 0.5 = 0.6.
        Assert.Equal(0.6f, a.NormalizedTime, 3);
        Time.TimeScale = 0f;
        Runtime.StepFrames(3, 0.1f);
        Assert.Equal(0.6f, a.NormalizedTime, 3);
    }
}
