using Legions.Engine.Core;

namespace Legions.Engine.Audio;

/// <summary>
/// Plays one clip at a time on the current <see cref="AudioDevice"/>: looping or once, with volume,
/// pitch (speed) and mute. A muted source keeps playing in silence, so un-muting resumes in place.
/// Disabling or destroying the source stops it.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? clip;
    private bool loop;
    private float volume = 1f;
    private float pitch = 1f;
    private bool mute;
    private float startTime;

    private static IAudioDevice Device => AudioDevice.Current;

    /// <summary>Changing the clip stops what was playing.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            Device.Stop(this);
            clip = value;
            startTime = 0f;
        }
    }

    public bool Loop
    {
        get => loop;
        set { if (loop == value) return; loop = value; Device.Apply(this); }
    }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            float v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (volume == v) return;
            volume = v;
            Device.Apply(this);
        }
    }

    /// <summary>Playback speed; 1 is normal, 0.5 half speed and an octave down. Not negative.</summary>
    public float Pitch
    {
        get => pitch;
        set
        {
            float p = float.IsNaN(value) ? 1f : Math.Max(0f, value);
            if (pitch == p) return;
            pitch = p;
            Device.Apply(this);
        }
    }

    public bool Mute
    {
        get => mute;
        set { if (mute == value) return; mute = value; Device.Apply(this); }
    }

    /// <summary>The volume that reaches the output: 0 when muted.</summary>
    public float EffectiveVolume => mute ? 0f : volume;

    /// <summary>True while the clip sounds (muted counts as sounding; paused and finished do not).</summary>
    public bool IsPlaying => Device.IsPlaying(this);

    public bool IsPaused => Device.IsPaused(this);

    /// <summary>Position in the clip in seconds. Set while stopped, it is where the next <see cref="Play"/> starts.</summary>
    public float Time
    {
        get => IsPlaying || IsPaused ? Device.GetTime(this) : startTime;
        set
        {
            float t = clip is null ? 0f : Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, clip.Length);
            if (IsPlaying) Device.Play(this, t);
            else if (IsPaused) { Device.Play(this, t); Device.Pause(this); }
            else startTime = t;
        }
    }

    /// <summary>Starts the clip from the beginning (or from a <see cref="Time"/> set while stopped).</summary>
    public void Play()
    {
        if (!IsActiveAndEnabled) return;
        float from = startTime;
        startTime = 0f;
        Device.Play(this, from);
    }

    public void Stop()
    {
        startTime = 0f;
        Device.Stop(this);
    }

    public void Pause() => Device.Pause(this);

    public void UnPause() => Device.UnPause(this);

    protected internal override void Update() => Device.Update(this);

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Device.Release(this);
}
