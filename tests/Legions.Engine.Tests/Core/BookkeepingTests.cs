using System.Collections;
using Legions.Engine.Core;
using Legions.Engine.Physics;

namespace Legions.Engine.Tests.Core;

/// <summary>
/// The runtime's cheap bookkeeping must keep the semantics of the plain lists it stands for: update
/// order, first frames, delayed destroys, reusable routines and pooled objects.
/// </summary>
public sealed class BookkeepingTests : IDisposable
{
    public BookkeepingTests() => Runtime.Reset();
    public void Dispose() => Runtime.Reset();

    private sealed class Ticker : Component
    {
        public static readonly List<string> Log = [];
        public string Label = "";
        public Action? OnTick;
        public int Starts;
        protected internal override void Start() => Starts++;
        protected internal override void Update()
        {
            Log.Add(Label);
            OnTick?.Invoke();
        }
    }

    private static Ticker Make(string label)
    {
        var t = new GameObject(label).AddComponent<Ticker>();
        t.Label = label;
        return t;
    }

    [Fact]
    public void Updates_keep_creation_order_when_others_leave_come_back_or_are_destroyed_mid_frame()
    {
        Ticker.Log.Clear();
        var all = new[] { "a", "b", "c", "d", "e" }.Select(Make).ToArray();
        Runtime.Step(0.1f);
        Ticker.Log.Clear();

        // b switches off, d is destroyed at once by a (before its turn), e leaves and comes back.
        all[1].Enabled = false;
        all[0].OnTick = () => { EngineObject.DestroyImmediate(all[3].GameObject); all[0].OnTick = null; };
        all[4].GameObject.SetActive(false);
        all[4].GameObject.SetActive(true);
        Runtime.Step(0.1f);
        Assert.Equal(["a", "c", "e"], Ticker.Log);

        Ticker.Log.Clear();
        all[1].Enabled = true; // back at the end, as a component that joins now
        Runtime.Step(0.1f);
        Runtime.Step(0.1f);
        Assert.Equal(["a", "c", "e", "b", "a", "c", "e", "b"], Ticker.Log);
        Assert.All(all.Where(t => t.Alive()), t => Assert.Equal(1, t.Starts));
    }

    [Fact]
    public void A_component_switched_off_before_its_first_frame_starts_once_when_back_and_one_destroyed_first_never_starts()
    {
        var late = Make("late");
        var gone = Make("gone");
        late.Enabled = false;
        EngineObject.DestroyImmediate(gone.GameObject);
        Runtime.Step(0.1f);
        Assert.Equal(0, late.Starts);
        Assert.Equal(0, gone.Starts);
        late.Enabled = true;
        late.Enabled = false;
        late.Enabled = true;
        Runtime.Step(0.1f);
        Runtime.Step(0.1f);
        Assert.Equal(1, late.Starts);
    }

    [Fact]
    public void Delayed_destroys_fall_due_in_order_and_drop_for_objects_already_gone()
    {
        var order = new List<string>();
        var objects = Enumerable.Range(0, 5).Select(i => new GameObject("o" + i)).ToArray();
        EngineObject.Destroy(objects[3], 0.3f);
        EngineObject.Destroy(objects[1], 0.1f);
        EngineObject.Destroy(objects[2], 0.2f);
        EngineObject.Destroy(objects[0], 0.1f);
        EngineObject.DestroyImmediate(objects[2]);
        Runtime.Step(0.05f);
        Assert.All(objects.Where((_, i) => i != 2), o => Assert.True(o.Alive()));
        Runtime.Step(0.06f);
        Assert.False(objects[0].Alive());
        Assert.False(objects[1].Alive());
        Assert.True(objects[3].Alive());
        Runtime.Step(0.25f);
        Assert.False(objects[3].Alive());
        Assert.True(objects[4].Alive());
        Assert.Equal(0, Runtime.Timers.Count);
    }

    [Fact]
    public void A_pooled_object_goes_back_to_its_pool_instead_of_being_destroyed_and_its_last_use_cannot_reach_the_next()
    {
        var idle = new List<GameObject>();
        void Recycle(GameObject go) { go.SetActive(false); idle.Add(go); }
        var shot = new GameObject("shot");
        var ticker = shot.AddComponent<Ticker>();
        shot.Recycler = Recycle;

        EngineObject.Destroy(shot, 0.8f);   // its last use asks for a late destroy...
        EngineObject.Destroy(shot);          // ...and an end-of-frame one
        Runtime.Step(0.1f);
        Assert.Equal([shot], idle);
        Assert.True(shot.Alive());
        Assert.False(shot.ActiveSelf);

        // Reused: the late destroy of the last use must not send it back early.
        idle.Clear();
        shot.SetActive(true);
        shot.Recycler = Recycle;
        Runtime.StepSeconds(1f);
        Assert.Empty(idle);
        Assert.True(shot.ActiveSelf);
        Assert.Equal(1, ticker.Starts);

        // Taken back at once, then again at the end of the frame: the second finds it gone back already.
        EngineObject.Destroy(shot);
        EngineObject.DestroyImmediate(shot);
        Runtime.Step(0.1f);
        Assert.Equal([shot], idle);
        Assert.True(shot.Alive());

        // Without a recycler it is destroyed as usual; a scene change destroys pooled objects for real.
        shot.Recycler = Recycle;
        Runtime.Scenes.Register("next", _ => { });
        Runtime.Scenes.LoadSceneNow("next");
        Assert.False(shot.Alive());
    }

