using System.Numerics;
using Legions.Engine.Core;

namespace Legions.Battle.Support;

/// <summary>Turns the sun (its object's light direction) slowly about its own axes.</summary>
public sealed class SunControl : Component
{
    public float sunRotationSpeed_x;
    public float sunRotationSpeed_y;

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        Transform.Rotate(new Vector3(sunRotationSpeed_x * dt, sunRotationSpeed_y * dt, 0f), Space.Self);
    }
}
