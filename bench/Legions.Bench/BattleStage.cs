using System.Numerics;
using Legions.App;
using Legions.Battle;
using Legions.Battle.Simulation;
using Legions.Content.Shell;
using Legions.Engine.Audio;
using Legions.Engine.Core;
using Legions.Engine.Physics;
using Legions.Engine.Platform;
using Legions.Engine.Storage;
using Legions.Progress;
using Legions.UI.Battle;

namespace Legions.Bench;

/// <summary>
/// What the battle benchmarks share: the game's real battle scene (scenery, castles, the battle screen)
/// set up as the game does, and two blocks of real units of every kind facing each other across the
/// middle of the field, too tough to die, so the count stays steady while they fight.
/// </summary>
internal static class BattleStage
{
    public const string Scene = "Battle_Grassland";
    public static readonly int[] Team = [1, 2, 7];
    private static readonly int[] kinds = [1, 2, 3, 4, 5, 6, 7, 8, 12, 14, 9, 13];

    /// <summary>A fresh engine with the game's content and managers, in-memory settings and silent sound; then the battle scene of level 1.</summary>
    public static void LoadRealBattle(int seed = 7)
    {
        Runtime.Reset();
        BattleSimulator.EnterBatchMode(); // the battle's own diagnostic lines would cost more than the frame
        // The game keeps every line in its log file: measure that too when asked.
        if (BenchOptions.GameLog) Log.Configure(Path.Combine(Path.GetTempPath(), $"legions-bench-log-{Environment.ProcessId}"), LogLevel.Warning);
        PlayerPrefs.UseInMemory();
        PlayerPrefs.SetInt(BattleUI.BATTLE_GUIDE, 1); // no rules panel over the field
        AudioDevice.Install(new SilentAudioDevice());
        PhysicsWorld.Install();
        GameRandom.SetSeed(seed);
        Legions.Data.GameData.RegisterAssets();
        GameContent.RegisterAll(prepareMusic: false);
        // The game has its music and sound effects ready by the first battle: hold the frames until they are, so they are
        // neither in them (an effect first played is made on the spot) nor missing from the memory figures.
        foreach (var sound in Enum.GetValues<Legions.Battle.Support.AudioName>()) Legions.Content.Audio.SoundLibrary.Get(sound).Prepare().Wait();
        Legions.Content.Audio.SoundLibrary.Settle();
        GameManager.LaunchTeam = [.. Team];
        PersistentObjects.Ensure();
        Runtime.Step(0f); // the managers start and take the team
        GameManager.LaunchTeam = null;
        var gm = GameManager.Instance;
        foreach (var u in Legions.Data.DBManager.Instance.UnitBaseList) gm.UpdateUnitLevelDic(u.Id, 5);
        gm.CurLevel = 1;
        Runtime.Scenes.LoadSceneNow(Scene);
    }

    /// <summary>Stops both sides producing, so only the placed units fight.</summary>
    public static void HoldSpawns(BattleManager bm)
    {
        bm.OwnCurSpawnIndex = 0;
        bm.nextSpawnEnemyID = 1;
        bm.nextSpwanEnemyLevel = 1;
        bm.enemyCurSpawnWaitTime = 1e9f;
    }

    /// <summary>Two blocks of <paramref name="units"/> in all, 20 a row, two apart, the sides 4 apart at the front.</summary>
    public static void PlaceBlocks(BattleManager bm, int units)
    {
        int perSide = units / 2, perRow = 20;
        for (int i = 0; i < perSide; i++)
        {
            float x = -19f + (i % perRow) * 2f, z = 2f + (i / perRow) * 2f;
            int kind = kinds[i % kinds.Length];
            Tough(bm.AddUnit(kind, 5, new Vector3(x, 0, -z)));
            Tough(bm.AddEnemy(kind, 5, new Vector3(x + 1f, 0, z)));
        }
    }

    /// <summary>The last enemy placed (the back of its block) falls through its own death: effect, coin and gold.</summary>
    public static void KillLast(BattleManager bm)
    {
        var enemies = bm.EnemyUnitList;
        for (int i = enemies.Count - 1; i >= 0; i--)
        {
            if (enemies[i].IsDead) continue;
            enemies[i].CurHp = 0f;
            return;
        }
    }

    // Hit points no fight can use up in the measured frames.
    private static void Tough(Unit? u)
    {
        if (u is null) return;
        u.MaxHp = u.CurHp = 1e9f;
    }

    // What the battle looks like in numbers: where every unit stands and how hurt it is, so two builds
    // can show that the same seed gave the same fight.
    public static string Fingerprint(BattleManager bm)
    {
        double x = 0, z = 0, hp = 0;
        foreach (var u in bm.AllUnitList)
        {
            var p = u.Transform.Position;
            x += p.X;
            z += p.Z;
            hp += 1e9 - u.CurHp;
        }
        return FormattableString.Invariant($"{bm.AllUnitList.Count} units, position sums {x:0.0000} {z:0.0000}, damage taken {hp:0.0}");
    }

    /// <summary>The machine's load average over the last minute (the figures share the CPU with everything else running).</summary>
    public static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return "unknown"; }
    }

    /// <summary>The line every benchmark prints before its figures.</summary>
    public static string LoadLine() => $"load average {LoadAverage()} on {Environment.ProcessorCount} cores";

    /// <summary>Peak resident memory of this process so far, in MB.</summary>
    public static double PeakResidentMb()
    {
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        return self.PeakWorkingSet64 / (1024.0 * 1024.0);
    }
}
