using System.Diagnostics;
using Legions.Battle;
using Legions.Battle.Simulation;
using Legions.Data;
using Legions.Engine.Core;
using Legions.Engine.Platform;
using Legions.Progress;

namespace Legions.Bench;

/// <summary>
/// A long run of automatic battles in a window, one level after another through the game's own scene
/// changes, with the battle screen up and a player that switches to the slot countering the most
/// enemies. Resident memory is sampled every ten seconds and printed as it goes
/// (<c>seconds,rss_mb,managed_mb,battles</c>); at the end, the growth from the first sample after the
/// first battle to the last, and the resident memory settled a few seconds after each scene change
/// (where each battle's leftovers have been collected) with its growth from the first to the last.
/// 30 minutes unless <c>--minutes</c> or <c>--seconds</c> says otherwise.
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
        Console.WriteLine($"soak: {seconds:0} s of automatic battles in a window; {BattleStage.LoadLine()}");
        BattleStage.LoadRealBattle(seed: 11);
        new GameObject("slot picker").AddComponent<SlotPicker>();

        var levels = DBManager.Instance.LevelDesignList.Where(l => l.Id < BattleManager.TRIAL_LEVEL_ID_FROM).Select(l => l.Id).ToArray();
        int next = 1, battles = 0;
        float finishedAt = -1f;
        double nextSample = 0, afterFirst = -1, last = 0, peak = 0, settleAt = -1;
        var settled = new List<double>();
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
                using var self = Process.GetCurrentProcess();
                double rss = self.WorkingSet64 / 1048576.0;
                Console.WriteLine($"{t:0},{rss:0.0},{GC.GetTotalMemory(false) / 1048576.0:0.0},{battles}");
                if (battles >= 1 && afterFirst < 0) afterFirst = rss;
                last = rss;
                peak = Math.Max(peak, rss);
            }
            if (settleAt >= 0 && t >= settleAt)
            {
                settleAt = -1;
                using var self = Process.GetCurrentProcess();
                settled.Add(self.WorkingSet64 / 1048576.0);
            }
            if (t >= seconds) { Runtime.Quit(); return; }

            var bm = BattleManager.Existing;
            if (bm is null || bm.BattleState != BattleState.Finish) return;
            if (finishedAt < 0) finishedAt = Time.UnscaledTime;
            if (Time.UnscaledTime - finishedAt < ResultPause) return;
            // The next level, through the game's own scene change; the slot picker goes with the old scene.
            finishedAt = -1f;
            battles++;
            next = levels[battles % levels.Length];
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
            Console.WriteLine($"resident {Settle:0} s after each scene change (MB): {string.Join(" ", settled.Select(r => r.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)))}; first to last {(settled[^1] - settled[0]) / settled[0] * 100:0.0} %");
    }

    private static void AddPicker(Scene _)
    {
        Runtime.Scenes.SceneLoaded -= AddPicker;
        new GameObject("slot picker").AddComponent<SlotPicker>();
    }
}
