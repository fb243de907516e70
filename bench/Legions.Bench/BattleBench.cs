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
        Console.WriteLine("units   frame ms (posed)   frame ms (unposed)   bytes/frame (posed)");
        foreach (int n in new[] { 50, 200, 800 })
        {
            var (posedMs, bytes) = Measure(n, pose: true);
            var (plainMs, _) = Measure(n, pose: false);
            Console.WriteLine($"{n,5}   {posedMs,14:0.000}   {plainMs,18:0.000}   {bytes,19:0}");
        }
        Console.WriteLine($"budget at 30 frames per second: {1000f / 30f:0.0} ms");
    }

    private sealed class Driver : Component, IBattleDriver;

    private static (double Ms, double Bytes) Measure(int units, bool pose)
    {
        var gm = BattleSimulator.FreshEngine(7, [1, 2, 7], pose);
        foreach (var u in DBManager.Instance.UnitBaseList) gm.UpdateUnitLevelDic(u.Id, 5);
        gm.CurLevel = 1;
        new GameObject("bench driver").AddComponent<Driver>();
        var layout = BattleScenes.Build(BattleScenes.Sites[0], scenery: false);
        var bm = layout.Manager.GetComponent<BattleManager>()!;
        Runtime.Step(Frame);
        bm.OwnCurSpawnIndex = 0;               // no producing slot
        bm.nextSpawnEnemyID = 1;
        bm.nextSpwanEnemyLevel = 1;
        bm.enemyCurSpawnWaitTime = 1e9f;       // and no enemy wave: the count stays as placed
        bm.SetBattleStart();

        // Two blocks facing each other across the middle of the field, with every kind of fighter.
        int[] kinds = [1, 2, 3, 4, 5, 6, 7, 8, 12, 14, 9, 13];
        int perSide = units / 2, perRow = 20;
        for (int i = 0; i < perSide; i++)
        {
            float x = -19f + (i % perRow) * 2f, z = 2f + (i / perRow) * 2f;
            int kind = kinds[i % kinds.Length];
            Tough(bm.AddUnit(kind, 5, new Vector3(x, 0, -z)));
            Tough(bm.AddEnemy(kind, 5, new Vector3(x + 1f, 0, z)));
        }
        for (int i = 0; i < 150; i++) Runtime.Step(Frame); // close in and settle into the fight

        const int frames = 300;
        using var probe = units == 800 && pose ? new AllocProbe() : null;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) Runtime.Step(Frame);
        clock.Stop();
        long after = GC.GetAllocatedBytesForCurrentThread();
        if (probe is not null)
        {
            Console.WriteLine("  what the 800-unit frames allocate (runtime samples, about one per 100 KB):");
            foreach (var kv in probe.Types.OrderByDescending(k => k.Value).Take(8)) Console.WriteLine($"    {kv.Value,4}  {kv.Key}");
        }
        if (bm.BattleState != BattleState.Running || bm.AllUnitList.Count != units)
            Console.WriteLine($"  (note: {bm.AllUnitList.Count} units live, battle {bm.BattleState})");
        Runtime.Reset();
        return (clock.Elapsed.TotalMilliseconds / frames, (after - before) / (double)frames);
    }

    // Hit points no fight can use up in the measured frames, so the count stays steady.
    private static void Tough(Unit? u)
    {
        if (u is null) return;
        u.MaxHp = u.CurHp = 1e9f;
    }
}
