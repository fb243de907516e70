using System.Numerics;

namespace Legions.TwoPlayer;

/// <summary>The push an archer gives its arrow: a lob that grows with the distance and the height difference.</summary>
public static class ArcherForce
{
    /// <summary>The force in the archer's own axes for a target <paramref name="distance"/> away and <paramref name="height"/> higher.</summary>
    public static Vector3 Local(float distance, float height) => new(0f, 12f * distance + 45f * height, 55f * distance);

    /// <summary>The same force in world axes, turned by the archer's rotation.</summary>
    public static Vector3 World(Quaternion archerRotation, float distance, float height) =>
        Vector3.Transform(Local(distance, height), archerRotation);

    /// <summary>Distance and height from the archer to what it shoots at.</summary>
    public static (float Distance, float Height) Aim(Vector3 archer, Vector3 target) =>
        (Vector3.Distance(archer, target), target.Y - archer.Y);
}
