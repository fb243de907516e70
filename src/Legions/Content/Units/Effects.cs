using System.Numerics;
using Legions.Engine.Core;
using Legions.Engine.Rendering;

namespace Legions.Content.Units;

/// <summary>Short-lived effect objects of the battle; each removes itself when it has played.</summary>
public static class Effects
{
    public const float DIE_LIFETIME = 1.2f;
    public const float SUMMON_LIFETIME = 1.0f;

    /// <summary>A puff of dust and sparks where a unit falls.</summary>
    public static GameObject Die()
    {
        var go = Timed("die effect", DIE_LIFETIME);
        Burst(go, new Vector3(0f, -1.6f, 0f), ParticlePreset.Dust, 1.4f, 14);
        Burst(go, new Vector3(0f, -1.2f, 0f), ParticlePreset.Sparks, 1f, 10);
        return go;
    }

    /// <summary>A green swirl where a summoned unit rises.</summary>
    public static GameObject Summon()
    {
        var go = Timed("summon effect", SUMMON_LIFETIME);
        Burst(go, new Vector3(0f, 0.3f, 0f), ParticlePreset.Magic, 1.6f, 24).Tint = Color.FromHex("8cff6a");
        return go;
    }

    // One burst that travels with the effect object and ends with it.
    private static ParticleBurst Burst(GameObject owner, Vector3 at, ParticlePreset preset, float scale, int count)
    {
        var b = Particles.Emitter(owner.Transform, at, preset, scale);
        b.Emitting = false;
        b.Emit(count);
        return b;
    }

    private static GameObject Timed(string name, float lifetime)
    {
        var go = new GameObject(name);
        go.AddComponent<SelfDestruct>().Lifetime = lifetime;
        return go;
    }
}

/// <summary>Removes its object a fixed time after it appeared.</summary>
public sealed class SelfDestruct : Component
{
    public float Lifetime { get; set; } = 1f;

    protected override void Start() => Destroy(GameObject, Lifetime);
}
