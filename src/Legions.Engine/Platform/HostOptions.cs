namespace Legions.Engine.Platform;

public enum HostMode
{
    /// <summary>A window when a display exists, otherwise headless.</summary>
    Auto,
    Windowed,
    Headless,
}

/// <summary>How <see cref="GameHost"/> runs the frame loop.</summary>
public sealed record HostOptions
{
    public HostMode Mode { get; init; } = HostMode.Auto;

    public int Width { get; init; } = 1334;

    public int Height { get; init; } = 750;

    public string Title { get; init; } = "Legions";

    /// <summary>The window's icon (square RGBA, e.g. 64×64); none keeps the system's default.</summary>
    public Rendering.Texture? Icon { get; init; }

    public bool Fullscreen { get; init; }

    /// <summary>4× multisampling; off by default because a software GL pays about 12 ms a frame for it.</summary>
    public bool Msaa { get; init; }

    /// <summary>Stop after this many seconds of frames (summed frame times); with <see cref="ScreenshotPath"/> the last frame is saved first.</summary>
    public float? QuitAfterSeconds { get; init; }

    /// <summary>PNG file for the frame drawn when <see cref="QuitAfterSeconds"/> is reached.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Where F12 saves screenshots; the data folder's screenshots/ when not set.</summary>
    public string? ScreenshotFolder { get; init; }

    /// <summary>Frame time of a headless run (and of a windowed one when <see cref="FixedFrameTime"/> is set).</summary>
    public float HeadlessFrameTime { get; init; } = 1f / 30f;

    /// <summary>Windowed runs step by this fixed time instead of the real frame time (repeatable captures, benchmarks).</summary>
    public float? FixedFrameTime { get; init; }

    /// <summary>Longest real frame time passed to the game, so a stall does not make units jump.</summary>
    public float MaxFrameTime { get; init; } = 0.1f;

    /// <summary>Headless runs keep pace with the wall clock; runs that stop by themselves go as fast as they can unless this is set.</summary>
    public bool? HeadlessRealTime { get; init; }

    /// <summary>A headless run that keeps pace with the wall clock steps this many times faster than it (1 = real time).</summary>
    public float HeadlessSpeed { get; init; } = 1f;

    /// <summary>Stop after this many frames (benchmarks, tests).</summary>
    public int? MaxFrames { get; init; }
}
