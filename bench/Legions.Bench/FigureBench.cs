using Legions.Battle;
using Legions.Content.Units;
using Legions.Engine.Core;
using Legions.Engine.Rendering;

namespace Legions.Bench;

/// <summary>
/// What one figure of every unit model costs the renderer: its parts, the triangles drawn up close and
/// small on screen (its light meshes: under the battle camera, and from far away) and the triangles cast into the sun's shadow map. Needs no display.
/// </summary>
public static class FigureBench
{
    public static void Run()
    {
        Runtime.Reset();
        UnitTemplates.Register();
        Console.WriteLine($"{"model",-14} {"parts",5} {"drawn",7} {"light",7} {"far",7} {"shadow",7}");
        foreach (var look in UnitCatalog.All)
        {
            var template = Resources.LoadTemplate(BattleManager.CHARACTERS_PATH + look.Model);
            if (template is null) continue;
            var go = template.Instantiate();
            int parts = 0, drawn = 0, light = 0, far = 0, shadow = 0;
            foreach (var r in go.GetComponentsInChildren<MeshRenderer>(true))
            {
                if (r.Mesh is null) continue;
                parts++;
                if (!r.ShadowsOnly) drawn += r.Mesh.TriangleCount;
                if (!r.ShadowsOnly) light += At(r, UnitMeshes.FAR_TOLERANCE);
                if (!r.ShadowsOnly) far += At(r, float.PositiveInfinity);
                if (r.CastShadows || r.ShadowsOnly) shadow += (r.ShadowMesh ?? r.Mesh).TriangleCount;
            }
            Console.WriteLine($"{look.Model,-14} {parts,5} {drawn,7} {light,7} {far,7} {shadow,7}");
            EngineObject.DestroyImmediate(go);
        }
        Runtime.Reset();
    }

    // Triangles drawn with the part's lightest level whose tolerance stays under the given one (its own units).
    private static int At(MeshRenderer r, float below)
    {
        var mesh = r.Mesh!;
        foreach (var level in r.LightLevels)
            if (level.Tolerance < below) mesh = level.Mesh;
        return mesh.TriangleCount;
    }
}
