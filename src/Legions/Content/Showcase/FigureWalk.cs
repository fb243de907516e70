using System.Numerics;
using Legions.Engine.Core;

namespace Legions.Content.Showcase;

/// <summary>
/// A procedural walk: legs and arms swing in opposition, the body bobs, and the figure marches
/// forward, turning back at the ends of its beat between <see cref="minZ"/> and <see cref="maxZ"/>.
/// </summary>
public sealed class FigureWalk : Component
{
    public Transform? body, legL, legR, armL, armR;

    /// <summary>Walking speed in units per second; 0 stands still (idle sway only).</summary>
    public float speed = 2.2f;

    public float minZ = -30f;
    public float maxZ = 30f;

    /// <summary>Leg swing in degrees at full stride.</summary>
    public float swing = 34f;

    public float phase;

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        bool moving = speed > 0f;
        phase += dt * (moving ? speed * 3.1f : 1.5f);
        float s = MathF.Sin(phase);
        float amount = moving ? swing : 4f;
        if (legL is not null) legL.LocalRotation = MathUtil.Euler(s * amount, 0, 0);
        if (legR is not null) legR.LocalRotation = MathUtil.Euler(-s * amount, 0, 0);
        if (armL is not null) armL.LocalRotation = MathUtil.Euler(-s * amount * 0.7f, 0, 4f);
        if (armR is not null) armR.LocalRotation = MathUtil.Euler(s * amount * 0.7f - 8f, 0, -4f);
        if (body is not null) body.LocalPosition = new Vector3(0, MathF.Abs(MathF.Cos(phase)) * (moving ? 0.07f : 0.015f), 0);
        if (!moving) return;
        Transform.Translate(new Vector3(0, 0, speed * dt), Space.Self);
        var p = Transform.Position;
        var f = Transform.Forward;
        if ((p.Z > maxZ && f.Z > 0f) || (p.Z < minZ && f.Z < 0f)) Transform.Rotate(Vector3.UnitY, 180f, Space.World);
    }
}
