using Legions.Engine.Core;

namespace Legions.Engine.Rendering;

/// <summary>The look of the scene's air: sky gradient, ambient light, fog and shadow reach. Scenes set these; a reset restores the defaults.</summary>
public static class RenderSettings
{
    static RenderSettings()
    {
        Runtime.Resetting += Reset;
        Reset();
    }

    /// <summary>Sky colour straight up.</summary>
    public static Color SkyTop { get; set; }

    /// <summary>Sky colour at the horizon; the fog fades into it.</summary>
    public static Color SkyHorizon { get; set; }

    /// <summary>Below the horizon (seen past the edge of the world).</summary>
    public static Color SkyBottom { get; set; }

    /// <summary>Ambient light from above (hemispheric): lights faces that look up.</summary>
    public static Color AmbientSky { get; set; }

    /// <summary>Ambient light bounced from the ground: lights faces that look down.</summary>
    public static Color AmbientGround { get; set; }

    public static Color FogColor { get; set; }

    /// <summary>Distance from the camera where fog starts and where it is complete.</summary>
    public static float FogStart { get; set; }

    public static float FogEnd { get; set; }

    /// <summary>Half the width of the area around the camera's focus that casts and receives sun shadows.</summary>
    public static float ShadowDistance { get; set; }

    /// <summary>0 = shadows invisible, 1 = only ambient light in the shade.</summary>
    public static float ShadowStrength { get; set; }

    /// <summary>Whether the renderer draws the sky gradient behind the world.</summary>
    public static bool DrawSky { get; set; }

    public static void Reset()
    {
        SkyTop = Color.FromHex("4f9be8");
        SkyHorizon = Color.FromHex("cfe6f5");
        SkyBottom = Color.FromHex("9fb9c8");
        AmbientSky = Color.FromHex("6a86a4");
        AmbientGround = Color.FromHex("65553f");
        FogColor = Color.FromHex("cfe6f5");
        FogStart = 70f;
        FogEnd = 260f;
        ShadowDistance = 55f;
        ShadowStrength = 0.8f;
        DrawSky = true;
    }
}
