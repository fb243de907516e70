using System.Buffers;

namespace Legions.Engine.Core;

/// <summary>A stage of the frame supplied by another engine module (input, physics, drawing).</summary>
public interface IFrameStage
{
    void Run();
}

/// <summary>
/// The scene graph and the frame loop. One frame, in this order:
/// <list type="number">
/// <item>time advances; input is read; platform work posted from other threads reaches the main thread</item>
/// <item>physics steps and reports contacts</item>
/// <item>first-frame calls (Start) of components new since the last frame</item>
/// <item>every-frame updates (Update), in creation order</item>
/// <item>routines and delayed calls that are due</item>
/// <item>late updates (LateUpdate)</item>
/// <item>destruction of what was destroyed this frame; a requested scene switch</item>
/// <item>drawing (3D world, UI canvas, immediate-mode boxes)</item>
/// <item>routines waiting for the end of the frame</item>
/// </list>
/// Presenting the picture is the host's job after <see cref="Step"/> returns.
/// </summary>
public static class Runtime
{
    private static readonly List<GameObject> objects = [];
    // Who gets Update and who gets LateUpdate, each in the order they came; the late list holds only the
    // few that have one, so its pass does not walk every updating component again.
    private static readonly UpdateOrder updates = new(late: false), lateUpdates = new(late: true);
    // Swapped with their batch each time they are worked off, so a frame makes no copies. Each pair keeps
    // one size: a frame busier than any before grows the list it fills, and the other takes that room at
    // the swap, so the next busy frame, which fills the other, does not grow it again.
    private static List<Component> pendingStart = new(BatchRoom), startBatch = new(BatchRoom);
    private static List<EngineObject> pendingDestroy = new(BatchRoom), destroyBatch = new(BatchRoom);
    private const int BatchRoom = 64;
    private static bool objectsDirty;

    public static CoroutineScheduler Coroutines { get; private set; } = new();
    public static TimerService Timers { get; private set; } = new();
    public static SceneManager Scenes { get; } = new();

    public static IFrameStage? InputStage { get; set; }
    public static IFrameStage? PlatformStage { get; set; }
    public static IFrameStage? PhysicsStage { get; set; }
    public static IFrameStage? DrawStage { get; set; }

    /// <summary>Called when state is cleared (tests, shutdown), so modules can drop their own caches.</summary>
    public static event Action? Resetting;

    /// <summary>Every live object, in creation order.</summary>
    public static IReadOnlyList<GameObject> Objects
    {
        get
        {
            if (objectsDirty) { objects.RemoveAll(o => o.IsDestroyed); objectsDirty = false; }
            return objects;
        }
    }

    public static bool QuitRequested { get; private set; }

    public static void Quit() => QuitRequested = true;

    /// <summary>Clears every object, routine, timer and scene; registered scene builders stay.</summary>
    public static void Reset()
    {
        Resetting?.Invoke();
        foreach (var go in objects.ToArray()) MarkDestroyed(go, callHooks: false);
        objects.Clear();
        TagIndex.Clear();
        updates.Clear();
        lateUpdates.Clear();
        pendingStart.Clear();
        pendingDestroy.Clear();
        Coroutines.Clear();
        Coroutines = new CoroutineScheduler();
        Timers = new TimerService();
        Scenes.Reset();
        Resources.Reset();
        Time.Reset();
        QuitRequested = false;
    }

    internal static void Register(GameObject go) => objects.Add(go);

    /// <summary>Places an object as if it had just been made: last in creation order and, by its new id, in its tag's list.</summary>
    internal static void MoveToNewest(GameObject go)
    {
        if (objects.Remove(go)) objects.Add(go);
        if (go.Tag != GameObject.Untagged) TagIndex.Move(go, go.Tag, go.Tag);
    }

