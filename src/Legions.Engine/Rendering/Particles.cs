using System.Numerics;
using Legions.Engine.Core;

namespace Legions.Engine.Rendering;

public enum ParticleShape
{
    /// <summary>A soft square that always faces the camera (smoke, dust, glows).</summary>
    Quad,
    /// <summary>A small spinning triangle (sparks, chips, debris).</summary>
    Shard,
}

/// <summary>What a burst of particles looks like and how it moves. The shared presets cover the battle's effects.</summary>
public sealed record ParticlePreset
{
    public string Name { get; init; } = "particles";
    /// <summary>Particles emitted at once when the burst starts.</summary>
    public int Count { get; init; } = 12;
    /// <summary>Particles per second while emitting continuously (0 = a single burst).</summary>
    public float Rate { get; init; }
    public float MinLifetime { get; init; } = 0.4f;
    public float MaxLifetime { get; init; } = 0.8f;
    public float MinSpeed { get; init; } = 1f;
    public float MaxSpeed { get; init; } = 3f;
    /// <summary>Main direction of travel.</summary>
    public Vector3 Direction { get; init; } = Vector3.UnitY;
    /// <summary>0 = exactly along <see cref="Direction"/>, 1 = any direction.</summary>
    public float Spread { get; init; } = 0.5f;
    /// <summary>Particles start anywhere within this radius of the emitter.</summary>
    public float EmitRadius { get; init; } = 0.1f;
    public Vector3 Gravity { get; init; } = Vector3.Zero;
    /// <summary>Fraction of speed lost per second.</summary>
    public float Drag { get; init; } = 0.5f;
    public float MinSize { get; init; } = 0.15f;
    public float MaxSize { get; init; } = 0.3f;
    /// <summary>Size at the end of life relative to the start.</summary>
    public float EndSize { get; init; } = 1f;
    public Color StartColor { get; init; } = Color.White;
    public Color EndColor { get; init; } = Color.White.WithAlpha(0f);
    /// <summary>Added onto the picture (glowing) instead of blended over it.</summary>
    public bool Additive { get; init; }
    public ParticleShape Shape { get; init; } = ParticleShape.Quad;

    public static ParticlePreset Sparks { get; } = new()
    {
        Name = "sparks", Count = 14, MinLifetime = 0.25f, MaxLifetime = 0.55f, MinSpeed = 3f, MaxSpeed = 7f,
        Spread = 0.8f, Gravity = new(0, -14f, 0), Drag = 1.5f, MinSize = 0.06f, MaxSize = 0.12f, EndSize = 0.4f,
        StartColor = Color.FromHex("fff2a8"), EndColor = Color.FromHex("ff6a1a").WithAlpha(0f), Additive = true, Shape = ParticleShape.Shard,
    };

    public static ParticlePreset Dust { get; } = new()
    {
        Name = "dust", Count = 10, MinLifetime = 0.6f, MaxLifetime = 1.1f, MinSpeed = 0.6f, MaxSpeed = 1.8f,
        Spread = 0.9f, EmitRadius = 0.4f, Gravity = new(0, 0.3f, 0), Drag = 2.5f,
        MinSize = 0.25f, MaxSize = 0.45f, EndSize = 2.2f,
        StartColor = Color.FromHex("d9c49a").WithAlpha(0.7f), EndColor = Color.FromHex("e8dcc0").WithAlpha(0f),
    };

    public static ParticlePreset Smoke { get; } = new()
    {
        Name = "smoke", Count = 12, MinLifetime = 1.2f, MaxLifetime = 2.2f, MinSpeed = 0.8f, MaxSpeed = 1.8f,
        Spread = 0.35f, EmitRadius = 0.3f, Gravity = new(0, 0.6f, 0), Drag = 1.2f, MinSize = 0.35f, MaxSize = 0.6f, EndSize = 3f,
        StartColor = Color.FromHex("5a5550").WithAlpha(0.75f), EndColor = Color.FromHex("b8b2aa").WithAlpha(0f),
    };

    public static ParticlePreset Magic { get; } = new()
    {
        Name = "magic", Count = 18, MinLifetime = 0.5f, MaxLifetime = 1f, MinSpeed = 1f, MaxSpeed = 3.5f,
        Spread = 1f, EmitRadius = 0.2f, Gravity = new(0, 1.5f, 0), Drag = 2f, MinSize = 0.12f, MaxSize = 0.25f, EndSize = 0.2f,
        StartColor = Color.FromHex("c9a8ff"), EndColor = Color.FromHex("4fd2ff").WithAlpha(0f), Additive = true,
    };

