using Legions.Engine.Core;

namespace Legions.Engine.Rendering;

public enum LightType { Directional, Point, Spot }

/// <summary>
/// A light on its object. A directional light is the sun: it shines along the object's forward axis
/// and casts the scene's shadows. Point lights shine from the object's position out to
/// <see cref="Range"/>; a spot light does the same inside a cone of <see cref="SpotAngle"/> around its
/// forward axis. The renderer uses the few nearest to what the camera looks at.
/// <see cref="Intensity"/> may be animated (fire flicker).
/// </summary>
public sealed class Light : Component
{
    private static readonly List<Light> registry = [];

    static Light() => Runtime.Resetting += registry.Clear;

    public LightType Type { get; set; } = LightType.Point;

    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    /// <summary>Reach of a point or spot light in world units.</summary>
    public float Range { get; set; } = 10f;

    /// <summary>Full opening angle of a spot light's cone in degrees; it shines along the object's forward axis.</summary>
    public float SpotAngle { get; set; } = 30f;

    /// <summary>A directional light with shadows on casts the shadow map.</summary>
    public bool Shadows { get; set; } = true;

    /// <summary>Enabled lights on active objects, in the order they were enabled.</summary>
    public static IReadOnlyList<Light> All => registry;

    /// <summary>The first enabled directional light, or none.</summary>
    public static Light? Sun
    {
        get
        {
            foreach (var l in registry)
                if (l.Type == LightType.Directional) return l;
            return null;
        }
    }

    protected internal override void OnEnable()
    {
        if (!registry.Contains(this)) registry.Add(this);
    }

    protected internal override void OnDisable() => registry.Remove(this);

    protected internal override void OnDestroy() => registry.Remove(this);
}
