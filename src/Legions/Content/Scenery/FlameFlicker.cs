using Legions.Engine.Core;

namespace Legions.Content.Scenery;

/// <summary>Makes a flame mesh lick: its size follows the same kind of noise as the fire light.</summary>
public sealed class FlameFlicker : Component
{
    private float seed;

    protected override void Start() => seed = GameRandom.Range(0f, 1000f);

    protected override void Update()
    {
        float t = Time.GameTime * 3f;
        float s = 0.85f + MathUtil.PerlinNoise(seed, t) * 0.35f;
        float w = 0.9f + MathUtil.PerlinNoise(seed + 17f, t) * 0.2f;
        Transform.LocalScale = new System.Numerics.Vector3(w, s, w);
    }
}
