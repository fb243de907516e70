using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Legions.Engine.Core;

namespace Legions.Engine.Navigation;

/// <summary>
/// Every enabled agent, sorted once a frame by the 2 m cell it stands in, so that steering and
/// separation look only at neighbours. Pushes are computed from the positions at the start of the
/// frame, so the order in which agents update does not change the result.
/// <para>
/// The cells are laid out row by row over the box the agents cover, so an agent's neighbours are three
/// runs of the sorted arrays, one per row of its 3 × 3 cells. Within a cell the later-added agent comes
/// first. That order is part of the result: pushes are float sums, and a battle repeats exactly only if
/// they are added up in the same order. A crowd spread wider than the grid shares cells modulo its
/// size, and then each neighbour's cell is checked.
/// </para>
/// </summary>
internal static class AgentCrowd
{
    private const float BucketSize = 2f;
    // Cells of the grid: a 500 m square battlefield at most before cells are shared.
    private const int MaxCells = 1 << 16;
    private const int WrapSide = 256;
    private static readonly List<NavMeshAgent> agents = new(1024);
    // Per cell, once sorted: where its run of slots begins; one more entry holds the agent count.
    private static readonly int[] cellStart = new int[MaxCells + 1];
    private static int gridX0, gridZ0, gridW, gridH, gridCells;
    private static bool gridShared;
    // By agent index: its cell in the grid and its slot in the sorted arrays.
    private static int[] agentCell = new int[1024], agentSlot = new int[1024];
    private static Vector3[] agentPosition = new Vector3[1024];
    // By slot, in cell order: what the neighbour loops read, side by side in memory.
    private static float[] slotX = new float[1024 + Lanes], slotZ = new float[1024 + Lanes], slotRadius = new float[1024 + Lanes];
    private static int[] slotLayer = new int[1024], slotSerial = new int[1024], slotCellX = new int[1024], slotCellZ = new int[1024];
    private static int[] slotAgent = new int[1024];
    private static int builtFrame = -1;
    private static int builtCount;

    private static int nextSerial;

    static AgentCrowd() => Runtime.Resetting += () =>
    {
        agents.Clear();
        builtFrame = -1;
        nextSerial = 0;
    };

    public static int Count => agents.Count;

    public static void Add(NavMeshAgent a)
    {
        if (a.CrowdIndex >= 0) return;
        a.CrowdIndex = agents.Count;
        // Tie-breaks use this number rather than object ids, so a battle repeats exactly however
        // many objects the process made before it.
        a.CrowdSerial = nextSerial++;
        agents.Add(a);
        builtFrame = -1;
    }

    public static void Remove(NavMeshAgent a)
    {
        int i = a.CrowdIndex;
        if (i < 0 || i >= agents.Count || agents[i] != a) return;
        int last = agents.Count - 1;
        agents[i] = agents[last];
        agents[i].CrowdIndex = i;
        agents.RemoveAt(last);
        a.CrowdIndex = -1;
        builtFrame = -1;
    }

