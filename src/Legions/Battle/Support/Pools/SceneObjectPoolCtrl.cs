using System.Numerics;
using Legions.Engine.Core;

namespace Legions.Battle.Support;

/// <summary>A named group of pools, created on first request, each under this controller's own container object.</summary>
public sealed class SceneObjectPoolCtrl
{
    private readonly Dictionary<string, SceneObjectPool> pools = [];
    private GameObject? container;

    public SceneObjectPoolCtrl(string name, Transform? parent)
    {
        Name = name;
        container = new GameObject(name);
        container.Transform.SetParent(parent, false);
        container.Transform.LocalPosition = Vector3.Zero;
    }

    public string Name { get; }

    /// <summary>The controller's container; none after <see cref="Destroy"/>.</summary>
    public GameObject? Container => container.Alive() ? container : null;

    public IReadOnlyDictionary<string, SceneObjectPool> Pools => pools;

    /// <summary>The pool of that name, made and registered on first request; none for an empty name.</summary>
    public SceneObjectPool? GetPool(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (pools.TryGetValue(name, out var pool)) return pool;
        pool = new SceneObjectPool(name, this, Container?.Transform);
        pools.Add(name, pool);
        return pool;
    }

    /// <summary>Empties the pool; it stays registered and usable.</summary>
    public void ReleasePool(SceneObjectPool? pool) => pool?.Release();

    /// <summary>Empties the named pool and forgets it.</summary>
    public void ReleasePool(string? resourceName)
    {
        if (string.IsNullOrEmpty(resourceName) || !pools.Remove(resourceName, out var pool)) return;
        pool.Release();
    }

    public void ReleaseAll()
    {
        foreach (var pool in pools.Values) pool.Release();
        pools.Clear();
    }

    /// <summary>Releases every pool and destroys the container.</summary>
    public void Destroy()
    {
        ReleaseAll();
        EngineObject.Destroy(container);
        container = null;
    }
}
