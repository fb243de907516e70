using System.Diagnostics;
using Legions.Battle;
using Legions.Content.Showcase;
using Legions.Engine.Core;
using Legions.Engine.Platform;
using Legions.Engine.Rendering;

namespace Legions.Bench;

/// <summary>
/// Frame cost in a window (under xvfb-run on a machine without a screen). The battle cases draw the
/// game's real battle scene with its screen and 0, 100 or 400 real units fighting (shadows on and
/// off); the showcase cases draw the showcase with 0, 100 and 400 lighter marching figures, instanced
/// and on the simple path (one call per part), which stays as the baseline.
/// Overlay cases (the UI's panel full of Chinese text, …) join through <see cref="Overlays"/>.
/// With <c>--csv</c> it also prints <c>case,ms,fps</c> rows; <c>--case NAME</c> runs only the named cases;
/// <c>--shots DIR</c> saves a picture of each case's last frame.
/// </summary>
public static class RenderBench
{
    private const int Warmup = 20, Measured = 120;
    // Real units need a few seconds to walk into one another before the fight is steady.
    private const int BattleWarmup = 90;

    /// <summary>Extra cases drawn over the showcase with 100 figures: a name and what to build on top (a UI panel, say).</summary>
    public static readonly Dictionary<string, Action> Overlays = new(StringComparer.Ordinal);

    private static readonly List<(string Case, double Ms)> rows = [];

    public static void Run()
    {
        if (!GameHost.DisplayAvailable)
        {
            Console.WriteLine("no display: run under xvfb-run -a -s \"-screen 0 1334x750x24\"");
            return;
        }
        rows.Clear();
        Console.WriteLine("ms/frame: whole frame (median); submit: the world layer's own time (gather + GL calls + the driver's vertex work);");
        Console.WriteLine("sub.cpu: the drawing thread's own processor time in that layer (what others running on its core do not inflate);");
        Console.WriteLine("gather: collecting renderers into batches and uploading instance data; B/frame: bytes allocated by the main thread;");
        Console.WriteLine("cpu: processor time of the whole process (the software rasteriser's threads too) per frame, steadier than the wall clock on a busy machine;");
        Console.WriteLine("light: instances drawn with their lighter mesh (small on screen); ui.cpu: the drawing thread's processor time in the UI layer;");
        Console.WriteLine("calls/shadow: draw calls in the main and shadow passes. Software GL shares the CPU with everything else running:");
        Console.WriteLine(BattleStage.LoadLine() + ".");
        Console.WriteLine(Header);

        Battle("battle-empty", 0, shadows: true);
        Battle("battle-100", 100, shadows: true);
        Battle("battle-400", 400, shadows: true);
        Battle("battle-400-noshadows", 400, shadows: false);
        Battle("battle-400-kills", 400, shadows: true, killEvery: KillEvery);

        foreach (int figures in new[] { 0, 100, 400 })
            foreach (bool instanced in new[] { true, false })
                Showcase($"showcase-{figures}{(instanced ? "" : "-per-part")}", figures, instanced, null);
        int mapSize = Renderer.ShadowMapSize;
        Renderer.ShadowMapSize = 1024;
        Showcase("showcase-400-map1024", 400, true, null);
        Renderer.ShadowMapSize = mapSize;
        Renderer.ShadowsEnabled = false;
        Showcase("showcase-400-noshadows", 400, true, null);
        Renderer.ShadowsEnabled = true;
        foreach (var (name, build) in Overlays)
            Showcase($"showcase-100+{name}", 100, true, build);
        Renderer.UseInstancing = true;

        Console.WriteLine($"peak resident memory of this run: {BattleStage.PeakResidentMb():0} MB; load average now {BattleStage.LoadAverage()}");
        if (!BenchOptions.Csv) return;
        Console.WriteLine("case,ms,fps");
        foreach (var (c, ms) in rows) Console.WriteLine($"{c},{ms:0.00},{1000 / ms:0.0}");
    }

