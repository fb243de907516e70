using Legions.Engine.Core;
using Legions.Engine.Rendering;

namespace Legions.Battle.Support;

/// <summary>
/// Makes a fire's light flicker: its intensity follows smooth 2-D noise between
/// <see cref="minIntensity"/> and <see cref="maxIntensity"/>, sampled along the game clock at a
/// per-light seed, so neighbouring fires never flicker in step.
/// </summary>
public sealed class FireLightControl : Component
{
    public const float SeedRange = 65000f;

    /// <summary>The light on the same object, when not set.</summary>
    public Light? fireLight;

    public float minIntensity = 0.8f;
    public float maxIntensity = 1.4f;

    /// <summary>Noise seed, picked in [0, 65000) when the component starts.</summary>
    public float randomValue;

    protected override void Awake() => fireLight ??= GetComponent<Light>();

    protected override void Start()
    {
        randomValue = GameRandom.Range(0f, SeedRange);
        if (randomValue >= SeedRange) randomValue = 0f;
    }

    protected override void Update()
    {
        if (!fireLight.Alive()) return;
        float noise = MathUtil.PerlinNoise(randomValue, Time.GameTime);
        fireLight.Intensity = MathUtil.LerpUnclamped(minIntensity, maxIntensity, noise);
    }
}
