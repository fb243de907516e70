using System.Diagnostics;
using System.Globalization;
using System.Reflection;

namespace Legions.Battle.Simulation;

/// <summary>Plays every battle in this process, one after the other (the scene world is one per process).</summary>
public sealed class InProcessRunner : IBattleRunner
{
    public int Width => 1;

    public IReadOnlyList<SimResult> Run(IReadOnlyList<BattleJob> jobs) => [.. jobs.Select(BattleSimulator.Play)];
}

/// <summary>
/// Plays battles in worker processes of this program ("simulate --worker"), one battle per worker at
/// a time, so a batch uses as many cores as there are workers. A worker reads one job line on its
/// standard input and answers one result line ("outcome seconds gold lost1,lost2,lost3": the team's units that fell, slot by slot) on its standard output.
/// </summary>
public sealed class WorkerPool : IBattleRunner, IDisposable
{
    private readonly List<Process> workers = [];

    public WorkerPool(int count)
    {
        var (file, prefix) = SelfCommand();
        for (int i = 0; i < count; i++)
        {
            var info = new ProcessStartInfo(file)
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in prefix) info.ArgumentList.Add(a);
            info.ArgumentList.Add("simulate");
            info.ArgumentList.Add("--worker");
            var p = Process.Start(info) ?? throw new InvalidOperationException("could not start a simulation worker");
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            workers.Add(p);
        }
    }

    public int Width => workers.Count;

    public IReadOnlyList<SimResult> Run(IReadOnlyList<BattleJob> jobs)
    {
        var results = new SimResult[jobs.Count];
        int next = -1;
        var threads = workers.Select(w => new Thread(() =>
        {
            while (true)
            {
                int i = Interlocked.Increment(ref next);
                if (i >= jobs.Count) return;
                w.StandardInput.WriteLine(jobs[i].ToLine());
                w.StandardInput.Flush();
                var line = w.StandardOutput.ReadLine() ?? throw new InvalidOperationException("a simulation worker stopped");
                results[i] = ParseResult(line) ?? throw new InvalidOperationException("a simulation worker answered: " + line);
            }
        })).ToList();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        return results;
    }

    public static string FormatResult(SimResult r) =>
        string.Format(CultureInfo.InvariantCulture, "{0} {1:R} {2} {3},{4},{5}", (int)r.Outcome, r.Seconds, r.Gold, r.Lost.Slot1, r.Lost.Slot2, r.Lost.Slot3);

    public static SimResult? ParseResult(string line)
    {
        var p = line.Split(' ');
        if (p.Length != 4 || !int.TryParse(p[0], out int o) || !float.TryParse(p[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float s) || !int.TryParse(p[2], out int g)) return null;
        var lost = p[3].Split(',');
        if (lost.Length != 3 || !int.TryParse(lost[0], out int l1) || !int.TryParse(lost[1], out int l2) || !int.TryParse(lost[2], out int l3)) return null;
        return new SimResult((SimOutcome)o, s, g, new SlotLosses(l1, l2, l3));
    }

    /// <summary>The worker side: answers job lines until its input closes.</summary>
    public static int Serve(TextReader input, TextWriter output)
    {
        while (input.ReadLine() is { } line)
        {
            var job = BattleJob.Parse(line);
            output.WriteLine(job is null ? "bad job" : FormatResult(BattleSimulator.Play(job)));
            output.Flush();
        }
        return 0;
    }

    // This program again: its own executable, or "dotnet Legions.dll" when it runs under the host.
    private static (string File, string[] Prefix) SelfCommand()
    {
        var exe = Environment.ProcessPath ?? "dotnet";
        var name = Path.GetFileNameWithoutExtension(exe);
        if (name.Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            // Under the host the program is a .dll beside it; a single-file build never takes this branch.
            return (exe, [Path.Combine(AppContext.BaseDirectory, Assembly.GetEntryAssembly()!.GetName().Name + ".dll")]);
        return (exe, []);
    }

    public void Dispose()
    {
        foreach (var w in workers)
        {
            try
            {
                w.StandardInput.Close();
                if (!w.WaitForExit(5000)) w.Kill();
            }
            catch (InvalidOperationException) { }
            w.Dispose();
        }
        workers.Clear();
    }
}
