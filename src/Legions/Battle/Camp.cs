namespace Legions.Battle;

/// <summary>The side a unit fights for.</summary>
public enum Camp
{
    OWN = 0,
    ENEMY = 1,
}
