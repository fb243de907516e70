using System.Numerics;
using Legions.Battle;
using Legions.Content.Units;
using Legions.Engine.Animation;
using Legions.Engine.Core;
using Legions.Engine.Rendering;

namespace Legions.Tests.Content;

/// <summary>
/// A figure whose parts that move together are one mesh per joint draws, in every pose and for
/// either side, the same triangles in the same colours as the figure with every part on its own.
/// </summary>
public sealed class FigureMergeTests : IDisposable
{
    public void Dispose()
    {
        UnitMeshes.MergeParts = true;
        Runtime.Reset();
    }

    public static TheoryData<string, string, float, Camp> Poses()
    {
        var data = new TheoryData<string, string, float, Camp>();
        foreach (var model in UnitCatalog.All.Select(l => l.Model).Distinct())
        {
            data.Add(model, Unit.ATTACKING, 0.42f, Camp.OWN);
            data.Add(model, "Walk", 0.3f, Camp.ENEMY);
            data.Add(model, Unit.SPAWNING, 0.6f, Camp.ENEMY);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Poses))]
    public void A_merged_figure_draws_what_its_separate_parts_draw(string model, string state, float at, Camp camp)
    {
        var pose = new Dictionary<string, (Vector3, Quaternion, Vector3)>();
        var merged = Triangles(model, state, at, camp, merge: true, pose, out int mergedRenderers);
        var separate = Triangles(model, state, at, camp, merge: false, pose, out int separateRenderers);

        Assert.True(mergedRenderers < separateRenderers, $"{model}: {mergedRenderers} renderers merged, {separateRenderers} apart");
        Assert.Equal(separate.Count, merged.Count);
        for (int i = 0; i < merged.Count; i++)
        {
            var (a, b) = (merged[i], separate[i]);
            Assert.True(Near(a.A, b.A) && Near(a.B, b.B) && Near(a.C, b.C), $"{model} {state}: triangle {i} at {a.A} {a.B} {a.C}, apart at {b.A} {b.B} {b.C}");
            Assert.True(Vector4.Distance(a.Colour, b.Colour) < 1e-5f, $"{model} {state}: triangle {i} coloured {a.Colour}, apart {b.Colour}");
        }
    }

    [Fact]
    public void Only_the_sides_cloth_takes_the_sides_colour()
    {
        Runtime.Reset();
        UnitTemplates.Register();
        var go = Resources.LoadTemplate(BattleManager.CHARACTERS_PATH + "Swordsman")!.Instantiate();
        go.GetComponent<SideColours>()!.OnSide(Camp.ENEMY);
        var torso = go.GetComponent<UnitRig>()!.Torso!.GameObject.GetComponent<MeshRenderer>()!;
        var mesh = torso.Mesh!;
        Assert.NotNull(mesh.Tinted);
        Assert.Equal(Legions.Content.Scenery.Scenery.EnemyRed, torso.Tint);
        // The cloth is built white, the torso in the type's colours: every white face takes the tint, no other.
        int tinted = 0;
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            var c = mesh.Colors[i];
            bool white = c.R > 0.8f && c.G > 0.8f && c.B > 0.8f && MathF.Abs(c.R - c.B) < 0.01f;
            Assert.Equal(white, mesh.TakesTint(i));
            if (white) tinted++;
        }
        Assert.InRange(tinted, 24, mesh.VertexCount - 24);
    }

    private readonly record struct Tri(Vector3 A, Vector3 B, Vector3 C, Vector4 Colour);

    private static bool Near(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 2e-4f;

    // The figure posed in a state and set on a side: its drawn triangles in the world, each in the colour it shows.
    // The merged figure is posed by its animation (a flier's beat depends on its object's id, so the
    // second figure would beat differently): its joints' places are kept in the pose, the other takes them.
    private static List<Tri> Triangles(string model, string state, float at, Camp camp, bool merge, Dictionary<string, (Vector3, Quaternion, Vector3)> pose, out int renderers)
    {
        Runtime.Reset();
        UnitMeshes.MergeParts = merge;
        UnitTemplates.Register();
        var go = Resources.LoadTemplate(BattleManager.CHARACTERS_PATH + model)!.Instantiate(new Vector3(3f, 0f, -2f), Quaternion.CreateFromYawPitchRoll(0.7f, 0f, 0f));
        go.GetComponent<SideColours>()!.OnSide(camp);
        if (pose.Count == 0)
        {
            go.GetComponent<Animator>()!.Play(state, at);
            Runtime.StepFrames(2);
            Walk(go.Transform, t => pose[PathOf(t)] = (t.LocalPosition, t.LocalRotation, t.LocalScale));
            Assert.Contains(pose, j => j.Value.Item2 != Quaternion.Identity);
        }
        else
        {
            UnitRig.PoseEnabled = false;
            Walk(go.Transform, t =>
            {
                if (!pose.TryGetValue(PathOf(t), out var local)) return;
                (t.LocalPosition, t.LocalRotation, t.LocalScale) = local;
            });
        }

        var list = new List<Tri>();
        renderers = 0;
        foreach (var r in go.GetComponentsInChildren<MeshRenderer>())
        {
            if (r.Mesh is not { } mesh || !r.Visible || r.ShadowsOnly) continue;
            renderers++;
            var m = r.Transform.LocalToWorld;
            var tint = r.Tint;
            var idx = mesh.Indices;
            for (int i = 0; i < idx.Length; i += 3)
            {
                var c = mesh.TakesTint(idx[i]) ? mesh.Colors[idx[i]] * tint : mesh.Colors[idx[i]];
                list.Add(new Tri(Vector3.Transform(mesh.Vertices[idx[i]], m), Vector3.Transform(mesh.Vertices[idx[i + 1]], m),
                    Vector3.Transform(mesh.Vertices[idx[i + 2]], m), new Vector4(c.R, c.G, c.B, c.A)));
            }
        }
        // In a fixed order that does not depend on which renderer drew a triangle.
        return [.. list.OrderBy(t => Key(t.A + t.B + t.C)).ThenBy(t => Key(t.A)).ThenBy(t => t.Colour.X)];
    }

    private static string PathOf(Transform t) => t.Parent is null ? "" : PathOf(t.Parent) + "/" + t.GameObject.Name;

    private static void Walk(Transform t, Action<Transform> visit)
    {
        visit(t);
        foreach (var c in t.Children) Walk(c, visit);
    }

    private static (int, int, int) Key(Vector3 p) => ((int)MathF.Round(p.X * 500f), (int)MathF.Round(p.Y * 500f), (int)MathF.Round(p.Z * 500f));
}
