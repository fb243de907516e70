namespace Legions.Engine.Core;

/// <summary>Size of the drawing surface in pixels; the host keeps it current (a headless host uses the landscape reference size).</summary>
public static class Screen
{
    public static int Width { get; set; } = 1334;
    public static int Height { get; set; } = 750;

    /// <summary>Dots per inch, for the few places that care; desktop default.</summary>
    public static float Dpi { get; set; } = 96f;

    public static bool FullScreen { get; set; }

    /// <summary>The screen never sleeps while the game runs (a phone setting; harmless on a desktop).</summary>
    public static bool NeverSleep { get; set; }
}
