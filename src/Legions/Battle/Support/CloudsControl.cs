using System.Numerics;
using Legions.Engine.Core;

namespace Legions.Battle.Support;

/// <summary>Drifts a cloud along its own axes at a steady speed.</summary>
public sealed class CloudsControl : Component
{
    public float cloudsMoveSpeed_x;
    public float cloudsMoveSpeed_z;

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        Transform.Translate(new Vector3(cloudsMoveSpeed_x * dt, 0f, cloudsMoveSpeed_z * dt), Space.Self);
    }
}
