namespace Legions.Engine.Core;

/// <summary>A loaded scene: a name and the objects built for it.</summary>
public sealed class Scene(string name)
{
    public string Name { get; } = name;

    public bool IsLoaded { get; internal set; }

    public List<GameObject> RootObjects() =>
        Runtime.Objects.Where(o => !o.IsDestroyed && o.Scene == this && o.Transform.Parent is null).ToList();
}

/// <summary>A scene loading in the background; it waits at 90 % until activation is allowed.</summary>
public sealed class SceneLoadOperation : YieldInstruction
{
    internal SceneLoadOperation(string sceneName, int framesToLoad)
    {
        SceneName = sceneName;
        FramesLeft = framesToLoad;
    }

    public string SceneName { get; }

    /// <summary>While false the load stops at 0.9 and the current scene stays.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    public bool IsDone { get; internal set; }

    public float Progress => IsDone ? 1f : FramesLeft <= 0 ? 0.9f : 0.9f * (1f - FramesLeft / (float)Math.Max(1, TotalFrames));

    internal int FramesLeft;
    internal int TotalFrames => 3;

    public event Action<SceneLoadOperation>? Completed;

    internal void Complete()
    {
        IsDone = true;
        Completed?.Invoke(this);
    }

    public override bool KeepWaiting => !IsDone;
}

/// <summary>
/// Scenes are named builders registered in code. Loading one destroys every object not kept across
/// scene changes, then runs the builder; the switch happens at the end of the frame that asked for it.
/// </summary>
public sealed class SceneManager
{
    private readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    private readonly List<SceneLoadOperation> loading = [];
    private string? pendingLoad;

    public Scene? ActiveScene { get; private set; }

    /// <summary>Raised after a scene was built.</summary>
    public event Action<Scene>? SceneLoaded;

    internal Scene? SceneForNewObject => ActiveScene;

    public IReadOnlyCollection<string> Registered => builders.Keys;

    public void Register(string name, Action<Scene> builder) => builders[name] = builder;

    public bool Exists(string name) => builders.ContainsKey(name);

    /// <summary>Forgets a scene builder (tests that registered one clean up after themselves).</summary>
    public bool Unregister(string name) => builders.Remove(name);

    /// <summary>Switches to the scene at the end of this frame.</summary>
    public void LoadScene(string name)
    {
        if (!builders.ContainsKey(name))
        {
            Log.Error($"Scene '{name}' is not registered");
            return;
        }
        pendingLoad = name;
    }

    /// <summary>Loads in the background; with activation held, the scene waits until allowed.</summary>
    public SceneLoadOperation LoadSceneAsync(string name)
    {
        var op = new SceneLoadOperation(name, framesToLoad: 3);
        if (!builders.ContainsKey(name))
        {
            Log.Error($"Scene '{name}' is not registered");
            op.IsDone = true;
            return op;
        }
        loading.Add(op);
        return op;
    }

    /// <summary>Builds a scene at once (start-up and tests).</summary>
    public Scene LoadSceneNow(string name)
    {
        if (!builders.TryGetValue(name, out var build)) throw new InvalidOperationException($"Scene '{name}' is not registered");
        Runtime.DestroySceneObjects();
        var scene = new Scene(name);
        if (ActiveScene is not null) ActiveScene.IsLoaded = false;
        ActiveScene = scene;
        build(scene);
        scene.IsLoaded = true;
        Log.Info($"Scene loaded: {name}");
        SceneLoaded?.Invoke(scene);
        return scene;
    }

    /// <summary>End-of-frame step: background loads advance, and a requested switch takes place.</summary>
    internal void Tick()
    {
        SceneLoadOperation? activate = null;
        foreach (var op in loading)
        {
            if (op.FramesLeft > 0) op.FramesLeft--;
            if (op.FramesLeft <= 0 && op.AllowSceneActivation && activate is null) activate = op;
        }
        if (activate is not null)
        {
            loading.Remove(activate);
            LoadSceneNow(activate.SceneName);
            activate.Complete();
            return;
        }
        if (pendingLoad is { } name)
        {
            pendingLoad = null;
            LoadSceneNow(name);
        }
    }

    internal void Reset()
    {
        loading.Clear();
        pendingLoad = null;
        ActiveScene = null;
        SceneLoaded = null;
    }

    internal void ResetRegistrations() => builders.Clear();
}
