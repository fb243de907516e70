using System.Numerics;
using Legions.Engine.Core;

namespace Legions.Engine.Physics;

/// <summary>What a collider is in world space this step: a rounded segment (sphere, capsule) or an oriented box.</summary>
internal struct WorldShape
{
    public bool IsBox;
    public Vector3 A, B;        // segment ends of a round shape (equal for a sphere)
    public float Radius;
    public Vector3 Center;      // box centre
    public Quaternion Rotation; // box orientation
    public Vector3 Half;        // box half extents
    public Vector3 Min, Max;    // bounds
}

/// <summary>A collision shape on an object. Contacts and ray casts see enabled colliders on active objects.</summary>
public abstract class Collider : Component
{
    internal int WorldIndex = -1;
    // Names the collider in touching pairs; new each time it joins the world, so a collider switched off
    // and on again (a pooled projectile) meets what it touches afresh, as a new one would.
    internal int ContactId;
    internal WorldShape Shape;
    internal Rigidbody? Body;
    // Body is looked up again only after a body came or went on this object or above it, or the
    // object moved to another parent: the search through the components is most of a crowded step.
    internal bool BodyUnknown = true;
    internal int QueryStamp;

    /// <summary>Reports contacts but never pushes a body back.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>Offset of the shape's centre in the object's local space.</summary>
    public Vector3 Center { get; set; }

    /// <summary>The body this collider moves with: on its own object or on a parent.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                var b = t.GameObject.GetComponent<Rigidbody>();
                if (b is not null && b.IsActiveAndEnabled) return b;
            }
            return null;
        }
    }

    protected internal override void OnEnable()
    {
        BodyUnknown = true;
        PhysicsWorld.AddCollider(this);
    }

    protected internal override void OnDisable() => PhysicsWorld.RemoveCollider(this);

    internal abstract void ComputeShape();

    internal static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));

    internal void SetRoundBounds() => SetRoundBoundsOf(ref Shape);

    internal static void SetRoundBoundsOf(ref WorldShape shape)
    {
        float r = shape.Radius;
        shape.Min = Vector3.Min(shape.A, shape.B) - new Vector3(r);
        shape.Max = Vector3.Max(shape.A, shape.B) + new Vector3(r);
    }
}

public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    internal override void ComputeShape()
    {
        var t = Transform;
        var s = t.LossyScale;
        var c = t.TransformPoint(Center);
        Shape.IsBox = false;
        Shape.A = Shape.B = c;
        Shape.Radius = Radius * MathF.Max(MaxAbs(s.X, s.Y), MathF.Abs(s.Z));
        SetRoundBounds();
    }
}

/// <summary>A capsule standing along the object's local y axis.</summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    /// <summary>Full height including both caps.</summary>
    public float Height { get; set; } = 2f;

    internal override void ComputeShape()
    {
        var t = Transform;
        var s = t.LossyScale;
        float r = Radius * MaxAbs(s.X, s.Z);
        float half = MathF.Max(0f, Height * 0.5f * MathF.Abs(s.Y) - r);
        var c = t.TransformPoint(Center);
        var up = Vector3.Transform(Vector3.UnitY, t.Rotation);
        Shape.IsBox = false;
        Shape.A = c - up * half;
        Shape.B = c + up * half;
        Shape.Radius = r;
        SetRoundBounds();
    }
}

public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;

    internal override void ComputeShape()
    {
        var t = Transform;
        var s = t.LossyScale;
        Shape.IsBox = true;
        Shape.Center = t.TransformPoint(Center);
        Shape.Rotation = t.Rotation;
        Shape.Half = new Vector3(MathF.Abs(Size.X * s.X), MathF.Abs(Size.Y * s.Y), MathF.Abs(Size.Z * s.Z)) * 0.5f;
        var ax = Vector3.Transform(Vector3.UnitX, Shape.Rotation) * Shape.Half.X;
        var ay = Vector3.Transform(Vector3.UnitY, Shape.Rotation) * Shape.Half.Y;
        var az = Vector3.Transform(Vector3.UnitZ, Shape.Rotation) * Shape.Half.Z;
        var ext = Vector3.Abs(ax) + Vector3.Abs(ay) + Vector3.Abs(az);
        Shape.Min = Shape.Center - ext;
        Shape.Max = Shape.Center + ext;
    }
}

/// <summary>A first contact between two colliders, as seen from one of them.</summary>
public readonly struct Contact
{
    internal Contact(Collider self, Collider other, Vector3 point, Vector3 normal)
    {
        ThisCollider = self;
        OtherCollider = other;
        Point = point;
        Normal = normal;
    }

    public Collider ThisCollider { get; }
    public Collider OtherCollider { get; }
    public GameObject Other => OtherCollider.GameObject;
    public string OtherTag => OtherCollider.GameObject.Tag;
    public string OtherName => OtherCollider.GameObject.Name;
    public Vector3 Point { get; }

    /// <summary>Points from the other collider towards this one.</summary>
    public Vector3 Normal { get; }
}

/// <summary>Components that want to hear when their object's collider first touches another.</summary>
public interface IContactListener
{
    void OnContactEnter(Contact contact);
}

public struct RaycastHit
{
    public Collider Collider;
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public readonly GameObject GameObject => Collider.GameObject;
    public readonly Transform Transform => Collider.Transform;
}
