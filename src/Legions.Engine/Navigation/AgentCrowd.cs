using System.Numerics;
using Legions.Engine.Core;

namespace Legions.Engine.Navigation;

/// <summary>
/// Every enabled agent, bucketed once a frame in a spatial hash so that separation looks only at
/// neighbours. Pushes are computed from the positions at the start of the frame, so the order in
/// which agents update does not change the result.
/// </summary>
internal static class AgentCrowd
{
    private const int Buckets = 4096;
    private const float BucketSize = 2f;
    private static readonly List<NavMeshAgent> agents = new(1024);
    private static readonly int[] head = new int[Buckets];
    private static int[] next = new int[1024];
    private static Vector3[] positions = new Vector3[1024];
    private static float[] radii = new float[1024];
    private static int[] layers = new int[1024];
    private static int[] cellX = new int[1024], cellZ = new int[1024];
    private static int builtFrame = -1;
    private static int builtCount;
    private static int buildStamp;
    // Whose neighbours `near` holds, from which build: steering and separation of one agent share one gathering.
    private static int nearFor = -1, nearStamp = -1, nearCount;

    private static int nextSerial;

    static AgentCrowd() => Runtime.Resetting += () =>
    {
        agents.Clear();
        builtFrame = -1;
        nearFor = -1;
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
        if (next.Length < n)
        {
            int cap = Math.Max(n, next.Length * 2);
            next = new int[cap];
            positions = new Vector3[cap];
            radii = new float[cap];
            layers = new int[cap];
            cellX = new int[cap];
            cellZ = new int[cap];
        }
        buildStamp++;
        Array.Fill(head, -1);
        for (int i = 0; i < n; i++)
        {
            var p = agents[i].Transform.Position;
            positions[i] = p;
            radii[i] = agents[i].Radius;
            layers[i] = agents[i].AvoidanceLayer;
            int x = cellX[i] = Cell(p.X), z = cellZ[i] = Cell(p.Z);
            int b = Bucket(x, z);
            next[i] = head[b];
            head[b] = i;
        }
        builtCount = n;
    }

    /// <summary>The displacement that moves <paramref name="self"/> out of the agents it overlaps, this frame.</summary>
    public static Vector3 Separation(NavMeshAgent self, bool standing)
    {
        int me = self.CrowdIndex;
        if (me < 0 || me >= builtCount) return Vector3.Zero;
        var pos = positions[me];
        float r = radii[me];
        float px = 0f, pz = 0f;
        int count = Neighbours(me);
        for (int k = 0; k < count; k++)
        {
            int j = near[k];
            var q = positions[j];
            float ox = pos.X - q.X, oz = pos.Z - q.Z;
            float min = r + radii[j];
            float d2 = ox * ox + oz * oz;
            if (d2 >= min * min) continue;
            float d = MathF.Sqrt(d2);
            if (d < 1e-4f)
            {
                // Exactly on top of each other (two units from one spawn point): part them in a
                // direction fixed by their identities, opposite for the two.
                uint h = (uint)Math.Min(self.CrowdSerial, agents[j].CrowdSerial) * 2654435761u ^ (uint)Math.Max(self.CrowdSerial, agents[j].CrowdSerial) * 40503u;
                h ^= h >> 15; h *= 2246822519u; h ^= h >> 13;
                float ang = h % 3600 * 0.1f * MathUtil.Deg2Rad;
                float sign = self.CrowdSerial < agents[j].CrowdSerial ? 1f : -1f;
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
            float side = ((self.CrowdSerial ^ agents[j].CrowdSerial) & 1) == 0 ? spread : -spread;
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
        var pos = positions[me];
        float r = radii[me];
        float perpX = -dir.Z, perpZ = dir.X;
        float limit = MathF.Min(lookahead, reach);
        if (limit <= 0f) return Vector3.Zero;
        float sx = 0f, sz = 0f;
        int count = Neighbours(me);
        for (int k = 0; k < count; k++)
        {
            int j = near[k];
            var q = positions[j];
            float ox = q.X - pos.X, oz = q.Z - pos.Z;
            float along = ox * dir.X + oz * dir.Z;
            if (along <= 0f || along > limit) continue;
            float lat = ox * perpX + oz * perpZ;
            float clearance = r + radii[j] + 0.1f;
            if (MathF.Abs(lat) >= clearance) continue;
            float weight = (1f - along / limit) * (clearance - MathF.Abs(lat)) / clearance;
            float sign = MathF.Abs(lat) > 1e-3f ? -MathF.Sign(lat) : (self.CrowdSerial & 1) == 0 ? 1f : -1f;
            sx += perpX * sign * weight;
            sz += perpZ * sign * weight;
        }
        return new Vector3(sx, 0f, sz);
    }

    private static int[] near = new int[64];

    // The agents of the same layer in the 3 × 3 buckets around an agent, into `near`; returns how many.
    // Gathered once per agent per build: asked again for the same agent, the list is still there.
    private static int Neighbours(int me)
    {
        if (nearFor == me && nearStamp == buildStamp) return nearCount;
        int cx = cellX[me], cz = cellZ[me], count = 0;
        for (int dz = -1; dz <= 1; dz++)
            for (int dx = -1; dx <= 1; dx++)
            {
                int bx = cx + dx, bz = cz + dz;
                for (int j = head[Bucket(bx, bz)]; j >= 0; j = next[j])
                {
                    if (j == me || layers[j] != layers[me]) continue;
                    // Another cell sharing the bucket: it is visited on its own turn (or is too far).
                    if (cellX[j] != bx || cellZ[j] != bz) continue;
                    if (count == near.Length) Array.Resize(ref near, count * 2);
                    near[count++] = j;
                }
            }
        nearFor = me;
        nearStamp = buildStamp;
        nearCount = count;
        return count;
    }

    private static int Cell(float v) => (int)MathF.Floor(v / BucketSize);

    private static int Bucket(int cx, int cz) => (int)(((uint)(cx * 73856093) ^ (uint)(cz * 19349663)) & (Buckets - 1));
}
