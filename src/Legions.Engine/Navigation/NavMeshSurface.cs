using System.Numerics;
using Legions.Engine.Core;

namespace Legions.Engine.Navigation;

/// <summary>
/// The walkable ground of a scene: a rectangle on the x/z plane minus every <see cref="NavMeshObstacle"/>
/// (grown by the agents' radius). Agents use the most recently enabled surface.
/// </summary>
public sealed class NavMeshSurface : Component
{
    private static NavMeshSurface? active;

    static NavMeshSurface() => Runtime.Resetting += () => active = null;

    public float MinX { get; set; } = -20f;
    public float MaxX { get; set; } = 20f;
    public float MinZ { get; set; } = -40f;
    public float MaxZ { get; set; } = 40f;
    public float CellSize { get; set; } = 0.5f;

    /// <summary>Agents keep this far from obstacles.</summary>
    public float AgentRadius { get; set; } = 0.4f;

    public float GroundHeight { get; set; }

    public NavGrid? Grid { get; private set; }

    /// <summary>The surface agents walk on; none when the scene has no surface.</summary>
    public static NavMeshSurface? Active => active is not null && active.Alive() && active.IsActiveAndEnabled ? active : null;

    public static NavGrid? ActiveGrid
    {
        get
        {
            var s = Active;
            if (s is null) return null;
            if (s.Grid is null) s.Bake();
            return s.Grid;
        }
    }

    protected internal override void OnEnable() => active = this;

    protected internal override void OnDisable()
    {
        if (active == this) active = null;
    }

    /// <summary>Builds the grid from the area and every active obstacle in the loaded scenes.</summary>
    public NavGrid Bake()
    {
        var grid = new NavGrid(MinX, MinZ, MaxX, MaxZ, CellSize, GroundHeight);
        foreach (var o in GameObject.FindObjectsOfType<NavMeshObstacle>())
            if (o.Enabled) o.Carve(grid, AgentRadius);
        Grid = grid;
        return grid;
    }
}

public enum ObstacleShape { Circle, Box }

/// <summary>Something agents walk around (a rock, a house, a castle wall). Baked into the surface's grid.</summary>
public sealed class NavMeshObstacle : Component
{
    public ObstacleShape Shape { get; set; } = ObstacleShape.Circle;

    /// <summary>Radius of a circle obstacle, in world units (scaled by the object's x/z scale).</summary>
    public float Radius { get; set; } = 0.5f;

    /// <summary>Full size of a box obstacle on x and z (scaled by the object's scale).</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    public Vector3 Center { get; set; }

    internal void Carve(NavGrid grid, float margin)
    {
        var t = Transform;
        var c = t.TransformPoint(Center);
        var s = t.LossyScale;
        if (Shape == ObstacleShape.Circle)
        {
            grid.BlockCircle(c.X, c.Z, Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z)) + margin);
            return;
        }
        float yaw = t.EulerAngles.Y;
        grid.BlockBox(c.X, c.Z, Size.X * 0.5f * MathF.Abs(s.X), Size.Y * 0.5f * MathF.Abs(s.Z), yaw, margin);
    }
}
