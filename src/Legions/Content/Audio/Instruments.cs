using System.Buffers;

namespace Legions.Content.Audio;

/// <summary>Makes the mono samples of one note: pitch in Hz, held for <c>held</c> seconds, then its release.</summary>
internal abstract class Instrument
{
    // Set only while RenderPooled runs on this thread.
    [ThreadStatic] private static ArrayPool<float>? pool;

    /// <summary>The note's samples, exactly as long as the note rings.</summary>
    public abstract float[] Render(float hz, float held, float velocity, ref Noise noise, int rate);

    /// <summary>
    /// The same samples in an array rented from <paramref name="from"/>, which may be longer than the
    /// note (the caller knows its length from an earlier <see cref="Render"/>). A streamed tune renders
    /// the same notes again and again and gives the arrays back, so playing allocates nothing.
    /// </summary>
    public float[] RenderPooled(ArrayPool<float> from, float hz, float held, float velocity, ref Noise noise, int rate)
    {
        pool = from;
        try { return Render(hz, held, velocity, ref noise, rate); }
        finally { pool = null; }
    }

    protected static float[] Alloc(float seconds, int rate, out int frames)
    {
        frames = Math.Max(1, (int)(seconds * rate));
        if (pool is null) return new float[frames];
        var s = pool.Rent(frames);
        Array.Clear(s, 0, frames);
        return s;
    }

    /// <summary>Vibrato that fades in after the attack, as players do on long notes.</summary>
    protected static float Vibrato(float t, float delay, float rateHz, float depth) =>
        t < delay ? 1f : 1f + depth * Math.Min(1f, (t - delay) * 4f) * MathF.Sin(Osc.TwoPi * rateHz * t);
}

/// <summary>A chip-style pulse lead whose filter opens on each note.</summary>
internal sealed class PulseLead(float width = 0.3f, float brightness = 3200f, float vibrato = 0.004f) : Instrument
{
    private readonly Adsr env = new(0.006f, 0.18f, 0.65f, 0.09f);

    public override float[] Render(float hz, float held, float velocity, ref Noise noise, int rate)
    {
        var s = Alloc(env.Length(held), rate, out int frames);
        var f = new Svf(brightness, 0.9f, rate);
        float phase = 0f;
        for (int i = 0; i < frames; i++)
        {
            float t = i / (float)rate;
            float inc = hz * Vibrato(t, 0.22f, 5.5f, vibrato) / rate;
            phase = Osc.Wrap(phase + inc);
            if ((i & 15) == 0) f.Set(900f + brightness * MathF.Exp(-t * 7f) + hz * 2f, 0.9f);
            float x = Osc.Pulse(phase, inc, width) * 0.6f + Osc.Saw(phase, inc) * 0.2f;
            s[i] = f.Low(x) * env.Level(t, held) * velocity;
        }
        return s;
    }
}

/// <summary>A soft flute: a few sine partials, breath noise and delayed vibrato.</summary>
internal sealed class Flute : Instrument
{
    private readonly Adsr env = new(0.05f, 0.1f, 0.85f, 0.14f);

    public override float[] Render(float hz, float held, float velocity, ref Noise noise, int rate)
    {
        var s = Alloc(env.Length(held), rate, out int frames);
        var breath = new Svf(hz * 2f, 1.5f, rate);
        float phase = 0f;
        for (int i = 0; i < frames; i++)
        {
            float t = i / (float)rate;
            phase = Osc.Wrap(phase + hz * Vibrato(t, 0.3f, 5f, 0.006f) / rate);
            float e = env.Level(t, held);
            float x = Osc.Sine(phase) + 0.22f * Osc.Sine(phase * 2f) + 0.06f * Osc.Sine(phase * 3f);
            float chiff = t < 0.06f ? (1f - t / 0.06f) * 0.5f : 0f;
            x += breath.Band(noise.Next()) * (0.25f + chiff);
            s[i] = x * e * velocity * 0.7f;
        }
        return s;
    }
}

/// <summary>Brass: a sawtooth through a low-pass that swells open, with a small pitch scoop at the attack.</summary>
internal sealed class Brass(float bright = 2600f, float attack = 0.04f) : Instrument
{
    public override float[] Render(float hz, float held, float velocity, ref Noise noise, int rate)
    {
        var env = new Adsr(attack, 0.2f, 0.75f, 0.12f);
        var s = Alloc(env.Length(held), rate, out int frames);
        var f = new Svf(600f, 1.1f, rate);
        float p1 = 0f, p2 = 0.37f;
        for (int i = 0; i < frames; i++)
        {
            float t = i / (float)rate;
            float scoop = t < 0.05f ? 1f - 0.02f * (1f - t / 0.05f) : 1f;
            float f0 = hz * scoop * Vibrato(t, 0.3f, 5f, 0.003f);
            float inc1 = f0 / rate, inc2 = f0 * 1.004f / rate;
            p1 = Osc.Wrap(p1 + inc1);
            p2 = Osc.Wrap(p2 + inc2);
            float e = env.Level(t, held);
            if ((i & 15) == 0) f.Set(400f + bright * e * (0.6f + 0.4f * velocity), 1.1f);
            s[i] = f.Low(0.5f * (Osc.Saw(p1, inc1) + Osc.Saw(p2, inc2))) * e * velocity;
        }
        return s;
    }
}

