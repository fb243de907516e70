using Legions.Engine.Core;

namespace Legions.Content.Units;

/// <summary>Short-lived effect objects of the battle; each removes itself when it has played.</summary>
public static class Effects
{
    public const float DIE_LIFETIME = 1.2f;
    public const float SUMMON_LIFETIME = 1.0f;

    public static GameObject Die() => Timed("die effect", DIE_LIFETIME);

    public static GameObject Summon() => Timed("summon effect", SUMMON_LIFETIME);

    private static GameObject Timed(string name, float lifetime)
    {
        var go = new GameObject(name);
        go.AddComponent<SelfDestruct>().Lifetime = lifetime;
        return go;
    }
}

/// <summary>Removes its object a fixed time after it appeared.</summary>
public sealed class SelfDestruct : Component
{
    public float Lifetime { get; set; } = 1f;

    protected override void Start() => Destroy(GameObject, Lifetime);
}
