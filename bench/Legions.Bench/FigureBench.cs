using System.Numerics;
using Legions.Battle;
using Legions.Content.Units;
using Legions.Engine.Core;
using Legions.Engine.Rendering;

namespace Legions.Bench;

/// <summary>
/// What one figure of every unit model costs the renderer: its parts, the triangles drawn up close and
/// small on screen (the meshes its parts draw at 45 and 30 pixels a unit of the figure's body, as near and at the back of
/// the battle camera's view, and its lightest, as from far away) and the triangles cast into the sun's shadow map. Needs no display.
/// </summary>
public static class FigureBench
{
    public static void Run()
    {
        Runtime.Reset();
        UnitTemplates.Register();
        Console.WriteLine($"{"model",-14} {"parts",5} {"drawn",7} {"light",7} {"small",7} {"far",7} {"shadow",7}");
        foreach (var look in UnitCatalog.All)
        {
            var template = Resources.LoadTemplate(BattleManager.CHARACTERS_PATH + look.Model);
            if (template is null) continue;
            var go = template.Instantiate();
            int parts = 0, drawn = 0, light = 0, small = 0, far = 0, shadow = 0;
            var renderers = go.GetComponentsInChildren<MeshRenderer>(true);
            // A unit of the figure: its body's, the part that carries its shadow.
            float unit = renderers.Where(r => r.ShadowMesh is not null).Select(r => Scale(r)).FirstOrDefault(1f);
            foreach (var r in renderers)
            {
                if (r.Mesh is null) continue;
                parts++;
                if (!r.ShadowsOnly) drawn += r.Mesh.TriangleCount;
                if (!r.ShadowsOnly) light += At(r, 45f / unit);
                if (!r.ShadowsOnly) small += At(r, 30f / unit);
                if (!r.ShadowsOnly) far += At(r, 0f);
                if (r.CastShadows || r.ShadowsOnly) shadow += (r.ShadowMesh ?? r.Mesh).TriangleCount;
            }
            Console.WriteLine($"{look.Model,-14} {parts,5} {drawn,7} {light,7} {small,7} {far,7} {shadow,7}");
            EngineObject.DestroyImmediate(go);
        }
        Runtime.Reset();
    }

    // Triangles the part draws where a unit of the world covers the given pixels.
    private static int At(MeshRenderer r, float pixelsPerWorldUnit)
    {
        int level = LevelOfDetail.Choose(r.LightLevels, pixelsPerWorldUnit * Scale(r));
        return (level < 0 ? r.Mesh! : r.LightLevels[level].Mesh).TriangleCount;
    }

    private static float Scale(MeshRenderer r)
    {
        var m = r.Transform.LocalToWorld;
        return MathF.Sqrt(MathF.Max(new Vector3(m.M11, m.M12, m.M13).LengthSquared(), MathF.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));
    }
}
