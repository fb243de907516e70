using System.Numerics;
using Raylib_cs;

namespace Legions.Engine.Rendering.Gl;

/// <summary>
/// A mesh on the GPU: a vertex array with position, normal and colour buffers and, for meshes under
/// 65536 vertices, a 16-bit index buffer (bigger ones are unrolled into plain triangles). Instance
/// attributes are pointed at the shared instance buffer per draw.
/// </summary>
internal sealed unsafe class GpuMesh
{
    public const int InstanceFloats = 21; // matrix 16, tint 4, receive 1
    public const int InstanceStride = InstanceFloats * sizeof(float);
    public const uint FirstInstanceAttribute = 6;

    private uint vao, vboPosition, vboNormal, vboColor, ebo;
    private bool instanceArraysOn;

    public int VertexCount { get; private set; }

    /// <summary>Indices drawn when the mesh is indexed; 0 for unrolled triangles.</summary>
    public int IndexCount { get; private set; }

    /// <summary>Triangles one instance draws.</summary>
    public int TriangleCount => (IndexCount > 0 ? IndexCount : VertexCount) / 3;

    public int Version { get; private set; } = -1;

    public int LastUsedFrame { get; set; }

    public bool IsEmpty => VertexCount == 0;

    /// <summary>A run of consecutive triangles lying close together, and the box around them in the mesh's space.</summary>
    public readonly record struct Piece(int FirstTriangle, int Triangles, Bounds Box);

    /// <summary>
    /// A large mesh's triangles in runs that lie close together, in drawing order; empty for a small
    /// mesh. A light reaches only a few runs of a piece of ground, and the others can be shaded
    /// without the light loop.
    /// </summary>
    public Piece[] Pieces { get; private set; } = [];

    // A run ends when it has this many triangles or would reach further than this across (in metres).
    private const int PieceTriangles = 64;
    private const float PieceReach = 20f;

    /// <summary>
    /// Uploads <paramref name="mesh"/> with its faces sharing corners (see <see cref="FlatWeld"/>), unless
    /// <paramref name="keepCorners"/>: water shades each face from its last corner's own swell, so its
    /// triangles must keep the corner they end on.
    /// </summary>
    public static GpuMesh Upload(Mesh mesh, bool keepCorners = false)
    {
        var g = new GpuMesh { keepCorners = keepCorners };
        g.Load(mesh);
        return g;
    }

    private bool keepCorners;

    /// <summary>True when the triangles keep their own corners (uploaded for water).</summary>
    public bool KeepsCorners => keepCorners;

    public void Refresh(Mesh mesh)
    {
        if (mesh.Version == Version) return;
        Unload();
        Load(mesh);
    }

    /// <summary>Uploads raw triangle soup (particles, sky): positions, normals, byte colours.</summary>
    public static GpuMesh UploadSoup(ReadOnlySpan<float> positions, ReadOnlySpan<float> normals, ReadOnlySpan<byte> colors, int vertexCount, bool dynamic)
    {
        var g = new GpuMesh();
        g.Create(positions, normals, colors, vertexCount, dynamic);
        return g;
    }

    /// <summary>Replaces the contents of a soup made with room for at least <paramref name="vertexCount"/> vertices.</summary>
    public void UpdateSoup(ReadOnlySpan<float> positions, ReadOnlySpan<float> normals, ReadOnlySpan<byte> colors, int vertexCount)
    {
        fixed (float* p = positions) Rlgl.UpdateVertexBuffer(vboPosition, p, vertexCount * 12, 0);
        if (!normals.IsEmpty)
            fixed (float* n = normals) Rlgl.UpdateVertexBuffer(vboNormal, n, vertexCount * 12, 0);
        fixed (byte* c = colors) Rlgl.UpdateVertexBuffer(vboColor, c, vertexCount * 4, 0);
        VertexCount = vertexCount;
    }