    public static void EnsureBuilt()
    {
        if (builtFrame == Time.FrameCount) return;
        builtFrame = Time.FrameCount;
        int n = agents.Count;
        if (agentCell.Length < n) Grow(Math.Max(n, agentCell.Length * 2));
        // Each agent's cell, into the slot arrays for now (they are sorted below).
        int minX = int.MaxValue, maxX = int.MinValue, minZ = int.MaxValue, maxZ = int.MinValue;
        for (int i = 0; i < n; i++)
        {
            var p = agentPosition[i] = agents[i].Transform.Position;
            int x = Cell(p.X), z = Cell(p.Z);
            agentCell[i] = x;
            agentSlot[i] = z;
            if (x < minX) minX = x;
            if (x > maxX) maxX = x;
            if (z < minZ) minZ = z;
            if (z > maxZ) maxZ = z;
        }
        // One empty cell round the box, so the 3 × 3 cells of every agent lie inside the grid.
        long w = (long)maxX - minX + 3, h = (long)maxZ - minZ + 3;
        gridShared = n > 0 && w * h > MaxCells;
        if (gridShared)
        {
            gridW = gridH = WrapSide;
            gridX0 = gridZ0 = 0;
        }
        else
        {
            gridW = n > 0 ? (int)w : 1;
            gridH = n > 0 ? (int)h : 1;
            gridX0 = minX - 1;
            gridZ0 = minZ - 1;
        }
        gridCells = gridW * gridH;
        Array.Clear(cellStart, 0, gridCells + 1);
        for (int i = 0; i < n; i++)
        {
            int c = GridCell(agentCell[i], agentSlot[i]);
            agentCell[i] = c;
            cellStart[c]++;
        }
        // Counts to run ends, then each agent takes the last free slot of its cell: walking the agents
        // in index order leaves the later-added first within a cell, and each entry ends as its cell's start.
        int sum = 0;
        for (int c = 0; c < gridCells; c++)
        {
            sum += cellStart[c];
            cellStart[c] = sum;
        }
        cellStart[gridCells] = n;
        for (int i = 0; i < n; i++)
        {
            var a = agents[i];
            int s = --cellStart[agentCell[i]];
            agentSlot[i] = s;
            slotAgent[s] = i;
            var p = agentPosition[i];
            slotX[s] = p.X;
            slotZ[s] = p.Z;
            slotCellX[s] = Cell(p.X);
            slotCellZ[s] = Cell(p.Z);
            slotRadius[s] = a.Radius;
            slotLayer[s] = a.AvoidanceLayer;
            slotSerial[s] = a.CrowdSerial;
        }
        builtCount = n;
    }

    private static void Grow(int cap)
    {
        agentCell = new int[cap];
        agentSlot = new int[cap];
        agentPosition = new Vector3[cap];
        slotX = new float[cap + Lanes];
        slotZ = new float[cap + Lanes];
        slotRadius = new float[cap + Lanes];
        slotLayer = new int[cap];
        slotSerial = new int[cap];
        slotCellX = new int[cap];
        slotCellZ = new int[cap];
        slotAgent = new int[cap];
    }

    private static int GridCell(int x, int z) => gridShared
        ? Wrap(x) + Wrap(z) * WrapSide
        : (x - gridX0) + (z - gridZ0) * gridW;

    private static int Wrap(int v) => v & (WrapSide - 1);

    /// <summary>The displacement that moves <paramref name="self"/> out of the agents it overlaps, this frame.</summary>
    public static Vector3 Separation(NavMeshAgent self, bool standing)
    {
        int me = self.CrowdIndex;
        if (me < 0 || me >= builtCount) return Vector3.Zero;
        int ms = agentSlot[me];
        float x = slotX[ms], z = slotZ[ms], r = slotRadius[ms];
        int serial = slotSerial[ms], layer = slotLayer[ms];
        float px = 0f, pz = 0f;
        int runs = Runs(me);
        for (int run = 0; run < runs; run++)
            for (int from = runStart[run], end = runEnd[run]; from < end; from += Lanes)
                for (uint bits = OverlapMask(from, end, x, z, r); bits != 0; bits &= bits - 1)
                {
                    int j = from + BitOperations.TrailingZeroCount(bits);
                    if (!IsNeighbour(j, ms, layer, run)) continue;
                    float ox = x - slotX[j], oz = z - slotZ[j];
                    float min = r + slotRadius[j];
                    float d2 = ox * ox + oz * oz;
                    if (d2 >= min * min) continue;
                    float d = MathF.Sqrt(d2);
                    int other = slotSerial[j];
                    if (d < 1e-4f)
                    {
                        // Exactly on top of each other (two units from one spawn point): part them in a
                        // direction fixed by their identities, opposite for the two.
                        uint h = (uint)Math.Min(serial, other) * 2654435761u ^ (uint)Math.Max(serial, other) * 40503u;
                        h ^= h >> 15; h *= 2246822519u; h ^= h >> 13;
                        float ang = h % 3600 * 0.1f * MathUtil.Deg2Rad;
                        float sign = serial < other ? 1f : -1f;
                        ox = MathF.Cos(ang) * sign;
                        oz = MathF.Sin(ang) * sign;
                        d = 1f;
                        d2 = 0f;
                    }
                    // Each of the two takes half the overlap, eased so a crowd settles instead of jittering.
                    float overlap = (min - MathF.Sqrt(d2)) * 0.5f * 0.6f;
                    float nx = ox / d, nz = oz / d;
                    // A slight sideways part, opposite for the two, lets a file of walkers fan out
                    // instead of pushing each other straight along the line they walk.
                    // Standing agents spread more to the side, so a halted column becomes a battle line.
                    float spread = standing ? 0.9f : 0.35f;
                    float side = ((serial ^ other) & 1) == 0 ? spread : -spread;
                    px += (nx - nz * side) * overlap;
                    pz += (nz + nx * side) * overlap;
                }
        // A deep pile would otherwise fling its members; spreading over a few frames looks natural.
        float len2 = px * px + pz * pz, cap = r * 0.5f;
        if (len2 > cap * cap)
        {
            float k = cap / MathF.Sqrt(len2);
            px *= k;
            pz *= k;
        }
        return new Vector3(px, 0f, pz);
    }

