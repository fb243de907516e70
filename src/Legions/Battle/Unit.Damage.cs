using System.Numerics;
using Legions.Battle.Support;
using Legions.Engine.Core;
using Legions.Progress;

namespace Legions.Battle;

// Damage: counter-adjusted hits on the current target, and area hits that splash its neighbours.
public partial class Unit
{
    public const float RESTRAINT_BONUS = 0.3f;
    public const float RESTRAINED_MALUS = -0.3f;
    public const float HEALTH_LEAD_BONUS = 0.1f;
    public const float HEALTH_LAG_MALUS = -0.05f;
    public const float SPLASH_FACTOR = 0.6f;
    public const float DEATH_THRESHOLD = 1f;

    /// <summary>Damage of one hit of this unit on <paramref name="target"/>; also sets <see cref="restraint"/> and <see cref="restrained"/>.</summary>
    public float CaculateDamage(Unit target)
    {
        restraint = false;
        restrained = false;
        var counters = GameManager.Instance.RestrainDic;
        var a = unitBase!;
        var b = target.unitBase!;
        if (Counters(counters, a.Tag1, b) || Counters(counters, a.Tag2, b)) restraint = true;
        if (Counters(counters, b.Tag1, a) || Counters(counters, b.Tag2, a)) restrained = true;

        float rate = restraint ? RESTRAINT_BONUS : 0f;
        if (restrained) rate += RESTRAINED_MALUS;
        float ra = curHp / maxHp, rb = target.curHp / target.maxHp;
        if (ra > rb) rate += HEALTH_LEAD_BONUS;
        if (ra < rb) rate += HEALTH_LAG_MALUS;

        return attack * (rate + 1f);
    }

    // Whether tag t (above 0) counters either tag of the other unit's record.
    private static bool Counters(IReadOnlyDictionary<int, List<int>> table, int t, Data.UnitBase other)
    {
        if (t <= 0 || !table.TryGetValue(t, out var list)) return false;
        return list.Contains(other.Tag1) || list.Contains(other.Tag2);
    }

    /// <summary>One hit on the current target; nothing when there is none.</summary>
    public void AttackTarget()
    {
        var target = TargetUnit;
        if (target is null) return;
        Hit(target, CaculateDamage(target));
    }

    /// <summary>One hit on the current target, then 0.6 of a hit on every opposing unit within the splash radius of it.</summary>
    public void AttackTargetAOE()
    {
        var target = TargetUnit;
        if (target is null) return;
        Hit(target, CaculateDamage(target));
        GetEnemies();
        float radius = unitBase!.AoeRadius;
        var centre = target.Transform.Position;
        for (int i = 0; i < enemies.Count; i++)
        {
            var u = enemies[i];
            if (u == target || !u.Alive() || u.unitBase is null) continue;
            if (!(Vector3.Distance(u.Transform.Position, centre) < radius)) continue;
            if (!targetType.Contains(u.unitBase.Type)) continue;
            Hit(u, CaculateDamage(u) * SPLASH_FACTOR);
        }
    }

    private void Hit(Unit target, float damage)
    {
        // The report counts the health a hit took, so a killing blow's overkill is not damage done.
        BattleManager.Existing?.Stats.Deal(camp, unitId, MathF.Min(damage, MathF.Max(target.curHp, 0f)));
        target.curHp -= damage;
        if (target.curHp < DEATH_THRESHOLD) target.unitState = UnitState.DIE;
        target.healthbar?.GetComponent<HealthBar>()?.SetValue(target.curHp);
        ShowDamage(target, damage);
    }
}
