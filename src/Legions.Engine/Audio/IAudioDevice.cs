namespace Legions.Engine.Audio;

/// <summary>
/// Plays <see cref="AudioSource"/>s. Sources forward every request here; the device owns the
/// playing state, so <see cref="AudioSource.IsPlaying"/> means the same with or without sound hardware.
/// </summary>
public interface IAudioDevice
{
    string Name { get; }

    /// <summary>True when sound reaches a real output.</summary>
    bool IsAudible { get; }

    /// <summary>Starts the source's clip at <paramref name="fromTime"/> seconds (restarts if it was playing).</summary>
    void Play(AudioSource source, float fromTime);

    void Stop(AudioSource source);

    void Pause(AudioSource source);

    void UnPause(AudioSource source);

    /// <summary>Takes over changed volume, pitch, mute or loop settings of a source.</summary>
    void Apply(AudioSource source);

    bool IsPlaying(AudioSource source);

    bool IsPaused(AudioSource source);

    /// <summary>Position in the clip in seconds; 0 when stopped.</summary>
    float GetTime(AudioSource source);

    /// <summary>Once per frame per source: feed streams, let finished voices go.</summary>
    void Update(AudioSource source);

    /// <summary>The source is gone; free what the device holds for it.</summary>
    void Release(AudioSource source);

    /// <summary>Stops and frees every voice.</summary>
    void StopAll();

    void Shutdown();
}