/// <summary>Two-operator FM bell / celesta: bright strike, long ringing decay.</summary>
internal sealed class Bell(float ratio = 3.5f, float index = 2.2f, float decay = 1.1f) : Instrument
{
    public override float[] Render(float hz, float held, float velocity, ref Noise noise, int rate)
    {
        float length = Math.Max(held, 0.1f) + decay;
        var s = Alloc(length, rate, out int frames);
        float pc = 0f, pm = 0f;
        for (int i = 0; i < frames; i++)
        {
            float t = i / (float)rate;
            pc = Osc.Wrap(pc + hz / rate);
            pm = Osc.Wrap(pm + hz * ratio / rate);
            float idx = index * MathF.Exp(-t * 6f);
            float amp = MathF.Exp(-t * 3.2f / decay) * Math.Min(1f, t * 400f);
            if (t > held) amp *= MathF.Exp(-(t - held) * 4f);
            s[i] = MathF.Sin(Osc.TwoPi * pc + idx * Osc.Sine(pm)) * amp * velocity * 0.8f;
        }
        return s;
    }
}

/// <summary>Plucked string (Karplus-Strong) with a fractional delay so it stays in tune.</summary>
internal sealed class Pluck(float brightness = 0.5f, float sustain = 0.996f) : Instrument
{
    public override float[] Render(float hz, float held, float velocity, ref Noise noise, int rate)
    {
        float length = Math.Max(held, 0.15f) + 0.6f;
        var s = Alloc(length, rate, out int frames);
        float period = rate / hz - 0.5f; // the averaging filter adds half a sample
        int n = Math.Max(2, (int)period);
        float frac = period - n;
        float c = (1f - frac) / (1f + frac);
        Span<float> line = n <= 4096 ? stackalloc float[n] : new float[n];
        var tone = new OnePole(1500f + brightness * 8000f, rate);
        for (int i = 0; i < n; i++) line[i] = tone.Low(noise.Next());
        int idx = 0;
        float prev = 0f, apX = 0f, apY = 0f;
        var body = new OnePole(hz * 6f + 800f, rate);
        for (int i = 0; i < frames; i++)
        {
            float t = i / (float)rate;
            float cur = line[idx];
            float avg = 0.5f * (cur + prev) * (t < held ? sustain : 0.985f);
            prev = cur;
            float ap = c * avg + apX - c * apY;
            apX = avg;
            apY = ap;
            line[idx] = ap;
            if (++idx == n) idx = 0;
            s[i] = body.Low(cur) * velocity * Math.Min(1f, t * 2000f);
        }
        return s;
    }
}

/// <summary>Bass: sawtooth and sub sine through a plucky low-pass.</summary>
internal sealed class Bass(float cutoff = 700f, float punch = 1400f, float saw = 0.7f) : Instrument
{
    private readonly Adsr env = new(0.004f, 0.25f, 0.7f, 0.06f);

    public override float[] Render(float hz, float held, float velocity, ref Noise noise, int rate)
    {
        var s = Alloc(env.Length(held), rate, out int frames);
        var f = new Svf(cutoff, 1.2f, rate);
        float phase = 0f;
        for (int i = 0; i < frames; i++)
        {
            float t = i / (float)rate;
            float inc = hz / rate;
            phase = Osc.Wrap(phase + inc);
            if ((i & 15) == 0) f.Set(cutoff + punch * MathF.Exp(-t * 12f), 1.2f);
            float x = saw * Osc.Saw(phase, inc) + (1f - saw) * Osc.Pulse(phase, inc, 0.5f);
            s[i] = (f.Low(x) * 0.8f + 0.5f * Osc.Sine(phase)) * env.Level(t, held) * velocity;
        }
        return s;
    }
}

/// <summary>Warm pad or string section: detuned saws, slow swell, optional tremolo.</summary>
internal sealed class Pad(float cutoff = 1600f, float attack = 0.35f, float release = 0.6f, float tremolo = 0f) : Instrument
{
    private static readonly float[] Detune = [0.9942f, 1f, 1.0061f];

