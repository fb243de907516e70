using System.Numerics;
using Legions.Engine.Core;

namespace Legions.Engine.Physics;

public enum ForceMode { Force, Impulse, Acceleration, VelocityChange }

/// <summary>
/// A physics body on an object. Dynamic bodies are moved by velocity, gravity and forces; kinematic
/// bodies are moved by scripts and only report contacts. A sleeping body neither moves nor reports
/// new contacts until it is woken (by a force, a velocity or <see cref="WakeUp"/>).
/// </summary>
public sealed class Rigidbody : Component, IPooledObject
{
    private Vector3 velocity;
    private Vector3 force;
    // Where the body stood at the end of the last physics step: contacts sweep from there, so a fast
    // projectile cannot pass through a thin target between two frames.
    internal Vector3 PreviousPosition;
    internal bool HasPrevious;
    internal float StillTime;

    private Vector3 angularVelocity;

    public float Mass { get; set; } = 1f;
    public float Drag { get; set; }
    public bool UseGravity { get; set; } = true;

    /// <summary>Moved by scripts, not by the simulation; still reports contacts.</summary>
    public bool IsKinematic { get; set; }

    public bool IsSleeping { get; private set; }

    /// <summary>Kinetic energy per unit mass below which a dynamic body falls asleep after a while.</summary>
    public float SleepThreshold { get; set; } = 0.005f;

    public Vector3 Velocity
    {
        get => velocity;
        set
        {
            velocity = value;
            if (value != Vector3.Zero) WakeUp();
        }
    }

    /// <summary>Spin in radians per second about world axes; contacts slow it down (a tumbling piece settles).</summary>
    public Vector3 AngularVelocity
    {
        get => angularVelocity;
        set
        {
            angularVelocity = value;
            if (value != Vector3.Zero) WakeUp();
        }
    }

    public float AngularDrag { get; set; } = 0.05f;

    /// <summary>Share of the sliding speed a contact takes away each step (0 = ice, 1 = glue).</summary>
    public float Friction { get; set; }

    public void AddForce(Vector3 f, ForceMode mode = ForceMode.Force)
    {
        float m = Mass <= 0f ? 1f : Mass;
        switch (mode)
        {
            case ForceMode.Force: force += f; break;
            case ForceMode.Acceleration: force += f * m; break;
            case ForceMode.Impulse: velocity += f / m; break;
            case ForceMode.VelocityChange: velocity += f; break;
        }
        WakeUp();
    }

    public void Sleep()
    {
        IsSleeping = true;
        velocity = Vector3.Zero;
        angularVelocity = Vector3.Zero;
        force = Vector3.Zero;
        StillTime = 0f;
    }

    public void WakeUp()
    {
        IsSleeping = false;
        StillTime = 0f;
    }

    /// <summary>A reused object's body starts as a new one: awake and at rest.</summary>
    public void OnReuse()
    {
        velocity = force = Vector3.Zero;
        WakeUp();
    }

    protected internal override void OnEnable()
    {
        PhysicsWorld.AddBody(this);
        PhysicsWorld.BodiesChanged(Transform);
    }

    protected internal override void OnDisable()
    {
        PhysicsWorld.RemoveBody(this);
        PhysicsWorld.BodiesChanged(Transform);
    }

    protected internal override void OnDestroy() => PhysicsWorld.BodiesChanged(Transform);

    internal void Integrate(float dt, Vector3 gravity)
    {
        var t = Transform;
        if (IsKinematic || IsSleeping) return;
        float m = Mass <= 0f ? 1f : Mass;
        var acc = force / m;
        if (UseGravity) acc += gravity;
        velocity += acc * dt;
        if (Drag > 0f) velocity *= 1f / (1f + Drag * dt);
        force = Vector3.Zero;
        t.Position += velocity * dt;
        float spin = angularVelocity.Length();
        if (spin > 1e-6f)
        {
            t.Rotation = Quaternion.CreateFromAxisAngle(angularVelocity / spin, spin * dt) * t.Rotation;
            if (AngularDrag > 0f) angularVelocity *= 1f / (1f + AngularDrag * dt);
        }
    }

    internal void UpdateSleep(float dt)
    {
        if (IsKinematic || IsSleeping) return;
        if (0.5f * (velocity.LengthSquared() + 0.1f * angularVelocity.LengthSquared()) < SleepThreshold)
        {
            StillTime += dt;
            if (StillTime >= 0.5f) Sleep();
        }
        else StillTime = 0f;
    }

    /// <summary>Collision response: cancel the part of the velocity that drives into a surface.</summary>
    internal void RemoveVelocityAlong(Vector3 normal)
    {
        float into = Vector3.Dot(velocity, normal);
        if (into < 0f) velocity -= normal * into;
        if (Friction > 0f)
        {
            var along = velocity - normal * Vector3.Dot(velocity, normal);
            velocity -= along * Math.Clamp(Friction, 0f, 1f);
            angularVelocity *= 1f - Math.Clamp(Friction, 0f, 1f) * 0.5f;
        }
    }
}
