using Legions.Battle.Support;
using System.Numerics;
using Legions.Battle;
using Legions.Engine.Core;
using Legions.Engine.Navigation;
using Legions.Engine.Physics;

namespace Legions.Content.Battle;

/// <summary>Where something stands on a battlefield that units must walk round.</summary>
public readonly record struct FieldObstacle(Vector3 Position, float Radius);

/// <summary>
/// The playing part of every battle scene, whatever its biome: the walkable ground, the spawn
/// points, the two castles whose origins are their gates, the obstacles units walk round, the main
/// camera and the battle manager. Scenery is added on top by <see cref="BattleScenes"/>.
/// </summary>
public static class BattleField
{
    public const float HALF_WIDTH = 24f;
    public const float HALF_LENGTH = 44f;

    /// <summary>Gates sit three units behind each spawn point, so a side's own castle backs its spawn.</summary>
    public const float GATE_Z = 33f;

    /// <summary>Castle walls start this far behind the gate point, leaving the gate itself open ground.</summary>
    public const float WALL_SETBACK = 0.7f;
    public const float WALL_DEPTH = 12f;
    public const float WALL_WIDTH = 18f;

    public sealed class Layout
    {
        public required GameObject Ground { get; init; }
        public required GameObject EnemyCastle { get; init; }
        public required GameObject PlayerCastle { get; init; }
        public required GameObject Camera { get; init; }
        public required GameObject Manager { get; init; }
        public required NavMeshSurface Surface { get; init; }
        public required List<GameObject> Obstacles { get; init; }
    }

    public static Layout Build(IReadOnlyList<FieldObstacle> obstacles)
    {
        var ground = new GameObject("Battle ground") { Tag = "Ground" };
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(HALF_WIDTH * 2f, 1f, HALF_LENGTH * 2f);

        new GameObject(BattleManager.ENEMY_SPAWN_POINT);
        new GameObject(BattleManager.MY_SPAWN_POINT);

        var enemyCastle = Castle(BattleManager.ENEMY_CASTLE_TAG, GATE_Z, 180f);
        var playerCastle = Castle(BattleManager.PLAYER_CASTLE_TAG, -GATE_Z, 0f);

        var placed = new List<GameObject>();
        foreach (var o in obstacles)
        {
            var go = new GameObject("obstacle");
            go.Transform.Position = o.Position;
            var obstacle = go.AddComponent<NavMeshObstacle>();
            obstacle.Radius = o.Radius;
            placed.Add(go);
        }

        var surfaceGo = new GameObject("NavMesh");
        var surface = surfaceGo.AddComponent<NavMeshSurface>();
        surface.MinX = -HALF_WIDTH;
        surface.MaxX = HALF_WIDTH;
        surface.MinZ = -HALF_LENGTH;
        surface.MaxZ = HALF_LENGTH;
        surface.CellSize = 0.5f;
        surface.AgentRadius = 0.4f;
        surface.Bake();

        var camera = new GameObject("Main Camera") { Tag = "MainCamera" };
        var manager = new GameObject("BattleManager");
        manager.AddComponent<BattleManager>();
        BattlePools.Create();
        return new Layout
        {
            Ground = ground, EnemyCastle = enemyCastle, PlayerCastle = playerCastle, Camera = camera,
            Manager = manager, Surface = surface, Obstacles = placed,
        };
    }

    /// <summary>A castle object at its gate, facing the field; its walls behind the gate are an obstacle.</summary>
    private static GameObject Castle(string tag, float z, float yaw)
    {
        var castle = new GameObject(tag) { Tag = tag };
        castle.Transform.Position = new Vector3(0f, 0f, z);
        castle.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
        var walls = new GameObject("walls");
        walls.Transform.SetParent(castle.Transform, false);
        // Behind the gate: the castle faces the field along its forward axis.
        walls.Transform.LocalPosition = new Vector3(0f, 0f, -(WALL_SETBACK + WALL_DEPTH * 0.5f));
        var obstacle = walls.AddComponent<NavMeshObstacle>();
        obstacle.Shape = ObstacleShape.Box;
        obstacle.Size = new Vector2(WALL_WIDTH, WALL_DEPTH);
        return castle;
    }
}
