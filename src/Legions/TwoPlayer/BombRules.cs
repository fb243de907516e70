using System.Numerics;

namespace Legions.TwoPlayer;

/// <summary>The bomb: it wipes out the enemy soldiers within half its range (the range is a diameter).</summary>
public static class BombRules
{
    /// <summary>Height of the range marker's spot light above the impact.</summary>
    public const float MARKER_HEIGHT = 75f;

    public static bool Hits(Vector3 impact, float bombRange, Vector3 position) =>
        Vector3.Distance(impact, position) <= bombRange * 0.5f;

    /// <summary>The indices of <paramref name="positions"/> the bomb reaches, in order.</summary>
    public static List<int> Victims(Vector3 impact, float bombRange, IReadOnlyList<Vector3> positions)
    {
        var hit = new List<int>();
        for (int i = 0; i < positions.Count; i++)
            if (Hits(impact, bombRange, positions[i])) hit.Add(i);
        return hit;
    }
}
