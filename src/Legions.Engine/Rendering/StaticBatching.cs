using System.Numerics;
using Legions.Engine.Core;

namespace Legions.Engine.Rendering;

/// <summary>
/// Merges the still scenery under a root into a few meshes: one per material, shadow settings and
/// ground cell, so a forest of hundreds of props costs a handful of draw calls and whole cells can
/// still be skipped when out of view. Tints are baked into the vertex colours.
/// </summary>
public static class StaticBatching
{
    /// <summary>
    /// Replaces every renderer under <paramref name="root"/> (active ones, root included) with merged
    /// renderers on new children of the root; returns how many merged renderers were made. Only for
    /// things that never move: moving parts must live outside the root.
    /// </summary>
    public static int Combine(GameObject root, float cellSize = 48f)
    {
        var renderers = root.GetComponentsInChildren<MeshRenderer>();
        if (renderers.Count == 0) return 0;
        var toRoot = root.Transform.WorldToLocal;
        var groups = new Dictionary<(Material, bool, bool, int, int), List<MeshRenderer>>();
        foreach (var r in renderers)
        {
            if (r.Mesh is null || !r.Visible) continue;
            var center = r.WorldBounds.Center;
            var key = (r.Material, r.CastShadows, r.ReceiveShadows, (int)MathF.Floor(center.X / cellSize), (int)MathF.Floor(center.Z / cellSize));
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = [];
            list.Add(r);
        }
        int made = 0;
        foreach (var ((material, cast, receive, cx, cz), list) in groups)
        {
            var builder = new MeshBuilder();
            foreach (var r in list) builder.Merge(r.Mesh!, r.Transform.LocalToWorld * toRoot, r.Tint);
            var go = new GameObject($"Static {material} {cx},{cz}");
            go.Transform.SetParent(root.Transform, false);
            var merged = go.AddComponent<MeshRenderer>();
            merged.Mesh = builder.ToMesh(go.Name);
            merged.Material = material;
            merged.CastShadows = cast;
            merged.ReceiveShadows = receive;
            made++;
            foreach (var r in list) EngineObject.DestroyImmediate(r);
        }
        return made;
    }
}
