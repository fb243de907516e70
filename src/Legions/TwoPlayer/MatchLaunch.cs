using Legions.Engine.Core;

namespace Legions.TwoPlayer;

/// <summary>
/// A match started from the command line: what to start when the two-player scene opens, and, for a
/// headless run, where its one result line goes before the process quits.
/// </summary>
public static class MatchLaunch
{
    /// <summary>The two-player scene: the battlefield with the lobby over it.</summary>
    public const string SCENE = "TwoPlayer";

    /// <summary>The match the next two-player scene starts by itself; taken (cleared) by the scene.</summary>
    public static MatchStart? Pending { get; set; }

    /// <summary>No window and nobody to press "back to menu": the process reports the match and quits.</summary>
    public static bool Headless { get; set; }

    public static TextWriter Output { get; set; } = Console.Out;

    /// <summary>Where a headless match that ends without a result says why, in one line.</summary>
    public static TextWriter Error { get; set; } = Console.Error;

    /// <summary>Exit code of a headless match: 0 after a result, 1 when it could not start or the host went away.</summary>
    public static int ExitCode { get; set; }

    public static MatchStart? Take()
    {
        var m = Pending;
        Pending = null;
        return m;
    }

    /// <summary>
    /// Writes the match's one result line to the output (headless runs only) and flushes it; everything else a
    /// run has to tell goes to the log (<see cref="Note"/>), so a script reads exactly one line.
    /// </summary>
    public static void Report(string line)
    {
        if (!Headless) return;
        Output.WriteLine(line);
        Output.Flush();
    }

    /// <summary>A headless match ends without a result: one line on the error stream ("legions: …").</summary>
    public static void Fail(string why)
    {
        if (!Headless) return;
        Error.WriteLine("legions: " + why);
        Error.Flush();
    }

    /// <summary>A step of the match's story for the log ("Match: player joined"); scripts follow it at info level.</summary>
    public static void Note(string line) => Log.Info("Match: " + line);

    public static void Reset()
    {
        Pending = null;
        Headless = false;
        ExitCode = 0;
        Output = Console.Out;
        Error = Console.Error;
    }
}
