using Legions.Content.Battle;
using Legions.Content.Units;

namespace Legions.Data;

/// <summary>The unit models and battle scenes the game can build; the tables may name no others.</summary>
public sealed record KnownNames(IReadOnlySet<string> Models, IReadOnlySet<string> Scenes)
{
    /// <summary>The models of the unit catalogue and the battle sites of the game.</summary>
    public static KnownNames Packaged => new(
        UnitCatalog.All.Select(l => l.Model).ToHashSet(StringComparer.Ordinal),
        BattleScenes.Sites.Select(s => s.Scene).ToHashSet(StringComparer.Ordinal));
}