    /// <summary>
    /// A sideways steer for an agent walking along <paramref name="dir"/> (unit length, flat): agents
    /// standing or walking ahead within <paramref name="lookahead"/> (and short of where it is going)
    /// are passed on the side they leave open, so a column widens into a front instead of queueing.
    /// </summary>
    public static Vector3 Steer(NavMeshAgent self, Vector3 dir, float lookahead, float reach)
    {
        int me = self.CrowdIndex;
        if (me < 0 || me >= builtCount) return Vector3.Zero;
        int ms = agentSlot[me];
        float x = slotX[ms], z = slotZ[ms], r = slotRadius[ms];
        int layer = slotLayer[ms];
        float perpX = -dir.Z, perpZ = dir.X;
        float limit = MathF.Min(lookahead, reach);
        if (limit <= 0f) return Vector3.Zero;
        float sx = 0f, sz = 0f;
        int runs = Runs(me);
        for (int run = 0; run < runs; run++)
            for (int from = runStart[run], end = runEnd[run]; from < end; from += Lanes)
                for (uint bits = AheadMask(from, end, x, z, r, dir, limit); bits != 0; bits &= bits - 1)
                {
                    int j = from + BitOperations.TrailingZeroCount(bits);
                    if (!IsNeighbour(j, ms, layer, run)) continue;
                    float ox = slotX[j] - x, oz = slotZ[j] - z;
                    float along = ox * dir.X + oz * dir.Z;
                    if (along <= 0f || along > limit) continue;
                    float lat = ox * perpX + oz * perpZ;
                    float clearance = r + slotRadius[j] + 0.1f;
                    if (MathF.Abs(lat) >= clearance) continue;
                    float weight = (1f - along / limit) * (clearance - MathF.Abs(lat)) / clearance;
                    float sign = MathF.Abs(lat) > 1e-3f ? -MathF.Sign(lat) : (slotSerial[ms] & 1) == 0 ? 1f : -1f;
                    sx += perpX * sign * weight;
                    sz += perpZ * sign * weight;
                }
        return new Vector3(sx, 0f, sz);
    }

    // The runs of slots an agent's neighbours lie in, in the order they are added up.
    private static readonly int[] runStart = new int[9], runEnd = new int[9], runCellX = new int[9], runCellZ = new int[9];

