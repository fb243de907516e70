using System.Collections;
using System.Reflection;

namespace Legions.Engine.Core;

/// <summary>
/// A piece of behaviour on a <see cref="GameObject"/>. Lifecycle, in order: <see cref="Awake"/> when
/// the object is first active, <see cref="OnEnable"/>, <see cref="Start"/> before its first
/// <see cref="Update"/>, then <see cref="Update"/>/<see cref="LateUpdate"/> every frame while enabled
/// and active; <see cref="OnDisable"/> and <see cref="OnDestroy"/> at the end.
/// </summary>
public abstract class Component : EngineObject
{
    private bool enabled = true;
    private GameObject? gameObject;

    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    // The runtime's bookkeeping, so leaving its lists costs nothing: the slots in the update and late
    // update lists (-1 when not in one) and whether the component waits for its first-frame call.
    internal int UpdateSlot = -1;
    internal int LateUpdateSlot = -1;
    internal bool PendingStart;
    internal readonly ComponentTraits Traits;

    protected Component() => Traits = ComponentTraits.For(GetType());

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");

    internal void Attach(GameObject owner) => gameObject = owner;

    public Transform Transform => GameObject.Transform;

    public override string Name { get => GameObject.Name; set => GameObject.Name = value; }

    public string Tag { get => GameObject.Tag; set => GameObject.Tag = value; }

    public bool CompareTag(string tag) => GameObject.Tag == tag;

    /// <summary>Disabled components get no per-frame calls; their object stays as it is.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (gameObject is not null && gameObject.ActiveInHierarchy && Awoken) Runtime.RefreshEnabled(this);
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && !IsDestroyed && gameObject is not null && gameObject.ActiveInHierarchy;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => GameObject.AddComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Runs a routine on this component; it stops when the object is destroyed or deactivated.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Runtime.Coroutines.Start(this, routine);

    /// <summary>Runs a routine nobody needs to stop by hand (it ends by itself or with its object), with no garbage for its bookkeeping.</summary>
    public void RunRoutine(IEnumerator routine) => Runtime.Coroutines.Run(this, routine);

    public void StopCoroutine(Coroutine? routine) => routine?.Stop();

    public void StopAllCoroutines() => Runtime.Coroutines.StopAll(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds of game time, unless this object is gone by then.</summary>
    public TimerHandle Invoke(Action action, float delay) => Runtime.Timers.Schedule(delay, action, GameObject, owner: this);

    /// <summary>Cancels every delayed call made through <see cref="Invoke"/> on this component.</summary>
    public void CancelInvoke() => Runtime.Timers.CancelOwned(this);

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }
}

/// <summary>Which lifecycle methods a component type overrides, so the loop skips the empty ones.</summary>
internal sealed class ComponentTraits
{
    private static readonly Dictionary<Type, ComponentTraits> cache = [];
    private static readonly Lock gate = new();

    public bool HasUpdate { get; private init; }
    public bool HasLateUpdate { get; private init; }

    public static ComponentTraits For(Type type)
    {
        lock (gate)
        {
            if (cache.TryGetValue(type, out var t)) return t;
            t = new ComponentTraits
            {
                HasUpdate = Overrides(type, nameof(Component.Update)),
                HasLateUpdate = Overrides(type, nameof(Component.LateUpdate)),
            };
            cache[type] = t;
            return t;
        }
    }

    private static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Component);
    }
}
