/*
 * Takes a battle unit from setup through its per-frame behaviour to its removal. Init reads
 * unitId, level, camp and attackBuildingTag, so those must be set first; it copies the record's
 * figures into fields and lets Update run only by setting init at its end. Update checks the
 * battle and the summon timer, then runs one BH handler chosen by unitState. Handlers hand over by
 * writing unitState, which takes effect on the next frame, with BHThink as the hub the others
 * return to. They share targetUnit and targetBuilding, which the two FindClosest methods refill.
 */
using System.Numerics;
using Legions.Battle.Attacks;
using Legions.Battle.Support;
using Legions.Data;
using Legions.Engine.Animation;
using Legions.Engine.Core;
using Legions.Engine.Navigation;
using Legions.Progress;

namespace Legions.Battle;

/// <summary>
/// One fighter of a campaign battle: its stats for its type and level, its side, the enemy it chases
/// and the castle it marches on, and a small state machine (think, move, attack, summon, die). It
/// never deals damage on its own: the attack behaviour on the same object calls
/// <see cref="AttackTarget"/> or <see cref="AttackTargetAOE"/> when a blow or a projectile lands.
/// </summary>
public partial class Unit : Component
{
    /// <summary>
    /// Names of animator booleans, passed to SetFlag; the animation controllers must use the same
    /// spelling.
    /// </summary>
    public const string ATTACKING = "Attacking";
    public const string SPAWNING = "Spawning";
    public const float CASTLE_REACH = 1.5f;
    /// <summary>
    /// Kept below CASTLE_REACH so that the agent comes to rest inside the reach. If it stopped at
    /// 1.5 or more, BHMove could wait for an arrival that does not come.
    /// </summary>
    public const float CASTLE_STOPPING_DISTANCE = 1.4f;

    public UnitState unitState = UnitState.THINK;
    public Vector3 unitPos = new(0f, 1f, 0f);
    /// <summary>
    /// Lets the unit act without a running battle: Update then skips the battle check and the
    /// switching of the agent.
    /// </summary>
    public bool testModel;
    public bool init;
    public bool restraint;
    public bool restrained;
    /// <summary>
    /// Seconds counted towards spawnWaitTime. It stops growing once it gets there and starts over
    /// in ResetSummon.
    /// </summary>
    public float curSpawnWaiteTime;
    public bool summon;
    public GameObject? selectObj;
    public Color hudColor;
    public TextGuidance hudGuidance;
    /// <summary>
    /// Unit types this unit may pick as targets, filled by Init. While it is empty,
    /// FindClosestTarget finds nobody.
    /// </summary>
    public List<int> targetType = [];
    public GameObject? fireTsf;
    public UnitBase? unitBase;
    public int unitId;
    public int level;
    public float maxHp;
    public float curHp;
    public float attack;
    public int attackWaitTime;
    public float attackDistance;
    public float speed;
    public int spawnUnitId;
    public int spawnCount;
    public float spawnWaitTime;
    public int spawnUnitLevel;
    public float dropGold;
    public string attackTag = "";
    public string attackBuildingTag = "";
    public Camp camp;
    public GameObject? targetBuilding;
    private Unit? targetUnit;
    public NavMeshAgent? agent;
    public List<Unit> enemies = [];
    public List<GameObject> buildings = [];
    public GameObject? health;
    public GameObject? healthbar;
    public List<Animator> animControllers = [];

    /// <summary>Effect shown where the unit dies (set on the template).</summary>
    public Template? dieEffect;

    /// <summary>
    /// A world-space offset that ignores the unit's rotation, unlike the fire point object, which
    /// is a child of the unit.
    /// </summary>
    public Vector3 FirePos => Transform.Position + unitPos;
    public GameObject? FireTsf => fireTsf;
    public float DropGold { get => dropGold; set => dropGold = value; }
    public int UnitId { get => unitId; set => unitId = value; }
    public int Level { get => level; set => level = value; }

    /// <summary>
    /// Health below 1 counts as dead, so 0.5 left is a kill. Raising the value again does not bring
    /// the unit out of DIE. Code that writes the curHp field directly, as Hit does, must set the
    /// state itself.
    /// </summary>
    public float CurHp
    {
        get => curHp;
        set
        {
            curHp = value;
            if (curHp < 1f) unitState = UnitState.DIE;
        }
    }

