/*
 * Pins down the runtime's frame loop: the order of component hooks, object lookup, game and real
 * time, routines, delayed calls, scene changes and transform maths. Tests build objects in code,
 * advance frames with Runtime.Step or StepFrames, and compare what was logged or stored with the
 * expected sequence. The hook tests share one static log, Recorder.Calls, which UpdateOnly and
 * LateOnly also write to. The runtime is static too, so it is reset before and after each test.
 */
using System.Collections;
using Legions.Engine.Core;

namespace Legions.Engine.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    public LifecycleTests() => Runtime.Reset();
    public void Dispose() => Runtime.Reset();

    private sealed class Recorder : Component
    {
        /// <summary>
        /// Static, so components on different objects write one interleaved sequence. It outlives a
        /// test, so a test that compares it must clear it first.
        /// </summary>
        public static readonly List<string> Calls = [];
        /// <summary>
        /// Set only after AddComponent returns. On an active object Awake and OnEnable have run by
        /// then, so they are logged with an empty label.
        /// </summary>
        public string Label = "";
        protected internal override void Awake() => Calls.Add(Label + ":Awake");
        protected internal override void OnEnable() => Calls.Add(Label + ":OnEnable");
        protected internal override void Start() => Calls.Add(Label + ":Start");
        protected internal override void Update() => Calls.Add(Label + ":Update");
        protected internal override void LateUpdate() => Calls.Add(Label + ":LateUpdate");
        protected internal override void OnDisable() => Calls.Add(Label + ":OnDisable");
        protected internal override void OnDestroy() => Calls.Add(Label + ":OnDestroy");
    }

    [Fact]
    public void Components_follow_awake_enable_start_update_late_destroy_order()
    {
        Recorder.Calls.Clear();
        var go = new GameObject("a");
        go.AddComponent<Recorder>();
        Runtime.Step(0.1f);
        Runtime.Step(0.1f);
        // Asked for between frames, so the next step still runs a third Update and LateUpdate
        // before OnDisable and OnDestroy.
        EngineObject.Destroy(go);
        Assert.True(go.Alive()); // destruction waits for the end of the frame
        Runtime.Step(0.1f);
        Assert.False(go.Alive());
        Assert.Equal(
            [":Awake", ":OnEnable", ":Start", ":Update", ":LateUpdate", ":Update", ":LateUpdate", ":Update", ":LateUpdate", ":OnDisable", ":OnDestroy"],
            Recorder.Calls);
    }

    /// <summary>
    /// Overrides Update alone, so it must appear in the update pass and be absent from the late
    /// one; LateOnly is the mirror case.
    /// </summary>
    private sealed class UpdateOnly : Component
    {
        public string Label = "";
        protected internal override void Update() => Recorder.Calls.Add(Label + ":Update");
    }

    private sealed class LateOnly : Component
    {
        public string Label = "";
        protected internal override void LateUpdate() => Recorder.Calls.Add(Label + ":LateUpdate");
    }

    // Updates and late updates each run in the order the components joined; one switched off and on
    // again joins at the end, and one destroyed leaves the others where they were.
    [Theory]
    [InlineData("none", "a:Update b:Update d:Update a:LateUpdate c:LateUpdate d:LateUpdate")]
    [InlineData("a off and on", "b:Update d:Update a:Update c:LateUpdate d:LateUpdate a:LateUpdate")]
    [InlineData("c off and on", "a:Update b:Update d:Update a:LateUpdate d:LateUpdate c:LateUpdate")]
    [InlineData("b destroyed", "a:Update d:Update a:LateUpdate c:LateUpdate d:LateUpdate")]
    [InlineData("d's object off", "a:Update b:Update a:LateUpdate c:LateUpdate")]
    public void Updates_and_late_updates_keep_the_order_components_joined_in(string change, string expected)
    {
        var a = new GameObject("a").AddComponent<Recorder>();
        a.Label = "a";
        var b = new GameObject("b").AddComponent<UpdateOnly>();
        b.Label = "b";
        var c = new GameObject("c").AddComponent<LateOnly>();
        c.Label = "c";
        var d = new GameObject("d").AddComponent<Recorder>();
        d.Label = "d";
        Runtime.Step(0.1f);
        // "none" matches no case and leaves the joining order as it was. Recorder has both hooks,
        // so switching a off and on moves it to the end of both passes, while c moves only in the
        // late one.
        switch (change)
        {
            case "a off and on": a.Enabled = false; a.Enabled = true; break;
            case "c off and on": c.Enabled = false; c.Enabled = true; break;
            // Destroys the component alone; its object stays.
            case "b destroyed": EngineObject.Destroy(b); break;
            case "d's object off": d.GameObject.SetActive(false); break;
        }
        Runtime.Step(0.1f); // the destroy lands at the end of this frame
        // Drops the frame in which b still updated, so only a settled frame is compared.
        Recorder.Calls.Clear();
        Runtime.Step(0.1f);
        // "LateUpdate" ends in "Update" too, so this one filter keeps both passes.
        Assert.Equal(expected, string.Join(" ", Recorder.Calls.Where(x => x.EndsWith("Update", StringComparison.Ordinal))));
    }

    [Fact]
    public void Inactive_object_awakes_only_when_activated_and_children_follow_parent()
    {
        Recorder.Calls.Clear();
        var parent = new GameObject("p");
        // Switched off before the child is attached, so the recorder is added to an object already
        // inactive in the hierarchy. Otherwise Awake would run at once, before the label is set.
        parent.SetActive(false);
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<Recorder>().Label = "c";
        Runtime.Step(0.1f);
        Assert.Empty(Recorder.Calls);
        Assert.False(child.ActiveInHierarchy);
        parent.SetActive(true);
        // Both hooks run inside SetActive, without a step, and Start is not among them because no
        // frame has passed.
        Assert.Equal(["c:Awake", "c:OnEnable"], Recorder.Calls);
        parent.SetActive(false);
        Assert.Equal("c:OnDisable", Recorder.Calls[^1]);
    }

    [Fact]
    public void Find_by_name_path_and_tag_in_creation_order()
    {
        var root = new GameObject("detial");
        var up = new GameObject("upgrade");
        up.Transform.SetParent(root.Transform);
        var cost = new GameObject("cost");
        cost.Transform.SetParent(up.Transform);
        cost.SetActive(false);
        var a = new GameObject("x") { Tag = "Enemy" };
        var b = new GameObject("y") { Tag = "Enemy" };
        // A path is followed child by child from the transform and reaches cost although it is
        // inactive, unlike GameObject.Find below.
        Assert.Same(cost.Transform, root.Transform.Find("upgrade/cost"));
        Assert.Null(root.Transform.Find("upgrade/missing"));
        Assert.Null(GameObject.Find("cost")); // inactive objects are not found by name
        Assert.Equal([a, b], GameObject.FindGameObjectsWithTag("Enemy"));
    }

    [Fact]
    public void Time_scale_zero_pauses_game_time_but_not_real_time()
    {
        Runtime.Step(0.5f);
        Time.TimeScale = 0f;
        Runtime.Step(0.5f);
        Assert.Equal(0.5f, Time.GameTime, 5);
        Assert.Equal(1.0f, Time.UnscaledTime, 5);
        Time.TimeScale = 1.5f;
        Runtime.Step(1f);
        // Game time adds 0.5, then 0 while paused, then 1 × 1.5, which makes 2.0; unscaled time
        // had reached 1.0 after the first two steps.
        Assert.Equal(2.0f, Time.GameTime, 5);
        Assert.Equal(1.5f, Time.DeltaTime, 5);
    }

    private sealed class Host : Component { }

    /// <summary>
    /// Goes through one wait of each kind and logs after each, so the last entry tells which wait
    /// has run out.
    /// </summary>
    private static IEnumerator Routine(List<string> log)
    {
        log.Add("start");
        yield return null;
        log.Add("frame");
        yield return new WaitForSeconds(1f);
        log.Add("second");
        yield return new WaitForSecondsRealtime(1f);
        log.Add("real");
        yield return new WaitForEndOfFrame();
        log.Add("eof");
    }

    [Fact]
    public void Routines_honour_each_wait_and_stop_with_their_object()
    {
        var log = new List<string>();
        var host = new GameObject("h").AddComponent<Host>();
        host.StartCoroutine(Routine(log));
        // StartCoroutine runs the routine up to its first yield at once, before any frame.
        Assert.Equal(["start"], log);
        Runtime.Step(0.25f);
        Assert.Equal(["start", "frame"], log);
        Time.TimeScale = 0f;
        Runtime.StepFrames(10, 0.25f); // paused: the game-time wait does not run out
        Assert.Equal(2, log.Count);
        Time.TimeScale = 1f;
        // Four frames of 0.25 s make up exactly the 1 s wait, none of which was used up by the 2.5
        // s of paused frames.
        Runtime.StepFrames(4, 0.25f);
        Assert.Equal("second", log[^1]);
        Time.TimeScale = 0f;
        Runtime.StepFrames(4, 0.25f); // real-time wait runs while paused
        // The end-of-frame wait is over within the same frame that ends the real-time wait, so
        // both entries are there after four steps.
        Assert.Equal(["start", "frame", "second", "real", "eof"], log);

        var log2 = new List<string>();
        var other = new GameObject("o").AddComponent<Host>();
        // Game time must run again here, or the paused WaitForSeconds alone would hold the routine
        // and the check would prove nothing about the destroy.
        Time.TimeScale = 1f;
        other.StartCoroutine(Routine(log2));
        EngineObject.Destroy(other.GameObject);
        // 10 s, far longer than all the waits together, so a routine that survived its object
        // would have logged more.
        Runtime.StepFrames(100, 0.1f);
        Assert.Equal(["start", "frame"], log2); // it still runs in the frame of the destroy, then stops
    }

    [Fact]
    public void Delayed_calls_run_in_game_time_and_can_be_cancelled()
    {
        var host = new GameObject("h").AddComponent<Host>();
        int fired = 0, cancelled = 0;
        host.Invoke(() => fired++, 0.5f);
        var h = Runtime.Timers.Schedule(0.5f, () => cancelled++);
        h.Cancel();
        // 0.4 s is short of the 0.5 s delay and the next two frames pass it at 0.6 s, which keeps
        // rounding of 0.1 steps away from the due time.
        Runtime.StepFrames(4, 0.1f);
        Assert.Equal(0, fired);
        Runtime.StepFrames(2, 0.1f);
        Assert.Equal(1, fired);
        Assert.Equal(0, cancelled);
    }

    [Fact]
    public void Scene_load_keeps_persistent_objects_and_holds_activation()
    {
        var built = new List<string>();
        Runtime.Scenes.Register("A", _ => { new GameObject("inA"); built.Add("A"); });
        Runtime.Scenes.Register("B", _ => { new GameObject("inB"); built.Add("B"); });
        Runtime.Scenes.LoadSceneNow("A");
        var keeper = new GameObject("keeper");
        GameObject.DontDestroyOnLoad(keeper);
        // Taken before the load, since the reference is needed afterwards to see that the old
        // scene's object is gone.
        var inA = GameObject.Find("inA")!;

        var op = Runtime.Scenes.LoadSceneAsync("B");
        op.AllowSceneActivation = false;
        // While activation is held, progress stops at 0.9 and A stays the active scene however
        // many frames pass; one step after release completes the switch.
        Runtime.StepFrames(20);
        Assert.False(op.IsDone);
        Assert.Equal(0.9f, op.Progress, 3);
        Assert.Equal("A", Runtime.Scenes.ActiveScene!.Name);
        op.AllowSceneActivation = true;
        Runtime.Step(0.1f);
        Assert.True(op.IsDone);
        Assert.Equal("B", Runtime.Scenes.ActiveScene!.Name);
        Assert.False(inA.Alive());
        Assert.True(keeper.Alive());
        Assert.NotNull(GameObject.Find("inB"));
    }

    [Fact]
    public void Euler_angles_round_trip_and_rotate_forward_like_the_left_handed_world()
    {
        var go = new GameObject("cam");
        go.Transform.EulerAngles = new(63, 0, 0);
        // Forward.Y is -sin 63°, about -0.89.
        Assert.True(go.Transform.Forward.Y < -0.8f); // pitched down
        var e = go.Transform.EulerAngles;
        Assert.Equal(63f, e.X, 3);
        go.Transform.EulerAngles = new(0, 90, 0);
        Assert.Equal(1f, go.Transform.Forward.X, 4); // turning right by +90 about y
        // All three axes at once, which also depends on the rotation order. The angle about y must
        // come back as 200, not as the equivalent -160.
        go.Transform.EulerAngles = new(10, 200, 30);
        var back = go.Transform.EulerAngles;
        Assert.Equal(10f, back.X, 2);
        Assert.Equal(200f, back.Y, 2);
        Assert.Equal(30f, back.Z, 2);
    }

    [Fact]
    public void Child_world_placement_follows_parent_rotation_and_scale()
    {
        var p = new GameObject("p");
        p.Transform.Position = new(10, 0, 0);
        p.Transform.EulerAngles = new(0, 90, 0);
        p.Transform.LocalScale = new(2, 2, 2);
        var c = new GameObject("c");
        c.Transform.SetParent(p.Transform, false);
        c.Transform.LocalPosition = new(0, 0, 1);
        // The local offset of 1 along z doubles with the parent's scale and turns to +x with its
        // rotation, so x is 10 + 2 and z is 0.
        Assert.Equal(12f, c.Transform.Position.X, 4);
        Assert.Equal(0f, c.Transform.Position.Z, 4);
        // True keeps the world position when the parent changes, while the false above kept the
        // local values.
        c.Transform.SetParent(null, true);
        Assert.Equal(12f, c.Transform.Position.X, 4);
    }
}
