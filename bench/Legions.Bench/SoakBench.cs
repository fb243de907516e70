using System.Diagnostics;
using System.Globalization;
using Legions.Battle;
using Legions.Battle.Simulation;
using Legions.Data;
using Legions.Engine.Core;
using Legions.Engine.Platform;
using Legions.Progress;

namespace Legions.Bench;

/// <summary>
/// A long run of automatic battles in a window through the game's own scene changes, with the battle screen
/// up and a player that switches to the slot countering the most enemies: the normal levels in order, one
/// level again and again (<c>--level N</c>), or the last level of every chapter in turn (<c>--rotation</c>),
/// so that the same work repeats and a leak shows apart from a larger battle. Resident memory is sampled
/// every ten seconds and printed as it goes (<c>seconds,rss_mb,managed_mb,battles</c>); at the end, the
/// growth from the first sample after the first battle to the last, and what the process held a few seconds
/// after each scene change (where each battle's leftovers have been collected), by kind. After the battles
/// <c>--heap-at</c> names (10 and 40 unless told), the managed heap is counted by type, and the types that
/// changed between two counts are printed. 30 minutes unless <c>--minutes</c> or <c>--seconds</c> says otherwise.
/// </summary>
public static class SoakBench
{
    private const double SampleEvery = 10;
    private const float ResultPause = 3f;
    // Seconds after a scene change by which the host has collected the old scene and given its pages back.
    private const double Settle = 5;

    /// <summary>Switches the producing slot as the simulator's player does, with the battle screen left in charge of the rest.</summary>
    private sealed class SlotPicker : Component
    {
        private int seen = -1;

        protected override void Update()
        {
            var bm = BattleManager.Existing;
            if (bm is null || bm.BattleState != BattleState.Running || bm.MyUnitList.Count == seen) return;
            seen = bm.MyUnitList.Count;
            bm.OwnCurSpawnIndex = BattleSimulator.AutoPlayer.ChooseSlot(bm);
        }
    }

    public static void Run()
    {
        if (!GameHost.DisplayAvailable)
        {
            Console.WriteLine("no display: run under xvfb-run -a -s \"-screen 0 1334x750x24\"");
            return;
        }
        double seconds = BenchOptions.Seconds ?? 30 * 60;
        int[] heapAt = BenchOptions.HeapAt ?? [10, 40];
        BattleStage.LoadRealBattle(seed: 11);
        var levels = Playlist(DBManager.Instance.LevelDesignList, BenchOptions.Level, BenchOptions.Rotation);
        if (levels.Length == 0)
        {
            Console.WriteLine($"no level {BenchOptions.Level} in the level table");
            return;
        }
        string what = BenchOptions.Level is { } one ? $"level {one} again and again"
            : BenchOptions.Rotation ? $"levels {string.Join(" ", levels)} in turn" : "the levels in order";
        Console.WriteLine($"soak: {seconds:0} s of automatic battles in a window, {what}; {BattleStage.LoadLine()}");
        if (levels[0] != GameManager.Instance.CurLevel) StartAt(levels[0]);
        new GameObject("slot picker").AddComponent<SlotPicker>();

        int battles = 0;
        float finishedAt = -1f;
        double nextSample = 0, afterFirst = -1, last = 0, peak = 0, settleAt = -1;
        var settled = new List<double>();
        var settledRows = new List<string>();
        var counts = new List<(int Battle, Dictionary<string, HeapCount.Entry> Types)>();
        var wall = Stopwatch.StartNew();
        Time.TargetFrameRate = 0;
        Console.WriteLine("seconds,rss_mb,managed_mb,battles");
        var host = new GameHost(new HostOptions { Mode = HostMode.Windowed, FixedFrameTime = 1f / 30f });
        host.FrameEnded += () =>
        {
            double t = wall.Elapsed.TotalSeconds;
            if (t >= nextSample)
            {
                nextSample += SampleEvery;
                double rss = ResidentMb();
                Console.WriteLine($"{t:0},{rss:0.0},{GC.GetTotalMemory(false) / 1048576.0:0.0},{battles}");
                if (battles >= 1 && afterFirst < 0) afterFirst = rss;
                last = rss;
                peak = Math.Max(peak, rss);
            }
            if (settleAt >= 0 && t >= settleAt)
            {
                settleAt = -1;
                double rss = ResidentMb();
                settled.Add(rss);
                settledRows.Add(SettledRow(battles, GameManager.Instance.CurLevel, rss));
                if (heapAt.Contains(battles)) counts.Add((battles, CountHeap(battles)));
            }
            if (t >= seconds) { Runtime.Quit(); return; }

            var bm = BattleManager.Existing;
            if (bm is null || bm.BattleState != BattleState.Finish) return;
            if (finishedAt < 0) finishedAt = Time.UnscaledTime;
            if (Time.UnscaledTime - finishedAt < ResultPause) return;
            // The next level, through the game's own scene change; the slot picker goes with the old scene.
            finishedAt = -1f;
            battles++;
            int next = levels[battles % levels.Length];
            GameManager.Instance.CurLevel = next;
            Runtime.Scenes.LoadScene(DBManager.Instance.GetLevelDesign(next)!.Scene);
            Runtime.Scenes.SceneLoaded += AddPicker;
            settleAt = t + Settle;
        };
        host.Run();
        Runtime.Reset();
        Console.WriteLine($"battles finished: {battles}; peak resident {peak:0} MB; load average now {BattleStage.LoadAverage()}");
        if (afterFirst > 0)
            Console.WriteLine($"resident after the first battle {afterFirst:0} MB, at the end {last:0} MB: growth {(last - afterFirst) / afterFirst * 100:0.0} %");
        else Console.WriteLine("no battle finished in the time given: no growth figure");
        if (settled.Count >= 2)
            Console.WriteLine($"resident {Settle:0} s after each scene change (MB): {string.Join(" ", settled.Select(r => r.ToString("0.0", CultureInfo.InvariantCulture)))}; first to last {(settled[^1] - settled[0]) / settled[0] * 100:0.0} %");
        if (settledRows.Count > 0)
        {
            Console.WriteLine($"{Settle:0} s after each scene change: {SettledHeader}");
            foreach (var row in settledRows) Console.WriteLine(row);
        }
        for (int i = 1; i < counts.Count; i++)
        {
            Console.WriteLine($"managed heap by type, battle {counts[i - 1].Battle} to battle {counts[i].Battle}: the types that changed most (KB, objects):");
            foreach (var line in HeapCount.Growth(counts[i - 1].Types, counts[i].Types, 25)) Console.WriteLine(line);
        }
    }

