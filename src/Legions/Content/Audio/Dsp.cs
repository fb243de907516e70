namespace Legions.Content.Audio;

/// <summary>
/// Seeded white noise (xorshift). Sounds use their own generator instead of the game's random
/// source: they render on worker threads and must not move the game's sequence of draws.
/// </summary>
internal struct Noise(uint seed)
{
    private uint state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>Uniform in [-1, 1).</summary>
    public float Next()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state >> 8) * (2f / 16777216f) - 1f;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Unit() => (Next() + 1f) * 0.5f;

    /// <summary>A stable seed from a name (string hashes change between runs).</summary>
    public static uint SeedOf(string name)
    {
        uint h = 2166136261u;
        foreach (char c in name) { h ^= c; h *= 16777619u; }
        return h;
    }
}

/// <summary>Band-limited oscillator shapes over a phase in cycles (0..1).</summary>
internal static class Osc
{
    public const float TwoPi = MathF.PI * 2f;

    public static float Sine(float phase) => MathF.Sin(TwoPi * phase);

    /// <summary>Sawtooth with a polyBLEP correction at the wrap, so high notes do not alias harshly.</summary>
    public static float Saw(float phase, float increment) => 2f * phase - 1f - Blep(phase, increment);

    /// <summary>Pulse of the given duty cycle (0.5 = square).</summary>
    public static float Pulse(float phase, float increment, float width)
    {
        float p2 = phase + (1f - width);
        p2 -= MathF.Floor(p2);
        return (phase < width ? 1f : -1f) + Blep(phase, increment) - Blep(p2, increment);
    }

    private static float Blep(float t, float dt)
    {
        if (t < dt) { t /= dt; return t + t - t * t - 1f; }
        if (t > 1f - dt) { t = (t - 1f) / dt; return t * t + t + t + 1f; }
        return 0f;
    }

    public static float Wrap(float phase) => phase - MathF.Floor(phase);

    public static float MidiToHz(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);
}

/// <summary>Attack-decay-sustain-release envelope in seconds; released at the note's end.</summary>
internal readonly record struct Adsr(float Attack, float Decay, float Sustain, float Release)
{
    public float Level(float t, float held)
    {
        if (t < 0f) return 0f;
        if (t >= held)
        {
            float atRelease = Hold(held);
            float r = (t - held) / Math.Max(Release, 1e-4f);
            return r >= 1f ? 0f : atRelease * (1f - r) * (1f - r);
        }
        return Hold(t);
    }

    private float Hold(float t)
    {
        if (t < Attack) return t / Attack;
        float d = (t - Attack) / Math.Max(Decay, 1e-4f);
        return d >= 1f ? Sustain : 1f - (1f - Sustain) * (1f - (1f - d) * (1f - d));
    }

    public float Length(float held) => held + Release;
}

/// <summary>One-pole low-pass: a gentle 6 dB per octave roll-off.</summary>
internal struct OnePole
{
    private float a;
    private float z;

    public OnePole(float cutoffHz, int rate) { a = 0f; z = 0f; SetCutoff(cutoffHz, rate); }

    public void SetCutoff(float cutoffHz, int rate) => a = 1f - MathF.Exp(-Osc.TwoPi * Math.Clamp(cutoffHz, 1f, rate * 0.49f) / rate);

    public float Low(float x) => z += a * (x - z);
}

/// <summary>State-variable filter (trapezoidal), stable under fast cutoff sweeps.</summary>
internal struct Svf
{
    private float ic1, ic2, g, k, a1, a2, a3;
    private readonly int rate;

    public Svf(float cutoffHz, float q, int rate)
    {
        this.rate = rate;
        ic1 = ic2 = 0f;
        g = k = a1 = a2 = a3 = 0f;
        Set(cutoffHz, q);
    }

    public void Set(float cutoffHz, float q)
    {
        g = MathF.Tan(MathF.PI * Math.Clamp(cutoffHz, 10f, rate * 0.45f) / rate);
        k = 1f / Math.Max(q, 0.1f);
        a1 = 1f / (1f + g * (g + k));
        a2 = g * a1;
        a3 = g * a2;
    }

    /// <summary>Filters one sample; returns low, band and high outputs.</summary>
    public (float Low, float Band, float High) Process(float x)
    {
        float v3 = x - ic2;
        float v1 = a1 * ic1 + a2 * v3;
        float v2 = ic2 + a2 * ic1 + a3 * v3;
        ic1 = 2f * v1 - ic1;
        ic2 = 2f * v2 - ic2;
        return (v2, v1, x - k * v1 - v2);
    }

