/*
 * Builds each distinct model in the unit catalogue from its registered template and looks at how
 * its renderers cast shadows. One renderer alone may cast, its shadow mesh must be small, and that
 * mesh must lie within the drawn figure without being flat. Templates are registered again after
 * each reset, before any model is loaded.
 */
using System.Numerics;
using Legions.Battle;
using Legions.Content.Units;
using Legions.Engine.Core;
using Legions.Engine.Rendering;

namespace Legions.Tests.Content;

/// <summary>Every unit figure casts one cheap rounded shadow in place of its parts' own.</summary>
public sealed class UnitShadowTests : IDisposable
{
    public UnitShadowTests()
    {
        Runtime.Reset();
        UnitTemplates.Register();
    }

    public void Dispose() => Runtime.Reset();

    /// <summary>
    /// Catalogue entries may share a model, so repeats are removed to avoid running the same case
    /// twice.
    /// </summary>
    public static TheoryData<string> Models() => [.. UnitCatalog.All.Select(l => l.Model).Distinct()];

    [Theory]
    [MemberData(nameof(Models))]
    public void A_figure_casts_one_blob_that_sits_inside_its_standing_shape(string model)
    {
        var go = Resources.LoadTemplate(BattleManager.CHARACTERS_PATH + model)!.Instantiate();
        var renderers = go.GetComponentsInChildren<MeshRenderer>(true);
        var casters = renderers.Where(r => r.CastShadows || r.ShadowsOnly).ToList();

        var caster = Assert.Single(casters);
        Assert.NotNull(caster.ShadowMesh);
        Assert.InRange(caster.ShadowMesh!.TriangleCount, 1, 100);

        // The blob, placed where its carrier is, lies within the box of the parts that are drawn.
        var drawn = Bounds.Empty;
        foreach (var r in renderers)
            if (r.Mesh is not null && !r.ShadowsOnly && r.ReceiveShadows && r.Material == Material.Lit) drawn = drawn.Encapsulate(r.WorldBounds);
        // The mesh's bounds are in its carrier's local space and must be moved to world space
        // before they can be compared with the drawn box.
        var blob = caster.ShadowMesh.Bounds.Transform(caster.Transform.LocalToWorld);
        const float slack = 0.05f;
        Assert.True(blob.Min.X >= drawn.Min.X - slack && blob.Max.X <= drawn.Max.X + slack
                    && blob.Min.Y >= drawn.Min.Y - slack && blob.Max.Y <= drawn.Max.Y + slack
                    && blob.Min.Z >= drawn.Min.Z - slack && blob.Max.Z <= drawn.Max.Z + slack,
            $"blob {blob} outside the figure {drawn}");
        // Lying inside the box is not enough, as a thin disc would do that too: a figure 2 units
        // tall needs a blob taller than 0.6.
        Assert.True(blob.Size.Y > 0.3f * drawn.Size.Y, "the blob is far flatter than the figure");
    }
}
