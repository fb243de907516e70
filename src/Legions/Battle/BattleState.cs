/*
 * Phases of a battle, with Ready as default; the simulator steps until Finish.
 */
namespace Legions.Battle;

public enum BattleState
{
    Ready = 0,
    Running = 1,
    Finish = 2,
}