    public override float[] Render(float hz, float held, float velocity, ref Noise noise, int rate)
    {
        var env = new Adsr(attack, 0.3f, 0.85f, release);
        var s = Alloc(env.Length(held), rate, out int frames);
        var f1 = new OnePole(cutoff, rate);
        var f2 = new OnePole(cutoff, rate);
        Span<float> ph = [noise.Unit(), noise.Unit(), noise.Unit()];
        for (int i = 0; i < frames; i++)
        {
            float t = i / (float)rate;
            float x = 0f;
            for (int v = 0; v < 3; v++)
            {
                float inc = hz * Detune[v] * Vibrato(t, 0.4f, 4.6f + v * 0.3f, 0.002f) / rate;
                ph[v] = Osc.Wrap(ph[v] + inc);
                x += Osc.Saw(ph[v], inc);
            }
            float trem = tremolo > 0f ? 0.75f + 0.25f * Osc.Sine(tremolo * t) : 1f;
            s[i] = f2.Low(f1.Low(x * 0.33f)) * env.Level(t, held) * velocity * trem;
        }
        return s;
    }
}

/// <summary>Bass drum: a sine that drops from a knock to a low boom.</summary>
internal sealed class Kick(float low = 48f, float knock = 120f, float decay = 0.32f) : Instrument
{
    public override float[] Render(float hz, float held, float velocity, ref Noise noise, int rate)
    {
        var s = Alloc(decay * 1.6f, rate, out int frames);
        float phase = 0f;
        for (int i = 0; i < frames; i++)
        {
            float t = i / (float)rate;
            phase = Osc.Wrap(phase + (low + knock * MathF.Exp(-t / 0.035f)) / rate);
            float click = t < 0.004f ? noise.Next() * Math.Min(1f, t / 0.0005f) * (1f - t / 0.004f) * 0.3f : 0f;
            float amp = MathF.Exp(-t / (decay * 0.4f)) * Math.Min(1f, t * 1500f);
            s[i] = (Osc.Sine(phase) * amp + click) * velocity;
        }
        return s;
    }
}

/// <summary>Snare: a short drum tone under a burst of bright noise.</summary>
internal sealed class Snare(float tone = 190f, float snap = 0.13f) : Instrument
{
    public override float[] Render(float hz, float held, float velocity, ref Noise noise, int rate)
    {
        var s = Alloc(0.3f, rate, out int frames);
        var hp = new Svf(1800f, 0.7f, rate);
        var lp = new Svf(8000f, 0.7f, rate); // the wires buzz, they do not hiss to the top of hearing
        float phase = 0f;
        for (int i = 0; i < frames; i++)
        {
            float t = i / (float)rate;
            phase = Osc.Wrap(phase + tone * (1f + 0.5f * MathF.Exp(-t / 0.01f)) / rate);
            float body = Osc.Sine(phase) * MathF.Exp(-t / 0.05f) * 0.6f;
            float rattle = lp.Low(hp.High(noise.Next())) * MathF.Exp(-t / (snap * 0.5f)) * 0.8f;
            s[i] = (body + rattle) * velocity * Math.Min(1f, t * 3000f);
        }
        return s;
    }
}

/// <summary>Hi-hat (closed or open), shaker and cymbal: filtered noise with a chosen colour and decay.</summary>
internal sealed class Metal(float cutoff = 7000f, float decay = 0.03f, float q = 0.8f, bool band = false) : Instrument
{
    public override float[] Render(float hz, float held, float velocity, ref Noise noise, int rate)
    {
        var s = Alloc(decay * 5f + 0.01f, rate, out int frames);
        var f = new Svf(cutoff, q, rate);
        for (int i = 0; i < frames; i++)
        {
            float t = i / (float)rate;
            float x = band ? f.Band(noise.Next()) : f.High(noise.Next());
            s[i] = x * MathF.Exp(-t / decay) * Math.Min(1f, t * 2000f) * velocity * 0.5f;
        }
        return s;
    }
}

/// <summary>Tom or timpani: a tuned membrane with a falling pitch; the note sets the pitch.</summary>
internal sealed class Tom(float decay = 0.35f, float bend = 0.5f, float noiseMix = 0.15f) : Instrument
{
    public override float[] Render(float hz, float held, float velocity, ref Noise noise, int rate)
    {
        var s = Alloc(decay * 3f, rate, out int frames);
        var lp = new OnePole(hz * 8f, rate);
        float phase = 0f;
        for (int i = 0; i < frames; i++)
        {
            float t = i / (float)rate;
            phase = Osc.Wrap(phase + hz * (1f + bend * MathF.Exp(-t / 0.04f)) / rate);
            float amp = MathF.Exp(-t / decay) * Math.Min(1f, t * 1500f);
            float x = Osc.Sine(phase) + 0.3f * Osc.Sine(phase * 1.5f) * MathF.Exp(-t / 0.05f);
            s[i] = (x + lp.Low(noise.Next()) * noiseMix * 4f * MathF.Exp(-t / 0.03f)) * amp * velocity * 0.8f;
        }
        return s;
    }
}
