using System.Numerics;
using Legions.Engine.Core;

namespace Legions.Engine.Rendering;

/// <summary>
/// Triangles with per-vertex position, normal and colour. Low-poly meshes are flat shaded: every
/// face has its own vertices carrying the face normal. Triangles wind clockwise seen from the side
/// their normal points to (the left-handed world's front face), so cross(b − a, c − a) points outward.
/// After changing the arrays in place call <see cref="MarkChanged"/> so the GPU copy is refreshed.
/// A renderer's <see cref="MeshRenderer.Tint"/> colours every vertex, or only those <see cref="Tinted"/> marks.
/// </summary>
public sealed class Mesh
{
    private Vector3[] vertices;
    private Vector3[] normals;
    private Color[] colors;
    private int[] indices;
    private bool[]? tinted;

    public Mesh(string name, Vector3[] vertices, Vector3[] normals, Color[] colors, int[] indices, bool[]? tinted = null)
    {
        if (normals.Length != vertices.Length || colors.Length != vertices.Length)
            throw new ArgumentException($"Mesh '{name}': {vertices.Length} vertices but {normals.Length} normals and {colors.Length} colours");
        if (tinted is not null && tinted.Length != vertices.Length)
            throw new ArgumentException($"Mesh '{name}': {vertices.Length} vertices but {tinted.Length} tint marks");
        if (indices.Length % 3 != 0)
            throw new ArgumentException($"Mesh '{name}': {indices.Length} indices is not a whole number of triangles");
        foreach (int i in indices)
            if ((uint)i >= (uint)vertices.Length)
                throw new ArgumentException($"Mesh '{name}': index {i} is outside its {vertices.Length} vertices");
        Name = name;
        this.vertices = vertices;
        this.normals = normals;
        this.colors = colors;
        this.indices = indices;
        this.tinted = tinted;
        RecalculateBounds();
    }

    public string Name { get; set; }

    public Vector3[] Vertices => vertices;
    public Vector3[] Normals => normals;
    public Color[] Colors => colors;
    public int[] Indices => indices;

    /// <summary>
    /// Which vertices take the renderer's tint; null: all of them. The others keep their own colour,
    /// so a figure's cloth in its side's colour and the parts in their own colours can be one mesh,
    /// drawn as one instance. A face takes the mark of its corners (all alike).
    /// </summary>
    public bool[]? Tinted => tinted;

    /// <summary>Whether vertex <paramref name="i"/> takes the renderer's tint.</summary>
    public bool TakesTint(int i) => tinted is null || tinted[i];

    public int VertexCount => vertices.Length;
    public int TriangleCount => indices.Length / 3;

    public Bounds Bounds { get; private set; }

    /// <summary>Bumped on every change; the renderer re-uploads when it differs from its copy.</summary>
    public int Version { get; private set; }

    /// <summary>Replaces the geometry (same rules as the constructor).</summary>
    public void SetData(Vector3[] newVertices, Vector3[] newNormals, Color[] newColors, int[] newIndices, bool[]? newTinted = null)
    {
        var check = new Mesh(Name, newVertices, newNormals, newColors, newIndices, newTinted);
        vertices = check.vertices;
        normals = check.normals;
        colors = check.colors;
        indices = check.indices;
        tinted = check.tinted;
        MarkChanged();
    }

    public void MarkChanged()
    {
        RecalculateBounds();
        Version++;
    }

    private void RecalculateBounds()
    {
        var b = Bounds.Empty;
        foreach (var v in vertices) b = b.Encapsulate(v);
        Bounds = b;
    }

    /// <summary>Sets every vertex colour (a mesh of one colour, tinted per renderer instead, batches best).</summary>
    public void SetColor(Color c)
    {
        Array.Fill(colors, c);
        Version++;
    }
}