    /// <summary>Where the memory is: resident, the collector's heap, and the C heap (the GL driver's binning lives there).</summary>
    private static string MemoryLine()
    {
        static double Mb(long b) => b / 1048576.0;
        using var self = Process.GetCurrentProcess();
        var gc = GC.GetGCMemoryInfo();
        string line = $"  memory at the last frame: resident {Mb(self.WorkingSet64):0} MB; managed heap {Mb(gc.HeapSizeBytes):0} MB live, {Mb(gc.TotalCommittedBytes):0} MB committed";
        if (NativeMemory.Measure() is { } c) line += $"; C heap {Mb(c.InUse):0} MB in use, {Mb(c.HeldFree):0} MB held free, {Mb(c.Mapped):0} MB mapped";
        if (Renderer.Stats.SceneSplits > 0) line += $"; the world drawn in {Renderer.Stats.SceneSplits + 1} parts";
        return line;
    }

    // Frames between two kills in the case that shows coin popups: several coins are always in the air.
    private const int KillEvery = 5;

    /// <param name="killEvery">When above 0, an enemy from the back of its block falls every so many frames, as a played
    /// battle's enemies do: its coin flies into the purse, its "+N" rises, the purse counts it in.</param>
    private static void Battle(string name, int units, bool shadows, int killEvery = 0)
    {
        if (!BenchOptions.Wants(name)) return;
        bool before = Renderer.ShadowsEnabled;
        Renderer.ShadowsEnabled = shadows;
        Renderer.UseInstancing = true;
        Measure(name, BattleWarmup, () =>
        {
            BattleStage.LoadRealBattle();
            return frame =>
            {
                // The battle screen starts the battle on its first frame; then the blocks take the field.
                var bm = BattleManager.Existing;
                if (bm is null) return;
                if (killEvery > 0 && frame > 2 && frame % killEvery == 0) BattleStage.KillLast(bm);
                if (frame != 2) return;
                if (!bm.SetUpComplete) Console.WriteLine($"  (the battle could not be set up: {bm.SetUpProblem})");
                BattleStage.HoldSpawns(bm);
                BattleStage.PlaceBlocks(bm, units);
            };
        });
        Renderer.ShadowsEnabled = before;
    }

    private static void Showcase(string name, int figures, bool instanced, Action? overlay)
    {
        if (!BenchOptions.Wants(name)) return;
        Renderer.UseInstancing = instanced;
        Measure(name, Warmup, () =>
        {
            Runtime.Reset();
            var crowd = ShowcaseScene.Build(battleView: true);
            ShowcaseScene.AddCrowd(crowd, figures);
            overlay?.Invoke();
            return null;
        });
    }

    /// <summary>The column heads of the rows <see cref="Measure"/> prints.</summary>
    internal static string Header => $"{"case",-30} {"ms/frame",9} {"p95",7} {"fps",6} {"cpu",7} {"submit",7} {"sub.cpu",7} {"gather",7} {"B/frame",8} {"calls",6} {"shadow",6} {"inst.",6} {"light",6} {"tris",8} {"ui.cpu",6}";

