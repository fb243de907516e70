using System.Numerics;
using Legions.Engine.Core;
using Legions.Engine.Physics;

namespace Legions.TwoPlayer;

/// <summary>An arrow in flight points where it is going, and lies still once it has landed.</summary>
public sealed class FaceFlight : Component
{
    private Rigidbody? body;

    protected override void Start() => body = GetComponent<Rigidbody>();

    protected override void LateUpdate()
    {
        if (body is null) return;
        var v = body.Velocity;
        if (v.LengthSquared() < 0.25f) return;
        Transform.LookAt(Transform.Position + v);
        if (Transform.Position.Y < 0.05f && v.Y < 0f)
        {
            // Stuck in the ground: no more falling through it.
            body.Velocity = Vector3.Zero;
            body.IsKinematic = true;
        }
    }
}
