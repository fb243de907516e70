using Legions.Engine.Audio;

namespace Legions.Content.Audio;

/// <summary>
/// Renders a <see cref="Song"/> to interleaved stereo. A looping song is rendered one pass plus a
/// tail; the tail (held notes, room) is added back onto the start, so the end runs into the
/// beginning exactly as a second pass would and the loop has no seam.
/// </summary>
internal static class MusicRenderer
{
    public const int Rate = 44100;
    private const float Headroom = 0.89f;

    public static int LoopFrames(Song song) => (int)Math.Round(song.LengthSeconds * Rate);

    /// <summary>Frames of the finished clip: one pass for loops, pass plus tail otherwise.</summary>
    public static int FrameCount(Song song) => LoopFrames(song) + (song.Loops ? 0 : TailFrames(song));

    public static int TailFrames(Song song) => (int)Math.Round(song.TailSeconds * Rate);

    // The three full-length mixing buffers are most of a render's memory. Tunes are rendered one after
    // another in the background, so they share one set; a render that finds it taken makes its own.
    private static float[][]? spare;

    /// <summary>Lets the shared mixing buffers go (once every tune is ready), so the memory returns to the system.</summary>
    public static void ReleaseBuffers() => Volatile.Write(ref spare, null);

    private static float[][] RentBuffers(int length)
    {
        var set = Interlocked.Exchange(ref spare, null);
        if (set is null || set[0].Length < length) return [new float[length], new float[length], new float[length]];
        foreach (var a in set) Array.Clear(a, 0, length);
        return set;
    }

    private static void ReturnBuffers(float[][] set) => Interlocked.CompareExchange(ref spare, set, null);

    /// <summary>
    /// The finished clip as the 16-bit samples a clip keeps (interleaved stereo), written
    /// straight from the mixing buffers, without a full-length float copy in between.
    /// </summary>
    public static short[] RenderPcm16(Song song)
    {
        int pass = LoopFrames(song);
        int total = pass + TailFrames(song);
        var set = RentBuffers(total);
        var left = set[0].AsSpan(0, total);
        var right = set[1].AsSpan(0, total);
        var send = set[2].AsSpan(0, total);
        double samplesPerBeat = song.SecondsPerBeat * Rate;
        var noise = new Noise(Noise.SeedOf(song.Name));

        foreach (var part in song.Parts)
        {
            // Constant-power pan.
            float angle = (part.Pan + 1f) * MathF.PI / 4f;
            float gl = MathF.Cos(angle) * part.Volume, gr = MathF.Sin(angle) * part.Volume;
            float gs = part.Reverb * part.Volume;
            var cache = new Dictionary<(int, int, int), float[]>();
            foreach (var note in part.Notes)
            {
                int start = (int)Math.Round(note.Beat * samplesPerBeat);
                if (start >= total) continue;
                double heldBeats = note.Beats * part.Articulation;
                int heldSamples = (int)Math.Round(heldBeats * samplesPerBeat);
                var key = (note.Midi, heldSamples, (int)MathF.Round(note.Velocity * 100f));
                if (!cache.TryGetValue(key, out var voice))
                {
                    voice = part.Instrument.Render(Osc.MidiToHz(note.Midi), heldSamples / (float)Rate, note.Velocity, ref noise, Rate);
                    cache[key] = voice;
                }
                int n = Math.Min(voice.Length, total - start);
                for (int i = 0; i < n; i++)
                {
                    float v = voice[i];
                    left[start + i] += v * gl;
                    right[start + i] += v * gr;
                    send[start + i] += v * gs;
                }
            }
        }

        new Reverb(Rate, song.RoomSize, 0.35f).Process(send, left, right, song.Wet);
        Buffers.RemoveDc(left);
        Buffers.RemoveDc(right);

        int frames = FrameCount(song);
        if (song.Loops)
        {
            for (int i = pass; i < total; i++)
            {
                left[i - pass] += left[i];
                right[i - pass] += right[i];
            }
        }
        else
        {
            // A jingle ends in silence, not mid-ring.
            int fade = Math.Min(frames, Rate / 2);
            for (int i = 0; i < fade; i++)
            {
                float g = i / (float)fade;
                left[frames - 1 - i] *= g;
                right[frames - 1 - i] *= g;
            }
        }

        // Normalised as one interleaved buffer would be: the loudest sample of either side sets the gain.
        float peak = MathF.Max(Buffers.Peak(left[..frames]), Buffers.Peak(right[..frames]));
        float gain = peak <= 1e-9f ? 1f : Headroom / peak;
        bool scale = peak > 1e-9f;
        var pcm = new short[frames * 2];
        for (int i = 0; i < frames; i++)
        {
            pcm[2 * i] = AudioClip.ToPcm16(scale ? left[i] * gain : left[i]);
            pcm[2 * i + 1] = AudioClip.ToPcm16(scale ? right[i] * gain : right[i]);
        }
        ReturnBuffers(set);
        return pcm;
    }
}
