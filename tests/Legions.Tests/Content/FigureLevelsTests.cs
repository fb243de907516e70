using System.Numerics;
using Legions.Battle;
using Legions.Content.Units;
using Legions.Engine.Core;
using Legions.Engine.Rendering;

namespace Legions.Tests.Content;

/// <summary>
/// Every part of a figure carries its lighter meshes as the renderer picks them: each strays further
/// and draws fewer triangles than the one before, and none reaches past the full part by more than it
/// may stray.
/// </summary>
public sealed class FigureLevelsTests : IDisposable
{
    public void Dispose() => Runtime.Reset();

    public static TheoryData<string> Models() => [.. UnitCatalog.All.Select(l => l.Model).Distinct()];

    [Theory]
    [MemberData(nameof(Models))]
    public void Each_level_strays_further_for_fewer_triangles_and_stays_by_the_full_part(string model)
    {
        Runtime.Reset();
        UnitTemplates.Register();
        var go = Resources.LoadTemplate(BattleManager.CHARACTERS_PATH + model)!.Instantiate();
        int withSmall = 0;
        foreach (var r in go.GetComponentsInChildren<MeshRenderer>(true))
        {
            if (r.Mesh is null || r.LightLevels.Length == 0) continue;
            var full = r.Mesh.Bounds;
            float tolerance = 0f;
            int triangles = r.Mesh.TriangleCount;
            foreach (var level in r.LightLevels)
            {
                string what = $"{model} {r.Mesh.Name}: the level straying {level.Tolerance}";
                Assert.True(level.Tolerance > tolerance, $"{what} comes after one straying {tolerance}");
                Assert.True(level.Mesh.TriangleCount < triangles, $"{what} draws {level.Mesh.TriangleCount} triangles, the one before {triangles}");
                var reach = new Vector3(level.Tolerance);
                var box = new Bounds(full.Min - reach, full.Max + reach);
                Assert.All(level.Mesh.Vertices, v => Assert.True(box.Contains(v), $"{what} has a corner at {v}, outside {full}"));
                tolerance = level.Tolerance;
                triangles = level.Mesh.TriangleCount;
            }
            // The body's own parts, not the disc and ring drawn flat under it.
            if (r.Material.Kind == MaterialKind.Lit && r.LightLevels.Any(l => l.Tolerance == UnitMeshes.SMALL_TOLERANCE)) withSmall++;
        }
        // The figures at the back of the battle camera's view save triangles on some part of every model.
        Assert.True(withSmall > 0, $"{model} has no part lighter at the back of the view");
    }
}
