namespace Legions.Battle;

/// <summary>
/// Marks a component that plays the battle in place of the player (the balancing simulator, the
/// benchmark): it starts the battle and chooses the producing slot, so the battle screen is not made.
/// </summary>
public interface IBattleDriver
{
}
