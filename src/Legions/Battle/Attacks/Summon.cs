using System.Collections;
using Legions.Engine.Animation;
using Legions.Engine.Core;

namespace Legions.Battle.Attacks;

/// <summary>
/// A summoner: while the unit plays its summoning animation it calls up <see cref="spawnCount"/>
/// units of its summoned type beside itself, on its own side, ten levels below its own level.
/// </summary>
public class Summon : AttackBehaviour
{
    public const float CONFIGURE_AFTER = 1f;
    public const float STAGGER = 0.3f;
    public const float RECOVER = 1.2f;
    public const int LEVELS_BELOW_SUMMONER = 10;

    public float time = 0.3f;
    public Template? spawnEffect;
    public bool isSpawnIng;
    public int spawnId;
    public int spawnLevel;
    public int spawnCount;
    public float spawnWaitTime;
    protected override void Start()
    {
        base.Start();
        Invoke(Configure, CONFIGURE_AFTER);
    }

    private bool configured;

    private void Configure()
    {
        if (unit is null || configured) return;
        configured = true;
        spawnId = unit.SpawnUnitId;
        spawnLevel = SummonedLevel(unit.Level);
        spawnCount = unit.SpawnCount;
        spawnWaitTime = unit.SpawnWaitTime;
    }

    /// <summary>Ten levels below the summoner, never below 1.</summary>
    public static int SummonedLevel(int summonerLevel) => Math.Max(summonerLevel - LEVELS_BELOW_SUMMONER, 1);

    protected override void Update()
    {
        if (animator is null || !animator.GetBool(Unit.SPAWNING) || isSpawnIng || unit is null || unit.IsDead) return;
        if (AnimationCycle.Position(animator) >= time)
        {
            isSpawnIng = true;
            StartCoroutine(Summoning());
        }
    }

    private IEnumerator Summoning()
    {
        // A phase that starts before the settings were copied still calls up the unit's troops.
        Configure();
        for (int i = 0; i < spawnCount; i++)
        {
            yield return new WaitForSeconds(STAGGER * i);
            // Killed while calling: the dead call up nobody.
            if (unit is null || unit.IsDead) yield break;
            var at = Transform.Position;
            if (spawnEffect is not null) Support.BattlePools.Spawn(spawnEffect, at, Transform.Rotation, System.Numerics.Vector3.One);
            var bm = BattleManager.Instance;
            if (unit is not null && unit.Camp == Camp.ENEMY) bm.AddEnemy(spawnId, spawnLevel, at);
            else if (unit is not null) bm.AddUnit(spawnId, spawnLevel, at);
        }
        yield return new WaitForSeconds(RECOVER);
        unit?.ResetSummon();
        isSpawnIng = false;
    }
}
