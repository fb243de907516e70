using System.Numerics;

namespace Legions.Engine.Navigation;

/// <summary>
/// A fine walkability grid over the ground plane (x/z), with A* path finding and line-of-sight
/// smoothing. All search buffers are allocated once per grid, so queries allocate nothing.
/// </summary>
public sealed class NavGrid
{
    private readonly bool[] walkable;
    // The search's state of each cell side by side, so expanding a cell touches a few cache lines, not five arrays.
    private readonly Node[] nodes;
    private readonly BinaryHeap open;
    private readonly int[] rawPath;
    private int stamp;

    private static readonly int[] Dx = [1, -1, 0, 0, 1, 1, -1, -1];
    private static readonly int[] Dz = [0, 0, 1, -1, 1, -1, 1, -1];
    private const float Diagonal = 1.41421356f;

    public NavGrid(float minX, float minZ, float maxX, float maxZ, float cellSize, float groundHeight = 0f)
    {
        if (cellSize <= 0f) throw new ArgumentOutOfRangeException(nameof(cellSize));
        if (maxX <= minX || maxZ <= minZ) throw new ArgumentException("The grid needs a non-empty area");
        MinX = minX;
        MinZ = minZ;
        CellSize = cellSize;
        GroundHeight = groundHeight;
        Width = Math.Max(1, (int)MathF.Ceiling((maxX - minX) / cellSize));
        Height = Math.Max(1, (int)MathF.Ceiling((maxZ - minZ) / cellSize));
        int n = Width * Height;
        walkable = new bool[n];
        Array.Fill(walkable, true);
        nodes = new Node[n];
        open = new BinaryHeap(n);
        rawPath = new int[n];
    }

    public float MinX { get; }
    public float MinZ { get; }
    public float MaxX => MinX + Width * CellSize;
    public float MaxZ => MinZ + Height * CellSize;
    public float CellSize { get; }
    public int Width { get; }
    public int Height { get; }
    public float GroundHeight { get; }

    /// <summary>Number of cells expanded by the last <see cref="FindPath"/>; for benchmarks.</summary>
    public int LastExpanded { get; private set; }

    public bool InBounds(int cx, int cz) => cx >= 0 && cz >= 0 && cx < Width && cz < Height;

    public bool IsWalkable(int cx, int cz) => InBounds(cx, cz) && walkable[cz * Width + cx];

    public bool IsWalkable(Vector3 p) => IsWalkable(CellX(p.X), CellZ(p.Z));

    public int CellX(float x) => (int)MathF.Floor((x - MinX) / CellSize);
    public int CellZ(float z) => (int)MathF.Floor((z - MinZ) / CellSize);

    public Vector3 CellCenter(int cx, int cz) => new(MinX + (cx + 0.5f) * CellSize, GroundHeight, MinZ + (cz + 0.5f) * CellSize);

    public void SetWalkable(int cx, int cz, bool value)
    {
        if (InBounds(cx, cz)) walkable[cz * Width + cx] = value;
    }

    /// <summary>Blocks every cell whose centre lies within <paramref name="radius"/> of (x, z).</summary>
    public void BlockCircle(float x, float z, float radius)
    {
        int x0 = CellX(x - radius), x1 = CellX(x + radius), z0 = CellZ(z - radius), z1 = CellZ(z + radius);
        float r2 = radius * radius;
        for (int cz = Math.Max(0, z0); cz <= Math.Min(Height - 1, z1); cz++)
            for (int cx = Math.Max(0, x0); cx <= Math.Min(Width - 1, x1); cx++)
            {
                var c = CellCenter(cx, cz);
                float dx = c.X - x, dz = c.Z - z;
                if (dx * dx + dz * dz <= r2) walkable[cz * Width + cx] = false;
            }
    }

    /// <summary>Blocks cells whose centre lies in a rectangle turned by <paramref name="yawDegrees"/> about y, grown by <paramref name="margin"/>.</summary>
    public void BlockBox(float x, float z, float halfX, float halfZ, float yawDegrees, float margin = 0f)
    {
        float a = yawDegrees * MathF.PI / 180f;
        float cos = MathF.Cos(a), sin = MathF.Sin(a);
        float hx = halfX + margin, hz = halfZ + margin;
        float reach = MathF.Sqrt(hx * hx + hz * hz);
        int x0 = CellX(x - reach), x1 = CellX(x + reach), z0 = CellZ(z - reach), z1 = CellZ(z + reach);
        for (int cz = Math.Max(0, z0); cz <= Math.Min(Height - 1, z1); cz++)
            for (int cx = Math.Max(0, x0); cx <= Math.Min(Width - 1, x1); cx++)
            {
                var c = CellCenter(cx, cz);
                float dx = c.X - x, dz = c.Z - z;
                // Into the box's own axes (left-handed yaw: +y turns +z towards +x).
                float lx = dx * cos - dz * sin;
                float lz = dx * sin + dz * cos;
                if (MathF.Abs(lx) <= hx && MathF.Abs(lz) <= hz) walkable[cz * Width + cx] = false;
            }
    }

