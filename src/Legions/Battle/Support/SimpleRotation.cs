using System.Numerics;
using Legions.Engine.Core;

namespace Legions.Battle.Support;

/// <summary>Spins a prop (windmill sails, flags) about its own up axis by −<see cref="speed"/> degrees per second.</summary>
public sealed class SimpleRotation : Component
{
    public float speed;

    protected override void Update() =>
        Transform.Rotate(Vector3.UnitY, -speed * Time.DeltaTime, Space.Self);
}
