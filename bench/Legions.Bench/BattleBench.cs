using System.Diagnostics;
using System.Numerics;
using Legions.Battle;
using Legions.Battle.Simulation;
using Legions.Battle.Support;
using Legions.Content.Battle;
using Legions.Content.Units;
using Legions.Data;
using Legions.Engine.Audio;
using Legions.Engine.Core;
using Legions.Engine.Physics;
using Legions.Engine.Storage;
using Legions.Progress;

namespace Legions.Bench;

/// <summary>
/// The cost of one battle frame (everything but drawing) with 50, 200 and 800 live units locked in a
/// steady melee, and the bytes allocated per frame once it has settled. Figures are posed as in the
/// game; a second column leaves posing out, as the balancing simulator does.
/// </summary>
public static class BattleBench
{
    private const float Frame = 1f / 30f;

    public static void Run()
    {
        BattleSimulator.EnterBatchMode();
        Console.WriteLine("frame ms: median of five runs of 300 frames; " + BattleStage.LoadLine());
        Console.WriteLine("units   frame ms (posed)   frame ms (unposed)   bytes/frame (posed)");
        var csv = new List<string>();
        foreach (int n in new[] { 50, 200, 800 })
        {
            if (!BenchOptions.Wants(n.ToString(System.Globalization.CultureInfo.InvariantCulture))) continue;
            var posed = new List<double>();
            var plain = new List<double>();
            double bytes = 0;
            for (int run = 0; run < Repeats; run++)
            {
                var (ms, b) = Measure(n, pose: true, probe: run == 0, show: run == 0);
                posed.Add(ms);
                // Bytes from a run without the allocation probe, whose own events would count.
                if (run == 1) bytes = b;
                plain.Add(Measure(n, pose: false, probe: false, show: run == 0).Ms);
            }
            double posedMs = Median(posed), plainMs = Median(plain);
            Console.WriteLine($"{n,5}   {posedMs,14:0.000}   {plainMs,18:0.000}   {bytes,19:0}");
            csv.Add($"{n},{posedMs:0.000},{plainMs:0.000},{bytes:0}");
        }
        Console.WriteLine($"budget at 30 frames per second: {1000f / 30f:0.0} ms; load average now {BattleStage.LoadAverage()}");
        if (!BenchOptions.Csv) return;
        Console.WriteLine("units,posed_ms,unposed_ms,bytes");
        foreach (var row in csv) Console.WriteLine(row);
    }

    private const int Repeats = 5;

    private static double Median(List<double> xs)
    {
        xs.Sort();
        return xs[xs.Count / 2];
    }

    private sealed class Driver : Component, IBattleDriver;

    private static (double Ms, double Bytes) Measure(int units, bool pose, bool probe, bool show)
    {
        var gm = BattleSimulator.FreshEngine(7, [1, 2, 7], pose);
        foreach (var u in DBManager.Instance.UnitBaseList) gm.UpdateUnitLevelDic(u.Id, 5);
        gm.CurLevel = 1;
        new GameObject("bench driver").AddComponent<Driver>();
        var layout = BattleScenes.Build(BattleScenes.Sites[0], scenery: false);
        var bm = layout.Manager.GetComponent<BattleManager>()!;
        Runtime.Step(Frame);
        BattleStage.HoldSpawns(bm);            // no producing slot and no enemy wave: the count stays as placed
        bm.SetBattleStart();
        BattleStage.PlaceBlocks(bm, units);
        for (int i = 0; i < 150; i++) Runtime.Step(Frame); // close in and settle into the fight

        const int frames = 300;
        using var allocations = units == 800 && probe ? new AllocProbe() : null;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) Runtime.Step(Frame);
        clock.Stop();
        long after = GC.GetAllocatedBytesForCurrentThread();
        if (allocations is not null)
        {
            Console.WriteLine("  what the 800-unit frames allocate (runtime samples, about one per 100 KB):");
            foreach (var kv in allocations.Types.OrderByDescending(k => k.Value).Take(8)) Console.WriteLine($"    {kv.Value,4}  {kv.Key}");
        }
        if (bm.BattleState != BattleState.Running || bm.AllUnitList.Count != units)
            Console.WriteLine($"  (note: {bm.AllUnitList.Count} units live, battle {bm.BattleState})");
        // Where the fight stands after the measured frames, so two builds can show they played the same battle.
        if (show) Console.WriteLine($"  {units} {(pose ? "posed" : "unposed")}: {BattleStage.Fingerprint(bm)}");
        Runtime.Reset();
        return (clock.Elapsed.TotalMilliseconds / frames, (after - before) / (double)frames);
    }
}
