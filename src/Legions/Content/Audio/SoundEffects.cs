/*
 * Synthesises the game's short effects into mono float buffers. Render picks a recipe by name; the
 * recipe allocates a buffer and layers gestures such as Thud, Burst, Whoosh, Partials and Voice
 * into it, each added at a start time in seconds. Render then removes the offset, fades the ends
 * and scales to a peak chosen for that sound, so gains inside a recipe matter only relative to one
 * another. A single noise generator is passed by reference through a recipe, so adding, removing
 * or reordering noisy steps changes the random values that later steps receive.
 */
namespace Legions.Content.Audio;

/// <summary>
/// Recipes for the game's short sounds. Each is built from a few physical gestures: a struck metal
/// ring, a membrane thud, a swept gust of filtered noise, a formant voice. All mono at 44.1 kHz.
/// </summary>
internal static class SoundEffects
{
    /// <summary>
    /// Samples per second, used by the time conversions, filters and oscillator increments here.
    /// Recipes give times in seconds and pitches in hertz, so they do not depend on the figure
    /// directly.
    /// </summary>
    public const int Rate = 44100;

    /// <summary>
    /// Must match the arms of the switch in Render, where a name without an arm throws.
    /// </summary>
    public static readonly string[] Names =
    [
        "WEAPON_ARROW", "BE_ATTACK_ARROW", "KNIGHT_ATTACK", "UI_BUTTON", "ERROR_TIP", "KNIGHT_ATTACK_2",
        "WEAPON_ARROW_FIRE", "BE_ATTACK_FIRE", "BOT_ATTACK", "CAVALRY_ATTACK", "GOBLIN_ATTACK", "GIANT_ATTACK",
        "EAGLE_ATTACK", "BEAR_ATTACK", "SPIDER_ATTACK", "WOLF_ATTACK",
    ];

    public static float[] Render(string name)
    {
        // The seed comes from the name, so each effect has its own noise sequence rather than
        // sharing one with effects rendered earlier.
        var noise = new Noise(Noise.SeedOf(name));
        // Each arm pairs the samples with the peak level they are scaled to at the end, which is
        // how effects are balanced against one another, from 0.6 for the button to 0.9 for the
        // heavy impacts.
        var (samples, peak) = name switch
        {
            "UI_BUTTON" => (Click(ref noise), 0.6f),
            "ERROR_TIP" => (Buzz(), 0.7f),
            "WEAPON_ARROW" => (ArrowRelease(ref noise), 0.8f),
            "BE_ATTACK_ARROW" => (ArrowHit(ref noise), 0.85f),
            "KNIGHT_ATTACK" => (SwordClash(ref noise), 0.85f),
            "KNIGHT_ATTACK_2" => (SwordSwingClash(ref noise), 0.85f),
            "WEAPON_ARROW_FIRE" => (FireWhoosh(ref noise), 0.8f),
            "BE_ATTACK_FIRE" => (FireImpact(ref noise), 0.9f),
            "BOT_ATTACK" => (BotClank(ref noise), 0.85f),
            "CAVALRY_ATTACK" => (Cavalry(ref noise), 0.85f),
            "GOBLIN_ATTACK" => (Goblin(ref noise), 0.8f),
            "GIANT_ATTACK" => (GiantThud(ref noise), 0.9f),
            "EAGLE_ATTACK" => (EagleScreech(ref noise), 0.75f),
            "BEAR_ATTACK" => (BearGrowl(ref noise), 0.85f),
            "SPIDER_ATTACK" => (SpiderHiss(ref noise), 0.7f),
            "WOLF_ATTACK" => (WolfSnarl(ref noise), 0.85f),
            _ => throw new ArgumentException($"no sound effect called {name}", nameof(name)),
        };
        // The order matters. Removing the offset after fading would lift the faded ends away from
        // zero, and scaling has to come last so that neither earlier step shifts the peak.
        Buffers.RemoveDc(samples);
        // Integer division gives 22 samples, about half a millisecond, and 735 samples, about 17
        // milliseconds. The first is short enough to keep the attack of a struck sound.
        Buffers.Fade(samples, Rate / 2000, Rate / 60);
        Buffers.Normalise(samples, peak);
        return samples;
    }