    public float MaxHp { get => maxHp; set => maxHp = value; }
    public float Attack { get => attack; set => attack = value; }
    public float Speed { get => speed; set => speed = value; }
    public int AttackWaitTime { get => attackWaitTime; set => attackWaitTime = value; }
    public float AttackDistance { get => attackDistance; set => attackDistance = value; }
    public int SpawnCount { get => spawnCount; set => spawnCount = value; }
    public float SpawnWaitTime { get => spawnWaitTime; set => spawnWaitTime = value; }
    public int SpawnUnitId { get => spawnUnitId; set => spawnUnitId = value; }
    public int SpawnUnitLevel { get => spawnUnitLevel; set => spawnUnitLevel = value; }
    public GameObject? TargetBuilding => targetBuilding.Alive() ? targetBuilding : null;
    public Camp Camp => camp;
    public UnitState UnitState => unitState;

    /// <summary>Killed (or about to be removed): such a unit acts no more, and never summons.</summary>
    public bool IsDead => unitState == UnitState.DIE || curHp < 1f || !this.Alive();

    /// <summary>The enemy being chased or attacked; none once that object is destroyed.</summary>
    public Unit? TargetUnit
    {
        get => targetUnit.Alive() ? targetUnit : null;
        set => targetUnit = value;
    }

    /// <summary>Called once by the battle manager after it set level, type, tags and side.</summary>
    public void Init()
    {
        agent = GetComponent<NavMeshAgent>();
        animControllers = GetComponentsInChildren<Animator>(true);
        health = Transform.Find("Health")?.GameObject;
        selectObj = Transform.Find("selected object")?.GameObject;
        healthbar = health?.Transform.Find("Healthbar")?.GameObject;
        health?.SetActive(false);

        var db = DBManager.Instance;
        unitBase = db.GetUnitBaseById(unitId);
        // Returning here leaves init false, so Update ignores this unit, and the null unitBase
        // makes FindClosestTarget in other units pass over it.
        if (unitBase is null)
        {
            Log.Error("Unit: no unit record " + unitId);
            return;
        }
        curHp = maxHp = db.CalculationHP(unitBase.Hp, unitBase.HpAdd, level);
        attack = db.CalculationAttack(unitBase.Attack, unitBase.AttackAdd, level);
        attackDistance = unitBase.AttackDistance;
        attackWaitTime = unitBase.AttackWaitTime;
        speed = unitBase.Speed;
        spawnUnitId = unitBase.SpawnUnitId;
        spawnUnitLevel = unitBase.SpawnUnitLevel;
        spawnWaitTime = unitBase.SpawnWaitTime;
        spawnCount = unitBase.SpawnCount;
        dropGold = db.CalculationDropGold(unitBase.DropGold, unitBase.DropGoldAdd, level);

        healthbar?.GetComponent<HealthBar>()?.SetMax(maxHp);
        if (agent is not null)
        {
            agent.StoppingDistance = attackDistance;
            agent.Speed = speed;
        }
        FindClosestBuilding();

        // The colour and drift belong to the attacker: ShowDamage uses them for the numbers over
        // the units this one hits, not for damage it takes.
        if (camp == Camp.OWN)
        {
            selectObj?.SetActive(true);
            hudColor = new Color(1f, 0f, 0f, 1f);
            hudGuidance = TextGuidance.RightDown;
        }
        else
        {
            selectObj?.SetActive(false);
            hudColor = new Color(0f, 1f, 0f, 1f);
            hudGuidance = TextGuidance.LeftDown;
        }

        foreach (var c in GameObject.Components)
            if (c is ISideAware look) look.OnSide(camp);

        // Ground units of subtype 1 may target type 1 only; ground units of subtype 2 and air
        // units may target types 1 and 2. Any other combination leaves the list empty, so the unit
        // just marches on the castle.
        targetType.Clear();
        if (unitBase.Type == ConstVar.UNIT_TYPE_GROUND && unitBase.SubType == 1) targetType.Add(1);
        else if (unitBase.Type == ConstVar.UNIT_TYPE_GROUND && unitBase.SubType == 2) { targetType.Add(1); targetType.Add(2); }
        else if (unitBase.Type == ConstVar.UNIT_TYPE_AIR) { targetType.Add(1); targetType.Add(2); }

        // Parented first and then placed in world space, so it starts exactly at FirePos and from
        // there moves and turns with the unit.
        fireTsf = new GameObject("fire point");
        fireTsf.Transform.SetParent(Transform, false);
        fireTsf.Transform.Position = FirePos;

        // A type that summons needs the summoning behaviour to end its summon phases.
        if (spawnUnitId > 0 && GetComponent<Summon>() is null) AddComponent<Summon>();

        // Set last, because Update relies on the stats, agent and target list prepared above.
        init = true;
        unitState = UnitState.THINK;
    }

