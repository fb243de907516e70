using System.Numerics;
using Legions.Engine.Core;
using Legions.Engine.Rendering;

namespace Legions.Content.Showcase;

/// <summary>Shows the particle effects in turn at a few spots of the showcase: dust, sparks, smoke, magic and an explosion.</summary>
public sealed class EffectsParade : Component
{
    private static readonly ParticlePreset[] Effects =
        [ParticlePreset.Magic, ParticlePreset.Sparks, ParticlePreset.Dust, ParticlePreset.Explosion, ParticlePreset.Smoke];

    /// <summary>Where the effects go off, in turn.</summary>
    public Vector3[] spots = [];

    public float interval = 0.6f;

    private float wait;
    private int next;

    protected override void Update()
    {
        if (spots.Length == 0) return;
        wait -= Time.DeltaTime;
        if (wait > 0f) return;
        wait = interval;
        var preset = Effects[next % Effects.Length];
        Particles.Burst(spots[next % spots.Length], preset, preset == ParticlePreset.Explosion ? 1.3f : 1.6f);
        next++;
    }
}
