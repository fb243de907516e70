using System.Buffers;
using Legions.Engine.Audio;

namespace Legions.Content.Audio;

/// <summary>
/// A tune made while it plays, frame for frame what <see cref="MusicRenderer.RenderPcm16"/> makes
/// whole, without holding the whole clip. What a whole render learns from the far end of the tune is
/// worked out once, in <see cref="Prepare"/>: the noise each distinct voice starts from (voices draw
/// from one generator in score order), the gain that puts the loudest sample at the headroom, and for
/// a loop the opening frames with the tail folded onto them. A reader then mixes a few thousand frames
/// at a time through its own room and DC filter, keeping only the voices that sound now or soon.
/// </summary>
internal sealed class TuneStream(Song song) : IStreamedSamples
{
    /// <summary>Frames mixed at a time.</summary>
    private const int Chunk = 4096;

    /// <summary>A voice not heard again within this many frames is let go and rendered again when it is.</summary>
    private const int KeepAhead = MusicRenderer.Rate * 2;

    private readonly Lazy<Plan> plan = new(() => Plan.Make(song), LazyThreadSafetyMode.ExecutionAndPublication);

    public bool IsPrepared => plan.IsValueCreated;

    public void Prepare() => _ = plan.Value;

    public IClipReader Open() => new Reader(plan.Value);

    /// <summary>Bytes of voice samples a reader of this class holds right now (0 for any other reader).</summary>
    public static long HeldBytes(IClipReader reader) => reader is Reader r ? r.HeldBytes : 0;

    /// <summary>Bytes the prepared tune keeps between plays (the folded opening of a loop).</summary>
    public long KeptBytes => plan.Value.Head.Length * sizeof(short);

    /// <summary>One distinct note of a part: what to render it from, and where it is played.</summary>
    private sealed record Voice(Part Part, float Hz, float Held, float Velocity, Noise Noise, int Length, int[] Starts)
    {
        /// <summary>The note's samples (the first <see cref="Length"/> of the array), the same every time.</summary>
        public float[] Render(ArrayPool<float> pool)
        {
            var noise = Noise;
            return Part.Instrument.RenderPooled(pool, Hz, Held, Velocity, ref noise, MusicRenderer.Rate);
        }
    }

    private readonly record struct Placement(int Start, int Voice);

    private sealed record PartMix(float Left, float Right, float Send, Placement[] Notes);

    /// <summary>The small part of a render worked out once per tune.</summary>
    private sealed class Plan
    {
        public required Song Song { get; init; }
        public required int Pass { get; init; }
        public required int Total { get; init; }
        public required int Frames { get; init; }
        public required Voice[] Voices { get; init; }
        public required PartMix[] Parts { get; init; }
        public float Gain { get; private set; }
        public bool Scale { get; private set; }

        /// <summary>A loop's first frames (as long as the tail), finished, with the tail already added on.</summary>
        public short[] Head { get; private set; } = [];

        public int HeadFrames => Song.Loops ? Total - Pass : 0;

        public int Fade => Math.Min(Frames, MusicRenderer.Rate / 2);

        public static Plan Make(Song song)
        {
            int pass = MusicRenderer.LoopFrames(song);
            int total = pass + MusicRenderer.TailFrames(song);
            if (song.Loops && total - pass > pass) throw new InvalidOperationException($"tune '{song.Name}' has a tail longer than its loop");
            double samplesPerBeat = song.SecondsPerBeat * MusicRenderer.Rate;
            var noise = new Noise(Noise.SeedOf(song.Name));
            var voices = new List<Voice>();
            var starts = new List<List<int>>();
            var parts = new List<PartMix>();
            foreach (var part in song.Parts)
            {
                float angle = (part.Pan + 1f) * MathF.PI / 4f;
                float gl = MathF.Cos(angle) * part.Volume, gr = MathF.Sin(angle) * part.Volume;
                float gs = part.Reverb * part.Volume;
                var known = new Dictionary<(int, int, int), int>();
                var notes = new List<Placement>();
                foreach (var note in part.Notes)
                {
                    int start = (int)Math.Round(note.Beat * samplesPerBeat);
                    if (start >= total) continue;
                    int heldSamples = (int)Math.Round(note.Beats * part.Articulation * samplesPerBeat);
                    var key = (note.Midi, heldSamples, (int)MathF.Round(note.Velocity * 100f));
                    if (!known.TryGetValue(key, out int v))
                    {
                        // Rendered here in score order only to move the generator on as the whole render does
                        // (and to learn the length); keeping them all would hold more than the finished tune.
                        var before = noise;
                        int length = part.Instrument.Render(Osc.MidiToHz(note.Midi), heldSamples / (float)MusicRenderer.Rate, note.Velocity, ref noise, MusicRenderer.Rate).Length;
                        v = voices.Count;
                        known[key] = v;
                        voices.Add(new Voice(part, Osc.MidiToHz(note.Midi), heldSamples / (float)MusicRenderer.Rate, note.Velocity, before, length, []));
                        starts.Add([]);
                    }
                    notes.Add(new Placement(start, v));
                    starts[v].Add(start);
                }
                parts.Add(new PartMix(gl, gr, gs, [.. notes]));
            }
            var plan = new Plan
            {
                Song = song,
                Pass = pass,
                Total = total,
                Frames = MusicRenderer.FrameCount(song),
                Voices = [.. voices.Select((v, i) => v with { Starts = [.. starts[i].Order()] })],
                Parts = [.. parts],
            };
            plan.Measure();
            return plan;
        }