    private void Load(Mesh mesh)
    {
        // Faces share their corners (see FlatWeld); meshes that then fit 16-bit indices stay indexed,
        // bigger ones are unrolled.
        var w = keepCorners ? new FlatWeld.Result(mesh.Vertices, mesh.Normals, mesh.Colors, mesh.Indices, mesh.Tinted) : FlatWeld.Weld(mesh);
        // A mesh that tints only some faces carries the mark as its normals' fourth value; the others
        // give three, and the missing fourth reads as 1 (tinted).
        int normalSize = w.Tinted is null ? 3 : 4;
        if (w.Positions.Length <= ushort.MaxValue)
        {
            int v = w.Positions.Length;
            var positions = new float[v * 3];
            var normals = new float[v * normalSize];
            var colors = new byte[v * 4];
            for (int i = 0; i < v; i++) Put(w, i, i, positions, normals, colors);
            var indices = new ushort[w.Indices.Length];
            for (int i = 0; i < indices.Length; i++) indices[i] = (ushort)w.Indices[i];
            Create(positions, normals, colors, v, dynamic: false, normalSize);
            // Loaded while the vertex array is bound, so the array keeps the index buffer.
            Rlgl.EnableVertexArray(vao);
            fixed (ushort* p = indices) ebo = Rlgl.LoadVertexBufferElement(p, indices.Length * sizeof(ushort), false);
            Rlgl.DisableVertexArray();
            IndexCount = indices.Length;
            Pieces = Split(w.Positions, w.Indices);
        }
        else
        {
            int n = w.Indices.Length;
            var positions = new float[n * 3];
            var normals = new float[n * normalSize];
            var colors = new byte[n * 4];
            for (int i = 0; i < n; i++) Put(w, w.Indices[i], i, positions, normals, colors);
            Create(positions, normals, colors, n, dynamic: false, normalSize);
            Pieces = Split(w.Positions, w.Indices);
        }
        Version = mesh.Version;
    }

    /// <summary>Cuts the triangles, in their order, into runs no wider than <see cref="PieceReach"/> across the ground.</summary>
    internal static Piece[] Split(ReadOnlySpan<Vector3> positions, ReadOnlySpan<int> indices)
    {
        int triangles = indices.Length / 3;
        var whole = Bounds.Empty;
        foreach (var p in positions) whole = whole.Encapsulate(p);
        if (triangles <= PieceTriangles || (whole.Size.X <= PieceReach && whole.Size.Z <= PieceReach)) return [];
        var pieces = new List<Piece>();
        int first = 0;
        var box = Bounds.Empty;
        for (int t = 0; t < triangles; t++)
        {
            var tri = Bounds.Empty.Encapsulate(positions[indices[t * 3]]).Encapsulate(positions[indices[t * 3 + 1]]).Encapsulate(positions[indices[t * 3 + 2]]);
            var grown = box.Encapsulate(tri);
            if (t > first && (t - first == PieceTriangles || grown.Size.X > PieceReach || grown.Size.Z > PieceReach))
            {
                pieces.Add(new Piece(first, t - first, box));
                first = t;
                grown = tri;
            }
            box = grown;
        }
        pieces.Add(new Piece(first, triangles - first, box));
        return [.. pieces];
    }

    private static void Put(in FlatWeld.Result mesh, int from, int to, float[] positions, float[] normals, byte[] colors)
    {
        Vector3 p = mesh.Positions[from], q = mesh.Normals[from];
        positions[to * 3] = p.X; positions[to * 3 + 1] = p.Y; positions[to * 3 + 2] = p.Z;
        if (mesh.Tinted is { } tinted)
        {
            normals[to * 4] = q.X; normals[to * 4 + 1] = q.Y; normals[to * 4 + 2] = q.Z; normals[to * 4 + 3] = tinted[from] ? 1f : 0f;
        }
        else
        {
            normals[to * 3] = q.X; normals[to * 3 + 1] = q.Y; normals[to * 3 + 2] = q.Z;
        }
        var (r, g, b, a) = mesh.Colors[from].ToBytes();
        colors[to * 4] = r; colors[to * 4 + 1] = g; colors[to * 4 + 2] = b; colors[to * 4 + 3] = a;
    }