    public static ParticlePreset Explosion { get; } = new()
    {
        Name = "explosion", Count = 30, MinLifetime = 0.4f, MaxLifetime = 0.9f, MinSpeed = 3f, MaxSpeed = 8f,
        Spread = 1f, EmitRadius = 0.3f, Gravity = new(0, -4f, 0), Drag = 3f, MinSize = 0.4f, MaxSize = 0.8f, EndSize = 1.8f,
        StartColor = Color.FromHex("ffd36b"), EndColor = Color.FromHex("c2410c").WithAlpha(0f), Additive = true,
    };

    public static ParticlePreset Blood { get; } = new()
    {
        Name = "hit", Count = 8, MinLifetime = 0.3f, MaxLifetime = 0.6f, MinSpeed = 2f, MaxSpeed = 4f,
        Spread = 0.7f, Gravity = new(0, -12f, 0), Drag = 1f, MinSize = 0.08f, MaxSize = 0.14f, EndSize = 0.6f,
        StartColor = Color.FromHex("b3202a"), EndColor = Color.FromHex("6b1015").WithAlpha(0f), Shape = ParticleShape.Shard,
    };

    /// <summary>Rising embers for torches and camp fires; emits while the emitter lives.</summary>
    public static ParticlePreset Embers { get; } = new()
    {
        Name = "embers", Count = 0, Rate = 7f, MinLifetime = 0.6f, MaxLifetime = 1.2f, MinSpeed = 0.6f, MaxSpeed = 1.4f,
        Spread = 0.25f, EmitRadius = 0.08f, Gravity = new(0, 0.8f, 0), Drag = 0.6f, MinSize = 0.05f, MaxSize = 0.09f, EndSize = 0.3f,
        StartColor = Color.FromHex("ffcf5a"), EndColor = Color.FromHex("ff4d00").WithAlpha(0f), Additive = true,
    };
}