    // ---- recipes -------------------------------------------------------------------------------

    private static float[] Click(ref Noise noise)
    {
        var s = Buffer(0.09f);
        var hp = new Svf(4000f, 0.7f, Rate);
        float phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            // The pitch drops from 1500 Hz towards 1100 Hz with a 10 ms time constant. Phase is
            // accumulated because the frequency moves; multiplying a changing frequency by time
            // would give the wrong pitch.
            phase = Osc.Wrap(phase + (1100f + 400f * MathF.Exp(-t / 0.01f)) / Rate);
            float tone = (Osc.Sine(phase) + 0.3f * Osc.Sine(phase * 2f)) * MathF.Exp(-t / 0.018f);
            // Noise is drawn only in the first 3 ms, as a high-passed tick that ramps down to zero
            // over the falling tone.
            float tick = t < 0.003f ? hp.High(noise.Next()) * (1f - t / 0.003f) : 0f;
            s[i] = tone + 0.6f * tick;
        }
        return s;
    }

    private static float[] Buzz()
    {
        var s = Buffer(0.44f);
        // Two buzzes, the second lower, with 50 ms of silence between them: 0 to 0.15 s, then 0.2
        // to 0.42 s, inside a 0.44 s buffer.
        Tone(s, 0f, 0.15f, 220f);
        Tone(s, 0.2f, 0.22f, 175f);
        return s;

        static void Tone(float[] s, float at, float length, float hz)
        {
            var lp = new Svf(1600f, 1.0f, Rate);
            // The second oscillator starts 0.3 of a cycle ahead, so the two waveforms do not begin
            // with their edges lined up.
            float p1 = 0f, p2 = 0.3f;
            int start = At(at), n = At(length);
            for (int i = 0; i < n && start + i < s.Length; i++)
            {
                float t = T(i);
                // Rises over 6 ms and falls over the last 30 ms, reaching zero at length, so
                // neither end of the tone clicks.
                float env = Math.Min(1f, t / 0.006f) * Math.Min(1f, (length - t) / 0.03f);
                // The second oscillator is 1.2% sharp, which makes the pair beat slowly, about 2.6
                // times a second at 220 Hz.
                float inc1 = hz / Rate, inc2 = hz * 1.012f / Rate;
                p1 = Osc.Wrap(p1 + inc1);
                p2 = Osc.Wrap(p2 + inc2);
                float x = Osc.Pulse(p1, inc1, 0.5f) * 0.6f + Osc.Saw(p2, inc2) * 0.4f;
                s[start + i] += lp.Low(x) * env;
            }
        }
    }

    private static float[] ArrowRelease(ref Noise noise)
    {
        var s = Buffer(0.5f);
        // The bowstring: a short, damped pluck.
        var pluck = new Pluck(0.7f, 0.985f).Render(145f, 0.05f, 0.5f, ref noise, Rate);
        // Keeps at most the first quarter second of the pluck.
        Mix(s, 0f, pluck, 1f, 0.25f);
        Whoosh(s, ref noise, 0.02f, 0.42f, 700f, 2600f, 2.2f, 0.9f, peakAt: 0.3f);
        return s;
    }

    private static float[] ArrowHit(ref Noise noise)
    {
        var s = Buffer(0.3f);
        // A falling body thump, a very short band of noise for the contact, and two quickly damped
        // partials at 410 and 943 Hz share time zero, so they are heard as one impact.
        Thud(s, 0f, 95f, 55f, 0.02f, 0.06f, 1f);
        Burst(s, ref noise, 0f, 0.05f, 2500f, 3f, 0.012f, 0.7f, band: true);
        Partials(s, 0f, 410f, [1f, 2.3f], [0.35f, 0.15f], [0.03f, 0.02f]);
        return s;
    }

    private static float[] SwordClash(ref Noise noise)
    {
        var s = Buffer(0.75f);
        // The clash starts with a high-passed crack. The narrower noise band added last decays
        // more slowly and fills in behind the ringing partials.
        Burst(s, ref noise, 0f, 0.08f, 3000f, 0.7f, 0.02f, 0.9f, band: false);
        // Blade against blade: a dense, slightly beating cluster of high partials over a shorter low ring.
        Partials(s, 0f, 820f, [1f, 1.013f, 2.76f, 2.79f, 5.4f, 8.93f, 11.7f, 14.2f],
            [0.6f, 0.45f, 0.55f, 0.35f, 0.4f, 0.3f, 0.2f, 0.15f], [0.16f, 0.15f, 0.22f, 0.2f, 0.14f, 0.1f, 0.07f, 0.05f]);
        Burst(s, ref noise, 0f, 0.4f, 4200f, 2.5f, 0.09f, 0.35f, band: true);
        return s;
    }

    private static float[] SwordSwingClash(ref Noise noise)
    {
        var s = Buffer(0.78f);
        // The swing peaks at 70% of 0.2 s, which is 0.14 s, and is still fading when the blades
        // meet at 0.17 s. The burst and partials share that start time and must be moved together.
        Whoosh(s, ref noise, 0f, 0.2f, 450f, 1900f, 1.8f, 0.5f, peakAt: 0.7f);
        Burst(s, ref noise, 0.17f, 0.05f, 3500f, 0.7f, 0.012f, 0.8f, band: false);
        Partials(s, 0.17f, 1150f, [1f, 1.009f, 2.32f, 4.25f, 6.63f], [0.8f, 0.55f, 0.5f, 0.3f, 0.2f], [0.32f, 0.3f, 0.2f, 0.13f, 0.08f]);
        return s;
    }

    private static float[] FireWhoosh(ref Noise noise)
    {
        var s = Buffer(0.9f);
        var f = new Svf(300f, 0.9f, Rate);
        var rumble = new OnePole(120f, Rate);
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            // A linear rise over 0.25 s, then an exponential fall. Both pieces equal 1 at the
            // join, so there is no jump.
            float shape = t < 0.25f ? t / 0.25f : MathF.Exp(-(t - 0.25f) / 0.22f);
            // The cutoff follows the loudness, from 300 Hz up to 1800 Hz and back. It is refreshed
            // every sixteenth sample to avoid recomputing the filter for each one.
            if ((i & 15) == 0) f.Set(300f + 1500f * shape, 0.9f);
            // The two layers draw separate noise values, so the hiss and the rumble are not copies
            // of each other. This assigns rather than adds, so it has to run before Crackle.
            s[i] = f.Low(noise.Next()) * shape * 0.9f + rumble.Low(noise.Next()) * shape * 2.5f;
        }
        Crackle(s, ref noise, 0.05f, 0.8f, 35f, 0.35f);
        return s;
    }

    private static float[] FireImpact(ref Noise noise)
    {
        var s = Buffer(1.1f);
        Thud(s, 0f, 110f, 38f, 0.06f, 0.25f, 1f);
        var f = new Svf(1200f, 0.8f, Rate);
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            // Sample 0 sets the cutoff to 1500 Hz, replacing the constructor's value before any
            // noise passes through. It then sinks towards 300 Hz, so the blast darkens as it
            // fades.
            if ((i & 15) == 0) f.Set(300f + 1200f * MathF.Exp(-t / 0.15f), 0.8f);
            s[i] += f.Low(noise.Next()) * MathF.Exp(-t / 0.3f) * Math.Min(1f, t / 0.004f) * 0.9f;
        }
        Crackle(s, ref noise, 0.02f, 0.85f, 45f, 0.4f);
        return s;
    }

    private static float[] BotClank(ref Noise noise)
    {
        var s = Buffer(0.65f);
        // Servo whirr winding up before the blow.
        var bp = new Svf(900f, 2f, Rate);
        float phase = 0f;
        for (int i = 0; i < At(0.18f); i++)
        {
            float t = T(i);
            // The whirr climbs from 220 to 420 Hz over 0.18 s and stops where the blow begins. The
            // 0.18 here, in the loop limit and in the three strike calls has to agree.
            float inc = (220f + 200f * t / 0.18f) / Rate;
            phase = Osc.Wrap(phase + inc);
            s[i] += bp.Band(Osc.Saw(phase, inc)) * 0.35f * Math.Min(1f, t / 0.03f);
        }
        Thud(s, 0.18f, 160f, 90f, 0.01f, 0.05f, 0.7f);
        Partials(s, 0.18f, 330f, [1f, 1.47f, 2.09f, 2.56f, 3.9f], [0.7f, 0.6f, 0.5f, 0.4f, 0.3f], [0.14f, 0.12f, 0.1f, 0.08f, 0.06f]);
        Burst(s, ref noise, 0.18f, 0.03f, 2000f, 1.5f, 0.008f, 0.5f, band: true);
        // A second, quieter and higher clank 0.15 s after the main blow.
        Partials(s, 0.33f, 520f, [1f, 1.47f, 2.56f], [0.35f, 0.3f, 0.2f], [0.1f, 0.08f, 0.05f]);
        return s;
    }

    private static float[] Cavalry(ref Noise noise)
    {
        var s = Buffer(0.8f);
        // Three hoofbeats with shortening gaps, 0.11 s then 0.09 s. The swing that follows peaks
        // at about 0.33 s, just ahead of the strike at 0.34 s.
        foreach (float at in new[] { 0f, 0.11f, 0.2f })
        {
            Thud(s, at, 170f, 80f, 0.01f, 0.035f, 0.8f);
            Burst(s, ref noise, at, 0.02f, 1200f, 2f, 0.01f, 0.5f, band: true);
        }
        Whoosh(s, ref noise, 0.22f, 0.14f, 600f, 2000f, 1.5f, 0.45f, peakAt: 0.8f);
        Thud(s, 0.34f, 120f, 60f, 0.02f, 0.08f, 0.9f);
        Partials(s, 0.34f, 640f, [1f, 1.011f, 2.7f, 5.1f], [0.6f, 0.45f, 0.35f, 0.2f], [0.25f, 0.23f, 0.15f, 0.09f]);
        return s;
    }

    private static float[] Goblin(ref Noise noise)
    {
        var s = Buffer(0.55f);
        float[] at = [0f, 0.12f, 0.24f];
        for (int k = 0; k < at.Length; k++)
        {
            // Each yelp starts lower than the last, at 560, 515 and 470 Hz, and slides down 15%
            // over its 0.1 s. Starts are 0.12 s apart, leaving 20 ms between yelps.
            float f0 = 560f - 45f * k;
            Voice(s, ref noise, at[k], 0.1f, t => f0 * (1f - 0.15f * t / 0.1f), [(530f, 7f, 1f), (1850f, 8f, 0.7f), (2600f, 9f, 0.3f)], roughness: 0.2f, breath: 0.15f);
        }
        Whoosh(s, ref noise, 0.36f, 0.14f, 1500f, 5000f, 2f, 0.4f, peakAt: 0.4f);
        return s;
    }

    private static float[] GiantThud(ref Noise noise)
    {
        var s = Buffer(1.2f);
        Thud(s, 0f, 55f, 32f, 0.08f, 0.35f, 1f);
        Thud(s, 0.26f, 45f, 30f, 0.05f, 0.15f, 0.35f);
        // Two filters in series cut the highs more steeply than one would. Each keeps its own
        // running state, so one instance cannot do both jobs. The gain of 6 makes up for the level
        // they remove.
        var rumble = new OnePole(150f, Rate);
        var rumble2 = new OnePole(150f, Rate);
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            s[i] += rumble2.Low(rumble.Low(noise.Next())) * MathF.Exp(-t / 0.5f) * Math.Min(1f, t / 0.01f) * 6f;
        }
        Burst(s, ref noise, 0f, 0.12f, 700f, 1.2f, 0.04f, 0.5f, band: true);
        return s;
    }

    private static float[] EagleScreech(ref Noise noise)
    {
        var s = Buffer(0.75f);
        Whoosh(s, ref noise, 0f, 0.12f, 500f, 1200f, 1.2f, 0.3f, peakAt: 0.5f);
        // The pitch falls from 2900 to 1900 Hz with a 3% vibrato at 28 Hz. The 0.64 inside the
        // lambda repeats the voice length, so change both together.
        Voice(s, ref noise, 0.06f, 0.64f, t => (2900f - 1000f * t / 0.64f) * (1f + 0.03f * MathF.Sin(Osc.TwoPi * 28f * t)),
            [(3000f, 3f, 1f), (5200f, 4f, 0.4f)], roughness: 0.35f, breath: 0.25f, attack: 0.03f, tail: 0.25f);
        return s;
    }

    private static float[] BearGrowl(ref Noise noise)
    {
        var s = Buffer(0.9f);
        // The pitch arches from 80 Hz up to 115 Hz at 0.275 s and back to 80 Hz at 0.55 s, then
        // sinks to 55 Hz by 0.85 s. The Math.Min holds the sine at zero once the arch is over.
        Voice(s, ref noise, 0f, 0.85f, t => 80f + 35f * MathF.Sin(MathF.PI * Math.Min(1f, t / 0.55f)) - (t > 0.55f ? 25f * (t - 0.55f) / 0.3f : 0f),
            [(500f, 4f, 1f), (900f, 5f, 0.7f), (2400f, 6f, 0.15f)], roughness: 0.6f, breath: 0.3f, attack: 0.08f, wobbleHz: 30f);
        return s;
    }

    private static float[] SpiderHiss(ref Noise noise)
    {
        var s = Buffer(0.55f);
        var hp = new Svf(3500f, 0.7f, Rate);
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            float env = Math.Min(1f, t / 0.05f) * (t > 0.3f ? MathF.Exp(-(t - 0.3f) / 0.08f) : 1f);
            // Swings the level between 0.4 and 1 forty times a second. The loop assigns to the
            // buffer, so the chitter has to be added after it.
            float flutter = 0.7f + 0.3f * MathF.Sin(Osc.TwoPi * 40f * t);
            s[i] = hp.High(noise.Next()) * env * flutter * 0.8f;
        }
        // Chitter: a quick run of dry clicks.
        for (float at = 0f; at < 0.15f; at += 1f / 60f)
            Burst(s, ref noise, at, 0.006f, 4200f, 3f, 0.0015f, 0.6f, band: true);
        return s;
    }

    private static float[] WolfSnarl(ref Noise noise)
    {
        var s = Buffer(0.6f);
        // The snarl climbs from 140 to 190 Hz and ends at 0.34 s, leaving a 20 ms gap that sets
        // off the snap of the jaws at 0.36 s.
        Voice(s, ref noise, 0f, 0.34f, t => 140f + 50f * t / 0.34f, [(650f, 5f, 1f), (1200f, 6f, 0.7f), (2500f, 7f, 0.25f)],
            roughness: 0.55f, breath: 0.35f, attack: 0.04f, wobbleHz: 45f);
        Burst(s, ref noise, 0.36f, 0.02f, 2000f, 1.5f, 0.008f, 0.9f, band: true);
        Thud(s, 0.36f, 210f, 150f, 0.01f, 0.025f, 0.7f);
        return s;
    }

    // ---- gestures ------------------------------------------------------------------------------

    private static float T(int i) => i / (float)Rate;

    /// <summary>
    /// Truncates to a whole sample, so a position may land up to one sample early.
    /// </summary>
    private static int At(float seconds) => (int)(seconds * Rate);

    /// <summary>
    /// New arrays are zero-filled, which the gestures rely on because they add to what is already
    /// there.
    /// </summary>
    private static float[] Buffer(float seconds) => new float[At(seconds)];

    /// <summary>
    /// Adds a finished voice, limited by its own length, by maxSeconds and by the room left in the
    /// buffer. A start beyond the end gives a negative count and adds nothing.
    /// </summary>
    private static void Mix(float[] s, float at, float[] voice, float gain, float maxSeconds)
    {
        int start = At(at), n = Math.Min(voice.Length, Math.Min(At(maxSeconds), s.Length - start));
        for (int i = 0; i < n; i++) s[start + i] += voice[i] * gain;
    }

    /// <summary>A struck metal body: inharmonic partials, each with its own exponential decay.</summary>
    private static void Partials(float[] s, float at, float f0, float[] ratios, float[] amps, float[] decays)
    {
        // amps and decays are read with the index of ratios, so both need at least as many
        // entries.
        int start = At(at);
        for (int p = 0; p < ratios.Length; p++)
        {
            float hz = f0 * ratios[p];
            // Six time constants bring a partial down to about 0.25% of its level, after which it
            // is no longer computed. Long rings are cut at the end of the buffer.
            int n = Math.Min(s.Length - start, At(decays[p] * 6f));
            for (int i = 0; i < n; i++)
            {
                float t = T(i);
                // Each partial keeps a fixed pitch, so its phase can come straight from the time.
                // The 0.8 ms ramp softens the onset.
                s[start + i] += MathF.Sin(Osc.TwoPi * hz * t) * amps[p] * MathF.Exp(-t / decays[p]) * Math.Min(1f, t / 0.0008f);
            }
        }
    }

    /// <summary>A membrane or body hit: a sine that falls from <paramref name="high"/> to <paramref name="low"/> Hz.</summary>
    private static void Thud(float[] s, float at, float high, float low, float sweep, float decay, float gain)
    {
        int start = At(at), n = Math.Min(s.Length - start, At(decay * 7f));
        float phase = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = T(i);
            // Starts at high and closes in on low exponentially. With 95, 55 and a sweep of 0.02,
            // the pitch is about 70 Hz after 20 ms.
            phase = Osc.Wrap(phase + (low + (high - low) * MathF.Exp(-t / sweep)) / Rate);
            s[start + i] += Osc.Sine(phase) * MathF.Exp(-t / decay) * Math.Min(1f, t / 0.002f) * gain;
        }
    }

    /// <summary>A short burst of filtered noise (band-pass or high-pass) with an exponential decay.</summary>
    private static void Burst(float[] s, ref Noise noise, float at, float length, float hz, float q, float decay, float gain, bool band)
    {
        // A fresh filter per burst means no ringing carries over from an earlier one. One noise
        // value is drawn per sample written.
        var f = new Svf(hz, q, Rate);
        int start = At(at), n = Math.Min(s.Length - start, At(length));
        for (int i = 0; i < n; i++)
        {
            float t = T(i);
            float x = band ? f.Band(noise.Next()) : f.High(noise.Next());
            s[start + i] += x * MathF.Exp(-t / decay) * gain;
        }
    }

    /// <summary>Air rushing past: band-passed noise sweeping from one centre to another, swelling then fading.</summary>
    private static void Whoosh(float[] s, ref Noise noise, float at, float length, float from, float to, float q, float gain, float peakAt)
    {
        var f = new Svf(from, q, Rate);
        int start = At(at), n = Math.Min(s.Length - start, At(length));
        for (int i = 0; i < n; i++)
        {
            // Progress is measured against the clipped sample count, so if the buffer cuts the
            // gust short, its sweep and fade are squeezed into the space left.
            float u = i / (float)n;
            // Rises to 1 at peakAt and falls to 0 at the end. It is squared when applied, which
            // makes the swell gentler at both ends. peakAt is a fraction from 0 to 1.
            float env = u < peakAt ? u / peakAt : (1f - u) / (1f - peakAt);
            // Sweeps by equal ratios rather than equal steps, which the ear hears as even
            // movement. From 700 to 2600 Hz the midpoint is about 1349 Hz. Both ends must be above
            // zero.
            if ((i & 15) == 0) f.Set(from * MathF.Pow(to / from, u), q);
            s[start + i] += f.Band(noise.Next()) * env * env * gain * 1.6f;
        }
    }

    /// <summary>Burning crackle: sparse tiny pops whose rate falls off over time.</summary>
    private static void Crackle(float[] s, ref Noise noise, float from, float to, float perSecond, float gain)
    {
        for (int i = At(from); i < Math.Min(s.Length, At(to)); i++)
        {
            float t = T(i);
            float rate = perSecond * (1f - (t - from) / (to - from));
            // Turns pops per second into a chance per sample: 35 a second is about 0.0008. As the
            // rate falls in a straight line to zero, the expected total is half of rate times
            // duration, about 13 pops for the fire whoosh.
            if (noise.Unit() < rate / Rate)
                Burst(s, ref noise, t, 0.004f, 2500f + 2000f * noise.Unit(), 1.2f, 0.0012f, gain * (0.5f + noise.Unit()), band: true);
        }
    }

    /// <summary>
    /// An animal or goblin voice: a buzzing source (sawtooth at a moving pitch, roughened by
    /// irregular amplitude wobble) through formant band-passes, with breath noise.
    /// </summary>
    private static void Voice(float[] s, ref Noise noise, float at, float length, Func<float, float> pitch, (float Hz, float Q, float Gain)[] formants,
        float roughness, float breath, float attack = 0.01f, float wobbleHz = 0f, float tail = 0.04f)
    {
        // One filter per formant, matched by index to its gain below. They run side by side on the
        // same source, and their outputs are summed.
        var filters = formants.Select(f => new Svf(f.Hz, f.Q, Rate)).ToArray();
        var jitter = new OnePole(60f, Rate);
        int start = At(at), n = Math.Min(s.Length - start, At(length));
        float phase = 0f, wobble = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = T(i);
            float j = jitter.Low(noise.Next()) * 4f;
            // pitch receives the time since this voice began, not since the start of the buffer.
            // Smoothed noise nudges the result so that the note is not perfectly steady.
            float hz = pitch(t) * (1f + 0.02f * j * roughness);
            float inc = hz / Rate;
            phase = Osc.Wrap(phase + inc);
            // With a wobbleHz the roughness runs at about that rate, loosened by the jitter.
            // Without one it runs at a quarter of the pitch, for example 140 Hz under a 560 Hz
            // yelp.
            wobble = Osc.Wrap(wobble + (wobbleHz > 0f ? wobbleHz * (1f + 0.2f * j) : hz * 0.25f) / Rate);
            // Scales the sawtooth between 1 - roughness and 1, so a roughness of 0.6 dips to 0.4.
            // The breath noise is added afterwards and is not modulated.
            float rough = 1f - roughness * (0.5f + 0.5f * Osc.Sine(wobble));
            float src = Osc.Saw(phase, inc) * rough + noise.Next() * breath;
            float y = 0f;
            for (int k = 0; k < filters.Length; k++) y += filters[k].Band(src) * formants[k].Gain;
            // The fade is timed from the requested length, not the clipped count, so a voice has
            // to fit in its buffer for the fade to reach zero.
            float fall = Math.Min(1f, (length - t) / tail);
            float env = Math.Min(1f, t / attack) * fall * fall;
            s[start + i] += y * env;
        }
    }
}
