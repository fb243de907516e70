using System.Diagnostics;
using System.Numerics;
using Legions.App;
using Legions.Battle.Simulation;
using Legions.Content.Sandbox;
using Legions.Content.Shell;
using Legions.Engine.Audio;
using Legions.Engine.Core;
using Legions.Engine.Physics;
using Legions.Engine.Platform;
using Legions.Engine.Storage;
using Legions.Sandbox;

namespace Legions.Bench;

/// <summary>
/// The first sandbox with 300 soldiers fighting: two blocks of 150, every soldier type but the wizard
/// (whose skeletons would change the count), too tough to die, locked in a melee in the middle of the
/// field while the archers shoot. Headless: the cost of a frame (everything but drawing, median of
/// three runs of 300 frames) and the bytes it allocates once settled. In a window (under xvfb-run on a
/// machine without a screen): the whole frame with the scenery and the match screen, with and without the minimap.
/// With <c>--csv</c> it also prints <c>case,ms,bytes_per_frame</c> rows.
/// </summary>
public static class SandboxBench
{
    private const float Frame = 1f / 30f;
    private const int Soldiers = 300, Settle = 150, Frames = 300, Repeats = 3;
    private static readonly string[] types = ["Swordsman", "Archer", "Spearman", "Knight", "Axeman", "Skeleton"];

    public static void Run()
    {
        BattleSimulator.EnterBatchMode();
        Console.WriteLine($"{Soldiers} soldiers in sandbox-1; " + BattleStage.LoadLine());
        var runs = new List<(double Ms, double Bytes, int Live, int Fighting)>();
        for (int i = 0; i < Repeats; i++) runs.Add(Headless(probe: i == 0));
        var ms = runs.Select(r => r.Ms).Order().ToList()[Repeats / 2];
        var bytes = runs[0].Bytes;
        Console.WriteLine($"headless: {ms:0.000} ms/frame (runs: {string.Join(", ", runs.Select(r => r.Ms.ToString("0.000")))}), {bytes:0.0} bytes/frame, {runs[0].Live} soldiers at the end, {runs[0].Fighting} of them striking; aim 2 ms and 0 bytes");

        if (GameHost.DisplayAvailable && BenchOptions.Wants("sandbox-window"))
        {
            Console.WriteLine(RenderBench.Header);
            foreach (bool minimap in new[] { true, false })
                RenderBench.Measure(minimap ? "sandbox-300-window" : "sandbox-300-window-no-minimap", 90, () =>
                {
                    Stage();
                    return frame =>
                    {
                        if (frame == 2) Deploy(minimap);
                    };
                });
            Console.WriteLine("aim: 30 fps on the software renderer; load average now " + BattleStage.LoadAverage());
        }
        else Console.WriteLine("window: no display (run under xvfb-run -a -s \"-screen 0 1334x750x24\")");
        if (!BenchOptions.Csv) return;
        Console.WriteLine("case,ms,bytes_per_frame");
        Console.WriteLine($"sandbox-300-headless,{ms:0.000},{bytes:0.0}");
    }

    private static (double Ms, double Bytes, int Live, int Fighting) Headless(bool probe)
    {
        Stage();
        Runtime.Step(Frame);
        Deploy(minimap: true);
        for (int i = 0; i < Settle; i++) Runtime.Step(Frame);

        using var allocations = probe ? new AllocProbe() : null;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < Frames; i++) Runtime.Step(Frame);
        clock.Stop();
        long after = GC.GetAllocatedBytesForCurrentThread();
        if (allocations is { Types.Count: > 0 })
        {
            Console.WriteLine("  what the frames allocate (runtime samples, about one per 100 KB):");
            foreach (var kv in allocations.Types.OrderByDescending(k => k.Value).Take(8)) Console.WriteLine($"    {kv.Value,4}  {kv.Key}");
        }
        var soldiers = GameObject.FindObjectsOfType<Character>();
        int live = soldiers.Count, fighting = soldiers.Count(c => c.Attacking);
        if (Manager.gameOver || Manager.victory) Console.WriteLine("  (note: the match ended during the run)");
        Runtime.Reset();
        return (clock.Elapsed.TotalMilliseconds / Frames, (after - before) / (double)Frames, live, fighting);
    }

    /// <summary>A fresh engine with the game's content, in-memory settings and silent sound, then the first sandbox, its waves held.</summary>
    private static void Stage()
    {
        Runtime.Reset();
        PlayerPrefs.UseInMemory();
        AudioDevice.Install(new SilentAudioDevice());
        PhysicsWorld.Install();
        GameRandom.SetSeed(7);
        Legions.Data.GameData.RegisterAssets();
        GameContent.RegisterAll(prepareMusic: false);
        PersistentObjects.Ensure();
        Runtime.Step(0f);
        Runtime.Scenes.LoadSceneNow(SandboxScenes.Sites[0].Scene);
        // Only the placed soldiers fight: the first wave would come after a million seconds.
        if (GameObject.Find("Manager")?.GetComponent<EnemySpawner>() is { } spawner) spawner.startWait = 1_000_000;
    }

    /// <summary>Starts the match and places both blocks, 15 a row two apart, the fronts 8 apart across the middle.</summary>
    private static void Deploy(bool minimap)
    {
        Manager.Instance?.startGame();
        if (Manager.Instance is { } m && m.showMinimap != minimap) m.showHideMinimap();
        const int perRow = 15;
        for (int i = 0; i < Soldiers / 2; i++)
        {
            float x = -14f + (i % perRow) * 2f, z = 4f + (i / perRow) * 2f;
            string type = types[i % types.Length];
            Place(type, SoldierSide.Player, new Vector3(x, 0f, -z), 0f);
            Place(type, SoldierSide.Enemy, new Vector3(x + 1f, 0f, z), 180f);
        }
    }

    private static void Place(string type, SoldierSide side, Vector3 at, float yaw)
    {
        var template = Resources.LoadTemplate(SandboxSoldiers.PathOf(type, side)) ?? throw new InvalidOperationException("no soldier " + type);
        var go = template.Instantiate(at, MathUtil.Euler(0f, yaw, 0f));
        // Lives no fight can use up in the measured frames, so the count stays steady.
        go.GetComponent<Character>()!.lives = 1e9f;
    }
}
