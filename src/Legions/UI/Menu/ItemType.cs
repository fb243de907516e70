namespace Legions.UI.Menu;

/// <summary>Where a unit item sits on the level detail panel; it decides what pressing the item does.</summary>
public enum ItemType
{
    enemyTeam = 0,
    ownTeam = 1,
    unitList = 2,
}
