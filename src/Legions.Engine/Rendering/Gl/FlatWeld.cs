using System.Numerics;
using Legions.Engine.Core;

namespace Legions.Engine.Rendering.Gl;

/// <summary>
/// Shares corners between the faces of a flat-shaded mesh before it goes to the GPU. The world
/// program reads a face's normal and colour from its triangle's last vertex only (flat inputs), so a
/// corner can serve every face that meets there as long as each triangle ends on a corner carrying
/// its own face's values: a triangle is turned (never flipped) so that it ends on such a corner.
/// A box then needs about 8 vertices instead of 24. The software rasteriser shades and fetches every
/// vertex on the thread that submits, so this is a third of that work for the same picture.
/// </summary>
internal static class FlatWeld
{
    /// <summary>The shared vertices and the turned triangles of one mesh, and which vertices take the tint (null: all).</summary>
    public readonly record struct Result(Vector3[] Positions, Vector3[] Normals, Color[] Colors, int[] Indices, bool[]? Tinted = null);

    // How many of the following triangles to look at when choosing which corner a face keeps its values on.
    private const int LookAhead = 24;

    // Whether the face takes the tint is one of its values, like its colour.
    private readonly record struct Payload(Vector3 Position, Vector3 Normal, Color Color, bool Tinted);

    public static Result Weld(Mesh mesh) => Weld(mesh.Vertices, mesh.Normals, mesh.Colors, mesh.Indices, mesh.Tinted);

    public static Result Weld(Vector3[] vertices, Vector3[] normals, Color[] colors, int[] indices, bool[]? tinted = null)
    {
        int triangles = indices.Length / 3;
        var positions = new List<Vector3>(vertices.Length / 2);
        var outNormals = new List<Vector3>(vertices.Length / 2);
        var outColors = new List<Color>(vertices.Length / 2);
        var outTinted = new List<bool>(tinted is null ? 0 : vertices.Length / 2);
        var slots = new Dictionary<Payload, int>(vertices.Length);
        // Any vertex at a position serves as a triangle's other two corners.
        var anyAt = new Dictionary<Vector3, int>(vertices.Length);
        var outIndices = new int[indices.Length];
        var ends = new int[triangles];   // which corner (0, 1, 2) each triangle ends on
        var endSlot = new int[triangles];

        bool TintOf(int vertex) => tinted is null || tinted[vertex];

        int Add(Vector3 p, Vector3 n, Color c, bool tint)
        {
            int s = positions.Count;
            positions.Add(p);
            outNormals.Add(n);
            outColors.Add(c);
            if (tinted is not null) outTinted.Add(tint);
            slots[new Payload(p, n, c, tint)] = s;
            anyAt.TryAdd(p, s);
            return s;
        }

        for (int t = 0; t < triangles; t++)
        {
            int last = indices[t * 3 + 2];
            var n = normals[last];
            var c = colors[last];
            bool tint = TintOf(last);
            int chosen = -1, slot = -1;
            for (int k = 0; k < 3 && chosen < 0; k++)
                if (slots.TryGetValue(new Payload(vertices[indices[t * 3 + k]], n, c, tint), out int s))
                {
                    chosen = k;
                    slot = s;
                }
            if (chosen < 0)
            {
                // A new corner for this face: where the face's next triangles meet too, and where no vertex stands yet.
                int best = -1;
                for (int k = 0; k < 3; k++)
                {
                    var p = vertices[indices[t * 3 + k]];
                    int score = 0;
                    for (int u = t + 1; u < Math.Min(triangles, t + 1 + LookAhead); u++)
                    {
                        int ul = indices[u * 3 + 2];
                        if (normals[ul] != n || colors[ul] != c || TintOf(ul) != tint) continue;
                        if (vertices[indices[u * 3]] == p || vertices[indices[u * 3 + 1]] == p || vertices[ul] == p) score += 2;
                    }
                    if (!anyAt.ContainsKey(p)) score += 1;
                    if (score > best)
                    {
                        best = score;
                        chosen = k;
                    }
                }
                slot = Add(vertices[indices[t * 3 + chosen]], n, c, tint);
            }
            ends[t] = chosen;
            endSlot[t] = slot;
        }

        for (int t = 0; t < triangles; t++)
        {
            // Turned so that the chosen corner comes last; the winding (and so the front face) stays.
            int e = ends[t];
            int a = indices[t * 3 + (e + 1) % 3], b = indices[t * 3 + (e + 2) % 3];
            outIndices[t * 3] = SlotAt(a);
            outIndices[t * 3 + 1] = SlotAt(b);
            outIndices[t * 3 + 2] = endSlot[t];
        }
        return new Result([.. positions], [.. outNormals], [.. outColors], outIndices, tinted is null ? null : [.. outTinted]);

        int SlotAt(int vertex)
        {
            var p = vertices[vertex];
            return anyAt.TryGetValue(p, out int s) ? s : Add(p, normals[vertex], colors[vertex], TintOf(vertex));
        }
    }
}