    // Its 3 × 3 cells as runs of slots: three rows of three cells, or, with shared cells, nine cells each
    // checked by IsNeighbour.
    private static int Runs(int me)
    {
        if (!gridShared)
        {
            int c = agentCell[me], run = 0;
            for (int row = c - gridW; row <= c + gridW; row += gridW, run++)
            {
                runStart[run] = cellStart[row - 1];
                runEnd[run] = cellStart[row + 2];
            }
            return 3;
        }
        int ms = agentSlot[me], cx = slotCellX[ms], cz = slotCellZ[ms], n = 0;
        for (int bz = cz - 1; bz <= cz + 1; bz++)
            for (int bx = cx - 1; bx <= cx + 1; bx++, n++)
            {
                int cell = GridCell(bx, bz);
                runStart[n] = cellStart[cell];
                runEnd[n] = cellStart[cell + 1];
                runCellX[n] = bx;
                runCellZ[n] = bz;
            }
        return 9;
    }

    private static bool IsNeighbour(int s, int ms, int layer, int run) =>
        s != ms && slotLayer[s] == layer
        // A far cell sharing this one: it is not a neighbour.
        && (!gridShared || (slotCellX[s] == runCellX[run] && slotCellZ[s] == runCellZ[run]));

    // The loops above look at up to eight slots at once: a mask of those that may pass their tests, a
    // little wider than the tests themselves, which decide each one as before. Without wide registers
    // (or with this off) every slot is looked at, with the same result.
    internal static bool WideMasks = Vector256.IsHardwareAccelerated;
    private const int Lanes = 8;
    private const float Slack = 1e-3f;

    private static uint ValidLanes(int from, int end) => end - from >= Lanes ? 0xFFu : (1u << (end - from)) - 1u;

    private static uint OverlapMask(int from, int end, float x, float z, float r)
    {
        uint valid = ValidLanes(from, end);
        if (!WideMasks) return valid;
        var ox = Vector256.Create(x) - Load(slotX, from);
        var oz = Vector256.Create(z) - Load(slotZ, from);
        var min = Vector256.Create(r) + Load(slotRadius, from);
        var near = Vector256.LessThan(ox * ox + oz * oz, min * min + Vector256.Create(Slack));
        return near.ExtractMostSignificantBits() & valid;
    }

    private static uint AheadMask(int from, int end, float x, float z, float r, Vector3 dir, float limit)
    {
        uint valid = ValidLanes(from, end);
        if (!WideMasks) return valid;
        var ox = Load(slotX, from) - Vector256.Create(x);
        var oz = Load(slotZ, from) - Vector256.Create(z);
        var along = ox * Vector256.Create(dir.X) + oz * Vector256.Create(dir.Z);
        var lat = Vector256.Abs(oz * Vector256.Create(dir.X) - ox * Vector256.Create(dir.Z));
        var clearance = Vector256.Create(r + 0.1f + Slack) + Load(slotRadius, from);
        var ahead = Vector256.GreaterThan(along, Vector256.Create(-Slack))
            & Vector256.LessThan(along, Vector256.Create(limit + Slack))
            & Vector256.LessThan(lat, clearance);
        return ahead.ExtractMostSignificantBits() & valid;
    }

    // The slot arrays are Lanes longer than the crowd, so a load at the last run stays inside.
    private static Vector256<float> Load(float[] a, int from) => Vector256.LoadUnsafe(ref MemoryMarshal.GetArrayDataReference(a), (nuint)from);

    /// <summary>The neighbours steering and separation of <paramref name="self"/> look at this frame, in the order they add them up.</summary>
    internal static void NeighboursOf(NavMeshAgent self, List<NavMeshAgent> into)
    {
        into.Clear();
        EnsureBuilt();
        int me = self.CrowdIndex;
        if (me < 0 || me >= builtCount) return;
        int ms = agentSlot[me], layer = slotLayer[ms], runs = Runs(me);
        for (int run = 0; run < runs; run++)
            for (int s = runStart[run]; s < runEnd[run]; s++)
                if (IsNeighbour(s, ms, layer, run)) into.Add(agents[slotAgent[s]]);
    }

    private static int Cell(float v) => (int)MathF.Floor(v / BucketSize);
}
