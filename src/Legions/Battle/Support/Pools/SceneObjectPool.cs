using System.Numerics;
using Legions.Engine.Core;

namespace Legions.Battle.Support;

/// <summary>
/// Idle, deactivated objects of one kind waiting for reuse, oldest first. A full pool destroys what is
/// returned to it; holding more than <see cref="Size"/> is the test, so it keeps up to Size + 1.
/// Beside them it can hold copies made ahead of need (<see cref="Reserve"/>), handed out only when no idle
/// object is left, that is where a new copy would otherwise be built.
/// </summary>
public sealed class SceneObjectPool
{
    public const int DEFAULT_SIZE = 10;

    private readonly List<GameObject> idle = [];
    private readonly Stack<ReservedCopy> reserved = new();
    private readonly Transform? parent;
    private GameObject? root;

    public SceneObjectPool(string? name, SceneObjectPoolCtrl? owner, Transform? parent)
    {
        if (string.IsNullOrEmpty(name)) return;
        Name = name;
        Owner = owner;
        this.parent = parent;
    }

    public string Name { get; } = "";

    public int Size { get; set; } = DEFAULT_SIZE;

    public SceneObjectPoolCtrl? Owner { get; }

    public int IdleCount => idle.Count;

    /// <summary>Copies made ahead of need and not handed out yet.</summary>
    public int ReservedCount => reserved.Count;

    /// <summary>Copies of this kind in existence: idle, out in the scene or reserved (the pool counts those it was told were made).</summary>
    public int Made { get; set; }

    /// <summary>Those on the field whose shots come from this pool (see <see cref="BattlePools.Expect"/>).</summary>
    public int Shooters { get; set; }

    /// <summary>Makes a switched-off copy of <paramref name="template"/> ahead of need and keeps it under <see cref="Root"/>.</summary>
    public void Reserve(Template template)
    {
        var copy = template.Reserve();
        copy.Object.Transform.SetParent(Root.Transform, false);
        reserved.Push(copy);
        Made++;
        // Room for every copy to come back, so taking them back makes nothing either.
        idle.EnsureCapacity(Math.Min(Made, Size + 1));
    }

    /// <summary>A reserved copy, claimed (it takes its ids now) and activated; none when no reserved copy is left.</summary>
    public GameObject? TakeReserved()
    {
        while (reserved.Count > 0)
        {
            var copy = reserved.Pop();
            if (!copy.Object.Alive()) continue;
            var go = copy.Claim();
            go.SetActive(true);
            return go;
        }
        return null;
    }

    /// <summary><see cref="Recycle"/> as a callback, made once (objects handed out carry it).</summary>
    public Action<GameObject> RecycleAction => recycleAction ??= Recycle;

    private Action<GameObject>? recycleAction;

    /// <summary>The pool's container, made on first read under the controller's container.</summary>
    public GameObject Root
    {
        get
        {
            if (!root.Alive())
            {
                root = new GameObject(Name);
                if (parent.Alive()) root.Transform.SetParent(parent, false);
                root.Transform.LocalPosition = Vector3.Zero;
            }
            return root;
        }
        set => root = value;
    }

    /// <summary>The oldest idle object, activated; none when the pool is empty (the caller makes one).</summary>
    public GameObject? Get()
    {
        while (idle.Count > 0)
        {
            var go = idle[0];
            idle.RemoveAt(0);
            // Something outside the pool may have destroyed an idle object.
            if (!go.Alive()) continue;
            go.SetActive(true);
            return go;
        }
        return null;
    }

    /// <summary>Takes an object back: deactivated under <see cref="Root"/> with its local placement values, or destroyed when the pool is full.</summary>
    public void Recycle(GameObject? obj)
    {
        if (!obj.Alive() || idle.Contains(obj)) return;
        if (idle.Count > Size)
        {
            Made--;
            EngineObject.Destroy(obj);
            return;
        }
        obj.SetActive(false);
        obj.Transform.SetParent(Root.Transform, false);
        idle.Add(obj);
    }

    /// <summary>Destroys every idle object and the container; a later <see cref="Root"/> read makes a fresh one.</summary>
    public void Release()
    {
        foreach (var go in idle) EngineObject.Destroy(go);
        idle.Clear();
        foreach (var copy in reserved) EngineObject.Destroy(copy.Object);
        reserved.Clear();
        Made = 0;
        EngineObject.Destroy(root);
        root = null;
    }
}