    private void Create(ReadOnlySpan<float> positions, ReadOnlySpan<float> normals, ReadOnlySpan<byte> colors, int vertexCount, bool dynamic, int normalSize = 3)
    {
        VertexCount = vertexCount;
        if (vertexCount == 0) return;
        vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        fixed (float* p = positions) vboPosition = Rlgl.LoadVertexBuffer(p, positions.Length * sizeof(float), dynamic);
        Rlgl.SetVertexAttribute(0, 3, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(0);
        fixed (float* q = normals) vboNormal = Rlgl.LoadVertexBuffer(q, normals.Length * sizeof(float), dynamic);
        Rlgl.SetVertexAttribute(2, normalSize, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(2);
        fixed (byte* c = colors) vboColor = Rlgl.LoadVertexBuffer(c, colors.Length, dynamic);
        Rlgl.SetVertexAttribute(3, 4, Rlgl.UNSIGNED_BYTE, true, 0, 0);
        Rlgl.EnableVertexAttribute(3);
        for (uint a = FirstInstanceAttribute; a < FirstInstanceAttribute + 6; a++) Rlgl.SetVertexAttributeDivisor(a, 1);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        instanceArraysOn = false;
    }

    /// <summary>
    /// Draws <paramref name="count"/> instances whose data start at byte <paramref name="offset"/> of
    /// <paramref name="instanceBuffer"/>: all their triangles, or <paramref name="triangles"/> from
    /// <paramref name="firstTriangle"/> on.
    /// </summary>
    public void DrawInstanced(uint instanceBuffer, int offset, int count, int firstTriangle = 0, int triangles = -1)
    {
        if (VertexCount == 0 || count <= 0) return;
        Rlgl.EnableVertexArray(vao);
        Rlgl.EnableVertexBuffer(instanceBuffer);
        for (uint r = 0; r < 4; r++)
            Rlgl.SetVertexAttribute(FirstInstanceAttribute + r, 4, Rlgl.FLOAT, false, InstanceStride, offset + (int)r * 16);
        Rlgl.SetVertexAttribute(FirstInstanceAttribute + 4, 4, Rlgl.FLOAT, false, InstanceStride, offset + 64);
        Rlgl.SetVertexAttribute(FirstInstanceAttribute + 5, 1, Rlgl.FLOAT, false, InstanceStride, offset + 80);
        if (!instanceArraysOn)
        {
            for (uint a = FirstInstanceAttribute; a < FirstInstanceAttribute + 6; a++) Rlgl.EnableVertexAttribute(a);
            instanceArraysOn = true;
        }
        int first = firstTriangle * 3, length = triangles < 0 ? TriangleCount * 3 - first : triangles * 3;
        if (IndexCount > 0) Rlgl.DrawVertexArrayElementsInstanced(first, length, null, count);
        else Rlgl.DrawVertexArrayInstanced(first, length, count);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
    }

    /// <summary>Draws vertices [first, first + count) once, with constant instance inputs.</summary>
    public void DrawRange(int first, int count, ReadOnlySpan<float> instance)
    {
        if (count <= 0) return;
        Rlgl.EnableVertexArray(vao);
        if (instanceArraysOn)
        {
            for (uint a = FirstInstanceAttribute; a < FirstInstanceAttribute + 6; a++) Rlgl.DisableVertexAttribute(a);
            instanceArraysOn = false;
        }
        SetConstantInstance(instance);
        Rlgl.DrawVertexArray(first, count);
        Rlgl.DisableVertexArray();
    }

    /// <summary>Draws once with the instance inputs taken from constant attribute values (one call per object).</summary>
    public void DrawSingle(ReadOnlySpan<float> instance)
    {
        if (VertexCount == 0) return;
        Rlgl.EnableVertexArray(vao);
        if (instanceArraysOn)
        {
            for (uint a = FirstInstanceAttribute; a < FirstInstanceAttribute + 6; a++) Rlgl.DisableVertexAttribute(a);
            instanceArraysOn = false;
        }
        SetConstantInstance(instance);
        if (IndexCount > 0) Rlgl.DrawVertexArrayElements(0, IndexCount, null);
        else Rlgl.DrawVertexArray(0, VertexCount);
        Rlgl.DisableVertexArray();
    }

    public static void SetConstantInstance(ReadOnlySpan<float> instance)
    {
        fixed (float* p = instance)
        {
            for (int r = 0; r < 5; r++)
                Rlgl.SetVertexAttributeDefault((int)FirstInstanceAttribute + r, p + r * 4, (int)ShaderAttributeDataType.Vec4, 4);
            Rlgl.SetVertexAttributeDefault((int)FirstInstanceAttribute + 5, p + 20, (int)ShaderAttributeDataType.Float, 1);
        }
    }

    public void Unload()
    {
        if (vao != 0) Rlgl.UnloadVertexArray(vao);
        if (vboPosition != 0) Rlgl.UnloadVertexBuffer(vboPosition);
        if (vboNormal != 0) Rlgl.UnloadVertexBuffer(vboNormal);
        if (vboColor != 0) Rlgl.UnloadVertexBuffer(vboColor);
        if (ebo != 0) Rlgl.UnloadVertexBuffer(ebo);
        vao = vboPosition = vboNormal = vboColor = ebo = 0;
        VertexCount = IndexCount = 0;
        Pieces = [];
        Version = -1;
    }
}