    public int WalkableCount()
    {
        int n = 0;
        foreach (var w in walkable) if (w) n++;
        return n;
    }

    /// <summary>The nearest walkable cell centre to <paramref name="p"/> (searching outwards ring by ring), or false when none is within reach.</summary>
    public bool NearestWalkable(Vector3 p, out Vector3 result, int maxRings = 64)
    {
        int cx = Math.Clamp(CellX(p.X), 0, Width - 1), cz = Math.Clamp(CellZ(p.Z), 0, Height - 1);
        if (walkable[cz * Width + cx])
        {
            result = InBounds(CellX(p.X), CellZ(p.Z)) ? new Vector3(p.X, GroundHeight, p.Z) : CellCenter(cx, cz);
            return true;
        }
        for (int ring = 1; ring <= maxRings; ring++)
        {
            float best = float.MaxValue;
            int bx = -1, bz = -1;
            for (int dz = -ring; dz <= ring; dz++)
                for (int dx = -ring; dx <= ring; dx++)
                {
                    if (Math.Abs(dx) != ring && Math.Abs(dz) != ring) continue;
                    int x = cx + dx, z = cz + dz;
                    if (!IsWalkable(x, z)) continue;
                    var c = CellCenter(x, z);
                    float d = (c.X - p.X) * (c.X - p.X) + (c.Z - p.Z) * (c.Z - p.Z);
                    if (d < best) { best = d; bx = x; bz = z; }
                }
            if (bx >= 0)
            {
                result = CellCenter(bx, bz);
                return true;
            }
        }
        result = p;
        return false;
    }

    /// <summary>True when the straight ground segment a→b crosses only walkable cells (every cell it touches).</summary>
    public bool LineOfSight(Vector3 a, Vector3 b)
    {
        float ax = (a.X - MinX) / CellSize, az = (a.Z - MinZ) / CellSize;
        float bx = (b.X - MinX) / CellSize, bz = (b.Z - MinZ) / CellSize;
        int x = (int)MathF.Floor(ax), z = (int)MathF.Floor(az);
        int ex = (int)MathF.Floor(bx), ez = (int)MathF.Floor(bz);
        if (!IsWalkable(x, z) || !IsWalkable(ex, ez)) return false;
        float dx = bx - ax, dz = bz - az;
        int stepX = dx > 0 ? 1 : -1, stepZ = dz > 0 ? 1 : -1;
        float tDeltaX = dx == 0 ? float.MaxValue : MathF.Abs(1f / dx);
        float tDeltaZ = dz == 0 ? float.MaxValue : MathF.Abs(1f / dz);
        float tMaxX = dx == 0 ? float.MaxValue : (dx > 0 ? (x + 1 - ax) : (ax - x)) * tDeltaX;
        float tMaxZ = dz == 0 ? float.MaxValue : (dz > 0 ? (z + 1 - az) : (az - z)) * tDeltaZ;
        int guard = Width + Height + 4;
        // Walk the cells the segment crosses until its far end (t = 1).
        while (guard-- > 0)
        {
            float t = MathF.Min(tMaxX, tMaxZ);
            if (t >= 1f - 1e-6f) break;
            if (MathF.Abs(tMaxX - tMaxZ) < 1e-6f)
            {
                // Passing exactly through a corner: both side cells must be open (no squeezing between blocks).
                if (!IsWalkable(x + stepX, z) || !IsWalkable(x, z + stepZ)) return false;
                x += stepX; z += stepZ;
                tMaxX += tDeltaX; tMaxZ += tDeltaZ;
            }
            else if (tMaxX < tMaxZ) { x += stepX; tMaxX += tDeltaX; }
            else { z += stepZ; tMaxZ += tDeltaZ; }
            if (!IsWalkable(x, z)) return false;
        }
        return true;
    }

