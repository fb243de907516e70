using Legions.Engine.Core;
using Raylib_cs;

namespace Legions.Engine.Audio;

/// <summary>
/// Sound through raylib. Short one-shot clips play as raylib sounds (one shared buffer per clip, an
/// alias per source so a clip can sound on several sources at once); looping or long clips, and
/// plays that start mid-clip, are streamed from the clip's samples so loops join without a gap.
/// Playing state comes from the clock of <see cref="ClockedAudioDevice"/>, the same as when silent.
/// </summary>
public sealed unsafe class RaylibAudioDevice : ClockedAudioDevice
{
    /// <summary>Frames per stream sub-buffer (two per stream): about 93 ms at 44.1 kHz, so a slow frame does not starve it.</summary>
    private const int StreamFrames = 4096;

    /// <summary>One-shots longer than this stream instead of holding a whole decoded buffer per clip.</summary>
    private const float LongestSound = 8f;

    private const float MinPitch = 0.05f;

    private static bool reportedUnavailable;

    private readonly Dictionary<AudioClip, Sound> sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, Output> outputs = [];
    private readonly short[] streamBuffer = new short[StreamFrames * 2];
    private bool closed;

    private RaylibAudioDevice() { }

    public override string Name => "raylib";

    public override bool IsAudible => !closed;

    /// <summary>Opens the default output, or returns none (logged once per run) when the machine has no usable device.</summary>
    public static RaylibAudioDevice? TryOpen()
    {
        try
        {
            Platform.NativeLogs.Route();
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                ReportUnavailable("no audio output device could be opened");
                return null;
            }
            Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
            return new RaylibAudioDevice();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            ReportUnavailable(e.Message);
            return null;
        }
    }

    private static void ReportUnavailable(string why)
    {
        if (reportedUnavailable) return;
        reportedUnavailable = true;
        Log.Warning($"Sound is off: {why}; the game runs silently");
    }

    protected override void OnPlay(AudioSource source, AudioClip clip, float position)
    {
        if (closed) return;
        Discard(source);
        Output output = !source.Loop && clip.Length <= LongestSound && position <= 0f
            ? new SoundOutput(Raylib.LoadSoundAlias(SoundFor(clip)))
            : new StreamOutput(clip, position, source.Loop);
        outputs[source] = output;
        output.Set(source.EffectiveVolume, Math.Max(MinPitch, source.Pitch));
        if (output is StreamOutput s) s.Fill(streamBuffer);
        output.Start();
    }

    protected override void OnStop(AudioSource source) => Discard(source);

    protected override void OnPause(AudioSource source)
    {
        if (outputs.TryGetValue(source, out var o)) o.Pause();
    }

    protected override void OnUnPause(AudioSource source)
    {
        if (outputs.TryGetValue(source, out var o)) o.Resume();
    }

    protected override void OnApply(AudioSource source, float position)
    {
        if (!outputs.TryGetValue(source, out var o)) return;
        if (o is SoundOutput && source.Loop && source.Clip is { } clip)
        {
            // A one-shot buffer cannot loop: carry on from here as a stream.
            bool paused = source.IsPaused;
            OnPlay(source, clip, position);
            if (paused) OnPause(source);
            return;
        }
        if (o is StreamOutput s) s.Loop = source.Loop;
        o.Set(source.EffectiveVolume, Math.Max(MinPitch, source.Pitch));
    }

    protected override void OnUpdate(AudioSource source, float position)
    {
        if (outputs.TryGetValue(source, out var o) && o is StreamOutput s) s.Fill(streamBuffer);
    }

    public override void Shutdown()
    {
        if (closed) return;
        base.Shutdown();
        foreach (var o in outputs.Values) o.Dispose();
        outputs.Clear();
        foreach (var s in sounds.Values) Raylib.UnloadSound(s);
        sounds.Clear();
        Raylib.CloseAudioDevice();
        closed = true;
    }

    private void Discard(AudioSource source)
    {
        if (!outputs.Remove(source, out var o)) return;
        o.Dispose();
    }

    private Sound SoundFor(AudioClip clip)
    {
        if (sounds.TryGetValue(clip, out var s)) return s;
        var pcm = clip.Pcm16;
        fixed (short* data = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.FrameCount,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = (uint)clip.Channels,
                Data = data,
            };
            // raylib copies the samples into its own buffer here.
            s = Raylib.LoadSoundFromWave(wave);
        }
        sounds[clip] = s;
        return s;
    }

    private abstract class Output : IDisposable
    {
        public abstract void Set(float volume, float pitch);
        public abstract void Start();
        public abstract void Pause();
        public abstract void Resume();
        public abstract void Dispose();
    }

    private sealed class SoundOutput(Sound alias) : Output
    {
        public override void Set(float volume, float pitch)
        {
            Raylib.SetSoundVolume(alias, volume);
            Raylib.SetSoundPitch(alias, pitch);
        }

        public override void Start() => Raylib.PlaySound(alias);
        public override void Pause() => Raylib.PauseSound(alias);
        public override void Resume() => Raylib.ResumeSound(alias);

        public override void Dispose()
        {
            Raylib.StopSound(alias);
            Raylib.UnloadSoundAlias(alias);
        }
    }

    /// <summary>Feeds a raylib stream from a clip's reader, wrapping at the end when looping.</summary>
    private sealed class StreamOutput : Output
    {
        private readonly AudioStream stream;
        private readonly AudioClip clip;
        private readonly IClipReader reader;
        private int cursor;
        private bool ended;

        public StreamOutput(AudioClip clip, float position, bool loop)
        {
            this.clip = clip;
            Loop = loop;
            cursor = Math.Clamp((int)(position * clip.SampleRate), 0, clip.FrameCount);
            reader = clip.OpenReader();
            stream = Raylib.LoadAudioStream((uint)clip.SampleRate, 16, (uint)clip.Channels);
        }

        public bool Loop { get; set; }

        public void Fill(short[] buffer)
        {
            int ch = clip.Channels;
            while (Raylib.IsAudioStreamProcessed(stream))
            {
                int written = 0;
                while (written < StreamFrames)
                {
                    if (cursor >= clip.FrameCount)
                    {
                        if (!Loop || clip.FrameCount == 0) { ended = true; break; }
                        cursor = 0;
                    }
                    int n = Math.Min(StreamFrames - written, clip.FrameCount - cursor);
                    n = reader.Read(cursor, buffer.AsSpan(written * ch, n * ch));
                    if (n <= 0) { ended = true; break; }
                    written += n;
                    cursor += n;
                }
                if (written < StreamFrames) Array.Clear(buffer, written * ch, (StreamFrames - written) * ch);
                fixed (short* p = buffer) Raylib.UpdateAudioStream(stream, p, StreamFrames);
                if (ended) break;
            }
        }

        public override void Set(float volume, float pitch)
        {
            Raylib.SetAudioStreamVolume(stream, volume);
            Raylib.SetAudioStreamPitch(stream, pitch);
        }

        public override void Start() => Raylib.PlayAudioStream(stream);
        public override void Pause() => Raylib.PauseAudioStream(stream);
        public override void Resume() => Raylib.ResumeAudioStream(stream);

        public override void Dispose()
        {
            Raylib.StopAudioStream(stream);
            Raylib.UnloadAudioStream(stream);
        }
    }
}