    /// <summary>The levels a soak plays, first to last and round again: one level; the last normal level of every chapter; or every normal level in order.</summary>
    internal static int[] Playlist(IReadOnlyList<LevelDesign> table, int? level, bool rotation)
    {
        var normal = table.Where(l => l.Id < BattleManager.TRIAL_LEVEL_ID_FROM).OrderBy(l => l.Id).ToList();
        if (level is { } one) return normal.Any(l => l.Id == one) ? [one] : [];
        if (rotation) return [.. normal.GroupBy(l => l.ChapterId).OrderBy(g => g.Key).Select(g => g.Max(l => l.Id))];
        return [.. normal.Select(l => l.Id)];
    }

    // The stage opens on level 1's field; a soak that starts elsewhere goes there before its first frame.
    private static void StartAt(int level)
    {
        GameManager.Instance.CurLevel = level;
        Runtime.Scenes.LoadSceneNow(DBManager.Instance.GetLevelDesign(level)!.Scene);
    }

    private const string SettledHeader = "battles,level,rss_mb,anon_mb,file_mb,managed_live_mb,managed_committed_mb,c_heap_mb,c_heap_free_mb,objects";

    // What the new scene holds once the old one is gone: the host's compacting collection after the load
    // is the last full one, so its heap size is what was still reachable then.
    private static string SettledRow(int battles, int level, double rss)
    {
        var full = GC.GetGCMemoryInfo(GCKind.FullBlocking);
        string cHeap = NativeMemory.Measure() is { } c ? string.Create(CultureInfo.InvariantCulture, $"{c.InUse / 1048576.0:0.0},{c.HeldFree / 1048576.0:0.0}") : ",";
        var (anon, file) = ResidentKinds();
        return string.Create(CultureInfo.InvariantCulture,
            $"{battles},{level},{rss:0.0},{anon:0.0},{file:0.0},{full.HeapSizeBytes / 1048576.0:0.0},{GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0:0.0},{cHeap},{Runtime.Objects.Count}");
    }

    private static Dictionary<string, HeapCount.Entry> CountHeap(int battles)
    {
        var (types, holders, paths, error) = HeapCount.Take(holders: 8, BenchOptions.HeapPath);
        if (types is null)
        {
            Console.WriteLine($"managed heap by type after battle {battles}: not counted ({error})");
            return [];
        }
        var total = HeapCount.Total(types);
        Console.WriteLine($"managed heap by type after battle {battles} (level {GameManager.Instance.CurLevel}): {total.Count} objects, {total.Bytes / 1048576.0:0.0} MB; the largest (KB, objects):");
        foreach (var line in HeapCount.Largest(types, 25)) Console.WriteLine(line);
        if (holders is not null)
        {
            Console.WriteLine("  the largest types by what holds them (KB, objects, type <- holder.field):");
            foreach (var line in HeapCount.Largest(holders, 30)) Console.WriteLine(line);
        }
        foreach (var line in paths) Console.WriteLine(line);
        return types;
    }

    // Resident memory that is the process's own (heaps, the collector's regions, compiled code) and what is mapped
    // from files (libraries): a leak grows the first. Linux only; zeros elsewhere.
    private static (double Anon, double File) ResidentKinds()
    {
        double rss = 0, anon = 0;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/smaps_rollup"))
            {
                if (line.StartsWith("Rss:", StringComparison.Ordinal)) rss = Kb(line);
                else if (line.StartsWith("Anonymous:", StringComparison.Ordinal)) anon = Kb(line);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return (0, 0); }
        return (anon / 1024, (rss - anon) / 1024);

        static double Kb(string line) => double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
    }

    private static double ResidentMb()
    {
        using var self = Process.GetCurrentProcess();
        return self.WorkingSet64 / 1048576.0;
    }

    private static void AddPicker(Scene _)
    {
        Runtime.Scenes.SceneLoaded -= AddPicker;
        new GameObject("slot picker").AddComponent<SlotPicker>();
    }
}