    internal static void Measure(string name, int warmup, Func<Action<long>?> build)
    {
        var everyFrame = build();
        Time.TargetFrameRate = 0; // unpaced: measure the work, not the wait

        var times = new List<double>(Measured);
        var clock = new Stopwatch();
        int calls = 0, shadowCalls = 0, instances = 0, light = 0, triangles = 0;
        double gatherMs = 0;
        long allocStart = 0, allocEnd = 0;
        TimeSpan cpuStart = default, cpuEnd = default;
        using var self = Process.GetCurrentProcess();
        string? memory = null;
        var host = new GameHost(new HostOptions { Mode = HostMode.Windowed, FixedFrameTime = 1f / 30f, MaxFrames = warmup + Measured });
        host.FrameEnded += () =>
        {
            everyFrame?.Invoke(host.Frames);
            // The same frame of the same seeded battle every run, so pictures from two builds compare.
            if (BenchOptions.ShotsFolder is { } shots && host.Frames == warmup + Measured - 1)
            {
                host.RequestScreenshot(Path.Combine(shots, name + ".png"));
                if (BattleManager.Existing is { } battle) Console.WriteLine($"  {name} at frame {host.Frames}: {BattleStage.Fingerprint(battle)}");
            }
            if (host.Frames == warmup)
            {
                self.Refresh();
                cpuStart = self.TotalProcessorTime;
                // After the process clock, whose reading of /proc allocates: that is the benchmark's garbage, not the frame's.
                allocStart = GC.GetAllocatedBytesForCurrentThread();
            }
            if (host.Frames > warmup)
            {
                times.Add(clock.Elapsed.TotalMilliseconds);
                gatherMs += Renderer.Stats.GatherMilliseconds;
                // The picture's pixels and its file are not the frame's garbage: count up to the frame that asks for it.
                if (BenchOptions.ShotsFolder is null || host.Frames < warmup + Measured - 1) allocEnd = GC.GetAllocatedBytesForCurrentThread();
                if (host.Frames == warmup + Measured)
                {
                    self.Refresh();
                    cpuEnd = self.TotalProcessorTime;
                    memory = MemoryLine();
                }
            }
            calls = Renderer.Stats.DrawCalls;
            shadowCalls = Renderer.Stats.ShadowDrawCalls;
            instances = Renderer.Stats.Instances;
            light = Renderer.Stats.LightInstances;
            triangles = Renderer.Stats.Triangles;
            clock.Restart();
        };
        var submitClock = new Stopwatch();
        double submitMs = 0, submitCpuMs = 0, submitCpuStart = 0, uiCpuMs = 0, uiCpuStart = 0;
        DrawLayers.Register(DrawOrder.World - 1, "bench: world start", () =>
        {
            submitClock.Restart();
            submitCpuStart = ThreadClock.Milliseconds();
        });
        DrawLayers.Register(DrawOrder.World + 1, "bench: world end", () =>
        {
            if (host.Frames < warmup) return;
            submitMs += submitClock.Elapsed.TotalMilliseconds;
            submitCpuMs += ThreadClock.Milliseconds() - submitCpuStart;
        });
        DrawLayers.Register(DrawOrder.Ui - 1, "bench: ui start", () => uiCpuStart = ThreadClock.Milliseconds());
        DrawLayers.Register(DrawOrder.Ui + 1, "bench: ui end", () =>
        {
            if (host.Frames >= warmup) uiCpuMs += ThreadClock.Milliseconds() - uiCpuStart;
        });
        clock.Start();
        host.Run();
        if (cpuEnd == default)
        {
            self.Refresh();
            cpuEnd = self.TotalProcessorTime;
        }
        DrawLayers.Unregister("bench: world start");
        DrawLayers.Unregister("bench: world end");
        DrawLayers.Unregister("bench: ui start");
        DrawLayers.Unregister("bench: ui end");
        string? note = BattleManager.Existing is { } bm && bm.BattleState != BattleState.Running ? $"  (note: the battle was {bm.BattleState} at the end)" : null;
        Runtime.Reset();
        if (times.Count == 0)
        {
            Console.WriteLine($"{name,-30} no frames (window could not open)");
            return;
        }
        times.Sort();
        double median = times[times.Count / 2];
        double p95 = times[(int)(times.Count * 0.95) - 1];
        double bytes = (allocEnd - allocStart) / (double)(BenchOptions.ShotsFolder is null ? times.Count : times.Count - 2);
        rows.Add((name, median));
        Console.WriteLine($"{name,-30} {median,9:0.00} {p95,7:0.00} {1000 / median,6:0} {(cpuEnd - cpuStart).TotalMilliseconds / times.Count,7:0.0} {submitMs / Measured,7:0.00} {submitCpuMs / Measured,7:0.00} {gatherMs / Measured,7:0.00} {bytes,8:0} {calls,6} {shadowCalls,6} {instances,6} {light,6} {triangles,8} {uiCpuMs / Measured,6:0.00}");
        if (note is not null) Console.WriteLine(note);
        if (memory is not null) Console.WriteLine(memory);
    }
}