    /// <summary>
    /// A pooled object handed out again takes the ids and the place in creation order a copy built now
    /// would take: the object, then its components in the order they were added, then its children
    /// likewise. Ids feed looks such as a flier's hover phase, so a pool that skipped the ids a build
    /// takes would move every id after it.
    /// </summary>
    public static void Renew(GameObject go)
    {
        if (go.IsDestroyed) return;
        go.Renumber();
        foreach (var c in go.ComponentList) c.Renumber();
        MoveToNewest(go);
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) Renew(t.GetChild(i).GameObject);
    }

    internal static void OnComponentAdded(Component c)
    {
        if (c.GameObject.ActiveInHierarchy) Activate(c);
    }

    private static void Activate(Component c)
    {
        if (!c.Awoken)
        {
            c.Awoken = true;
            Call(c, Hook.Awake);
            if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy) return;
        }
        if (c.Enabled && !c.EnabledCalled)
        {
            c.EnabledCalled = true;
            if (c.Traits.HasUpdate) updates.Add(c);
            if (c.Traits.HasLateUpdate) lateUpdates.Add(c);
            Call(c, Hook.OnEnable);
            if (!c.Started && !c.PendingStart)
            {
                c.PendingStart = true;
                pendingStart.Add(c);
            }
        }
    }

    private static void Deactivate(Component c)
    {
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        RemoveUpdatable(c);
        Call(c, Hook.OnDisable);
    }

    private static void RemoveUpdatable(Component c)
    {
        updates.Remove(c);
        lateUpdates.Remove(c);
    }

    /// <summary>
    /// Components in the order they joined. One that leaves leaves a hole (its slot is cleared in O(1)),
    /// and the holes are closed up before each pass, so the order of the others never changes.
    /// </summary>
    private sealed class UpdateOrder(bool late)
    {
        private readonly List<Component?> items = [];
        private int holes;

        public int Count => items.Count;

        public Component? this[int i] => items[i];

        private ref int Slot(Component c) => ref late ? ref c.LateUpdateSlot : ref c.UpdateSlot;

        public void Add(Component c)
        {
            ref int slot = ref Slot(c);
            if (slot >= 0) return;
            slot = items.Count;
            items.Add(c);
        }

        public void Remove(Component c)
        {
            ref int slot = ref Slot(c);
            if (slot < 0) return;
            items[slot] = null;
            slot = -1;
            holes++;
        }

        public void Compact()
        {
            if (holes == 0) return;
            int write = 0;
            for (int read = 0; read < items.Count; read++)
            {
                var c = items[read];
                if (c is null) continue;
                Slot(c) = write;
                items[write++] = c;
            }
            items.RemoveRange(write, items.Count - write);
            holes = 0;
        }

        public void Clear()
        {
            items.Clear();
            holes = 0;
        }
    }

    internal static void RefreshEnabled(Component c)
    {
        if (c.Enabled) Activate(c);
        else Deactivate(c);
    }

    // Hooks may add or remove components: callers work on a copy, a rented one (objects are switched
    // on and off every frame in a battle); they hand it back to the shared pool when done.
    private static Component[] CopyComponents(GameObject go, out int count)
    {
        var list = go.ComponentList;
        count = list.Count;
        var copy = ArrayPool<Component>.Shared.Rent(count);
        list.CopyTo(copy);
        return copy;
    }

    internal static void OnHierarchyActiveChanged(GameObject go, bool active)
    {
        if (!active) Coroutines.StopAllOn(go);
        var copy = CopyComponents(go, out int n);
        try
        {
            for (int i = 0; i < n; i++)
            {
                var c = copy[i];
                if (c.IsDestroyed || c is Transform) continue;
                if (active) Activate(c); else Deactivate(c);
            }
        }
        finally { ArrayPool<Component>.Shared.Return(copy, clearArray: true); }
        int kids = go.Transform.ChildCount;
        if (kids == 0) return;
        var children = ArrayPool<Transform>.Shared.Rent(kids);
        for (int i = 0; i < kids; i++) children[i] = go.Transform.GetChild(i);
        try
        {
            for (int i = 0; i < kids; i++)
                if (children[i].GameObject.ActiveSelf) OnHierarchyActiveChanged(children[i].GameObject, active);
        }
        finally { ArrayPool<Transform>.Shared.Return(children, clearArray: true); }
    }

    internal static void RequestDestroy(EngineObject obj)
    {
        if (obj.DestroyRequested) return;
        obj.DestroyRequested = true;
        pendingDestroy.Add(obj);
    }

    internal static void DestroyNow(EngineObject obj)
    {
        switch (obj)
        {
            case GameObject go:
                DestroyOrRecycle(go);
                break;
            case Transform t:
                DestroyOrRecycle(t.GameObject);
                break;
            case Component c:
                DestroyComponent(c);
                break;
        }
    }

    private static void DestroyOrRecycle(GameObject go)
    {
        go.DestroyRequested = false;
        if (go.Recycler is not { } recycle || go.IsDestroyed)
        {
            MarkDestroyed(go, callHooks: true);
            return;
        }
        go.Recycler = null;
        go.Incarnation++;
        recycle(go);
    }

    private static void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.GameObject.ActiveInHierarchy) Deactivate(c);
        if (c.Awoken) Call(c, Hook.OnDestroy);
        Coroutines.StopAll(c);
        Timers.CancelOwned(c);
        c.IsDestroyed = true;
        c.GameObject.RemoveComponent(c);
        RemoveUpdatable(c); // a component waiting to start is skipped there once destroyed
    }

    private static void MarkDestroyed(GameObject go, bool callHooks)
    {
        if (go.IsDestroyed) return;
        // Each child leaves this list as it is destroyed.
        var kids = go.Transform;
        for (int i = 0; i < kids.ChildCount;)
        {
            var child = kids.GetChild(i).GameObject;
            if (child.IsDestroyed) { i++; continue; }
            MarkDestroyed(child, callHooks);
        }
        if (callHooks)
        {
            bool active = go.ActiveInHierarchy;
            var copy = CopyComponents(go, out int n);
            try
            {
                for (int i = 0; i < n; i++)
                {
                    var c = copy[i];
                    if (c is Transform) continue;
                    if (active) Deactivate(c);
                    if (c.Awoken) Call(c, Hook.OnDestroy);
                }
            }
            finally { ArrayPool<Component>.Shared.Return(copy, clearArray: true); }
            Coroutines.StopAllOn(go);
        }
        foreach (var c in go.ComponentList)
        {
            c.IsDestroyed = true;
            RemoveUpdatable(c);
        }
        go.Transform.DetachFromParent();
        TagIndex.Remove(go);
        go.IsDestroyed = true;
        objectsDirty = true;
    }

    /// <summary>Destroys every object that is not kept across scene changes (a scene switch).</summary>
    internal static void DestroySceneObjects()
    {
        foreach (var go in objects.ToArray())
        {
            if (go.IsDestroyed || go.Transform.Parent is not null) continue;
            if (go.PersistentAcrossScenes) continue;
            MarkDestroyed(go, callHooks: true);
        }
        objects.RemoveAll(o => o.IsDestroyed);
    }

    /// <summary>Runs one frame of <paramref name="realDelta"/> real seconds.</summary>
    public static void Step(float realDelta)
    {
        Time.Advance(realDelta);
        InputStage?.Run();
        PlatformStage?.Run();
        PhysicsStage?.Run();
        RunStarts();
        RunUpdates(late: false);
        Coroutines.Tick();
        Timers.Tick();
        RunUpdates(late: true);
        FlushDestroyed();
        Scenes.Tick();
        DrawStage?.Run();
        Coroutines.TickEndOfFrame();
    }

    /// <summary>Steps frames of a fixed length; for tests and headless runs.</summary>
    public static void StepFrames(int frames, float frameTime = 1f / 30f)
    {
        for (int i = 0; i < frames; i++) Step(frameTime);
    }

    /// <summary>Steps until <paramref name="seconds"/> of game time have passed (at least one frame).</summary>
    public static void StepSeconds(float seconds, float frameTime = 1f / 30f)
    {
        float target = Time.GameTime + seconds;
        int guard = 0;
        do { Step(frameTime); }
        while (Time.GameTime < target - 1e-5f && ++guard < 10_000_000 && Time.TimeScale > 0f);
    }

    private static void RunStarts()
    {
        // New components can appear while others start; run until none is left.
        while (pendingStart.Count > 0)
        {
            (startBatch, pendingStart) = (pendingStart, startBatch);
            pendingStart.EnsureCapacity(startBatch.Capacity);
            foreach (var c in startBatch)
            {
                c.PendingStart = false;
                if (c.IsDestroyed || c.Started || !c.IsActiveAndEnabled) continue;
                c.Started = true;
                try { c.Start(); }
                catch (Exception e) { Log.Error($"{c.GetType().Name} on '{c.GameObject.Name}' failed: {e}"); }
            }
            startBatch.Clear();
        }
    }

    private static void RunUpdates(bool late)
    {
        var list = late ? lateUpdates : updates;
        list.Compact();
        // Components that join during the pass are appended past n and wait for their first frame anyway.
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (c is null || c.IsDestroyed || !c.EnabledCalled) continue;
            if (!c.Started) continue; // starts next frame
            // Called in place, not through Safe: a delegate per component per frame is garbage a
            // crowded battle cannot afford.
            try
            {
                if (late) c.LateUpdate();
                else c.Update();
            }
            catch (Exception e) { Log.Error($"{c.GetType().Name} on '{c.GameObject.Name}' failed: {e}"); }
        }
    }

    private static void FlushDestroyed()
    {
        if (pendingDestroy.Count == 0) return;
        (destroyBatch, pendingDestroy) = (pendingDestroy, destroyBatch);
        pendingDestroy.EnsureCapacity(destroyBatch.Capacity);
        // An object a pool took back since it was asked for has nothing left to destroy.
        foreach (var obj in destroyBatch)
            if (obj.DestroyRequested) DestroyNow(obj);
        destroyBatch.Clear();
    }

    /// <summary>Tells every component that the application is pausing or quitting.</summary>
    public static void NotifyApplicationPause(bool paused)
    {
        foreach (var go in objects.ToArray())
            foreach (var c in go.ComponentList.ToArray())
                if (!c.IsDestroyed && c.Awoken) Safe(c, () => c.OnApplicationPause(paused));
    }

    public static void NotifyApplicationQuit()
    {
        foreach (var go in objects.ToArray())
            foreach (var c in go.ComponentList.ToArray())
                if (!c.IsDestroyed && c.Awoken) Safe(c, c.OnApplicationQuit);
    }

    private enum Hook { Awake, OnEnable, OnDisable, OnDestroy }

    // The lifecycle calls objects make as they come, go and switch on and off, without a delegate each
    // (a battle switches objects every frame).
    private static void Call(Component c, Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.Awake: c.Awake(); break;
                case Hook.OnEnable: c.OnEnable(); break;
                case Hook.OnDisable: c.OnDisable(); break;
                case Hook.OnDestroy: c.OnDestroy(); break;
            }
        }
        catch (Exception e) { Log.Error($"{c.GetType().Name} on '{c.GameObject.Name}' failed: {e}"); }
    }

    private static void Safe(Component c, Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Error($"{c.GetType().Name} on '{c.GameObject.Name}' failed: {e}"); }
    }
}
