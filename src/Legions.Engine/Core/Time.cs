namespace Legions.Engine.Core;

/// <summary>Frame clock. Game time is real time scaled by <see cref="TimeScale"/>; 0 pauses everything that counts in game time.</summary>
public static class Time
{
    private static float timeScale = 1f;

    /// <summary>Game seconds of the current frame (real frame time × time scale).</summary>
    public static float DeltaTime { get; internal set; }

    /// <summary>Real seconds of the current frame.</summary>
    public static float UnscaledDeltaTime { get; internal set; }

    /// <summary>Game seconds since start.</summary>
    public static float GameTime { get; internal set; }

    /// <summary>Real seconds since start (the game clock that does not pause).</summary>
    public static float UnscaledTime { get; internal set; }

    public static float RealtimeSinceStartup => UnscaledTime;

    public static int FrameCount { get; internal set; }

    /// <summary>Frames per second the host aims for; the game asks for 30.</summary>
    public static int TargetFrameRate { get; set; } = 30;

    public static float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    internal static void Reset()
    {
        timeScale = 1f;
        DeltaTime = UnscaledDeltaTime = GameTime = UnscaledTime = 0f;
        FrameCount = 0;
        TargetFrameRate = 30;
    }

    internal static void Advance(float realDelta)
    {
        UnscaledDeltaTime = realDelta;
        DeltaTime = realDelta * timeScale;
        UnscaledTime += realDelta;
        GameTime += DeltaTime;
        FrameCount++;
    }
}
