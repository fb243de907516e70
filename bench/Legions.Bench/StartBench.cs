using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Legions.Engine.Platform;

namespace Legions.Bench;

/// <summary>
/// Start and memory, measured on separate processes: the game from process start to the first frame
/// of the main map (<c>--scene Main</c>, median of five starts after one to warm the disk cache), the
/// game's peak resident memory over ten seconds on the main map, and the peak resident memory of a
/// drawn 400-unit battle (this benchmark's own <c>render --case battle-400</c> in a child process).
/// Start and map are measured twice: on the build a player installs (the self-contained single file,
/// compiled ahead of time, published here from the repository first, or the one <c>--game FILE</c>
/// names) and on the development build beside this benchmark (IL, compiled as it runs).
/// With <c>--csv</c> it prints <c>figure,value</c> rows.
/// </summary>
public static partial class StartBench
{
    private const int Starts = 5;

    public static void Run()
    {
        if (!GameHost.DisplayAvailable)
        {
            Console.WriteLine("no display: run under xvfb-run -a -s \"-screen 0 1334x750x24\"");
            return;
        }
        Console.WriteLine(BattleStage.LoadLine());
        string data = Path.Combine(Path.GetTempPath(), "legions-bench-" + Environment.ProcessId);
        var csv = new List<string>();
        try
        {
            if (PlayerBuild() is { } player)
            {
                if (!Measure("the player's build (published single file, ReadyToRun)", player, data, "", csv)) return;
            }
            if (!Measure("the development build (Legions.dll, JIT)", Exe("Legions"), data, "_dll", csv)) return;
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }

        var bench = Run(Exe("Legions.Bench"), ["render", "--case", "battle-400"], out _);
        var battle = Find(BenchPeak(), bench);
        Console.WriteLine($"peak resident memory, a drawn 400-unit battle: {battle:0} MB");
        csv.Add($"battle_peak_mb,{battle:0}");
        Console.WriteLine($"load average now {BattleStage.LoadAverage()}");
        if (!BenchOptions.Csv) return;
        Console.WriteLine("figure,value");
        foreach (var row in csv) Console.WriteLine(row);
    }

    /// <summary>Median start of <paramref name="game"/> and its peak on the main map; false when it printed no start time.</summary>
    private static bool Measure(string build, string game, string data, string suffix, List<string> csv)
    {
        Console.WriteLine(build + ": " + game);
        var starts = new List<double>();
        for (int i = 0; i <= Starts; i++)
        {
            var log = RunGame(game, data, "--scene", "Main", "--quit-after", "0.03");
            var ms = Find(FirstFrame(), log);
            if (ms is null) { Console.WriteLine("  the game printed no first-frame time:\n" + log); return false; }
            if (i > 0) starts.Add(ms.Value);
        }
        starts.Sort();
        double start = starts[starts.Count / 2];
        Console.WriteLine($"  process start to the first frame of the main map: {start:0} ms (median of {Starts}; {string.Join(", ", starts.Select(s => s.ToString("0", CultureInfo.InvariantCulture)))})");
        csv.Add($"start{suffix}_ms,{start:0}");

        var map = Find(PeakLine(), RunGame(game, data, "--scene", "Main", "--quit-after", "10"));
        Console.WriteLine($"  peak resident memory, 10 s on the main map: {map:0} MB");
        csv.Add($"map_peak{suffix}_mb,{map:0}");
        return true;
    }

    /// <summary>
    /// The game as a player installs it: the file <c>--game</c> names, else published from the repository
    /// this benchmark was built in (into a folder beside it; a few seconds when nothing changed); null,
    /// with the reason printed, when neither can be had.
    /// </summary>
    private static string? PlayerBuild()
    {
        if (BenchOptions.Game is { } named)
        {
            if (File.Exists(named)) return Path.GetFullPath(named);
            Console.WriteLine($"no game file at {named}; measuring the development build only");
            return null;
        }
        string? repo = null;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null && repo is null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Legions.sln"))) repo = dir.FullName;
        if (repo is null)
        {
            Console.WriteLine("not built inside the repository: pass --game FILE to measure the player's build; measuring the development build only");
            return null;
        }
        string rid = System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier;
        string output = Path.Combine(AppContext.BaseDirectory, "player-build", rid);
        Console.WriteLine($"publishing the player's build for {rid} into {output} …");
        string log = Run("dotnet", ["publish", Path.Combine(repo, "src", "Legions"), "-c", "Release", "-r", rid, "--self-contained",
            "-p:PublishSingleFile=true", "-p:IncludeNativeLibrariesForSelfExtract=true", "-o", output], out int code);
        string file = Path.Combine(output, OperatingSystem.IsWindows() ? "Legions.exe" : "Legions");
        if (code == 0 && File.Exists(file)) return file;
        Console.WriteLine($"the publish failed (exit code {code}); measuring the development build only:\n{log}");
        return null;
    }

    private static string RunGame(string game, string dataDir, params string[] args)
    {
        return Run(game, ["--data-dir", dataDir, "--log-level", "info", .. args], out _);
    }

    // The game's own launcher sits beside this benchmark's (the project reference copies it).
    private static string Exe(string name) => Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? name + ".exe" : name);

    private static string Run(string file, IEnumerable<string> args, out int exitCode)
    {
        var info = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        exitCode = p.ExitCode;
        return output + err.Result;
    }

    private static double? Find(Regex pattern, string text)
    {
        var m = pattern.Match(text);
        return m.Success ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : null;
    }

    [GeneratedRegex(@"First frame (\d+(?:\.\d+)?) ms after the process started")]
    private static partial Regex FirstFrame();

    [GeneratedRegex(@"peak resident memory (\d+(?:\.\d+)?) MB")]
    private static partial Regex PeakLine();

    [GeneratedRegex(@"peak resident memory of this run: (\d+(?:\.\d+)?) MB")]
    private static partial Regex BenchPeak();
}
