/*
 * Sways the cloth by two sines of game time, offset by its starting position.
 */
using Legions.Engine.Core;

namespace Legions.Content.TwoPlayer;

/// <summary>A flag's cloth sways in the wind.</summary>
public sealed class FlagWave : Component
{
    private float phase;

    protected override void Start() => phase = Transform.Position.X * 0.37f + Transform.Position.Z * 0.11f;

    protected override void Update()
    {
        float t = Time.GameTime * 2.1f + phase;
        // Yaw reaches 12 degrees and roll 3, at different rates.
        Transform.LocalEulerAngles = new System.Numerics.Vector3(0f, 12f * MathF.Sin(t), 3f * MathF.Sin(t * 1.7f));
    }
}