        /// <summary>One pass through the mix for the peak and, for a loop, the folded opening.</summary>
        private void Measure()
        {
            var mixer = new Mixer(this);
            int head = HeadFrames;
            var foldL = new float[head];
            var foldR = new float[head];
            float peak = 0f;
            int mixEnd = Song.Loops ? Total : Frames;
            while (mixer.Next < mixEnd)
            {
                int from = mixer.Next;
                int n = mixer.MixNext(mixEnd);
                for (int i = 0; i < n; i++)
                {
                    int f = from + i;
                    float l = mixer.Left[i], r = mixer.Right[i];
                    if (f < head) { foldL[f] = l; foldR[f] = r; }
                    else if (f >= Pass && Song.Loops) { foldL[f - Pass] += l; foldR[f - Pass] += r; }
                    else
                    {
                        Finish(f, ref l, ref r);
                        peak = MathF.Max(peak, MathF.Max(MathF.Abs(l), MathF.Abs(r)));
                    }
                }
            }
            for (int i = 0; i < head; i++) peak = MathF.Max(peak, MathF.Max(MathF.Abs(foldL[i]), MathF.Abs(foldR[i])));
            Scale = peak > 1e-9f;
            Gain = Scale ? 0.89f / peak : 1f;
            var pcm = new short[head * 2];
            for (int i = 0; i < head; i++)
            {
                pcm[2 * i] = Quantise(foldL[i]);
                pcm[2 * i + 1] = Quantise(foldR[i]);
            }
            Head = pcm;
        }

        /// <summary>A jingle's closing fade (loops run up to their end).</summary>
        public void Finish(int frame, ref float l, ref float r)
        {
            if (Song.Loops || frame < Frames - Fade) return;
            float g = (Frames - 1 - frame) / (float)Fade;
            l *= g;
            r *= g;
        }

        public short Quantise(float v) => AudioClip.ToPcm16(Scale ? v * Gain : v);
    }

    /// <summary>The mix in order from the first frame: notes, room, DC filter, a chunk at a time.</summary>
    private sealed class Mixer(Plan plan)
    {
        // Voice arrays come back here when let go: after the first pass a loop renders into the same arrays.
        private readonly ArrayPool<float> pool = ArrayPool<float>.Create(1 << 22, 16);
        private readonly Reverb room = new(MusicRenderer.Rate, plan.Song.RoomSize, 0.35f);
        private readonly Dictionary<int, float[]> sounding = [];
        private readonly List<int> done = [];
        private readonly float[] send = new float[Chunk];
        private DcBlocker dcLeft, dcRight;

        public float[] Left { get; } = new float[Chunk];
        public float[] Right { get; } = new float[Chunk];

        /// <summary>The first frame the next chunk starts at.</summary>
        public int Next { get; private set; }

        /// <summary>Bytes of voice samples held right now.</summary>
        public long HeldBytes { get; private set; }

        /// <summary>Back to the first frame, as a new mixer would be, keeping the arrays for the voices.</summary>
        public void Restart()
        {
            foreach (var samples in sounding.Values) pool.Return(samples);
            sounding.Clear();
            HeldBytes = 0;
            room.Clear();
            dcLeft = dcRight = default;
            Next = 0;
        }