    /// <summary>
    /// Finds a path on the ground from <paramref name="start"/> to <paramref name="goal"/> and writes its
    /// corners (after smoothing, without the start, ending at the goal) into <paramref name="corners"/>.
    /// A blocked start or goal is moved to the nearest walkable cell. False when no path exists.
    /// </summary>
    public bool FindPath(Vector3 start, Vector3 goal, List<Vector3> corners)
    {
        corners.Clear();
        LastExpanded = 0;
        if (!NearestWalkable(start, out var s) || !NearestWalkable(goal, out var g)) return false;
        if (LineOfSight(s, g))
        {
            corners.Add(g);
            return true;
        }
        int sx = CellX(s.X), sz = CellZ(s.Z), gx = CellX(g.X), gz = CellZ(g.Z);
        int startIdx = sz * Width + sx, goalIdx = gz * Width + gx;
        if (++stamp == int.MaxValue)
        {
            for (int i = 0; i < nodes.Length; i++) nodes[i].Visit = nodes[i].Closed = 0;
            stamp = 1;
        }
        open.Clear();
        Visit(startIdx, 0f, -1);
        open.Push(startIdx, Heuristic(sx, sz, gx, gz), nodes);
        bool found = false;
        while (open.Count > 0)
        {
            int cur = open.Pop(nodes);
            if (nodes[cur].Closed == stamp) continue;
            nodes[cur].Closed = stamp;
            LastExpanded++;
            if (cur == goalIdx) { found = true; break; }
            int cx = cur % Width, cz = cur / Width;
            for (int k = 0; k < 8; k++)
            {
                int nx = cx + Dx[k], nz = cz + Dz[k];
                if (!IsWalkable(nx, nz)) continue;
                // Diagonal steps may not cut a blocked corner.
                if (k >= 4 && (!IsWalkable(cx + Dx[k], cz) || !IsWalkable(cx, cz + Dz[k]))) continue;
                int ni = nz * Width + nx;
                ref var node = ref nodes[ni];
                if (node.Closed == stamp) continue;
                float ng = nodes[cur].G + (k >= 4 ? Diagonal : 1f);
                if (node.Visit == stamp && ng >= node.G) continue;
                Visit(ni, ng, cur);
                float f = ng + Heuristic(nx, nz, gx, gz);
                if (node.HeapIndex >= 0 && open.Contains(ni, nodes)) open.Decrease(ni, f, nodes);
                else open.Push(ni, f, nodes);
            }
        }
        if (!found) return false;

        int count = 0;
        for (int i = goalIdx; i >= 0; i = nodes[i].Parent) rawPath[count++] = i;
        // rawPath runs goal → start; string-pull it from the start point: keep walking along the
        // cells while the anchor still sees them, and turn a corner at the last one it saw.
        var anchor = s;
        int last = count - 1;
        int j = count - 2;
        while (j >= 0)
        {
            var p = PathPoint(j, g);
            var corner = PathPoint(last, g);
            if (LineOfSight(anchor, p) || corner == anchor) { last = j; j--; continue; }
            anchor = corner;
            corners.Add(anchor);
        }
        if (corners.Count == 0 || corners[^1] != g) corners.Add(g);
        return true;
    }

    private Vector3 PathPoint(int j, Vector3 goal) => j == 0 ? goal : CellCenter(rawPath[j] % Width, rawPath[j] / Width);

    private void Visit(int idx, float g, int from)
    {
        ref var node = ref nodes[idx];
        if (node.Visit != stamp) node.HeapIndex = -1;
        node.Visit = stamp;
        node.G = g;
        node.Parent = from;
    }

    // A cell in the search: cost so far, where it was reached from, the searches that reached and closed
    // it, and its place in the open heap.
    private struct Node
    {
        public float G;
        public int Parent;
        public int Visit;
        public int Closed;
        public int HeapIndex;
    }

    private static float Heuristic(int x, int z, int gx, int gz)
    {
        int dx = Math.Abs(x - gx), dz = Math.Abs(z - gz);
        int mn = Math.Min(dx, dz), mx = Math.Max(dx, dz);
        return mx - mn + mn * Diagonal;
    }

    /// <summary>Min-heap of cell indices keyed by f score, with positions kept (in the cells' nodes) for decrease-key.</summary>
    private sealed class BinaryHeap(int capacity)
    {
        private readonly int[] items = new int[capacity];
        private readonly float[] keys = new float[capacity];
        public int Count { get; private set; }

        public void Clear() => Count = 0;

        public bool Contains(int item, Node[] index) => index[item].HeapIndex >= 0 && index[item].HeapIndex < Count && items[index[item].HeapIndex] == item;

        public void Push(int item, float key, Node[] index)
        {
            int i = Count++;
            items[i] = item;
            keys[i] = key;
            index[item].HeapIndex = i;
            Up(i, index);
        }

        public int Pop(Node[] index)
        {
            int top = items[0];
            index[top].HeapIndex = -1;
            Count--;
            if (Count > 0)
            {
                items[0] = items[Count];
                keys[0] = keys[Count];
                index[items[0]].HeapIndex = 0;
                Down(0, index);
            }
            return top;
        }

        public void Decrease(int item, float key, Node[] index)
        {
            int i = index[item].HeapIndex;
            if (key >= keys[i]) return;
            keys[i] = key;
            Up(i, index);
        }

        private void Up(int i, Node[] index)
        {
            while (i > 0)
            {
                int p = (i - 1) >> 1;
                if (keys[p] <= keys[i]) break;
                Swap(i, p, index);
                i = p;
            }
        }

        private void Down(int i, Node[] index)
        {
            while (true)
            {
                int l = 2 * i + 1, r = l + 1, m = i;
                if (l < Count && keys[l] < keys[m]) m = l;
                if (r < Count && keys[r] < keys[m]) m = r;
                if (m == i) return;
                Swap(i, m, index);
                i = m;
            }
        }

        private void Swap(int a, int b, Node[] index)
        {
            (items[a], items[b]) = (items[b], items[a]);
            (keys[a], keys[b]) = (keys[b], keys[a]);
            index[items[a]].HeapIndex = a;
            index[items[b]].HeapIndex = b;
        }
    }
}
