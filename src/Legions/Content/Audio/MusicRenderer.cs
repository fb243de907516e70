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

    private static int TailFrames(Song song) => (int)Math.Round(song.TailSeconds * Rate);

    public static float[] Render(Song song)
    {
        int pass = LoopFrames(song);
        int total = pass + TailFrames(song);
        var left = new float[total];
        var right = new float[total];
        var send = new float[total];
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

        var stereo = new float[frames * 2];
        for (int i = 0; i < frames; i++)
        {
            stereo[2 * i] = left[i];
            stereo[2 * i + 1] = right[i];
        }
        Buffers.Normalise(stereo, Headroom);
        return stereo;
    }
}
