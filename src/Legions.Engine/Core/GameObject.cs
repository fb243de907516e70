namespace Legions.Engine.Core;

/// <summary>A named object in a scene: a transform, a tag, an active flag and its components.</summary>
public sealed class GameObject : EngineObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> components = [];
    private bool activeSelf = true;
    private string name;
    private string tag = Untagged;

    public GameObject(string name = "GameObject", bool rect = false)
    {
        this.name = name;
        Transform = rect ? new RectTransform() : new Transform();
        Transform.Attach(this);
        components.Add(Transform);
        Scene = Runtime.Scenes.SceneForNewObject;
        Runtime.Register(this);
    }

    public override string Name { get => name; set => name = value ?? ""; }

    public string Tag
    {
        get => tag;
        set
        {
            value ??= Untagged;
            if (value == tag) return;
            if (!IsDestroyed) TagIndex.Move(this, tag, value);
            tag = value;
        }
    }

    public Transform Transform { get; }

    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>The scene the object belongs to; objects kept across scene changes belong to none.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>The builder this object was made from, so <see cref="Instantiate(GameObject)"/> can make another.</summary>
    public Func<GameObject>? Template { get; set; }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy => activeSelf && !IsDestroyed && (Transform.Parent is null || Transform.Parent.GameObject.ActiveInHierarchy);

    public IReadOnlyList<Component> Components => components;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed) return;
        bool wasActive = ActiveInHierarchy;
        activeSelf = value;
        bool nowActive = ActiveInHierarchy;
        if (wasActive != nowActive) Runtime.OnHierarchyActiveChanged(this, nowActive);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add {component.GetType().Name} to destroyed object {name}");
        if (component is Transform) throw new InvalidOperationException("An object has exactly one transform");
        component.Attach(this);
        components.Add(component);
        Runtime.OnComponentAdded(component);
        return component;
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        // Indexed, not foreach: the read-only view of the children would box its enumerator.
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    /// <summary>Adds the components of type T of this object and its children to <paramref name="results"/> (a list the caller keeps).</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        Collect(this, results, includeInactive);

        static void Collect(GameObject go, List<T> into, bool inactive)
        {
            if (!inactive && !go.ActiveInHierarchy) return;
            foreach (var c in go.components)
                if (c is T t && !c.IsDestroyed) into.Add(t);
            for (int i = 0; i < go.Transform.ChildCount; i++) Collect(go.Transform.GetChild(i).GameObject, into, inactive);
        }
    }

    /// <summary>Keeps the object (and its children) when another scene is loaded.</summary>
    public static void DontDestroyOnLoad(GameObject go)
    {
        var root = go.Transform.Root.GameObject;
        root.Scene = null;
        root.PersistentAcrossScenes = true;
    }

    internal bool PersistentAcrossScenes { get; set; }

    /// <summary>First active object with this name in creation order.</summary>
    public static GameObject? Find(string name)
    {
        // By index: a foreach over the list's interface would box an enumerator on every call.
        var all = Runtime.Objects;
        for (int i = 0; i < all.Count; i++)
        {
            var go = all[i];
            if (!go.IsDestroyed && go.name == name && go.ActiveInHierarchy) return go;
        }
        return null;
    }

    /// <summary>First object with this name, active or not.</summary>
    public static GameObject? FindIncludingInactive(string name)
    {
        var all = Runtime.Objects;
        for (int i = 0; i < all.Count; i++)
        {
            var go = all[i];
            if (!go.IsDestroyed && go.name == name) return go;
        }
        return null;
    }

    public static GameObject? FindWithTag(string tag)
    {
        foreach (var go in TagIndex.Of(tag))
            if (go.ActiveInHierarchy) return go;
        return null;
    }

    /// <summary>Every active object with the tag, in creation order.</summary>
    public static List<GameObject> FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        FindGameObjectsWithTag(tag, list);
        return list;
    }

    /// <summary>Every active object with the tag, in creation order, written into <paramref name="results"/>
    /// (cleared first); reads an index kept per tag, so it costs the tagged objects, not the scene.</summary>
    public static int FindGameObjectsWithTag(string tag, List<GameObject> results)
    {
        results.Clear();
        foreach (var go in TagIndex.Of(tag))
            if (go.ActiveInHierarchy) results.Add(go);
        return results.Count;
    }

    /// <summary>First component of type T that is enabled on an active object, in creation order.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : Component
    {
        foreach (var go in Runtime.Objects)
        {
            if (go.IsDestroyed || (!includeInactive && !go.ActiveInHierarchy)) continue;
            foreach (var c in go.components)
                if (c is T t && !c.IsDestroyed && (includeInactive || c.Enabled)) return t;
        }
        return null;
    }

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : Component
    {
        var list = new List<T>();
        foreach (var go in Runtime.Objects)
        {
            if (go.IsDestroyed || (!includeInactive && !go.ActiveInHierarchy)) continue;
            foreach (var c in go.components)
                if (c is T t && !c.IsDestroyed) list.Add(t);
        }
        return list;
    }

    /// <summary>Builds a fresh copy of an object that was made from a template builder.</summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null, bool worldPositionStays = false)
    {
        var build = original.Template ?? throw new InvalidOperationException($"'{original.Name}' was not made from a template and cannot be copied");
        var copy = build();
        copy.Template = build;
        copy.Transform.LocalPosition = original.Transform.LocalPosition;
        copy.Transform.LocalRotation = original.Transform.LocalRotation;
        copy.Transform.LocalScale = original.Transform.LocalScale;
        if (original.Transform is RectTransform src && copy.Transform is RectTransform dst) dst.CopyLayoutFrom(src);
        copy.Name = original.Name;
        if (parent is not null) copy.Transform.SetParent(parent, worldPositionStays);
        return copy;
    }

    /// <summary>Builds an object from a builder and remembers the builder so it can be copied later.</summary>
    public static GameObject FromTemplate(Func<GameObject> build)
    {
        var go = build();
        go.Template = build;
        return go;
    }

    internal List<Component> ComponentList => components;

    /// <summary>
    /// Takes the object back instead of destroying it when it is destroyed by <see cref="EngineObject.Destroy"/>
    /// (at once or later) or <see cref="EngineObject.DestroyImmediate"/>: a pool sets it on the objects it
    /// hands out. It is cleared as it runs; a scene change or a reset destroys the object for real.
    /// </summary>
    public Action<GameObject>? Recycler { get; set; }

    /// <summary>Counts the times the object went back to a pool, so delayed calls meant for its last use are dropped.</summary>
    internal int Incarnation;

    /// <summary>Routines running on this object's components (so destroying an object without any skips the search).</summary>
    internal int Routines;
}

/// <summary>A component of a pooled object that must be put back to how a new copy starts when the object is reused.</summary>
public interface IPooledObject
{
    void OnReuse();
}
