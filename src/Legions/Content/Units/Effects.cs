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
        Burst(go, new Vector3(0f, -1.6f, 0f), ParticlePreset.Dust, 2.6f, 26);
        Burst(go, new Vector3(0f, -1.0f, 0f), ParticlePreset.Sparks, 1.8f, 18);
        // A pale shock ring runs out over the ground, so a fall reads even in a crowd.
        var ring = new GameObject("fall ring");
        ring.Transform.SetParent(go.Transform, false);
        ring.Transform.LocalPosition = new Vector3(0f, -1.7f, 0f);
        var r = MeshRenderer.Attach(ring, Scenery.Scenery.Cached("effect:fall ring", () =>
        {
            var b = new MeshBuilder();
            const int n = 20;
            for (int i = 0; i < n; i++)
            {
                float a0 = i * MathF.Tau / n, a1 = (i + 1) * MathF.Tau / n;
                Vector3 P(float a, float rr) => new(MathF.Sin(a) * rr, 0f, MathF.Cos(a) * rr);
                b.Quad(P(a0, 1f), P(a1, 1f), P(a1, 0.7f), P(a0, 0.7f), Color.FromHex("fff4d8"));
            }
            return b.ToMesh("fall ring");
        }), Material.Translucent);
        r.CastShadows = false;
        ring.AddComponent<FadeRing>();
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
        b.ReplayCount = count;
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
public sealed class SelfDestruct : Component, IPooledObject
{
    public float Lifetime { get; set; } = 1f;

    protected override void Start() => Destroy(GameObject, Lifetime);

    // A reused effect gets no second first frame: its time starts again here.
    public void OnReuse() => Destroy(GameObject, Lifetime);
}

/// <summary>Grows a flat ring outwards while it fades.</summary>
public sealed class FadeRing : Component
{
    public float Duration { get; set; } = 0.55f;
    public float From { get; set; } = 0.6f;
    public float To { get; set; } = 3.4f;
    private float t;
    private MeshRenderer? renderer;

    protected override void Start() => renderer = GetComponent<MeshRenderer>();

    protected override void Update()
    {
        t += Time.DeltaTime / Duration;
        float k = MathF.Min(1f, t);
        float s = From + (To - From) * (1f - (1f - k) * (1f - k));
        Transform.LocalScale = new Vector3(s, 1f, s);
        if (renderer is not null) renderer.Tint = new Color(1f, 1f, 1f, 0.85f * (1f - k));
    }
}