    protected override void Update()
    {
        if (!init) return;
        if (!testModel)
        {
            var bm = BattleManager.Existing;
            if (bm is null || bm.battleState != BattleState.Running)
            {
                SetFlag(ATTACKING, false);
                // Frozen in place: nothing walks on, or is jostled, once the battle is decided.
                if (agent is { Enabled: true }) agent.Enabled = false;
                // Leaving here also holds the summon timer and all state handlers, so a unit
                // already in DIE is not removed while the battle is not running.
                return;
            }
            if (agent is { Enabled: false }) agent.Enabled = true;
        }

        // A summoner that would call up nobody never stops for an empty summon phase.
        if (spawnUnitId > 0 && spawnCount > 0 && curSpawnWaiteTime < spawnWaitTime)
        {
            curSpawnWaiteTime += Time.DeltaTime;
            // Reaching the wait exactly counts too: the timer stops adding once it is there, so a
            // strict test would leave such a summoner waiting for ever. A unit killed this frame
            // dies instead of summoning.
            if (curSpawnWaiteTime >= spawnWaitTime && !IsDead)
            {
                // Cleared so that BHSummon, reached through the switch below in this same frame,
                // raises the spawning flag anew. The phase interrupts moving or attacking, hence
                // the stop.
                summon = false;
                agent?.Stop();
                unitState = UnitState.SUMMON;
            }
        }

        switch (unitState)
        {
            case UnitState.THINK: BHThink(); break;
            case UnitState.ATTACK: BHAttack(); break;
            case UnitState.MOVE: BHMove(); break;
            case UnitState.SUMMON: BHSummon(); break;
            case UnitState.DIE: BHDie(); break;
        }
    }

    public void BHThink()
    {
        // Catches a dead unit whose state was overwritten, for example by ResetSummon, which sets
        // THINK without looking at health.
        if (curHp < 1f)
        {
            unitState = UnitState.DIE;
            return;
        }
        if (TargetUnit is null) FindClosestTarget();
        if (TargetBuilding is null) FindClosestBuilding();

        var castle = TargetBuilding;
        // Tested before any target is weighed, so a unit this close to the castle reports the
        // result even with an enemy beside it.
        if (castle is not null && Distance(castle) < CASTLE_REACH) BattleManager.Instance.TriggerResult(camp);

        var target = TargetUnit;
        // An enemy takes precedence over the castle. With attackDistance 2, a target at 3 leads to
        // MOVE and one at exactly 2 to ATTACK. If no branch applies, the state stays THINK and the
        // search repeats next frame.
        if (target is not null && Distance(target.GameObject) > attackDistance)
        {
            agent?.Resume();
            unitState = UnitState.MOVE;
        }
        else if (target is not null)
        {
            agent?.Stop();
            unitState = UnitState.ATTACK;
        }
        else if (castle is not null && Distance(castle) > CASTLE_REACH)
        {
            agent?.Resume();
            unitState = UnitState.MOVE;
        }
    }

    public void BHMove()
    {
        var target = TargetUnit;
        if (target is not null)
        {
            if (Distance(target.GameObject) <= attackDistance)
            {
                // Goes through THINK rather than straight to ATTACK, because BHThink is what stops
                // the agent.
                unitState = UnitState.THINK;
                return;
            }
            if (agent is not null && agent.Enabled)
            {
                // Set again each frame since the target may be moving. The stopping distance is
                // set too, as the castle march below uses a different one.
                agent.SetDestination(target.Transform.Position);
                agent.StoppingDistance = attackDistance;
            }
            SetFlag(ATTACKING, false);
            return;
        }

        // An enemy found here is chased from the next frame on; the local target is still null, so
        // this frame continues towards the castle.
        FindClosestTarget();
        var castle = TargetBuilding;
        if (castle is null)
        {
            unitState = UnitState.THINK;
            return;
        }
        if (Distance(castle) > CASTLE_REACH)
        {
            if (agent is not null && agent.Enabled)
            {
                agent.SetDestination(castle.Transform.Position);
                agent.StoppingDistance = CASTLE_STOPPING_DISTANCE;
            }
            SetFlag(ATTACKING, false);
        }
        else
        {
            unitState = UnitState.THINK;
            BattleManager.Instance.TriggerResult(camp);
        }
    }