/// <summary>
/// A set of particles with lifetimes, simulated in game time. A burst emits its preset's count at once
/// and removes its object when the last particle has faded; an emitter (<see cref="Emitting"/>) keeps
/// adding particles at the preset's rate. The renderer draws all of them together in two calls.
/// </summary>
public sealed class ParticleBurst : Component, IPooledObject, ISlotted
{
    internal struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Life;
        public float Size;
        public float Spin;
        public float Angle;
    }

    private static readonly SlotRegistry<ParticleBurst> registry = new();

    // Looks only: kept apart from the game's seeded randomness so effects never change a battle's course.
    private static readonly Random looks = new(20240607);

    static ParticleBurst() => Runtime.Resetting += registry.Clear;

    private Particle[] particles = new Particle[16];
    private int count;
    private float emitDebt;

    public ParticlePreset Preset { get; set; } = ParticlePreset.Dust;

    /// <summary>Scales sizes, speeds and the emit radius.</summary>
    public float Scale { get; set; } = 1f;

    /// <summary>Multiplies the preset's colours.</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>Emits continuously at the preset's rate while true.</summary>
    public bool Emitting { get; set; }

    /// <summary>Destroys the object once nothing is left to show and nothing more will be emitted.</summary>
    public bool DestroyWhenDone { get; set; } = true;

    public int LiveCount => count;

    /// <summary>Particles emitted at once when a pooled object carrying this is reused (the burst a new copy starts with).</summary>
    public int ReplayCount { get; set; }

    /// <summary>Starts over as a new copy would: nothing left from the last use, then the opening burst.</summary>
    public void OnReuse()
    {
        count = 0;
        emitDebt = 0f;
        if (ReplayCount > 0) Emit(ReplayCount);
    }

    internal ReadOnlySpan<Particle> Live => particles.AsSpan(0, count);

    internal static IReadOnlyList<ParticleBurst> All => registry.All;

    /// <summary>Emits <paramref name="n"/> particles at the object's position.</summary>
    public void Emit(int n)
    {
        // A copy made ahead shows nothing until it is handed out, which starts its burst afresh: drawing
        // its looks now would shift those of every later particle. It only makes room for them.
        if (EngineObject.MakingAhead)
        {
            while (particles.Length < count + n) Array.Resize(ref particles, particles.Length * 2);
            return;
        }
        var origin = Transform.Position;
        var p = Preset;
        var dir = p.Direction.LengthSquared() > 0 ? Vector3.Normalize(Transform.TransformDirection(p.Direction)) : Vector3.UnitY;
        for (int i = 0; i < n; i++)
        {
            if (count == particles.Length) Array.Resize(ref particles, particles.Length * 2);
            var random = RandomUnit();
            var d = Vector3.Normalize(Vector3.Lerp(dir, random, p.Spread) + random * 0.001f);
            float speed = Range(p.MinSpeed, p.MaxSpeed) * Scale;
            particles[count++] = new Particle
            {
                Position = origin + RandomUnit() * (p.EmitRadius * Scale * (float)looks.NextDouble()),
                Velocity = d * speed,
                Life = Range(p.MinLifetime, p.MaxLifetime),
                Size = Range(p.MinSize, p.MaxSize) * Scale,
                Spin = Range(-8f, 8f),
                Angle = Range(0f, MathF.Tau),
            };
        }
    }

    // Drawing order among bursts does not matter, so leaving the registry is O(1).
    int ISlotted.Slot { get; set; } = -1;

    protected internal override void OnEnable() => registry.Add(this);

    protected internal override void OnDisable() => registry.Remove(this);

    protected internal override void OnDestroy() => registry.Remove(this);

    protected internal override void Update()
    {
        float dt = Time.DeltaTime;
        var p = Preset;
        if (Emitting && p.Rate > 0f && dt > 0f)
        {
            emitDebt += p.Rate * dt;
            int n = (int)emitDebt;
            emitDebt -= n;
            if (n > 0) Emit(n);
        }
        float drag = MathF.Max(0f, 1f - p.Drag * dt);
        var gravity = p.Gravity * Scale * dt;
        for (int i = 0; i < count;)
        {
            ref var q = ref particles[i];
            q.Age += dt;
            if (q.Age >= q.Life)
            {
                particles[i] = particles[--count];
                continue;
            }
            q.Velocity = q.Velocity * drag + gravity;
            q.Position += q.Velocity * dt;
            q.Angle += q.Spin * dt;
            i++;
        }
        if (count == 0 && !Emitting && DestroyWhenDone) Destroy(GameObject);
    }

    internal Color ColorAt(float t) => Color.Lerp(Preset.StartColor, Preset.EndColor, t) * Tint;

    internal float SizeAt(in Particle q) => q.Size * MathUtil.LerpUnclamped(1f, Preset.EndSize, q.Age / q.Life);

    private static float Range(float a, float b) => a + (float)looks.NextDouble() * (b - a);

    private static Vector3 RandomUnit()
    {
        while (true)
        {
            var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
            float l = v.LengthSquared();
            if (l > 1e-4f && l <= 1f) return v / MathF.Sqrt(l);
        }
    }
}

/// <summary>Starts particle effects.</summary>
public static class Particles
{
    /// <summary>A one-off burst at <paramref name="position"/>; its object goes away when the particles have faded.</summary>
    public static ParticleBurst Burst(Vector3 position, ParticlePreset preset, float scale = 1f, Color? tint = null)
    {
        var go = new GameObject("Particles " + preset.Name);
        go.Transform.Position = position;
        var b = go.AddComponent<ParticleBurst>();
        b.Preset = preset;
        b.Scale = scale;
        if (tint is { } t) b.Tint = t;
        b.Emit(preset.Count);
        b.ReplayCount = preset.Count;
        return b;
    }

    /// <summary>A continuous emitter under <paramref name="parent"/>; it lives as long as its object.</summary>
    public static ParticleBurst Emitter(Transform parent, Vector3 localPosition, ParticlePreset preset, float scale = 1f)
    {
        var go = new GameObject("Emitter " + preset.Name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = localPosition;
        var b = go.AddComponent<ParticleBurst>();
        b.Preset = preset;
        b.Scale = scale;
        b.Emitting = true;
        b.DestroyWhenDone = false;
        if (preset.Count > 0) b.Emit(preset.Count);
        b.ReplayCount = preset.Count;
        return b;
    }
}