    private sealed class Countdown : ReusableRoutine
    {
        public static readonly WaitForSeconds Pause = new(0.5f);
        public int Ended;
        public override bool MoveNext()
        {
            switch (step)
            {
                case 0: step = 1; Current = Pause; return true;
                case 1: step = 2; Ended++; return false;
                default: return false;
            }
        }
    }

    [Fact]
    public void Reusable_routines_run_again_once_ended_a_pool_hands_out_a_second_while_one_runs_and_a_kept_wait_restarts()
    {
        var owner = new GameObject("owner").AddComponent<Ticker>();
        var pool = new RoutinePool<Countdown>();
        var first = pool.Take();
        owner.RunRoutine(first);
        Assert.True(first.Running);
        var second = pool.Take();
        Assert.NotSame(first, second);

        Runtime.StepSeconds(0.3f);
        owner.RunRoutine(second); // the shared wait starts again for this one
        Runtime.StepSeconds(0.3f);
        Assert.Equal(1, first.Ended);
        Assert.Equal(0, second.Ended);
        Assert.False(first.Running);
        Assert.Same(first, pool.Take());
        Runtime.StepSeconds(0.3f);
        Assert.Equal(1, second.Ended);

        // Stopped with its object: free again, and it starts over from its first step.
        var third = pool.Take();
        Assert.Same(first, third);
        owner.RunRoutine(third);
        owner.GameObject.SetActive(false);
        Runtime.Step(0.1f);
        Assert.False(third.Running);
        owner.GameObject.SetActive(true);
        Assert.Same(third, pool.Take());
        owner.RunRoutine(third);
        Runtime.StepSeconds(0.6f);
        Assert.Equal(2, first.Ended);
    }

    [Fact]
    public void A_routine_stopped_with_its_object_is_free_within_the_frame_and_its_old_run_ending_leaves_the_new_run_alone()
    {
        // A pooled shot switched off and handed out again in one frame takes the same routine again.
        var owner = new GameObject("owner").AddComponent<Ticker>();
        var pool = new RoutinePool<Countdown>(ready: 1);
        var flight = pool.Take();
        owner.RunRoutine(flight);
        owner.GameObject.SetActive(false);
        Assert.False(flight.Running);

        owner.GameObject.SetActive(true);
        var again = pool.Take();
        Assert.Same(flight, again);
        owner.RunRoutine(again);
        Runtime.Step(0.1f); // the stopped run is let go now; the routine belongs to the new one
        Assert.True(again.Running);
        Assert.NotSame(again, pool.Take());
        Runtime.StepSeconds(0.6f);
        Assert.Equal(1, again.Ended);
        Assert.False(again.Running);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_scene_left_behind_is_not_kept_alive_by_the_routines_its_objects_ran(bool stillRunningAtTheChange)
    {
        WeakReference? shot = null;
        Runtime.Scenes.Register("battle", _ => shot = RunOnNewObject(stillRunningAtTheChange ? 2 : 0));
        Runtime.Scenes.Register("next", _ => new GameObject("empty"));
        Runtime.Scenes.LoadSceneNow("battle");
        Runtime.StepSeconds(0.6f);
        Runtime.Scenes.LoadSceneNow("next");
        Runtime.Step(0.1f);
        Runtime.Coroutines.Run(Make("next's"), new Countdown()); // one spare goes to an owner of the new scene
        Runtime.Step(0.1f);
        Runtime.Coroutines.Prepare(2); // and the others wait in the scheduler

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(shot!.IsAlive, "the scheduler's spare routines still hold the object they last ran on");
    }

    // Out of line, so nothing on the test's own stack keeps the object.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference RunOnNewObject(int longRoutines)
    {
        var t = new GameObject("shot").AddComponent<Ticker>();
        Runtime.Coroutines.Run(t, new Countdown());
        Runtime.Coroutines.Run(t, new Countdown());
        for (int i = 0; i < longRoutines; i++) Runtime.Coroutines.Run(t, Forever());
        return new WeakReference(t);
    }

    private static IEnumerator Forever()
    {
        while (true) yield return null;
    }

    private sealed class Part : Component;

    // Builds a marker, a three-object copy (the copy's child carries a component) and a second marker, every
    // object tagged, and says where each stands: its id counted from the first marker's, and its place among
    // the tagged objects and in creation order.
    private static List<string> Placement(bool reserveAhead)
    {
        var template = new Template("shot", () =>
        {
            var root = new GameObject("shot") { Tag = "Shot" };
            root.AddComponent<Part>();
            var tip = new GameObject("tip") { Tag = "Shot" };
            tip.Transform.SetParent(root.Transform, false);
            tip.AddComponent<Part>();
            return root;
        });
        var ahead = reserveAhead ? template.Reserve() : null;
        if (ahead is not null)
        {
            Assert.False(ahead.Object.ActiveSelf);
            Assert.Equal(0, ahead.Object.InstanceId);
        }
        var first = new GameObject("first") { Tag = "Shot" };
        var copy = ahead?.Claim() ?? template.Instantiate();
        copy.SetActive(true);
        var last = new GameObject("last") { Tag = "Shot" };

        var objects = new List<EngineObject> { first };
        foreach (var go in new[] { copy, copy.Transform.GetChild(0).GameObject, last }) objects.AddRange(go.Components.Prepend<EngineObject>(go));
        var seen = objects.Select(o => $"{o.GetType().Name} {o.Name} +{o.InstanceId - first.InstanceId}").ToList();
        seen.Add("tagged: " + string.Join(" ", GameObject.FindGameObjectsWithTag("Shot").Select(g => g.Name)));
        seen.Add("made: " + string.Join(" ", Runtime.Objects.Where(g => g.Tag == "Shot").Select(g => g.Name)));
        return seen;
    }

    [Fact]
    public void After_a_frame_with_more_destroys_than_any_before_the_next_such_frame_asks_for_no_more_room()
    {
        var first = Enumerable.Range(0, 300).Select(i => new GameObject("a" + i)).ToArray();
        var second = Enumerable.Range(0, 300).Select(i => new GameObject("b" + i)).ToArray();
        Runtime.Step(0.1f);
        foreach (var go in first) EngineObject.Destroy(go);
        Runtime.Step(0.1f);
        Assert.All(first, go => Assert.False(go.Alive()));

        // The frame's destroys are listed in the other of the two lists that take turns.
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var go in second) EngineObject.Destroy(go);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Runtime.Step(0.1f);
        Assert.All(second, go => Assert.False(go.Alive()));
    }

