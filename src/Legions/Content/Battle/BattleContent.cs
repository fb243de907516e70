using Legions.Content.Units;

namespace Legions.Content.Battle;

/// <summary>Everything the campaign battles load by name: unit templates, projectiles, effects and the battle scenes.</summary>
public static class BattleContent
{
    public static void Register()
    {
        UnitTemplates.Register();
        BattleScenes.Register();
    }
}
