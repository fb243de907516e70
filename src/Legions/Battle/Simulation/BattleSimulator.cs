using System.Diagnostics;
using Legions.Battle.Support;
using Legions.Content.Battle;
using Legions.Content.Units;
using Legions.Data;
using Legions.Engine.Audio;
using Legions.Engine.Core;
using Legions.Engine.Physics;
using Legions.Engine.Storage;
using Legions.Progress;

namespace Legions.Battle.Simulation;

/// <summary>How one simulated battle ended.</summary>
public enum SimOutcome { Win, Loss, Timeout }

public readonly record struct SimResult(SimOutcome Outcome, float Seconds, int Gold);

/// <summary>What to simulate: a level, a team of three unit types at a unit level, how many runs from which seed.</summary>
public sealed record SimulationSetup
{
    public required int Level { get; init; }
    public required IReadOnlyList<int> Team { get; init; }
    public int Runs { get; init; } = 20;
    public int Seed { get; init; } = 1;

    /// <summary>Level of the team's unit types; none = the cap a player has when this level is next (the best they can afford).</summary>
    public int? UnitLevel { get; init; }

    /// <summary>Levels of the team's types slot by slot; when given, it wins over <see cref="UnitLevel"/>.</summary>
    public IReadOnlyList<int>? TeamLevels { get; init; }

    /// <summary>The rush player: it never leaves slot 1, so only the first type is produced.</summary>
    public bool Rush { get; init; }

    /// <summary>A battle still undecided after this many seconds of game time counts as a timeout.</summary>
    public float TimeLimit { get; init; } = 600f;
}

/// <summary>Counts and sums of simulated battles, added one by one: a long series needs no memory per battle.</summary>
public sealed class SimTally
{
    public int Count { get; private set; }
    public int Wins { get; private set; }
    public int Losses { get; private set; }
    public int Timeouts { get; private set; }
    public double Seconds { get; private set; }
    public double Gold { get; private set; }

    public void Add(SimResult r)
    {
        Count++;
        if (r.Outcome == SimOutcome.Win) Wins++;
        else if (r.Outcome == SimOutcome.Loss) Losses++;
        else Timeouts++;
        Seconds += r.Seconds;
        Gold += r.Gold;
    }
}

public sealed record SimulationSummary(SimulationSetup Setup, int UnitLevel, SimTally Tally, double WallSeconds)
{
    public int Runs => Tally.Count;
    public double WinRate => Tally.Count == 0 ? 0 : Tally.Wins / (double)Tally.Count;
    public double MeanSeconds => Tally.Count == 0 ? 0 : Tally.Seconds / Tally.Count;
    public double MeanGold => Tally.Count == 0 ? 0 : Tally.Gold / Tally.Count;
    public int Timeouts => Tally.Timeouts;
    public double GameSeconds => Tally.Seconds;
}

/// <summary>
/// Plays whole campaign battles without a window through the real battle components, as fast as the
/// machine allows, with a simple player: after each of its spawns it switches to the team slot whose
/// unit type counters the most enemies now on the field (ties: the lower slot).
/// </summary>
public static class BattleSimulator
{
    public const float FRAME = 1f / 30f;

    /// <summary>The auto-player: starts the battle and chooses the producing slot.</summary>
    public sealed class AutoPlayer : Component, IBattleDriver
    {
        private int spawnedOwn;

        /// <summary>Produce slot 1 only (the rush player).</summary>
        public bool Rush { get; set; }

        protected override void Start()
        {
            var bm = BattleManager.Instance;
            bm.OwnCurSpawnIndex = 1;
            bm.SetBattleStart();
        }

        protected override void Update()
        {
            var bm = BattleManager.Existing;
            if (bm is null || bm.BattleState != BattleState.Running) return;
            int own = bm.MyUnitList.Count;
            if (own == spawnedOwn || Rush) return;
            spawnedOwn = own;
            bm.OwnCurSpawnIndex = ChooseSlot(bm);
        }

        public static int ChooseSlot(BattleManager bm)
        {
            var gm = GameManager.Instance;
            var db = DBManager.Instance;
            int best = 1, bestScore = int.MinValue;
            for (int slot = 1; slot <= GameManager.TEAM_SLOTS; slot++)
            {
                var mine = db.GetUnitBaseById(gm.GetOwnTeamPosId(slot));
                if (mine is null) continue;
                int score = 0;
                foreach (var e in bm.EnemyUnitList)
                {
                    if (e.unitBase is null) continue;
                    if (gm.IsRestrain(mine.Tag1, mine.Tag2, e.unitBase.Tag1, e.unitBase.Tag2)) score++;
                    if (gm.IsRestrain(e.unitBase.Tag1, e.unitBase.Tag2, mine.Tag1, mine.Tag2)) score--;
                }
                if (score > bestScore) { bestScore = score; best = slot; }
            }
            return best;
        }
    }

