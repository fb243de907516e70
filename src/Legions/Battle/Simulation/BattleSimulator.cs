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

/// <summary>Units of the player's team that fell in a battle, slot by slot.</summary>
public readonly record struct SlotLosses(int Slot1, int Slot2, int Slot3)
{
    public int this[int slot] => slot switch { 0 => Slot1, 1 => Slot2, 2 => Slot3, _ => 0 };
    public int Total => Slot1 + Slot2 + Slot3;
}

public readonly record struct SimResult(SimOutcome Outcome, float Seconds, int Gold, SlotLosses Lost = default);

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
/// machine allows, with a simple player: at the start and after each of its spawns it switches to the
/// team slot that does the most against the enemies now on the field (<see cref="SlotPolicy"/>).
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
            bm.OwnCurSpawnIndex = Rush ? 1 : ChooseSlot(bm);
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

        /// <summary>The slot to produce next against the enemies on the field, or the level's enemies while none is.</summary>
        public static int ChooseSlot(BattleManager bm)
        {
            var gm = GameManager.Instance;
            var db = DBManager.Instance;
            var slots = new Fighter?[GameManager.TEAM_SLOTS];
            for (int slot = 1; slot <= GameManager.TEAM_SLOTS; slot++)
            {
                var mine = db.GetUnitBaseById(gm.GetOwnTeamPosId(slot));
                if (mine is null) continue;
                int level = gm.UnitLevelDic.GetValueOrDefault(mine.Id, 1);
                slots[slot - 1] = new Fighter(mine, db.CalculationHP(mine.Hp, mine.HpAdd, level), db.CalculationAttack(mine.Attack, mine.AttackAdd, level));
            }
            var enemies = new List<Fighter>();
            foreach (var e in bm.EnemyUnitList)
                if (e.unitBase is not null && !e.IsDead) enemies.Add(new Fighter(e.unitBase, e.MaxHp, e.Attack));
            if (enemies.Count == 0 && bm.levelDesign is not null)
                enemies.AddRange(SlotPolicy.Expected(bm.levelDesign, db.GetUnitBaseById, (u, lv) => db.CalculationHP(u.Hp, u.HpAdd, lv), (u, lv) => db.CalculationAttack(u.Attack, u.AttackAdd, lv)));
            return SlotPolicy.Choose(slots, enemies, (a, b) => gm.IsRestrain(a.Tag1, a.Tag2, b.Tag1, b.Tag2), bm.OwnCurSpawnIndex);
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
        int Lost(int slot) => slot < setup.Team.Count ? bm.Stats.Line(Camp.OWN, setup.Team[slot])?.Lost ?? 0 : 0;
        var result = new SimResult(outcome, Time.GameTime - start, gm.Coin - goldBefore, new SlotLosses(Lost(0), Lost(1), Lost(2)));
        report?.Invoke(result, bm.Stats);
        Runtime.Reset();
        return (result, unitLevel);
    }
}
