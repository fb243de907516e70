/*
 * Starts the built game as separate processes and judges a match only by their printed lines and
 * exit codes. Game wraps one process: background readers collect its lines, and WaitFor polls them
 * until the wanted one turns up. A host must report that it is hosting before a client is started.
 * One test compares the result lines of both sides; the other kills a client and follows the host
 * back to its lobby and on to a new player. Each process gets a data folder of its own, deleted
 * after the test.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace Legions.Tests.TwoPlayer;

/// <summary>
/// Whole two-player matches as two real game processes on 127.0.0.1 (the scene world is one per process):
/// the built game started headless as host and as client, each side played by the computer.
/// </summary>
public sealed partial class MatchProcessTests : IDisposable
{
    private static readonly TimeSpan MatchLimit = TimeSpan.FromMinutes(4);
    /// <summary>
    /// Folder adds to this list and Dispose deletes what is in it. xUnit makes a new instance for
    /// each test, so it holds the folders of one test.
    /// </summary>
    private readonly List<string> folders = [];

    /// <summary>
    /// Groups 1 to 4 are the verdict, the duration and the two kill counts: "result: VICTORY
    /// duration 93.5s kills 12/7" gives VICTORY, 93.5, 12 and 7.
    /// </summary>
    [GeneratedRegex(@"^result: (VICTORY|DEFEAT) duration (\d+\.\d)s kills (\d+)/(\d+)$")]
    private static partial Regex ResultLine();

    /// <summary>The game's own build beside this test build (same configuration).</summary>
    private static string GameDll()
    {
        var here = AppContext.BaseDirectory; // tests/Legions.Tests/bin/<Config>/net10.0/
        var dir = new DirectoryInfo(here);
        string tfm = dir.Name, config = dir.Parent!.Name;
        // Five steps up from the framework folder: configuration, bin, Legions.Tests, tests,
        // repository root. Moving the test project to another depth breaks this path.
        var repo = dir.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
        var dll = Path.Combine(repo, "src", "Legions", "bin", config, tfm, "Legions.dll");
        Assert.True(File.Exists(dll), "the game is not built at " + dll);
        return dll;
    }

    private static int FreeUdpPort()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    private string Folder()
    {
        var d = Directory.CreateTempSubdirectory("legions-match-").FullName;
        folders.Add(d);
        return d;
    }

    /// <summary>A running game process whose output lines are collected as they come.</summary>
    private sealed class Game : IDisposable
    {
        private readonly Process process;
        private readonly List<string> lines = [];
        /// <summary>
        /// The output handlers run on other threads than the test, so lines is read and written
        /// only under this lock.
        /// </summary>
        private readonly Lock gate = new();

        public Game(params string[] args)
        {
            // The dotnet command line sets this variable to its own path, so the game runs on the
            // same host as the tests. Unset or empty, dotnet is looked up on the search path.
            string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
            var info = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            info.ArgumentList.Add("exec");
            info.ArgumentList.Add(GameDll());
            foreach (var a in args) info.ArgumentList.Add(a);
            // The child would inherit DISPLAY from the test run; a headless game has to manage
            // without one.
            info.Environment.Remove("DISPLAY");
            // No crash dump: the test that kills a player wants the process gone, not a core file.
            info.Environment["DOTNET_DbgEnableMiniDump"] = "0";
            process = new Process { StartInfo = info };
            // Handlers are attached before reading begins so that no line is missed. Null data
            // marks the end of the stream and is not a line.
            process.OutputDataReceived += (_, e) => { if (e.Data is { } l) lock (gate) lines.Add(l); };
            process.ErrorDataReceived += (_, e) => { if (e.Data is { } l) lock (gate) lines.Add("stderr: " + l); };
            process.Start();
            // Both streams must be read all the time, or a full pipe would block the game.
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public List<string> Lines
        {
            // Hands out a copy, so callers can go through it while new lines arrive.
            get { lock (gate) return [.. lines]; }
        }

        public bool HasExited => process.HasExited;

        public int ExitCode => process.ExitCode;

        /// <summary>Waits (bounded) until a line matching <paramref name="wanted"/> appears after <paramref name="from"/> lines.</summary>
        public bool WaitFor(Func<string, bool> wanted, TimeSpan limit, int from = 0)
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < limit)
            {
                if (Lines.Skip(from).Any(wanted)) return true;
                // An exited game prints nothing more, so there is no point in waiting out the
                // limit. The wait without a limit lets the readers finish before the last look.
                if (process.HasExited)
                {
                    process.WaitForExit(); // the last lines
                    return Lines.Skip(from).Any(wanted);
                }
                Thread.Sleep(50);
            }
            return false;
        }

        public bool WaitForExit(TimeSpan limit)
        {
            if (!process.WaitForExit(limit)) return false;
            // The call with a limit can return before the output handlers are done; this one waits
            // for them, so Lines is complete afterwards.
            process.WaitForExit();
            return true;
        }

        public void Kill()
        {
            // Tests and Dispose may both call this: a process that has already exited is left
            // alone, and one that ends in between is no error.
            try { if (!process.HasExited) process.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { }
        }

        public string Story => string.Join("\n", Lines);

        public void Dispose()
        {
            Kill();
            // Kill does not wait for the end, so give the process up to five seconds to go before
            // its data folder is deleted.
            process.WaitForExit(5000);
            process.Dispose();
        }
    }

    /// <summary>
    /// The info level is needed: the tests wait for [INF] lines. The speed shortens the match.
    /// </summary>
    private static string[] Common(string data, int seed) => ["--headless", "--data-dir", data, "--speed", "8", "--seed", seed.ToString(), "--log-level", "info"];

    [Fact]
    public void A_match_played_to_the_end_reads_the_same_on_both_sides()
    {
        int port = FreeUdpPort();
        using var host = new Game([.. Common(Folder(), 11), "--host", port.ToString(), "--bot", "hard"]);
        Assert.True(host.WaitFor(l => l.StartsWith("[INF] Match: hosting on port", StringComparison.Ordinal), TimeSpan.FromSeconds(60)), host.Story);
        using var client = new Game([.. Common(Folder(), 12), "--join", $"127.0.0.1:{port}", "--bot", "easy"]);
        try
        {
            Assert.True(host.WaitForExit(MatchLimit), "host still running:\n" + host.Story);
            // The host was given the whole match limit; the client should end at about the same
            // time, so 30 seconds more are enough.
            Assert.True(client.WaitForExit(TimeSpan.FromSeconds(30)), "client still running:\n" + client.Story);
            Assert.Equal(0, host.ExitCode);
            Assert.Equal(0, client.ExitCode);
            var h = ResultLine().Match(Assert.Single(host.Lines, l => l.StartsWith("result:", StringComparison.Ordinal)));
            var c = ResultLine().Match(Assert.Single(client.Lines, l => l.StartsWith("result:", StringComparison.Ordinal)));
            Assert.True(h.Success && c.Success, host.Story + "\n---\n" + client.Story);
            // One castle fell: one side won; both fell in one frame: both lost.
            Assert.True(h.Groups[1].Value != c.Groups[1].Value || h.Groups[1].Value == "DEFEAT", $"{h.Value} / {c.Value}");
            // Durations are compared as printed, so both sides must agree to the tenth of a
            // second.
            Assert.Equal(h.Groups[2].Value, c.Groups[2].Value);
            // Each side prints the kills from its own view: 12/7 on the host must read 7/12 on the
            // client.
            Assert.Equal(h.Groups[3].Value, c.Groups[4].Value);
            Assert.Equal(h.Groups[4].Value, c.Groups[3].Value);
            // Two idle sides would also agree, at 0/0, so at least one kill and more than five
            // seconds are required.
            Assert.True(int.Parse(h.Groups[3].Value) + int.Parse(h.Groups[4].Value) > 0, "a match with no kills at all: " + h.Value);
            Assert.True(float.Parse(h.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture) > 5f, h.Value);
        }
        finally
        {
            client.Kill();
            host.Kill();
        }
    }

    [Fact]
    public void A_client_killed_mid_match_sends_the_host_back_to_the_lobby()
    {
        int port = FreeUdpPort();
        using var host = new Game([.. Common(Folder(), 21), "--host", port.ToString(), "--bot", "normal"]);
        try
        {
            Assert.True(host.WaitFor(l => l.StartsWith("[INF] Match: hosting on port", StringComparison.Ordinal), TimeSpan.FromSeconds(60)), host.Story);
            using (var client = new Game([.. Common(Folder(), 22), "--join", $"127.0.0.1:{port}", "--bot", "normal"]))
            {
                Assert.True(host.WaitFor(l => l == "[INF] Match: match started", TimeSpan.FromSeconds(60)), host.Story);
                // Both sides must have started before the kill, or it would test a failed join
                // instead of a broken match.
                Assert.True(client.WaitFor(l => l == "[INF] Match: match started", TimeSpan.FromSeconds(30)), client.Story);
                client.Kill();
            }
            // The host already printed its hosting line once at the start. Counting from here
            // makes the later wait accept only a new one.
            int before = host.Lines.Count;
            Assert.True(host.WaitFor(l => l.StartsWith("[INF] Match: opponent left", StringComparison.Ordinal), TimeSpan.FromSeconds(30)), host.Story);
            Assert.True(host.WaitFor(l => l == "[INF] Match: back in the lobby", TimeSpan.FromSeconds(10)), host.Story);
            // Hosting again on the same port, waiting for a new player: the lobby is back and answering.
            Assert.True(host.WaitFor(l => l == $"[INF] Match: hosting on port {port}", TimeSpan.FromSeconds(20), from: before), host.Story);
            Assert.False(host.HasExited, host.Story);
            // A match cut short has no winner, so no result may be printed.
            Assert.DoesNotContain(host.Lines, l => l.StartsWith("result:", StringComparison.Ordinal));

            // The first client also caused a "player joined" line; only one printed after this
            // point shows the second.
            int rejoin = host.Lines.Count;
            using var second = new Game([.. Common(Folder(), 23), "--join", $"127.0.0.1:{port}", "--bot", "normal"]);
            Assert.True(host.WaitFor(l => l == "[INF] Match: player joined", TimeSpan.FromSeconds(30), from: rejoin), host.Story);
            second.Kill();
        }
        finally
        {
            host.Kill();
        }
    }

    public void Dispose()
    {
        // Runs after the games of the test are disposed. A folder that cannot be deleted is left
        // behind and does not fail the test.
        foreach (var d in folders)
        {
            try { Directory.Delete(d, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
