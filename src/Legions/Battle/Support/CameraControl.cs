using System.Numerics;
using Legions.Engine.Core;

namespace Legions.Battle.Support;

/// <summary>Drifts the camera along its own axes at a steady speed.</summary>
public sealed class CameraControl : Component
{
    public float cameraMoveSpeed_x;
    public float cameraMoveSpeed_y;
    public float cameraMoveSpeed_z;

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        Transform.Translate(new Vector3(cameraMoveSpeed_x * dt, cameraMoveSpeed_y * dt, cameraMoveSpeed_z * dt), Space.Self);
    }
}