    /// <summary>
    /// A clean engine for a batch battle: settings in memory (the player's store is never touched),
    /// silent audio, physics, the tables and unit templates, and the managers started with
    /// <paramref name="team"/> in the slots.
    /// </summary>
    public static GameManager FreshEngine(int seed, IReadOnlyList<int> team, bool pose)
    {
        Runtime.Reset();
        PlayerPrefs.UseInMemory();
        AudioDevice.Install(new SilentAudioDevice());
        PhysicsWorld.Install();
        GameRandom.SetSeed(seed);
        GameData.RegisterAssets();
        UnitTemplates.Register();
        UnitRig.PoseEnabled = pose;
        GameManager.LaunchTeam = [.. team];
        var gm = GameManager.Instance;
        Runtime.Step(0f);
        GameManager.LaunchTeam = null;
        return gm;
    }

    /// <summary>The unit cap when <paramref name="level"/> is the next to play: that of the normal level before it.</summary>
    public static int CapFor(int level)
    {
        var db = DBManager.Instance;
        int normal = level >= BattleManager.TRIAL_LEVEL_ID_FROM ? level - BattleManager.TRIAL_LEVEL_ID_FROM : level;
        var before = db.GetLevelDesign(Math.Max(1, normal - 1));
        return before?.MaxLevel ?? 1;
    }

    /// <summary>Puts the engine into batch mode once: no log on the console, no figures posed, no numbers shown.</summary>
    public static void EnterBatchMode()
    {
        Log.Configure(null, LogLevel.Error, console: false);
    }

    /// <summary>
    /// Plays the runs one after another; each result goes to <paramref name="progress"/> and into the tally,
    /// each battle's figures to <paramref name="report"/>; none is kept.
    /// </summary>
    public static SimulationSummary Run(SimulationSetup setup, Action<int, SimResult>? progress = null, Action<int, SimResult, BattleStats>? report = null)
    {
        var clock = Stopwatch.StartNew();
        var tally = new SimTally();
        int unitLevel = 1;
        for (int run = 0; run < setup.Runs; run++)
        {
            int at = run;
            var (result, level) = Play(setup, unchecked(setup.Seed + run), report is null ? null : (r, stats) => report(at, r, stats));
            unitLevel = level;
            tally.Add(result);
            progress?.Invoke(run, result);
        }
        return new SimulationSummary(setup, unitLevel, tally, clock.Elapsed.TotalSeconds);
    }

    /// <summary>One battle of the campaign player.</summary>
    public static SimResult Play(BattleJob job) =>
        Play(new SimulationSetup { Level = job.Level, Team = job.Team, TeamLevels = job.Levels, Rush = job.Rush, Runs = 1, Seed = job.Seed }, job.Seed).Result;

    /// <summary>
    /// One battle from a clean engine; the player's stored progress is never touched (the store is in memory).
    /// <paramref name="report"/> reads the battle's figures while its tables are still loaded.
    /// </summary>
    public static (SimResult Result, int UnitLevel) Play(SimulationSetup setup, int seed, Action<SimResult, BattleStats>? report = null)
    {
        var gm = FreshEngine(seed, setup.Team, pose: false);
        int unitLevel = setup.UnitLevel ?? CapFor(setup.Level);
        for (int i = 0; i < setup.Team.Count; i++)
            gm.UpdateUnitLevelDic(setup.Team[i], setup.TeamLevels is { } levels && i < levels.Count ? levels[i] : unitLevel);
        gm.CurLevel = setup.Level;
        int goldBefore = gm.Coin;

        var record = DBManager.Instance.GetLevelDesign(setup.Level);
        var site = (record is null ? null : BattleScenes.Find(record.Scene)) ?? BattleScenes.Sites[0];
        var layout = BattleScenes.Build(site, scenery: false);
        // After the battle manager, so the battle is set up before the player starts it.
        new GameObject("auto player").AddComponent<AutoPlayer>().Rush = setup.Rush;
        var bm = layout.Manager.GetComponent<BattleManager>()!;
        Runtime.Step(FRAME);

        float start = Time.GameTime;
        int frames = 0, maxFrames = (int)(setup.TimeLimit / FRAME);
        while (bm.BattleState != BattleState.Finish && frames++ < maxFrames) Runtime.Step(FRAME);
        var outcome = bm.BattleState != BattleState.Finish ? SimOutcome.Timeout : bm.battleResult ? SimOutcome.Win : SimOutcome.Loss;
        var result = new SimResult(outcome, Time.GameTime - start, gm.Coin - goldBefore);
        report?.Invoke(result, bm.Stats);
        Runtime.Reset();
        return (result, unitLevel);
    }
}