    public float Low(float x) => Process(x).Low;
    public float Band(float x) => Process(x).Band;
    public float High(float x) => Process(x).High;
}

/// <summary>Removes a constant offset (a high-pass around 15 Hz).</summary>
internal struct DcBlocker
{
    private float x1, y1;

    public float Process(float x)
    {
        float y = x - x1 + 0.9978f * y1;
        x1 = x;
        y1 = y;
        return y;
    }
}

/// <summary>A stereo room: parallel damped comb filters into series all-passes (the classic Schroeder/Moorer layout).</summary>
internal sealed class Reverb
{
    private static readonly int[] CombDelays = [1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617];
    private static readonly int[] AllPassDelays = [556, 441, 341, 225];
    private const int Spread = 23;

    private readonly Comb[] left, right;
    private readonly AllPass[] apLeft, apRight;

    public Reverb(int rate, float roomSize = 0.82f, float damping = 0.3f)
    {
        float scale = rate / 44100f;
        left = CombDelays.Select(d => new Comb((int)(d * scale), roomSize, damping)).ToArray();
        right = CombDelays.Select(d => new Comb((int)((d + Spread) * scale), roomSize, damping)).ToArray();
        apLeft = AllPassDelays.Select(d => new AllPass((int)(d * scale))).ToArray();
        apRight = AllPassDelays.Select(d => new AllPass((int)((d + Spread) * scale))).ToArray();
    }

    /// <summary>An empty room again, as new.</summary>
    public void Clear()
    {
        foreach (var c in left) c.Clear();
        foreach (var c in right) c.Clear();
        foreach (var a in apLeft) a.Clear();
        foreach (var a in apRight) a.Clear();
    }

    /// <summary>Adds the room's answer to <paramref name="send"/> (mono) into the two output channels.</summary>
    public void Process(ReadOnlySpan<float> send, Span<float> outL, Span<float> outR, float wet)
    {
        float g = 0.015f * wet;
        for (int i = 0; i < send.Length; i++)
        {
            float x = send[i] * g;
            float l = 0f, r = 0f;
            for (int c = 0; c < left.Length; c++) { l += left[c].Process(x); r += right[c].Process(x); }
            for (int a = 0; a < apLeft.Length; a++) { l = apLeft[a].Process(l); r = apRight[a].Process(r); }
            outL[i] += l;
            outR[i] += r;
        }
    }

    private sealed class Comb(int size, float feedback, float damp)
    {
        private readonly float[] buffer = new float[Math.Max(1, size)];
        private int index;
        private float store;

        public void Clear()
        {
            Array.Clear(buffer);
            index = 0;
            store = 0f;
        }

        public float Process(float x)
        {
            float y = buffer[index];
            store = y * (1f - damp) + store * damp;
            buffer[index] = x + store * feedback;
            if (++index == buffer.Length) index = 0;
            return y;
        }
    }

    private sealed class AllPass(int size)
    {
        private readonly float[] buffer = new float[Math.Max(1, size)];
        private int index;

        public void Clear()
        {
            Array.Clear(buffer);
            index = 0;
        }

        public float Process(float x)
        {
            float b = buffer[index];
            buffer[index] = x + b * 0.5f;
            if (++index == buffer.Length) index = 0;
            return b - x;
        }
    }
}

/// <summary>Helpers over whole sample buffers.</summary>
internal static class Buffers
{
    public static float Peak(ReadOnlySpan<float> s)
    {
        float p = 0f;
        foreach (float v in s) p = Math.Max(p, MathF.Abs(v));
        return p;
    }

    /// <summary>Scales so the loudest sample sits at <paramref name="peak"/>.</summary>
    public static void Normalise(Span<float> s, float peak)
    {
        float p = Peak(s);
        if (p <= 1e-9f) return;
        float g = peak / p;
        for (int i = 0; i < s.Length; i++) s[i] *= g;
    }

    /// <summary>Short linear fades at both ends so a sound never starts or stops with a click.</summary>
    public static void Fade(Span<float> s, int fadeIn, int fadeOut)
    {
        fadeIn = Math.Min(fadeIn, s.Length);
        fadeOut = Math.Min(fadeOut, s.Length);
        for (int i = 0; i < fadeIn; i++) s[i] *= i / (float)fadeIn;
        for (int i = 0; i < fadeOut; i++) s[s.Length - 1 - i] *= i / (float)fadeOut;
    }

    public static void RemoveDc(Span<float> s)
    {
        var dc = new DcBlocker();
        for (int i = 0; i < s.Length; i++) s[i] = dc.Process(s[i]);
    }
}
