using System.Numerics;

namespace Legions.Engine.Rendering;

/// <summary>
/// Which of a renderer's meshes to draw. A renderer may carry <see cref="MeshRenderer.LightLevels"/>,
/// each built to stray at most its tolerance (in the mesh's own units) from the full one: fewer sides
/// on round parts, no slivers thinner than that. The lightest whose tolerance covers at most
/// <see cref="MaxErrorPixels"/> on screen is drawn: an edge moves by at most a pixel, so the swap does
/// not show, and a crowd seen from afar costs the software rasteriser fewer triangles.
/// </summary>
public static class LevelOfDetail
{
    /// <summary>The most a lighter mesh may differ from the full one on screen, in pixels (what lies within one pixel cannot be told apart).</summary>
    public const float MaxErrorPixels = 1f;

    /// <summary>
    /// Pixels one unit of a mesh covers on the screen of a view: <paramref name="scale"/> is the largest
    /// scale of the renderer's placement, <paramref name="depth"/> the clip-space w of the point (its
    /// distance along the view; 1 for an orthographic view), <paramref name="projectionY"/> the
    /// projection's vertical factor and <paramref name="pixelHeight"/> the height of the picture.
    /// </summary>
    public static float PixelsPerUnit(float scale, float depth, float projectionY, int pixelHeight)
    {
        // Behind or at the eye the point is clipped anyway; treat it as very near, so the full mesh is kept.
        if (depth <= 1e-4f) return float.PositiveInfinity;
        return scale * MathF.Abs(projectionY) * pixelHeight * 0.5f / depth;
    }

    /// <summary>Whether a light mesh that strays <paramref name="tolerance"/> units is drawn at <paramref name="pixelsPerUnit"/>.</summary>
    public static bool UsesLight(float tolerance, float pixelsPerUnit) =>
        tolerance > 0f && tolerance * pixelsPerUnit <= MaxErrorPixels;

    /// <summary>The index of the lightest level drawn at <paramref name="pixelsPerUnit"/>; -1 for the full mesh.</summary>
    public static int Choose(ReadOnlySpan<LightLevel> levels, float pixelsPerUnit)
    {
        for (int i = levels.Length - 1; i >= 0; i--)
            if (levels[i].Mesh.TriangleCount > 0 && UsesLight(levels[i].Tolerance, pixelsPerUnit)) return i;
        return -1;
    }

    /// <summary>The clip-space w of <paramref name="world"/> under a row-vector view-projection.</summary>
    public static float Depth(in Matrix4x4 viewProj, Vector3 world) =>
        world.X * viewProj.M14 + world.Y * viewProj.M24 + world.Z * viewProj.M34 + viewProj.M44;
}
