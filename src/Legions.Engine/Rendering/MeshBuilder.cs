using System.Numerics;
using Legions.Engine.Core;

namespace Legions.Engine.Rendering;

/// <summary>
/// Builds flat-shaded low-poly meshes: boxes, cylinders, cones, spheres, prisms, extruded outlines,
/// height fields and copies of other meshes, each face in one colour. Shapes are placed through a
/// stack of transforms (<see cref="Push(Matrix4x4)"/>/<see cref="Pop"/>); faces keep pointing outward
/// under any transform, mirrored ones included. An optional colour jitter varies each face's shade
/// a little, which is what makes flat low-poly surfaces read as hand-made rather than plastic.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> vertices = [];
    private readonly List<Vector3> normals = [];
    private readonly List<Color> colors = [];
    private readonly List<int> indices = [];
    private readonly List<bool> tinted = [];
    private bool keepColours, anyKept;
    private readonly Stack<Matrix4x4> stack = new();
    private Matrix4x4 current = Matrix4x4.Identity;
    private bool mirrored;
    private Random? jitterRandom;
    private float jitter;
    private float lightTolerance;
    // Boxes built so far (in mesh space) and which faces belong to each, for finding faces buried inside another.
    private readonly List<(Matrix4x4 ToBox, Vector3 Half)> boxes = [];
    private readonly List<(int FirstIndex, int IndexCount, int Box)> faces = [];
    private int currentBox = -1;

    public int VertexCount => vertices.Count;

    public int TriangleCount => indices.Count / 3;

    /// <summary>Each face after this call gets its shade varied by up to ±<paramref name="amount"/> (0.04 is subtle), repeatably from the seed.</summary>
    public MeshBuilder WithColorJitter(float amount, int seed = 1)
    {
        jitter = Math.Clamp(amount, 0f, 0.5f);
        jitterRandom = jitter > 0f ? new Random(seed) : null;
        return this;
    }

    /// <summary>
    /// Builds the following shapes lighter, straying at most <paramref name="tolerance"/> (mesh units)
    /// from the full shapes: round shapes with the fewest sides within it, no faces thinner than twice
    /// it, and (in <see cref="ToMesh"/>) no faces buried inside a box of the same mesh. Faces keep the
    /// shades the full build gives them, so a light mesh is coloured like its full twin. For
    /// <see cref="MeshRenderer.LightMesh"/>; 0 builds in full again.
    /// </summary>
    public MeshBuilder Lighter(float tolerance)
    {
        lightTolerance = Math.Max(0f, tolerance);
        return this;
    }

    /// <summary>
    /// The following faces keep their own colours under the renderer's tint (true), or take it again
    /// (false, as every face does at first); see <see cref="Mesh.Tinted"/>.
    /// </summary>
    public MeshBuilder KeepColours(bool keep = true)
    {
        keepColours = keep;
        return this;
    }

    /// <summary>Places the following shapes with <paramref name="local"/> inside the current placement.</summary>
    public MeshBuilder Push(Matrix4x4 local)
    {
        stack.Push(current);
        current = local * current;
        mirrored = current.GetDeterminant() < 0f;
        return this;
    }

    public MeshBuilder Push(Vector3 position, Quaternion rotation, Vector3 scale) =>
        Push(Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position));

    public MeshBuilder Push(Vector3 position, Vector3 eulerDegrees) => Push(position, MathUtil.Euler(eulerDegrees), Vector3.One);

    public MeshBuilder Push(Vector3 position) => Push(Matrix4x4.CreateTranslation(position));

    public MeshBuilder Pop()
    {
        if (stack.Count == 0) throw new InvalidOperationException("MeshBuilder.Pop without a matching Push");
        current = stack.Pop();
        mirrored = current.GetDeterminant() < 0f;
        return this;
    }

    // ---- faces -------------------------------------------------------------------------------

    /// <summary>A triangle wound clockwise seen from its front.</summary>
    public MeshBuilder Triangle(Vector3 a, Vector3 b, Vector3 c, Color color) => Face([a, b, c], Shade(color));

    /// <summary>A flat quad a-b-c-d wound clockwise seen from its front.</summary>
    public MeshBuilder Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color) => Face([a, b, c, d], Shade(color));

    /// <summary>A flat convex polygon, wound clockwise seen from its front.</summary>
    public MeshBuilder Polygon(IReadOnlyList<Vector3> points, Color color) => Face(points, Shade(color));

    /// <summary>A face whose winding is turned, if needed, so that it looks along <paramref name="outward"/> (local space).</summary>
    private void FaceOut(Vector3[] points, Vector3 outward, Color shaded)
    {
        if (Vector3.Dot(FaceNormalRaw(points), outward) < 0f) Array.Reverse(points);
        Face(points, shaded);
    }

    private MeshBuilder Face(IReadOnlyList<Vector3> local, Color shaded)
    {
        if (local.Count < 3) return this;
        int n = local.Count;
        Span<Vector3> world = n <= 16 ? stackalloc Vector3[n] : new Vector3[n];
        for (int i = 0; i < n; i++) world[mirrored ? n - 1 - i : i] = Vector3.Transform(local[i], current);
        var raw = Newell(world);
        float len = raw.Length();
        if (len < 1e-12f) return this; // degenerate
        if (lightTolerance > 0f && n <= 4 && Width(world, len * 0.5f) < 2f * lightTolerance) return this; // a sliver under a pixel
        var normal = raw / len;
        int start = vertices.Count;
        if (lightTolerance > 0f) faces.Add((indices.Count, (n - 2) * 3, currentBox));
        for (int i = 0; i < n; i++)
        {
            vertices.Add(world[i]);
            normals.Add(normal);
            colors.Add(shaded);
            tinted.Add(!keepColours);
        }
        anyKept |= keepColours;
        for (int i = 1; i < n - 1; i++)
        {
            indices.Add(start);
            indices.Add(start + i);
            indices.Add(start + i + 1);
        }
        return this;
    }

    // How wide a triangle or quad is across its longest edge: a quad's shorter side, a triangle's height.
    private static float Width(ReadOnlySpan<Vector3> p, float area)
    {
        float longest = 0f;
        for (int i = 0; i < p.Length; i++) longest = MathF.Max(longest, Vector3.Distance(p[i], p[(i + 1) % p.Length]));
        return longest <= 0f ? 0f : (p.Length == 3 ? 2f : 1f) * area / longest;
    }

    private static float ScaleOf(in Matrix4x4 m) => MathF.Sqrt(MathF.Max(new Vector3(m.M11, m.M12, m.M13).LengthSquared(),
        MathF.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));

    /// <summary>Area-weighted normal of a polygon wound clockwise from the front (Newell's method, left-handed).</summary>
    private static Vector3 Newell(ReadOnlySpan<Vector3> p)
    {
        var sum = Vector3.Zero;
        for (int i = 1; i < p.Length - 1; i++) sum += Vector3.Cross(p[i] - p[0], p[i + 1] - p[0]);
        return sum;
    }

    private static Vector3 FaceNormalRaw(Vector3[] p) => Newell(p);

    private Color Shade(Color c)
    {
        if (jitterRandom is null) return c;
        float k = 1f + ((float)jitterRandom.NextDouble() * 2f - 1f) * jitter;
        float warm = ((float)jitterRandom.NextDouble() * 2f - 1f) * jitter * 0.3f;
        return new Color(Math.Clamp(c.R * k + warm, 0f, 1f), Math.Clamp(c.G * k, 0f, 1f), Math.Clamp(c.B * k - warm, 0f, 1f), c.A);
    }

    // ---- shapes ------------------------------------------------------------------------------

    public MeshBuilder Box(Vector3 center, Vector3 size, Color color) => Box(center, size, color, color, color);

    /// <summary>A closed box with its own colour for the top, the four sides and the bottom.</summary>
    public MeshBuilder Box(Vector3 center, Vector3 size, Color top, Color side, Color bottom)
    {
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        if (lightTolerance > 0f && Matrix4x4.Invert(Matrix4x4.CreateTranslation(center) * current, out var toBox))
        {
            boxes.Add((toBox, Vector3.Abs(h)));
            currentBox = boxes.Count - 1;
        }
        // Each face: four corners and the outward axis.
        FaceOut([P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1)], Vector3.UnitY, Shade(top));
        FaceOut([P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1)], -Vector3.UnitY, Shade(bottom));
        FaceOut([P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1)], Vector3.UnitX, Shade(side));
        FaceOut([P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1)], -Vector3.UnitX, Shade(side));
        FaceOut([P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1)], Vector3.UnitZ, Shade(side));
        FaceOut([P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1)], -Vector3.UnitZ, Shade(side));
        currentBox = -1;
        return this;
    }

    /// <summary>
    /// A closed cylinder standing on <paramref name="baseCenter"/> along +y; a different
    /// <paramref name="topRadius"/> makes a frustum, 0 a cone. Few segments give the low-poly look.
    /// </summary>
    public MeshBuilder Cylinder(Vector3 baseCenter, float radius, float height, int segments, Color color, float topRadius = float.NaN, Color? capColor = null)
    {
        int full = Math.Max(3, segments);
        float r1 = float.IsNaN(topRadius) ? radius : Math.Max(0f, topRadius);
        segments = lightTolerance > 0f ? LightSides(full, MathF.Max(radius, r1) * ScaleOf(current), lightTolerance) : full;
        var mid = baseCenter + new Vector3(0f, height * 0.5f, 0f);
        var cap = capColor ?? color;
        // Shades in the full build's order, so a light build keeps the colours of what follows it.
        var shades = new Color[full];
        for (int i = 0; i < full; i++) shades[i] = Shade(color);
        var bottomRing = new Vector3[segments];
        var topRing = new Vector3[segments];
        for (int i = 0; i < segments; i++)
        {
            float a = MathF.Tau * i / segments;
            var dir = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            bottomRing[i] = baseCenter + dir * radius;
            topRing[i] = baseCenter + dir * r1 + new Vector3(0f, height, 0f);
        }
        for (int i = 0; i < segments; i++)
        {
            int j = (i + 1) % segments;
            Vector3[] face = r1 <= 1e-6f
                ? [bottomRing[i], bottomRing[j], topRing[i]]
                : radius <= 1e-6f ? [bottomRing[i], topRing[j], topRing[i]] : [bottomRing[i], bottomRing[j], topRing[j], topRing[i]];
            var centre = Average(face);
            // A side face always leans away from the axis, whatever its slope.
            var outward = centre - mid;
            outward.Y = 0f;
            FaceOut(face, outward, shades[i]);
        }
        if (radius > 1e-6f) FaceOut((Vector3[])bottomRing.Clone(), -Vector3.UnitY, Shade(cap));
        if (r1 > 1e-6f) FaceOut((Vector3[])topRing.Clone(), Vector3.UnitY, Shade(cap));
        return this;
    }

    public MeshBuilder Cone(Vector3 baseCenter, float radius, float height, int segments, Color color) =>
        Cylinder(baseCenter, radius, height, segments, color, 0f);

    /// <summary>An icosphere: 20 faces at detail 0, 80 at 1; the classic low-poly boulder and tree crown.</summary>
    public MeshBuilder IcoSphere(Vector3 center, float radius, int detail, Color color) =>
        IcoSphere(center, new Vector3(radius), detail, color);

    /// <summary>An icosphere stretched to three radii (flattened crowns, pebbles).</summary>
    public MeshBuilder IcoSphere(Vector3 center, Vector3 radii, int detail, Color color)
    {
        int full = Math.Clamp(detail, 0, 3);
        detail = full;
        float reach = MathF.Max(radii.X, MathF.Max(radii.Y, radii.Z)) * ScaleOf(current);
        while (lightTolerance > 0f && detail > 0 && reach * IcoDepth(detail - 1) <= lightTolerance) detail--;
        var shades = new Color[20 << (2 * full)];
        for (int i = 0; i < shades.Length; i++) shades[i] = Shade(color);
        var (points, tris) = Icosahedron(detail);
        for (int i = 0; i < tris.Count; i++)
        {
            var (a, b, c) = tris[i];
            var pa = center + points[a] * radii;
            var pb = center + points[b] * radii;
            var pc = center + points[c] * radii;
            FaceOut([pa, pb, pc], (pa + pb + pc) / 3f - center, shades[i]);
        }
        return this;
    }

    /// <summary>The fewest sides (at least 3, at most <paramref name="full"/>) whose ring strays from a circle of <paramref name="radius"/> by at most <paramref name="tolerance"/>.</summary>
    public static int LightSides(int full, float radius, float tolerance)
    {
        for (int n = 3; n < full; n++)
            if (radius * (1f - MathF.Cos(MathF.PI / n)) <= tolerance) return n;
        return full;
    }

    private static readonly float[] icoDepth = new float[4];

    /// <summary>How far inside the unit sphere the faces of an icosphere of <paramref name="detail"/> come (at their centres).</summary>
    internal static float IcoDepth(int detail)
    {
        if (icoDepth[detail] > 0f) return icoDepth[detail];
        var (points, tris) = Icosahedron(detail);
        float nearest = 1f;
        foreach (var (a, b, c) in tris) nearest = MathF.Min(nearest, ((points[a] + points[b] + points[c]) / 3f).Length());
        return icoDepth[detail] = 1f - nearest;
    }

    /// <summary>A latitude/longitude sphere; <paramref name="rings"/> bands from pole to pole.</summary>
    public MeshBuilder UvSphere(Vector3 center, float radius, int rings, int segments, Color color)
    {
        rings = Math.Max(2, rings);
        segments = Math.Max(3, segments);
        Vector3 P(int ring, int seg)
        {
            float phi = MathF.PI * ring / rings;
            float theta = MathF.Tau * seg / segments;
            return center + radius * new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                var a = P(r, s);
                var b = P(r, s + 1);
                var c = P(r + 1, s + 1);
                var d = P(r + 1, s);
                Vector3[] face = r == 0 ? [a, c, d] : r == rings - 1 ? [a, b, c] : [a, b, c, d];
                FaceOut(face, Average(face) - center, Shade(color));
            }
        return this;
    }

    /// <summary>
    /// A triangular prism (a roof): the triangle of width <c>size.X</c> and height <c>size.Y</c> stands on
    /// <paramref name="baseCenter"/> and runs <c>size.Z</c> deep; the ends may have their own colour.
    /// </summary>
    public MeshBuilder Prism(Vector3 baseCenter, Vector3 size, Color color, Color? endColor = null)
    {
        float w = size.X * 0.5f, h = size.Y, d = size.Z * 0.5f;
        var c = baseCenter + new Vector3(0f, h / 3f, 0f);
        Vector3 P(float x, float y, float z) => baseCenter + new Vector3(x, y, z);
        var ends = endColor ?? color;
        Vector3[][] faces =
        [
            [P(-w, 0, -d), P(0, h, -d), P(0, h, d), P(-w, 0, d)],
            [P(w, 0, -d), P(w, 0, d), P(0, h, d), P(0, h, -d)],
            [P(-w, 0, -d), P(-w, 0, d), P(w, 0, d), P(w, 0, -d)],
        ];
        foreach (var f in faces) FaceOut(f, Average(f) - c, Shade(color));
        FaceOut([P(-w, 0, -d), P(w, 0, -d), P(0, h, -d)], -Vector3.UnitZ, Shade(ends));
        FaceOut([P(-w, 0, d), P(w, 0, d), P(0, h, d)], Vector3.UnitZ, Shade(ends));
        return this;
    }

    /// <summary>
    /// Extrudes a simple polygon drawn in the ground plane (outline x → world x, y → world z) from
    /// <paramref name="bottom"/> up to <paramref name="top"/>; concave outlines are fine.
    /// </summary>
    public MeshBuilder Extrude(IReadOnlyList<Vector2> outline, float bottom, float top, Color sideColor, Color? capColor = null, bool bottomCap = true)
    {
        if (outline.Count < 3) return this;
        var pts = outline.ToArray();
        if (SignedArea(pts) < 0f) Array.Reverse(pts); // counter-clockwise in (x, z)
        var cap = capColor ?? sideColor;
        for (int i = 0; i < pts.Length; i++)
        {
            var p = pts[i];
            var q = pts[(i + 1) % pts.Length];
            var outward = new Vector3(q.Y - p.Y, 0f, -(q.X - p.X));
            FaceOut([new(p.X, bottom, p.Y), new(q.X, bottom, q.Y), new(q.X, top, q.Y), new(p.X, top, p.Y)], outward, Shade(sideColor));
        }
        var capShade = Shade(cap);
        foreach (var (a, b, c) in Triangulate(pts))
        {
            FaceOut([new(pts[a].X, top, pts[a].Y), new(pts[b].X, top, pts[b].Y), new(pts[c].X, top, pts[c].Y)], Vector3.UnitY, capShade);
            if (bottomCap)
                FaceOut([new(pts[a].X, bottom, pts[a].Y), new(pts[b].X, bottom, pts[b].Y), new(pts[c].X, bottom, pts[c].Y)], -Vector3.UnitY, capShade);
        }
        return this;
    }

    /// <summary>
    /// A faceted surface over a grid of cells between <paramref name="min"/> and <paramref name="max"/>
    /// (x, z), with heights from <paramref name="height"/> and each triangle coloured by
    /// <paramref name="color"/> from its centre and normal. Facing up; open at the edges.
    /// </summary>
    public MeshBuilder HeightField(Vector2 min, Vector2 max, int cellsX, int cellsZ, Func<float, float, float> height, Func<Vector3, Vector3, Color> color)
    {
        cellsX = Math.Max(1, cellsX);
        cellsZ = Math.Max(1, cellsZ);
        var grid = new Vector3[(cellsX + 1) * (cellsZ + 1)];
        for (int z = 0; z <= cellsZ; z++)
            for (int x = 0; x <= cellsX; x++)
            {
                float wx = min.X + (max.X - min.X) * x / cellsX;
                float wz = min.Y + (max.Y - min.Y) * z / cellsZ;
                grid[z * (cellsX + 1) + x] = new Vector3(wx, height(wx, wz), wz);
            }
        // Shaded row by row, as the colour jitter runs, but laid down in square blocks of cells: the
        // renderer cuts a large mesh into runs of neighbouring triangles, and a block is a compact run
        // (what a torch or a caster's shadow reaches is a few blocks, not long strips across the field).
        var faces = new (Vector3[] Corners, Color Shade)[cellsX * cellsZ * 2];
        for (int z = 0; z < cellsZ; z++)
            for (int x = 0; x < cellsX; x++)
            {
                var a = grid[z * (cellsX + 1) + x];
                var b = grid[z * (cellsX + 1) + x + 1];
                var c = grid[(z + 1) * (cellsX + 1) + x + 1];
                var d = grid[(z + 1) * (cellsX + 1) + x];
                // Alternate the diagonal so the facets do not all lean one way.
                bool flip = ((x + z) & 1) == 0;
                Vector3[][] tris = flip ? [[a, d, c], [a, c, b]] : [[a, d, b], [b, d, c]];
                for (int k = 0; k < 2; k++)
                {
                    var t = tris[k];
                    var n = Newell(t);
                    if (n.Y < 0f) Array.Reverse(t);
                    n = Vector3.Normalize(Newell(t));
                    faces[(z * cellsX + x) * 2 + k] = (t, Shade(color((t[0] + t[1] + t[2]) / 3f, n)));
                }
            }
        for (int bz = 0; bz < cellsZ; bz += HeightFieldBlock)
            for (int bx = 0; bx < cellsX; bx += HeightFieldBlock)
                for (int z = bz; z < Math.Min(cellsZ, bz + HeightFieldBlock); z++)
                    for (int x = bx; x < Math.Min(cellsX, bx + HeightFieldBlock); x++)
                        for (int k = 0; k < 2; k++)
                        {
                            var (t, shade) = faces[(z * cellsX + x) * 2 + k];
                            Face(t, shade);
                        }
        return this;
    }

    /// <summary>Cells along each side of the blocks a height field is laid down in.</summary>
    private const int HeightFieldBlock = 4;

    /// <summary>
    /// Copies another mesh in under <paramref name="transform"/> (and the current placement), optionally
    /// tinted; its vertices keep their own tint marks, and a tint colours only those it would on screen.
    /// </summary>
    public MeshBuilder Merge(Mesh mesh, Matrix4x4 transform, Color? tint = null)
    {
        var m = transform * current;
        bool flip = m.GetDeterminant() < 0f;
        Matrix4x4.Invert(m, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        int start = vertices.Count;
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            vertices.Add(Vector3.Transform(mesh.Vertices[i], m));
            var n = Vector3.TransformNormal(mesh.Normals[i], normalMatrix);
            normals.Add(n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY);
            bool takes = mesh.TakesTint(i);
            colors.Add(tint is { } t && takes ? mesh.Colors[i] * t : mesh.Colors[i]);
            tinted.Add(takes);
            anyKept |= !takes;
        }
        var src = mesh.Indices;
        for (int i = 0; i < src.Length; i += 3)
        {
            indices.Add(start + src[i]);
            indices.Add(start + (flip ? src[i + 2] : src[i + 1]));
            indices.Add(start + (flip ? src[i + 1] : src[i + 2]));
        }
        return this;
    }

    public MeshBuilder Merge(Mesh mesh) => Merge(mesh, Matrix4x4.Identity);

    public Mesh ToMesh(string name = "mesh")
    {
        bool[]? marks = anyKept ? [.. tinted] : null;
        if (boxes.Count == 0) return new(name, [.. vertices], [.. normals], [.. colors], [.. indices], marks);
        // A light build leaves out faces wholly inside another box of the mesh: nothing can ever see them.
        var kept = new List<int>(indices.Count);
        int next = 0;
        foreach (var (first, count, box) in faces)
        {
            for (; next < first; next++) kept.Add(indices[next]);
            if (!Buried(first, count, box))
                for (int i = first; i < first + count; i++) kept.Add(indices[i]);
            next = first + count;
        }
        for (; next < indices.Count; next++) kept.Add(indices[next]);
        return new(name, [.. vertices], [.. normals], [.. colors], [.. kept], marks);
    }

    private bool Buried(int first, int count, int ownBox)
    {
        for (int b = 0; b < boxes.Count; b++)
        {
            if (b == ownBox) continue;
            var (toBox, half) = boxes[b];
            bool inside = true;
            for (int i = first; i < first + count && inside; i++)
            {
                var q = Vector3.Abs(Vector3.Transform(vertices[indices[i]], toBox));
                // Strictly inside: a face lying on the box's own surface may be the one that shows.
                inside = q.X < half.X - 1e-4f && q.Y < half.Y - 1e-4f && q.Z < half.Z - 1e-4f;
            }
            if (inside) return true;
        }
        return false;
    }

    public void Clear()
    {
        vertices.Clear();
        normals.Clear();
        colors.Clear();
        indices.Clear();
        tinted.Clear();
        anyKept = false;
        boxes.Clear();
        faces.Clear();
    }

    // ---- helpers -----------------------------------------------------------------------------

    private static Vector3 Average(Vector3[] p)
    {
        var s = Vector3.Zero;
        foreach (var v in p) s += v;
        return s / p.Length;
    }

    private static float SignedArea(Vector2[] p)
    {
        float a = 0f;
        for (int i = 0; i < p.Length; i++)
        {
            var q = p[(i + 1) % p.Length];
            a += p[i].X * q.Y - q.X * p[i].Y;
        }
        return a * 0.5f;
    }

    /// <summary>Ear clipping of a counter-clockwise simple polygon.</summary>
    internal static List<(int, int, int)> Triangulate(Vector2[] p)
    {
        var result = new List<(int, int, int)>();
        var idx = Enumerable.Range(0, p.Length).ToList();
        int guard = p.Length * p.Length + 8;
        while (idx.Count > 3 && guard-- > 0)
        {
            bool clipped = false;
            for (int i = 0; i < idx.Count; i++)
            {
                int ia = idx[(i + idx.Count - 1) % idx.Count], ib = idx[i], ic = idx[(i + 1) % idx.Count];
                var a = p[ia]; var b = p[ib]; var c = p[ic];
                if (Cross(b - a, c - b) <= 1e-9f) continue; // reflex corner
                bool inside = false;
                foreach (int j in idx)
                {
                    if (j == ia || j == ib || j == ic) continue;
                    if (InTriangle(p[j], a, b, c)) { inside = true; break; }
                }
                if (inside) continue;
                result.Add((ia, ib, ic));
                idx.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped) break; // self-intersecting outline: give up on the rest rather than loop
        }
        if (idx.Count == 3) result.Add((idx[0], idx[1], idx[2]));
        return result;

        static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
        static bool InTriangle(Vector2 q, Vector2 a, Vector2 b, Vector2 c) =>
            Cross(b - a, q - a) >= 0f && Cross(c - b, q - b) >= 0f && Cross(a - c, q - c) >= 0f;
    }

    private static (Vector3[] Points, List<(int, int, int)> Tris) Icosahedron(int detail)
    {
        float t = (1f + MathF.Sqrt(5f)) / 2f;
        var pts = new List<Vector3>
        {
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        };
        for (int i = 0; i < pts.Count; i++) pts[i] = Vector3.Normalize(pts[i]);
        var tris = new List<(int, int, int)>
        {
            (0, 11, 5), (0, 5, 1), (0, 1, 7), (0, 7, 10), (0, 10, 11),
            (1, 5, 9), (5, 11, 4), (11, 10, 2), (10, 7, 6), (7, 1, 8),
            (3, 9, 4), (3, 4, 2), (3, 2, 6), (3, 6, 8), (3, 8, 9),
            (4, 9, 5), (2, 4, 11), (6, 2, 10), (8, 6, 7), (9, 8, 1),
        };
        for (int d = 0; d < detail; d++)
        {
            var cache = new Dictionary<(int, int), int>();
            int Mid(int a, int b)
            {
                var key = a < b ? (a, b) : (b, a);
                if (cache.TryGetValue(key, out int m)) return m;
                pts.Add(Vector3.Normalize((pts[a] + pts[b]) * 0.5f));
                cache[key] = pts.Count - 1;
                return pts.Count - 1;
            }
            var next = new List<(int, int, int)>(tris.Count * 4);
            foreach (var (a, b, c) in tris)
            {
                int ab = Mid(a, b), bc = Mid(b, c), ca = Mid(c, a);
                next.Add((a, ab, ca));
                next.Add((b, bc, ab));
                next.Add((c, ca, bc));
                next.Add((ab, bc, ca));
            }
            tris = next;
        }
        return ([.. pts], tris);
    }
}
