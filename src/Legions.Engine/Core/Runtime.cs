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
    private static readonly List<Component> updatables = [];
    private static readonly List<Component> pendingStart = [];
    private static readonly List<EngineObject> pendingDestroy = [];
    private static Component[] frameBuffer = new Component[256];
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
        updatables.Clear();
        pendingStart.Clear();
        pendingDestroy.Clear();
        Coroutines = new CoroutineScheduler();
        Timers = new TimerService();
        Scenes.Reset();
        Resources.Reset();
        Time.Reset();
        QuitRequested = false;
    }

    internal static void Register(GameObject go) => objects.Add(go);

    internal static void OnComponentAdded(Component c)
    {
        if (c.GameObject.ActiveInHierarchy) Activate(c);
    }

    private static void Activate(Component c)
    {
        if (!c.Awoken)
        {
            c.Awoken = true;
            Safe(c, c.Awake);
            if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy) return;
        }
        if (c.Enabled && !c.EnabledCalled)
        {
            c.EnabledCalled = true;
            if (c.Traits.HasUpdate || c.Traits.HasLateUpdate) updatables.Add(c);
            Safe(c, c.OnEnable);
            if (!c.Started && !pendingStart.Contains(c)) pendingStart.Add(c);
        }
    }

    private static void Deactivate(Component c)
    {
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        updatables.Remove(c);
        Safe(c, c.OnDisable);
    }

    internal static void RefreshEnabled(Component c)
    {
        if (c.Enabled) Activate(c);
        else Deactivate(c);
    }

    internal static void OnHierarchyActiveChanged(GameObject go, bool active)
    {
        if (!active) Coroutines.StopAllOn(go);
        foreach (var c in go.ComponentList.ToArray())
        {
            if (c.IsDestroyed || c is Transform) continue;
            if (active) Activate(c); else Deactivate(c);
        }
        foreach (var child in go.Transform.Children.ToArray())
            if (child.GameObject.ActiveSelf) OnHierarchyActiveChanged(child.GameObject, active);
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
                MarkDestroyed(go, callHooks: true);
                break;
            case Transform t:
                MarkDestroyed(t.GameObject, callHooks: true);
                break;
            case Component c:
                DestroyComponent(c);
                break;
        }
    }

    private static void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.GameObject.ActiveInHierarchy) Deactivate(c);
        if (c.Awoken) Safe(c, c.OnDestroy);
        Coroutines.StopAll(c);
        Timers.CancelOwned(c);
        c.IsDestroyed = true;
        c.GameObject.RemoveComponent(c);
        updatables.Remove(c);
        pendingStart.Remove(c);
    }

    private static void MarkDestroyed(GameObject go, bool callHooks)
    {
        if (go.IsDestroyed) return;
        foreach (var child in go.Transform.Children.ToArray()) MarkDestroyed(child.GameObject, callHooks);
        if (callHooks)
        {
            bool active = go.ActiveInHierarchy;
            foreach (var c in go.ComponentList.ToArray())
            {
                if (c is Transform) continue;
                if (active) Deactivate(c);
                if (c.Awoken) Safe(c, c.OnDestroy);
            }
            Coroutines.StopAllOn(go);
        }
        foreach (var c in go.ComponentList)
        {
            c.IsDestroyed = true;
            updatables.Remove(c);
            pendingStart.Remove(c);
        }
        go.Transform.DetachFromParent();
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
            var batch = pendingStart.ToArray();
            pendingStart.Clear();
            foreach (var c in batch)
            {
                if (c.IsDestroyed || c.Started || !c.IsActiveAndEnabled) continue;
                c.Started = true;
                Safe(c, c.Start);
            }
        }
    }

    private static void RunUpdates(bool late)
    {
        int n = updatables.Count;
        if (frameBuffer.Length < n) frameBuffer = new Component[Math.Max(n, frameBuffer.Length * 2)];
        updatables.CopyTo(frameBuffer);
        for (int i = 0; i < n; i++)
        {
            var c = frameBuffer[i];
            frameBuffer[i] = null!;
            if (c.IsDestroyed || !c.EnabledCalled) continue;
            if (!c.Started) continue; // starts next frame
            // Called in place, not through Safe: a delegate per component per frame is garbage a
            // crowded battle cannot afford.
            try
            {
                if (late) { if (c.Traits.HasLateUpdate) c.LateUpdate(); }
                else if (c.Traits.HasUpdate) c.Update();
            }
            catch (Exception e) { Log.Error($"{c.GetType().Name} on '{c.GameObject.Name}' failed: {e}"); }
        }
    }

    private static void FlushDestroyed()
    {
        if (pendingDestroy.Count == 0) return;
        var batch = pendingDestroy.ToArray();
        pendingDestroy.Clear();
        foreach (var obj in batch) DestroyNow(obj);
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

    private static void Safe(Component c, Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Error($"{c.GetType().Name} on '{c.GameObject.Name}' failed: {e}"); }
    }
}