        /// <summary>Mixes the frames from <see cref="Next"/> up to a chunk (not past <paramref name="end"/>) into <see cref="Left"/> and <see cref="Right"/>; returns how many.</summary>
        public int MixNext(int end)
        {
            int a = Next;
            int n = Math.Min(Chunk, end - a);
            if (n <= 0) return 0;
            Array.Clear(Left, 0, n);
            Array.Clear(Right, 0, n);
            Array.Clear(send, 0, n);
            int b = a + n;
            foreach (var part in plan.Parts)
            {
                foreach (var note in part.Notes)
                {
                    // Notes are cut at the end of the render, as the whole render cuts them.
                    int stop = Math.Min(note.Start + plan.Voices[note.Voice].Length, plan.Total);
                    int from = Math.Max(a, note.Start), to = Math.Min(b, stop);
                    if (from >= to) continue;
                    var voice = VoiceOf(note.Voice);
                    for (int f = from; f < to; f++)
                    {
                        float v = voice[f - note.Start];
                        Left[f - a] += v * part.Left;
                        Right[f - a] += v * part.Right;
                        send[f - a] += v * part.Send;
                    }
                }
            }
            room.Process(send.AsSpan(0, n), Left.AsSpan(0, n), Right.AsSpan(0, n), plan.Song.Wet);
            for (int i = 0; i < n; i++)
            {
                Left[i] = dcLeft.Process(Left[i]);
                Right[i] = dcRight.Process(Right[i]);
            }
            Next = b;
            LetGo(b);
            return n;
        }

        private float[] VoiceOf(int v)
        {
            if (sounding.TryGetValue(v, out var samples)) return samples;
            sounding[v] = samples = plan.Voices[v].Render(pool);
            HeldBytes += samples.Length * sizeof(float);
            return samples;
        }

        /// <summary>Drops the voices that neither ring on past <paramref name="now"/> nor start again soon.</summary>
        private void LetGo(int now)
        {
            done.Clear();
            foreach (var v in sounding.Keys)
            {
                var voice = plan.Voices[v];
                // The first placement still sounding at or after now: it started after now - length.
                int i = Array.BinarySearch(voice.Starts, now - voice.Length + 1);
                if (i < 0) i = ~i;
                if (i >= voice.Starts.Length || voice.Starts[i] >= now + KeepAhead) done.Add(v);
            }
            foreach (var v in done)
            {
                sounding.Remove(v, out var samples);
                HeldBytes -= samples!.Length * sizeof(float);
                pool.Return(samples);
            }
        }
    }

    /// <summary>One voice's place in the tune: finished frames a chunk at a time, starting over on a step back.</summary>
    private sealed class Reader(Plan plan) : IClipReader
    {
        private readonly short[] chunk = new short[Chunk * 2];
        private readonly Mixer mixer = new(plan);
        private int chunkStart, chunkFrames;

        /// <summary>Bytes of voice samples this reader holds right now.</summary>
        public long HeldBytes => mixer.HeldBytes;

        public int Read(int frame, Span<short> dest)
        {
            int written = 0;
            int want = dest.Length / 2;
            while (written < want && frame < plan.Frames)
            {
                if (frame < chunkStart) { mixer.Restart(); chunkStart = chunkFrames = 0; }
                while (frame >= chunkStart + chunkFrames) MixChunk();
                int offset = frame - chunkStart;
                int n = Math.Min(want - written, chunkFrames - offset);
                chunk.AsSpan(offset * 2, n * 2).CopyTo(dest[(written * 2)..]);
                written += n;
                frame += n;
            }
            return written;
        }

        private void MixChunk()
        {
            chunkStart = mixer.Next;
            chunkFrames = mixer.MixNext(plan.Frames);
            int head = plan.HeadFrames;
            for (int i = 0; i < chunkFrames; i++)
            {
                int f = chunkStart + i;
                if (f < head)
                {
                    chunk[2 * i] = plan.Head[2 * f];
                    chunk[2 * i + 1] = plan.Head[2 * f + 1];
                    continue;
                }
                float l = mixer.Left[i], r = mixer.Right[i];
                plan.Finish(f, ref l, ref r);
                chunk[2 * i] = plan.Quantise(l);
                chunk[2 * i + 1] = plan.Quantise(r);
            }
        }
    }
}
