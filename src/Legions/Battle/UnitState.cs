namespace Legions.Battle;

/// <summary>What a battle unit is doing this frame.</summary>
public enum UnitState
{
    THINK = 0,
    ATTACK = 1,
    MOVE = 2,
    SUMMON = 3,
    DIE = 4,
}
