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

    public static bool Wants(string name) => Cases.Count == 0 || Cases.Contains(name);
}