    /// <summary>
    /// Only turns the unit and keeps the attack animation going; damage comes from elsewhere. When
    /// the target is gone, dying or out of range, the flag stays raised until another handler or
    /// Update clears it.
    /// </summary>
    public void BHAttack()
    {
        var target = TargetUnit;
        if (target is not null && target.unitState != UnitState.DIE && Distance(target.GameObject) <= attackDistance)
        {
            var p = Transform.Position;
            var t = target.Transform.Position;
            // Uses the unit's own height so it turns without tilting: from (0, 1, 0) towards (3,
            // 5, 4) the look is (3, 0, 4). A target straight above or below gives a zero vector
            // with no direction, so the rotation is then left alone.
            var look = new Vector3(t.X, p.Y, t.Z) - p;
            if (look.LengthSquared() > 1e-8f) Transform.Rotation = MathUtil.LookRotation(look, Vector3.UnitY);
            SetFlag(ATTACKING, true);
        }
        else unitState = UnitState.THINK;
    }

    /// <summary>
    /// Runs each frame of the phase but acts only on the first. The unit then stays in SUMMON until
    /// ResetSummon is called or its health runs out.
    /// </summary>
    public void BHSummon()
    {
        if (summon) return;
        summon = true;
        SetFlag(SPAWNING, true);
        SetFlag(ATTACKING, false);
    }

    /// <summary>
    /// Ends a summon phase. Zeroing the timer is what allows the next one, as Update counts only
    /// while it is below spawnWaitTime.
    /// </summary>
    public void ResetSummon()
    {
        SetFlag(SPAWNING, false);
        SetFlag(ATTACKING, false);
        curSpawnWaiteTime = 0f;
        summon = false;
        unitState = UnitState.THINK;
    }

    public void BHDie()
    {
        if (dieEffect is not null) BattlePools.Spawn(dieEffect, Transform.Position + new Vector3(0f, 2f, 0f), Transform.Rotation, Vector3.One);
        if (camp == Camp.ENEMY)
        {
            // The coin sets off before the gold is credited, so the purse figure waits for it to land.
            CoinDropped?.Invoke(Transform.Position, (int)dropGold);
            // The purse is credited with the exact amount, while the coin event and the statistics
            // take whole coins: 12.7 credits 12.7 but reports 12.
            GameManager.Instance.UpdateCoin(dropGold);
            BattleManager.Instance.Stats.Earn((int)MathF.Truncate(dropGold));
        }
        // Taken off the battle manager while the object still exists, then destroyed.
        BattleManager.Instance.RemoveUnit(this);
        Destroy(GameObject);
    }

    /// <summary>
    /// Picks the opposing side's list as seen from this unit's camp. The list is not filtered, so
    /// callers check each entry for being alive and having a record.
    /// </summary>
    public void GetEnemies()
    {
        var bm = BattleManager.Instance;
        enemies = camp == Camp.OWN ? bm.EnemyUnitList : bm.MyUnitList;
    }

    /// <summary>
    /// Picks the nearest living unit of a permitted type; on equal distances the earlier in the
    /// list wins. When nobody qualifies, the previous target is kept, not cleared.
    /// </summary>
    public void FindClosestTarget()
    {
        GetEnemies();
        float best = float.PositiveInfinity;
        var p = Transform.Position;
        Unit? found = null;
        for (int i = 0; i < enemies.Count; i++)
        {
            var u = enemies[i];
            if (!u.Alive() || u.unitBase is null) continue;
            float d = Vector3.Distance(p, u.Transform.Position);
            if (d < best && targetType.Contains(u.unitBase.Type))
            {
                best = d;
                found = u;
            }
        }
        if (found is null) return;
        targetUnit = found;
    }

    /// <summary>
    /// Searches by attackBuildingTag, which must be set before Init. With no living match
    /// targetBuilding keeps its old value, which the TargetBuilding property hides once that object
    /// is destroyed.
    /// </summary>
    public void FindClosestBuilding()
    {
        buildings = GameObject.FindGameObjectsWithTag(attackBuildingTag);
        float best = float.PositiveInfinity;
        var p = Transform.Position;
        foreach (var b in buildings)
        {
            if (!b.Alive()) continue;
            float d = Vector3.Distance(p, b.Transform.Position);
            if (d < best)
            {
                best = d;
                targetBuilding = b;
            }
        }
    }

    /// <summary>
    /// Measured in three dimensions, so a height difference counts towards attack range and castle
    /// reach.
    /// </summary>
    private float Distance(GameObject other) => Vector3.Distance(Transform.Position, other.Transform.Position);

    /// <summary>Raises or clears a flag on every animation controller of the unit.</summary>
    public void SetFlag(string flag, bool value)
    {
        for (int i = 0; i < animControllers.Count; i++) animControllers[i].SetBool(flag, value);
    }
}
