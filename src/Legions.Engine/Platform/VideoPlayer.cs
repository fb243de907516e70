using Legions.Engine.Core;
using Legions.Engine.Rendering;

namespace Legions.Engine.Platform;

/// <summary>A clip the video player can play: frames drawn on demand for a time within its length.</summary>
public interface IVideoClip
{
    string Name { get; }

    /// <summary>Length in seconds.</summary>
    float Length { get; }

    int Width { get; }
    int Height { get; }

    /// <summary>Draws the frame at <paramref name="time"/> seconds into <paramref name="target"/> (of the clip's size).</summary>
    void RenderFrame(float time, Texture target);
}

/// <summary>
/// Plays a clip in real time into <see cref="Frame"/>, which a UI image shows. Reports reaching the end
/// through <see cref="LoopPointReached"/>, once per pass.
/// </summary>
public sealed class VideoPlayer : Component
{
    public IVideoClip? Clip { get; set; }

    public bool PlayOnAwake { get; set; }

    public bool IsLooping { get; set; }

    public bool IsPlaying { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>Seconds into the clip.</summary>
    public float Time { get; private set; }

    /// <summary>The frame drawn last; none before the first <see cref="Play"/>.</summary>
    public Texture? Frame { get; private set; }

    /// <summary>Raised on the main thread each time playback reaches the clip's end.</summary>
    public event Action<VideoPlayer>? LoopPointReached;

    public event Action<VideoPlayer>? PlaybackStarted;

    protected internal override void Awake()
    {
        if (PlayOnAwake) Play();
    }

    public void Play()
    {
        if (Clip is null)
        {
            Log.Warning($"VideoPlayer on '{Name}' has no clip");
            return;
        }
        if (IsPaused) { IsPaused = false; IsPlaying = true; return; }
        if (Frame is null || Frame.Width != Clip.Width || Frame.Height != Clip.Height)
            Frame = new Texture(Clip.Width, Clip.Height, Clip.Name);
        Time = 0f;
        IsPlaying = true;
        Draw();
        PlaybackStarted?.Invoke(this);
    }

    public void Pause()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        IsPaused = true;
    }

    public void Stop()
    {
        IsPlaying = false;
        IsPaused = false;
        Time = 0f;
    }

    protected internal override void Update()
    {
        if (!IsPlaying || Clip is null) return;
        Time += Core.Time.UnscaledDeltaTime;
        if (Time >= Clip.Length)
        {
            if (IsLooping) Time %= Math.Max(Clip.Length, 1e-3f);
            else { Time = Clip.Length; IsPlaying = false; }
            Draw();
            LoopPointReached?.Invoke(this);
            return;
        }
        Draw();
    }

    private void Draw()
    {
        if (Clip is null || Frame is null) return;
        Clip.RenderFrame(Math.Min(Time, Clip.Length), Frame);
        Frame.Apply();
    }
}
