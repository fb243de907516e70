using Legions.Engine.Core;

namespace Legions.Engine.Audio;

/// <summary>
/// Keeps every voice's playing state from its clip length, pitch and the real-time clock. Audio
/// runs on unscaled time, as heard: a paused game (time scale 0) does not freeze its music.
/// Devices with an output derive from this and mirror the state onto their hardware.
/// </summary>
public abstract class ClockedAudioDevice : IAudioDevice
{
    private readonly Dictionary<AudioSource, PlaybackClock> voices = [];

    public abstract string Name { get; }

    public abstract bool IsAudible { get; }

    /// <summary>Seconds of the clock voices run on.</summary>
    protected virtual double Now => Time.UnscaledTime;

    public void Play(AudioSource source, float fromTime)
    {
        var clip = source.Clip;
        if (clip is null || clip.FrameCount == 0)
        {
            Stop(source);
            return;
        }
        var clock = new PlaybackClock();
        clock.Start(Now, fromTime, clip.Length, source.Pitch, source.Loop);
        voices[source] = clock;
        if (clock.Active) OnPlay(source, clip, (float)clock.Position(Now));
        else OnStop(source);
    }

    public void Stop(AudioSource source)
    {
        if (!voices.TryGetValue(source, out var clock)) return;
        clock.Stop();
        voices[source] = clock;
        OnStop(source);
    }

    public void Pause(AudioSource source)
    {
        if (!voices.TryGetValue(source, out var clock) || !clock.Playing(Now)) return;
        clock.Pause(Now);
        voices[source] = clock;
        OnPause(source);
    }

    public void UnPause(AudioSource source)
    {
        if (!voices.TryGetValue(source, out var clock) || !clock.Paused) return;
        clock.UnPause(Now);
        voices[source] = clock;
        OnUnPause(source);
    }

    public void Apply(AudioSource source)
    {
        if (!voices.TryGetValue(source, out var clock)) return;
        bool was = clock.Active;
        clock.Retune(Now, source.Pitch, source.Loop);
        voices[source] = clock;
        if (clock.Active) OnApply(source, (float)clock.Position(Now));
        else if (was) OnStop(source);
    }

    public bool IsPlaying(AudioSource source) => voices.TryGetValue(source, out var clock) && clock.Playing(Now);

    public bool IsPaused(AudioSource source) => voices.TryGetValue(source, out var clock) && clock.Active && clock.Paused;

    public float GetTime(AudioSource source) => voices.TryGetValue(source, out var clock) ? (float)clock.Position(Now) : 0f;

    public void Update(AudioSource source)
    {
        if (!voices.TryGetValue(source, out var clock) || !clock.Active) return;
        if (clock.Finished(Now))
        {
            clock.Stop();
            voices[source] = clock;
            OnStop(source);
            return;
        }
        if (!clock.Paused) OnUpdate(source, (float)clock.Position(Now));
    }

    public void Release(AudioSource source)
    {
        if (!voices.Remove(source)) return;
        OnStop(source);
        OnRelease(source);
    }

    public void StopAll()
    {
        foreach (var s in voices.Keys.ToArray()) Release(s);
    }

    public virtual void Shutdown() => StopAll();

    /// <summary>The clip starts sounding at <paramref name="position"/> seconds.</summary>
    protected virtual void OnPlay(AudioSource source, AudioClip clip, float position) { }

    protected virtual void OnStop(AudioSource source) { }

    protected virtual void OnPause(AudioSource source) { }

    protected virtual void OnUnPause(AudioSource source) { }

    /// <summary>Volume, pitch, mute or loop changed while the voice is active.</summary>
    protected virtual void OnApply(AudioSource source, float position) { }

    /// <summary>Per frame while the voice sounds.</summary>
    protected virtual void OnUpdate(AudioSource source, float position) { }

    protected virtual void OnRelease(AudioSource source) { }
}

/// <summary>No output: voices keep exact playing state and nothing is heard (tests, headless runs, no sound card).</summary>
public sealed class SilentAudioDevice : ClockedAudioDevice
{
    public override string Name => "silent";

    public override bool IsAudible => false;
}
