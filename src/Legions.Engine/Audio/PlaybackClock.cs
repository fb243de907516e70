namespace Legions.Engine.Audio;

/// <summary>
/// Where a voice is in its clip, worked out from the clock rather than counted per frame, so the
/// answer does not depend on which component ran first in a frame.
/// </summary>
internal struct PlaybackClock
{
    private double startedAt;
    private double offset;
    private double pitch;
    private double length;
    private bool loop;

    public bool Active { get; private set; }
    public bool Paused { get; private set; }

    public void Start(double now, float from, float clipLength, float pitch, bool loop)
    {
        length = clipLength;
        this.loop = loop;
        this.pitch = Math.Max(0f, pitch);
        offset = Math.Clamp(from, 0f, clipLength);
        startedAt = now;
        Paused = false;
        Active = clipLength > 0f && offset < clipLength;
    }

    public void Stop()
    {
        Active = false;
        Paused = false;
    }

    /// <summary>Unwrapped position: may pass the clip length when looping.</summary>
    private readonly double Raw(double now) => Paused ? offset : offset + (now - startedAt) * pitch;

    public readonly bool Finished(double now) => !loop && Raw(now) >= length;

    /// <summary>True while sound comes out: started, not paused, not past the end.</summary>
    public readonly bool Playing(double now) => Active && !Paused && !Finished(now);

    /// <summary>Position in the clip, wrapped for looping voices; 0 when not active.</summary>
    public readonly double Position(double now)
    {
        if (!Active || Finished(now)) return 0;
        double p = Raw(now);
        return loop && length > 0 ? p % length : p;
    }

    public void Pause(double now)
    {
        if (!Active || Paused || Finished(now)) return;
        offset = Position(now);
        Paused = true;
    }

    public void UnPause(double now)
    {
        if (!Active || !Paused) return;
        Paused = false;
        startedAt = now;
    }

    /// <summary>Changes speed or looping from now on, keeping the current position.</summary>
    public void Retune(double now, float newPitch, bool newLoop)
    {
        if (!Active) return;
        if (Finished(now)) { Active = false; return; }
        offset = Position(now);
        startedAt = now;
        pitch = Math.Max(0f, newPitch);
        loop = newLoop;
    }
}
