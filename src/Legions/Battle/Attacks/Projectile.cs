using System.Numerics;
using Legions.Engine.Core;

namespace Legions.Battle.Attacks;

/// <summary>The flight both projectiles share: face the aim point, pitch up in proportion to the distance left (an arc), advance without overshooting.</summary>
internal static class Projectile
{
    public const float LAUNCH_PITCH = 30f;
    public const float MAX_PITCH = 42f;

    /// <summary>One flight step towards <paramref name="aim"/>; true when the projectile has arrived (closer than <paramref name="arrival"/>).</summary>
    public static bool Step(Transform t, Vector3 aim, float startDistance, float speed, float arrival)
    {
        var pos = t.Position;
        var to = aim - pos;
        if (to.LengthSquared() > 1e-12f) t.Rotation = MathUtil.LookRotation(to, Vector3.UnitY);
        float d = to.Length();
        float r = startDistance > 1e-6f ? MathF.Min(1f, d / startDistance) : 0f;
        float pitch = Math.Clamp(-LAUNCH_PITCH * r, -MAX_PITCH, MAX_PITCH);
        t.LocalRotation = t.LocalRotation * MathUtil.Euler(pitch, 0f, 0f);
        if (d < arrival) return true;
        t.Position = pos + t.Forward * MathF.Min(speed * Time.DeltaTime, d);
        return false;
    }

    /// <summary>A projectile of <paramref name="template"/> at the spawner's placement (its world position and rotation, its local scale), from the battle's pools.</summary>
    public static GameObject Launch(Template template, Transform from) =>
        Support.BattlePools.Spawn(template, from.Position, from.Rotation, from.LocalScale);

    /// <summary>Degrees the nose points above the horizontal.</summary>
    public static float NoseUp(Transform t)
    {
        var f = t.Forward;
        return MathF.Asin(Math.Clamp(f.Y, -1f, 1f)) * MathUtil.Rad2Deg;
    }
}
