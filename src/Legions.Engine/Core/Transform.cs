using System.Numerics;

namespace Legions.Engine.Core;

public enum Space { Self, World }

/// <summary>
/// Position, rotation and scale of an object, relative to its parent. The world is left-handed:
/// x to the right, y up, z forward; angles are in degrees and Euler angles apply z, then x, then y.
/// </summary>
public class Transform : Component
{
    /// <summary>Raised after any transform moved to another parent (physics then finds the bodies its colliders move with again).</summary>
    internal static event Action<Transform>? ParentChanged;

    private readonly List<Transform> children = [];
    private Transform? parent;
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    // The world matrix is kept until this transform or one above it moves: a figure's parts share their
    // joints, and the shadow pass and the view both read every part, so each joint is worked out once.
    // A stale transform has only stale ones below it, so marking stops where it finds one.
    private Matrix4x4 world;
    private bool worldStale = true;
    // A rectangle places itself from its parent's rectangle, which changes without telling it: such a
    // transform, and everything under it, works its matrix out on every read.
    private readonly bool placesItself;
    private bool uncached;

    public Transform() => uncached = placesItself = this is RectTransform;

    public Transform? Parent => parent;

    public IReadOnlyList<Transform> Children => children;

    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    public Transform Root => parent is null ? this : parent.Root;

    public virtual Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            Moved();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = Quaternion.Normalize(value);
            Moved();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            Moved();
        }
    }

    public Vector3 LocalEulerAngles { get => MathUtil.ToEuler(localRotation); set => LocalRotation = MathUtil.Euler(value); }

    /// <summary>Local-to-world matrix (row vectors, as System.Numerics uses them).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (uncached) return Compose();
            if (worldStale)
            {
                world = Compose();
                worldStale = false;
            }
            return world;
        }
    }

    private Matrix4x4 Compose()
    {
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(LocalPosition);
        return parent is null ? local : local * parent.LocalToWorld;
    }

    private void Moved()
    {
        if (worldStale || uncached) return;
        worldStale = true;
        for (int i = 0; i < children.Count; i++) children[i].Moved();
    }

    /// <summary>After a change of parent: whether this transform and those under it may keep their matrices, all stale.</summary>
    private void Rechain()
    {
        uncached = placesItself || (parent?.uncached ?? false);
        worldStale = true;
        for (int i = 0; i < children.Count; i++) children[i].Rechain();
    }

    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => parent is null ? LocalPosition : Vector3.Transform(LocalPosition, parent.LocalToWorld);
        set => LocalPosition = parent is null ? value : Vector3.Transform(value, parent.WorldToLocal);
    }

    public Quaternion Rotation
    {
        get => parent is null ? localRotation : Quaternion.Normalize(parent.Rotation * localRotation);
        set => LocalRotation = parent is null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    public Vector3 EulerAngles { get => MathUtil.ToEuler(Rotation); set => Rotation = MathUtil.Euler(value); }

    /// <summary>World scale, ignoring rotation skew.</summary>
    public Vector3 LossyScale => parent is null ? localScale : localScale * parent.LossyScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void Translate(Vector3 delta, Space space = Space.Self) =>
        Position += space == Space.Self ? Vector3.Transform(delta, Rotation) : delta;

    /// <summary>Rotates by Euler angles in degrees about the object's own axes (or the world's).</summary>
    public void Rotate(Vector3 eulerDegrees, Space space = Space.Self)
    {
        var q = MathUtil.Euler(eulerDegrees);
        if (space == Space.Self) LocalRotation = localRotation * q;
        else Rotation = q * Rotation;
    }

    public void Rotate(Vector3 axis, float degrees, Space space = Space.Self) =>
        Rotate(axis, degrees, space, true);

    private void Rotate(Vector3 axis, float degrees, Space space, bool _)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathUtil.Deg2Rad);
        if (space == Space.Self) LocalRotation = localRotation * q;
        else Rotation = q * Rotation;
    }

    /// <summary>Turns the forward axis towards a world point, keeping world up.</summary>
    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    public void LookAt(Vector3 worldPoint, Vector3 up)
    {
        var dir = worldPoint - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(dir, up);
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        for (var p = newParent; p is not null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent {Name} under its own descendant");
        bool wasActive = GameObject.ActiveInHierarchy;
        Vector3 worldPos = Position;
        Quaternion worldRot = Rotation;
        Vector3 worldScale = LossyScale;
        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        if (newParent is not null) GameObject.Scene = newParent.GameObject.Scene;
        if (worldPositionStays)
        {
            Position = worldPos;
            Rotation = worldRot;
            var ps = newParent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        Rechain();
        OnParentChanged();
        ParentChanged?.Invoke(this);
        bool nowActive = GameObject.ActiveInHierarchy;
        if (wasActive != nowActive) Runtime.OnHierarchyActiveChanged(GameObject, nowActive);

        static float Div(float a, float b) => MathF.Abs(b) < 1e-9f ? a : a / b;
    }

    protected virtual void OnParentChanged() { }

    internal void DetachFromParent()
    {
        parent?.children.Remove(this);
        parent = null;
        Rechain();
    }

    public int GetSiblingIndex() => parent?.children.IndexOf(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (parent is null) return;
        parent.children.Remove(this);
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by a path of child names ("detial/upgrade/cost"), inactive ones included.</summary>
    public Transform? Find(string path)
    {
        Transform? current = this;
        // Walked in place: a battle looks paths up per kill, and split strings each time are garbage.
        var all = path.AsSpan();
        foreach (var range in all.Split('/'))
        {
            var part = all[range];
            if (part.IsEmpty) continue;
            Transform? next = null;
            foreach (var c in current!.children)
                if (!c.IsDestroyed && part.SequenceEqual(c.GameObject.Name)) { next = c; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>Finds a descendant at any depth by name, breadth first.</summary>
    public Transform? FindDeep(string name)
    {
        var queue = new Queue<Transform>(children);
        while (queue.Count > 0)
        {
            var t = queue.Dequeue();
            if (t.GameObject.Name == name) return t;
            foreach (var c in t.children) queue.Enqueue(c);
        }
        return null;
    }

    public string HierarchyPath => parent is null ? GameObject.Name : parent.HierarchyPath + "/" + GameObject.Name;
}
