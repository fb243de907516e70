namespace Legions.Engine.Audio;

/// <summary>
/// A sound as interleaved 16-bit PCM, mono or stereo. Long clips (music) can be rendered on
/// demand: their length is known at once, their samples are made the first time they are needed
/// (or earlier on a worker thread through <see cref="Prepare"/>). A streamed clip holds no samples
/// at all: each voice that plays it reads frames made as they are played.
/// </summary>
public sealed class AudioClip
{
    private readonly Lazy<short[]>? samples;
    private readonly IStreamedSamples? streamed;

    public AudioClip(string name, int channels, int sampleRate, short[] pcm)
        : this(name, channels, sampleRate, FramesOf(pcm.Length, channels), () => pcm)
    {
    }

    public AudioClip(string name, int channels, int sampleRate, float[] pcm)
        : this(name, channels, sampleRate, FramesOf(pcm.Length, channels), () => ToPcm16(pcm))
    {
    }

    // A length of -1 is learnt from the samples once they are made (a short effect).
    private AudioClip(string name, int channels, int sampleRate, int frameCount, Func<short[]>? produce, IStreamedSamples? streamed)
    {
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, "a clip is mono or stereo");
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "sample rate must be positive");
        ArgumentOutOfRangeException.ThrowIfLessThan(frameCount, -1);
        Name = name;
        Channels = channels;
        SampleRate = sampleRate;
        frames = frameCount;
        this.streamed = streamed;
        if (produce is null) return;
        samples = new Lazy<short[]>(() =>
        {
            var pcm = produce();
            if (frameCount < 0) Volatile.Write(ref frames, FramesOf(pcm.Length, channels));
            else if (pcm.Length != frameCount * channels)
                throw new InvalidOperationException($"clip '{name}' rendered {pcm.Length} samples, expected {frameCount * channels}");
            return pcm;
        }, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    private AudioClip(string name, int channels, int sampleRate, int frameCount, Func<short[]> produce)
        : this(name, channels, sampleRate, frameCount, produce, null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frameCount);
    }

    /// <summary>A clip whose frames are made while it plays, by readers from <paramref name="source"/>.</summary>
    public static AudioClip Streamed(string name, int channels, int sampleRate, int frameCount, IStreamedSamples source) =>
        frameCount < 0 ? throw new ArgumentOutOfRangeException(nameof(frameCount)) : new(name, channels, sampleRate, frameCount, null, source);

    /// <summary>A clip whose float samples (interleaved, -1..1) are rendered on first use.</summary>
    public static AudioClip Deferred(string name, int channels, int sampleRate, int frameCount, Func<float[]> render) =>
        new(name, channels, sampleRate, frameCount, () => ToPcm16(render()));

    /// <summary>
    /// A clip whose 16-bit samples (interleaved) and so whose length are made on first use: asking for
    /// its length or samples, or <see cref="Prepare"/> on a worker, makes them.
    /// </summary>
    public static AudioClip OnFirstUse(string name, int channels, int sampleRate, Func<short[]> render) =>
        new(name, channels, sampleRate, -1, render, null);

    /// <summary>A clip whose 16-bit samples (interleaved) are rendered on first use.</summary>
    public static AudioClip DeferredPcm16(string name, int channels, int sampleRate, int frameCount, Func<short[]> render) =>
        new(name, channels, sampleRate, frameCount, render);

    public string Name { get; }

    /// <summary>1 (mono) or 2 (stereo, left sample first).</summary>
    public int Channels { get; }

    public int SampleRate { get; }

    private int frames;

    /// <summary>Sample frames (one sample per channel each); a clip made on first use is made now if it was not yet.</summary>
    public int FrameCount
    {
        get
        {
            int n = Volatile.Read(ref frames);
            if (n >= 0) return n;
            _ = samples!.Value;
            return Volatile.Read(ref frames);
        }
    }

    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => FrameCount / (float)SampleRate;

    /// <summary>True once the clip can play without waiting: its samples exist, or a streamed clip is prepared.</summary>
    public bool IsReady => streamed?.IsPrepared ?? samples!.IsValueCreated;

    /// <summary>True when the clip holds no samples and makes them as it plays.</summary>
    public bool IsStreamed => streamed is not null;

    /// <summary>
    /// The interleaved samples; renders a deferred clip now if it was not yet. A streamed clip makes
    /// the whole clip anew on every call and keeps none of it (exports and checks, not playback).
    /// </summary>
    public short[] Pcm16 => streamed is null ? samples!.Value : ReadAll(streamed);

    /// <summary>Starts rendering a deferred clip (or preparing a streamed one) on a worker thread, so the first play does not wait.</summary>
    public Task Prepare() => IsReady ? Task.CompletedTask : Task.Run(() => { if (streamed is null) _ = samples!.Value; else streamed.Prepare(); });

    /// <summary>A reader for one voice: frames made as they play for a streamed clip, copied out of the samples otherwise.</summary>
    public IClipReader OpenReader() => streamed?.Open() ?? new HeldClipReader(samples!.Value, Channels);

    private short[] ReadAll(IStreamedSamples source)
    {
        var pcm = new short[FrameCount * Channels];
        var reader = source.Open();
        int frame = 0;
        while (frame < FrameCount)
        {
            int n = reader.Read(frame, pcm.AsSpan(frame * Channels));
            if (n <= 0) throw new InvalidOperationException($"clip '{Name}' ended after {frame} of {FrameCount} frames");
            frame += n;
        }
        return pcm;
    }

    /// <summary>The samples as floats in -1..1 (a copy).</summary>
    public float[] ToFloat()
    {
        var pcm = Pcm16;
        var f = new float[pcm.Length];
        for (int i = 0; i < pcm.Length; i++) f[i] = pcm[i] / 32768f;
        return f;
    }

    public override string ToString() => $"AudioClip({Name}, {Channels} ch, {SampleRate} Hz, {Length:0.###} s)";

    /// <summary>Float to 16-bit with rounding; values beyond ±1 are clamped rather than wrapped.</summary>
    public static short[] ToPcm16(ReadOnlySpan<float> pcm)
    {
        var s = new short[pcm.Length];
        for (int i = 0; i < pcm.Length; i++) s[i] = ToPcm16(pcm[i]);
        return s;
    }

    /// <summary>One sample as <see cref="ToPcm16(ReadOnlySpan{float})"/> converts it.</summary>
    public static short ToPcm16(float v)
    {
        if (float.IsNaN(v)) v = 0f;
        return (short)Math.Clamp(MathF.Round(v * 32767f), -32768f, 32767f);
    }

    private static int FramesOf(int sampleCount, int channels)
    {
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, "a clip is mono or stereo");
        if (sampleCount % channels != 0) throw new ArgumentException($"{sampleCount} samples do not fill whole {channels}-channel frames");
        return sampleCount / channels;
    }
}