    [Fact]
    public void A_copy_made_ahead_takes_the_ids_and_the_place_of_a_copy_built_when_it_is_claimed()
    {
        var built = Placement(reserveAhead: false);
        Runtime.Reset();
        var claimed = Placement(reserveAhead: true);
        Assert.Equal(built, claimed);
        Assert.Contains("tagged: first shot tip last", claimed);
    }

    [Fact]
    public void A_draw_layer_added_or_removed_while_a_frame_draws_takes_part_from_the_next_frame_on()
    {
        var drawn = new List<string>();
        void Frame()
        {
            drawn.Clear();
            DrawLayers.DrawAll();
            drawn.RemoveAll(d => !d.StartsWith("test", StringComparison.Ordinal)); // the engine's own layers may draw too
        }
        try
        {
            bool added = false;
            DrawLayers.Register(1, "test a", () =>
            {
                drawn.Add("test a");
                if (added) return;
                added = true;
                DrawLayers.Register(2, "test b", () => drawn.Add("test b"));
            });
            Frame();
            Assert.Equal(["test a"], drawn);
            Frame();
            Assert.Equal(["test a", "test b"], drawn);

            DrawLayers.Register(0, "test c", () =>
            {
                drawn.Add("test c");
                DrawLayers.Unregister("test b");
            });
            Frame();
            Assert.Equal(["test c", "test a", "test b"], drawn); // b was in this frame's list
            Frame();
            Assert.Equal(["test c", "test a"], drawn);
        }
        finally
        {
            foreach (var name in new[] { "test a", "test b", "test c" }) DrawLayers.Unregister(name);
        }
    }

    private sealed class Touches : Component, IContactListener
    {
        public int Count;
        public void OnContactEnter(Contact contact) => Count++;
    }

    [Fact]
    public void A_collider_switched_off_and_on_meets_what_it_touches_afresh_like_a_new_one()
    {
        PhysicsWorld.Install();
        var wall = new GameObject("wall");
        wall.AddComponent<BoxCollider>().Size = new System.Numerics.Vector3(4, 4, 4);
        var shot = new GameObject("shot");
        var body = shot.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        shot.AddComponent<SphereCollider>().Radius = 0.3f;
        var touches = shot.AddComponent<Touches>();
        Runtime.Step(0.1f);
        Runtime.Step(0.1f);
        Assert.Equal(1, touches.Count);
        shot.SetActive(false);
        shot.SetActive(true);
        body.OnReuse();
        Runtime.Step(0.1f);
        Assert.Equal(2, touches.Count);
    }
}
