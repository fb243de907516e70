using System.Diagnostics;
using Legions.Content.Showcase;
using Legions.Engine.Core;
using Legions.Engine.Platform;
using Legions.Engine.Rendering;

namespace Legions.Bench;

/// <summary>
/// Frame cost of the showcase in a window (under xvfb-run on a machine without a screen): with 0, 100
/// and 400 extra marching figures, drawn instanced and on the simple path (one call per part).
/// Overlay cases (the UI's panel full of Chinese text, …) join through <see cref="Overlays"/>.
/// </summary>
public static class RenderBench
{
    private const int Warmup = 20, Measured = 120;

    /// <summary>Extra cases drawn over the showcase with 100 figures: a name and what to build on top (a UI panel, say).</summary>
    public static readonly Dictionary<string, Action> Overlays = new(StringComparer.Ordinal);

    public static void Run()
    {
        if (!GameHost.DisplayAvailable)
        {
            Console.WriteLine("no display: run under xvfb-run -a -s \"-screen 0 1334x750x24\"");
            return;
        }
        Console.WriteLine("ms/frame: whole frame; submit: the world layer's own time (gather + GL calls + the driver's vertex work);");
        Console.WriteLine("gather: collecting renderers into batches and uploading instance data;");
        Console.WriteLine("calls/shadow: draw calls in the main and shadow passes. Software GL shares the CPU with everything else running:");
        Console.WriteLine($"load average now {LoadAverage()}, {Environment.ProcessorCount} cores.");
        Console.WriteLine($"{"case",-30} {"ms/frame",9} {"p95",7} {"fps",6} {"submit",7} {"gather",7} {"calls",6} {"shadow",6} {"inst.",6} {"tris",8}");
        foreach (int figures in new[] { 0, 100, 400 })
            foreach (bool instanced in new[] { true, false })
                Measure($"{figures} figures, {(instanced ? "instanced" : "per part")}", figures, instanced, null);
        int mapSize = Renderer.ShadowMapSize;
        Renderer.ShadowMapSize = 1024;
        Measure("400 figures, 1024 shadow map", 400, true, null);
        Renderer.ShadowMapSize = mapSize;
        Renderer.ShadowsEnabled = false;
        Measure("400 figures, no shadows", 400, true, null);
        Renderer.ShadowsEnabled = true;
        foreach (var (name, build) in Overlays)
            Measure($"100 figures + {name}", 100, true, build);
        Renderer.UseInstancing = true;
    }

    private static void Measure(string name, int figures, bool instanced, Action? overlay)
    {
        Runtime.Reset();
        var crowd = ShowcaseScene.Build(battleView: true);
        ShowcaseScene.AddCrowd(crowd, figures);
        overlay?.Invoke();
        Time.TargetFrameRate = 0; // unpaced: measure the work, not the wait
        Renderer.UseInstancing = instanced;

        var times = new List<double>(Measured);
        var clock = new Stopwatch();
        int calls = 0, shadowCalls = 0, instances = 0, triangles = 0;
        double gatherMs = 0;
        var host = new GameHost(new HostOptions { Mode = HostMode.Windowed, FixedFrameTime = 1f / 30f, MaxFrames = Warmup + Measured });
        host.FrameEnded += () =>
        {
            if (host.Frames > Warmup) times.Add(clock.Elapsed.TotalMilliseconds);
            if (host.Frames > Warmup) gatherMs += Renderer.Stats.GatherMilliseconds;
            calls = Renderer.Stats.DrawCalls;
            shadowCalls = Renderer.Stats.ShadowDrawCalls;
            instances = Renderer.Stats.Instances;
            triangles = Renderer.Stats.Triangles;
            clock.Restart();
        };
        var submitClock = new Stopwatch();
        double submitMs = 0;
        DrawLayers.Register(DrawOrder.World - 1, "bench: world start", () => submitClock.Restart());
        DrawLayers.Register(DrawOrder.World + 1, "bench: world end", () => { if (host.Frames >= Warmup) submitMs += submitClock.Elapsed.TotalMilliseconds; });
        clock.Start();
        host.Run();
        DrawLayers.Unregister("bench: world start");
        DrawLayers.Unregister("bench: world end");
        if (times.Count == 0)
        {
            Console.WriteLine($"{name,-30} no frames (window could not open)");
            return;
        }
        times.Sort();
        double mean = times.Average();
        double p95 = times[(int)(times.Count * 0.95) - 1];
        Console.WriteLine($"{name,-30} {mean,9:0.00} {p95,7:0.00} {1000 / mean,6:0} {submitMs / Measured,7:0.00} {gatherMs / Measured,7:0.00} {calls,6} {shadowCalls,6} {instances,6} {triangles,8}");
    }

    private static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return "unknown"; }
    }
}
