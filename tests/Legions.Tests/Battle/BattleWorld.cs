using System.Numerics;
using Legions.Battle;
using Legions.Battle.Support;
using Legions.Content.Battle;
using Legions.Content.Units;
using Legions.Data;
using Legions.Engine.Audio;
using Legions.Engine.Core;
using Legions.Engine.Physics;
using Legions.Engine.Storage;
using Legions.Progress;
using Legions.Tests.Support;

namespace Legions.Tests.Battle;

/// <summary>
/// A battle on the real field layout with the real unit templates, a small unit table and a
/// controllable start: nothing runs until the test calls <see cref="Run"/>.
/// </summary>
internal sealed class BattleWorld : IDisposable
{
    public const float Dt = 1f / 32f; // exact in binary, so timers count without drift

    /// <summary>Marks the scene as driven by the test, so no battle screen starts it on its own.</summary>
    private sealed class TestDriver : Component, IBattleDriver;

    /// <param name="driven">False: no test driver, so the battle reacts to its own set-up as in the game.</param>
    /// <param name="curLevel">The level the player chose; by default the level given.</param>
    public BattleWorld(List<UnitBase> units, LevelDesign level, int[] team, Dictionary<int, int>? levels = null, List<LevelDesign>? moreLevels = null,
        bool driven = true, int? curLevel = null, Action<BattleField.Layout>? beforeStart = null)
    {
        Runtime.Reset();
        PlayerPrefs.UseInMemory();
        AudioDevice.Install(new SilentAudioDevice());
        // Short silent stand-ins, so what plays can be read off the channels.
        foreach (var name in Enum.GetNames<AudioName>())
            AudioClips.Register("Sound/" + name, new AudioClip(name, 1, 1000, new short[500]));
        PhysicsWorld.Install();
        GameRandom.SetSeed(1234);
        var allLevels = new List<LevelDesign> { level };
        if (moreLevels is not null) allLevels.AddRange(moreLevels);
        TestTables.Use(units, allLevels);
        UnitTemplates.Register();
        for (int slot = 1; slot <= 3; slot++) PlayerPrefs.SetInt(GameManager.TeamKey(slot), team[slot - 1]);
        foreach (var u in units) PlayerPrefs.SetInt(GameManager.UnitLevelKey(u.Id), levels?.GetValueOrDefault(u.Id, 1) ?? 1);

        Gm = GameManager.Instance;
        Gm.CurLevel = curLevel ?? level.Id;
        if (driven) new GameObject("test driver").AddComponent<TestDriver>();
        Field = BattleField.Build([]);
        beforeStart?.Invoke(Field);
        Bm = Field.Manager.GetComponent<BattleManager>()!;
        Runtime.Step(Dt); // starts: managers load, the battle sets up (state Ready)
    }

    public GameManager Gm { get; }
    public BattleManager Bm { get; }
    public BattleField.Layout Field { get; }

    public void Run(int slot = 1)
    {
        Bm.OwnCurSpawnIndex = slot;
        Bm.SetBattleStart();
    }

    public void Frames(int n) => Runtime.StepFrames(n, Dt);

    public void Seconds(float s) => Runtime.StepSeconds(s, Dt);

    /// <summary>A unit placed by hand, set up as the battle manager sets up spawned ones.</summary>
    public Unit Own(int id, Vector3 at, int level = 1) => Bm.AddUnit(id, level, at)!;

    public Unit Enemy(int id, Vector3 at, int level = 1) => Bm.AddEnemy(id, level, at)!;

    public void Dispose()
    {
        AudioClips.Clear();
        Runtime.Reset();
    }

    /// <summary>A unit record on a real model, with the numbers the tests care about.</summary>
    public static UnitBase Record(int id, string model, int type = 1, int subType = 1, int tag1 = 0, int tag2 = 0,
        int hp = 1000, int attack = 10, int buildTime = 5, int reach = 2, int speed = 3, int aoe = 0,
        int spawnCount = 0, int spawnUnitId = 0, int spawnWaitTime = 0, int dropGold = 10, int dropGoldAdd = 2)
    {
        var u = TestTables.Unit(id, type, subType, tag1, tag2);
        u.Model = model;
        u.Hp = hp;
        u.HpAdd = 0;
        u.Attack = attack;
        u.AttackAdd = 0;
        u.BuildTime = buildTime;
        u.AttackDistance = reach;
        u.Speed = speed;
        u.AoeRadius = aoe;
        u.SpawnCount = spawnCount;
        u.SpawnUnitId = spawnUnitId;
        u.SpawnWaitTime = spawnWaitTime;
        u.DropGold = dropGold;
        u.DropGoldAdd = dropGoldAdd;
        return u;
    }

    public static LevelDesign LevelOf(int id, int e1, int e2, int e3, int chapter = 1)
    {
        var l = TestTables.Level(id, chapter);
        l.Enemy1 = e1;
        l.Enemy2 = e2;
        l.Enemy3 = e3;
        return l;
    }
}
