using System.Numerics;
using Legions.Engine.Core;

namespace Legions.Engine.Navigation;

/// <summary>
/// Walks its object over the active <see cref="NavMeshSurface"/> towards a destination: path finding
/// with smoothing, arrival at the stopping distance, stop and resume, turning to face the way it goes,
/// and separation from nearby agents so crowds spread instead of stacking.
/// Without a surface it walks in a straight line.
/// </summary>
public sealed class NavMeshAgent : Component
{
    private readonly List<Vector3> corners = new(16);
    private int cornerIndex;
    private Vector3 destination;
    private Vector3 pathGoal;
    private bool hasDestination;
    private bool pathDirty;
    private float repathTimer;
    private NavGrid? pathGrid;
    internal int CrowdIndex = -1;
    internal int CrowdSerial;

    public float Speed { get; set; } = 3.5f;
    public float StoppingDistance { get; set; }
    public float Radius { get; set; } = 0.5f;

    /// <summary>Degrees per second the agent turns towards its heading.</summary>
    public float AngularSpeed { get; set; } = 540f;

    /// <summary>Face the direction of travel while moving.</summary>
    public bool UpdateRotation { get; set; } = true;

    /// <summary>How strongly overlapping neighbours push this agent away (0 = never pushed).</summary>
    public float SeparationWeight { get; set; } = 1f;

    /// <summary>How strongly the agent walks round agents ahead of it (0 = straight through them, pushed only by separation).</summary>
    public float AvoidanceWeight { get; set; } = 1.2f;

    /// <summary>Agents only keep apart from agents of the same layer (fliers pass over walkers).</summary>
    public int AvoidanceLayer { get; set; }

    /// <summary>A moving destination is re-planned once it has drifted this far from the last plan.</summary>
    public float RepathDistance { get; set; } = 0.75f;

    public bool IsStopped { get; set; }

    public Vector3 Destination => destination;

    public bool HasPath => hasDestination && corners.Count > 0 && cornerIndex < corners.Count;

    public Vector3 Velocity { get; private set; }

    /// <summary>Length of the rest of the path (straight line when no path is planned yet).</summary>
    public float RemainingDistance
    {
        get
        {
            if (!hasDestination) return 0f;
            var p = Transform.Position;
            if (corners.Count == 0 || cornerIndex >= corners.Count) return Flat(destination - p).Length();
            float d = Flat(corners[cornerIndex] - p).Length();
            for (int i = cornerIndex + 1; i < corners.Count; i++) d += Flat(corners[i] - corners[i - 1]).Length();
            return d;
        }
    }

    /// <summary>Path corners still ahead (for debugging and tests).</summary>
    public IReadOnlyList<Vector3> Corners => corners;

    public int NextCorner => cornerIndex;

    public bool SetDestination(Vector3 target)
    {
        destination = target;
        if (!hasDestination || Flat(target - pathGoal).LengthSquared() > RepathDistance * RepathDistance) pathDirty = true;
        hasDestination = true;
        return true;
    }

    public void Stop()
    {
        IsStopped = true;
        Velocity = Vector3.Zero;
    }

    public void Resume() => IsStopped = false;

    public void ResetPath()
    {
        hasDestination = false;
        corners.Clear();
        cornerIndex = 0;
        Velocity = Vector3.Zero;
    }

    /// <summary>Moves the agent at once (no path, no sliding), onto the nearest walkable point.</summary>
    public void Warp(Vector3 position)
    {
        var grid = NavMeshSurface.ActiveGrid;
        if (grid is not null && grid.NearestWalkable(position, out var w)) position = new Vector3(w.X, position.Y, w.Z);
        Transform.Position = position;
        pathDirty = hasDestination;
    }

    protected internal override void OnEnable() => AgentCrowd.Add(this);

    protected internal override void OnDisable()
    {
        AgentCrowd.Remove(this);
        Velocity = Vector3.Zero;
    }

    protected internal override void Update()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        AgentCrowd.EnsureBuilt();
        var grid = NavMeshSurface.ActiveGrid;
        var pos = Transform.Position;
        var step = Vector3.Zero;

        if (!IsStopped && hasDestination)
        {
            repathTimer -= dt;
            if (grid != pathGrid) pathDirty = true;
            // The goal moves every frame when chasing: re-plan when it drifted, and now and then anyway
            // so a blocked shortcut that opened up is taken.
            if (pathDirty || repathTimer <= 0f) Plan(grid, pos);
            // When the goal moved a little, aim the last leg at where it is now.
            if (corners.Count > 0) corners[^1] = Flat(destination) + new Vector3(0, pos.Y, 0);
            float remaining = RemainingDistance;
            if (remaining > StoppingDistance + 1e-4f)
            {
                while (cornerIndex < corners.Count - 1 && Flat(corners[cornerIndex] - pos).LengthSquared() < 0.04f) cornerIndex++;
                var target = cornerIndex < corners.Count ? corners[cornerIndex] : destination;
                var dir = Flat(target - pos);
                float len = dir.Length();
                if (len > 1e-5f)
                {
                    float travel = MathF.Min(Speed * dt, MathF.Max(0f, remaining - StoppingDistance));
                    var heading = dir / len;
                    if (AvoidanceWeight > 0f)
                    {
                        var steer = AgentCrowd.Steer(this, heading, 2.5f, remaining - StoppingDistance);
                        if (steer.LengthSquared() > 1e-8f) heading = Vector3.Normalize(heading + steer * AvoidanceWeight);
                    }
                    step = heading * travel;
                }
            }
        }

        bool moving = step.LengthSquared() > 1e-10f;
        var push = SeparationWeight > 0f ? AgentCrowd.Separation(this, !moving) * SeparationWeight : Vector3.Zero;
        // A standing agent yields less than a walking one, so fighters keep their place in a melee.
        if (!moving) push *= 0.5f;
        var next = pos + step + push;
        if (grid is not null) next = Slide(grid, pos, next);
        Velocity = (next - pos) / dt;
        Transform.Position = next;

        if (UpdateRotation && moving)
        {
            var want = MathUtil.LookRotation(step, Vector3.UnitY);
            float angle = AngleBetween(Transform.Rotation, want);
            float maxTurn = AngularSpeed * dt;
            Transform.Rotation = angle <= maxTurn ? want : Quaternion.Slerp(Transform.Rotation, want, maxTurn / angle);
        }
    }

    private void Plan(NavGrid? grid, Vector3 pos)
    {
        pathDirty = false;
        repathTimer = 1.5f;
        pathGrid = grid;
        pathGoal = destination;
        cornerIndex = 0;
        if (grid is null || !grid.FindPath(pos, destination, corners))
        {
            corners.Clear();
            corners.Add(destination);
        }
    }

    /// <summary>Keeps a move on walkable cells, sliding along blocked edges axis by axis.</summary>
    private static Vector3 Slide(NavGrid grid, Vector3 from, Vector3 to)
    {
        if (grid.IsWalkable(to)) return to;
        var xOnly = new Vector3(to.X, to.Y, from.Z);
        if (grid.IsWalkable(xOnly)) return xOnly;
        var zOnly = new Vector3(from.X, to.Y, to.Z);
        if (grid.IsWalkable(zOnly)) return zOnly;
        if (grid.IsWalkable(from)) return from;
        // Pushed inside an obstacle (or spawned there): step out to the nearest open cell.
        return grid.NearestWalkable(from, out var w) ? new Vector3(w.X, from.Y, w.Z) : from;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    private static float AngleBetween(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(a, b)));
        return 2f * MathF.Acos(dot) * MathUtil.Rad2Deg;
    }
}
