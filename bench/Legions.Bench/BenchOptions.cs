namespace Legions.Bench;

/// <summary>What the command line asked of the benchmarks besides their names.</summary>
internal static class BenchOptions
{
    /// <summary>Also print machine-readable rows (each benchmark says its columns).</summary>
    public static bool Csv { get; set; }

    /// <summary>Only these cases, when any are named (<c>--case battle-400</c>).</summary>
    public static HashSet<string> Cases { get; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Seconds a long run lasts (<c>--minutes</c> or <c>--seconds</c>), when one was given.</summary>
    public static double? Seconds { get; set; }

    /// <summary>Folder where the render benchmark saves a picture of each case's last frame (<c>--shots DIR</c>).</summary>
    public static string? ShotsFolder { get; set; }

    /// <summary>The game file the start benchmark measures as the player's build (<c>--game FILE</c>), instead of publishing one.</summary>
    public static string? Game { get; set; }

    /// <summary>The soak replays this one level (<c>--level N</c>) instead of playing the levels in order.</summary>
    public static int? Level { get; set; }

    /// <summary>The soak plays a fixed rotation of one level from every chapter (<c>--rotation</c>).</summary>
    public static bool Rotation { get; set; }

    /// <summary>Battles after which the soak counts the managed heap by type (<c>--heap-at 10,40</c>; <c>--heap-at 0</c> for none).</summary>
    public static int[]? HeapAt { get; set; }

    /// <summary>A type whose objects' chains of holders the soak's heap counts print (<c>--heap-path Full.Type.Name</c>).</summary>
    public static string? HeapPath { get; set; }

    /// <summary>The battles log as the game does, every line into a file (<c>--game-log</c>), instead of keeping quiet as batch runs do.</summary>
    public static bool GameLog { get; set; }

    public static bool Wants(string name) => Cases.Count == 0 || Cases.Contains(name);
}
