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
            var starts = new List<double>();
            for (int i = 0; i <= Starts; i++)
            {
                var log = RunGame(data, "--scene", "Main", "--quit-after", "0.03");
                var ms = Find(FirstFrame(), log);
                if (ms is null) { Console.WriteLine("  the game printed no first-frame time:\n" + log); return; }
                if (i > 0) starts.Add(ms.Value);
            }
            starts.Sort();
            double start = starts[starts.Count / 2];
            Console.WriteLine($"process start to the first frame of the main map: {start:0} ms (median of {Starts}; {string.Join(", ", starts.Select(s => s.ToString("0", CultureInfo.InvariantCulture)))})");
            csv.Add($"start_ms,{start:0}");

            var map = Find(PeakLine(), RunGame(data, "--scene", "Main", "--quit-after", "10"));
            Console.WriteLine($"peak resident memory, 10 s on the main map: {map:0} MB");
            csv.Add($"map_peak_mb,{map:0}");
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }

        var bench = Run(Exe("Legions.Bench"), ["render", "--case", "battle-400"]);
        var battle = Find(BenchPeak(), bench);
        Console.WriteLine($"peak resident memory, a drawn 400-unit battle: {battle:0} MB");
        csv.Add($"battle_peak_mb,{battle:0}");
        Console.WriteLine($"load average now {BattleStage.LoadAverage()}");
        if (!BenchOptions.Csv) return;
        Console.WriteLine("figure,value");
        foreach (var row in csv) Console.WriteLine(row);
    }

    private static string RunGame(string dataDir, params string[] args)
    {
        return Run(Exe("Legions"), ["--data-dir", dataDir, "--log-level", "info", .. args]);
    }

    // The game's own launcher sits beside this benchmark's (the project reference copies it).
    private static string Exe(string name) => Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? name + ".exe" : name);

    private static string Run(string file, IEnumerable<string> args)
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
