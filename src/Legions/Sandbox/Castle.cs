using System.Numerics;
using Legions.Engine.Core;
using Legions.Engine.Navigation;

namespace Legions.Sandbox;

/// <summary>
/// One destructible castle part. Soldiers take its <see cref="lives"/>; at 0 the part is removed and
/// its broken version (<see cref="fracture"/>) takes its place, turned like the part about the vertical
/// axis — except gates (named "Castle gate" or "1"), whose broken pieces are built unturned.
/// </summary>
public sealed class Castle : Component
{
    public const string GATE = "Castle gate";
    public const string GATE_SHORT = "1";

    public float lives;

    /// <summary>Extra reach: attackers stop this much farther from the part's centre.</summary>
    public float size;

    /// <summary>The broken-castle asset, or none.</summary>
    public Template? fracture;

    private bool broken;

    /// <summary>A castle's strength: the lives above 0 of every part tagged <paramref name="tag"/> (<paramref name="scratch"/> is reused for the search).</summary>
    public static float Strength(string tag, List<GameObject> scratch)
    {
        GameObject.FindGameObjectsWithTag(tag, scratch);
        float sum = 0f;
        foreach (var go in scratch)
            if (go.GetComponent<Castle>() is { lives: > 0f } c) sum += c.lives;
        return sum;
    }

    protected override void Update()
    {
        if (broken || lives > 0f) return;
        lives = 0f;
        broken = true;
        if (fracture is not null)
        {
            var rotation = Name is GATE or GATE_SHORT
                ? Quaternion.Identity
                : MathUtil.Euler(0f, Transform.EulerAngles.Y, 0f);
            fracture.Instantiate(Transform.Position, rotation);
        }
        // The ground it stood on is open again.
        if (GetComponent<NavMeshObstacle>() is { } obstacle)
        {
            obstacle.Enabled = false;
            NavMeshSurface.Active?.Bake();
        }
        Destroy(GameObject);
    }
}
