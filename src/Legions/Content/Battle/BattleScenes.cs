/*
 * Holds the table of battle sites and turns one of them into a playable scene. Register files a
 * builder under each site's scene name, and that builder calls Build with scenery. Build first has
 * BattleField lay out the ground, gates, obstacles and nav mesh, then completes the camera. Dress
 * comes last, because it reads the castles and obstacles from that layout and only adds looks
 * around them. TerrainOf supplies the one terrain from which ground, road, lake level and scatter
 * are all worked out.
 */
using System.Numerics;
using Legions.Battle;
using Legions.Battle.Support;
using Legions.Content.Scenery;
using Legions.Engine.Core;
using Legions.Engine.Rendering;
using SceneryKit = Legions.Content.Scenery.Scenery;

namespace Legions.Content.Battle;

/// <summary>What a biome's battlefield holds besides the common layout.</summary>
public sealed record BattleSite
{
    public required string Scene { get; init; }
    public required Biome Biome { get; init; }

    /// <summary>Rocks and trees standing on the field; units walk round them.</summary>
    public required FieldObstacle[] Obstacles { get; init; }

    public TreeKind FieldTree { get; init; } = TreeKind.Round;
    public bool Windmill { get; init; }
    /// <summary>
    /// Centre on the ground plane, so its Y is the world's Z. Null means neither a basin in
    /// TerrainOf nor a surface in Dress.
    /// </summary>
    public Vector2? Lake { get; init; }

    /// <summary>The lake holds lava, fed by these streams (control points, source first, mouth in the lake).</summary>
    public Vector2[][]? LavaStreams { get; init; }
    /// <summary>
    /// Passed to Scatter for the surroundings; the obstacles on the field are not counted in it.
    /// </summary>
    public int Trees { get; init; } = 120;
    public int Rocks { get; init; } = 40;
    /// <summary>
    /// Feeds the terrain, road, mountains, scatter and clouds, so changing it rearranges all of
    /// them.
    /// </summary>
    public int Seed { get; init; } = 1;
}

/// <summary>
/// One battle scene per chapter biome, named as the level table names them: the common field
/// (<see cref="BattleField"/>) dressed with the biome's ground, road, castles at their gates,
/// trees, rocks, mountains, clouds, a turning sun and flickering torches.
/// </summary>
public static class BattleScenes
{
    public const float LAVA_HALF_WIDTH = 1.8f;

    /// <summary>
    /// Shared by the grassland and the swamp, so an edit moves obstacles in both. It must stay
    /// declared above Sites: static initialisers run in textual order, and Sites would otherwise
    /// pick up null.
    /// </summary>
    private static readonly FieldObstacle[] Standard =
    [
        new(new Vector3(-10f, 0f, 6f), 1.3f), new(new Vector3(11f, 0f, -7f), 1.2f),
        new(new Vector3(-16f, 0f, -15f), 1.1f), new(new Vector3(17f, 0f, 16f), 1.2f),
        new(new Vector3(-18f, 0f, 22f), 1.0f), new(new Vector3(19f, 0f, -22f), 1.0f),
    ];

    /// <summary>
    /// The order of a site's obstacles matters, since Dress picks rock or tree by position in the
    /// array. Their coordinates must stay within the walkable 24 by 44 half extents.
    /// </summary>
    public static readonly IReadOnlyList<BattleSite> Sites =
    [
        new() { Scene = "Battle_Grassland", Biome = Biome.Grassland, Obstacles = Standard, Windmill = true, Lake = new Vector2(-62f, 10f), Seed = 3 },
        new() { Scene = "Battle_Forest", Biome = Biome.Forest, FieldTree = TreeKind.Pine, Trees = 380, Rocks = 20, Seed = 5, Obstacles =
            [new(new Vector3(-9f, 0f, -4f), 1.2f), new(new Vector3(9f, 0f, 4f), 1.2f), new(new Vector3(-15f, 0f, 14f), 1.1f), new(new Vector3(15f, 0f, -14f), 1.1f), new(new Vector3(-19f, 0f, -20f), 1f), new(new Vector3(19f, 0f, 21f), 1f), new(new Vector3(0f, 0f, 16f), 0.9f), new(new Vector3(0f, 0f, -16f), 0.9f)] },
        new() { Scene = "Battle_Desert", Biome = Biome.Desert, FieldTree = TreeKind.Cactus, Trees = 70, Seed = 7, Obstacles =
            [new(new Vector3(-12f, 0f, 0f), 1.6f), new(new Vector3(12f, 0f, 2f), 1.5f), new(new Vector3(-18f, 0f, -18f), 1.2f), new(new Vector3(18f, 0f, 18f), 1.2f)] },
        new() { Scene = "Battle_Swamp", Biome = Biome.Swamp, FieldTree = TreeKind.Bare, Trees = 110, Lake = new Vector2(58f, -12f), Seed = 9, Obstacles = Standard },
        new() { Scene = "Battle_Snow", Biome = Biome.Snow, FieldTree = TreeKind.Pine, Trees = 150, Seed = 11, Obstacles =
            [new(new Vector3(-8f, 0f, 9f), 1.2f), new(new Vector3(8f, 0f, -9f), 1.2f), new(new Vector3(-17f, 0f, -8f), 1.3f), new(new Vector3(17f, 0f, 8f), 1.3f)] },
        new() { Scene = "Battle_Highland", Biome = Biome.Highland, Windmill = true, Trees = 45, Rocks = 140, Seed = 13, Obstacles =
            [new(new Vector3(-6f, 0f, 1f), 1.4f), new(new Vector3(14f, 0f, -3f), 1.3f), new(new Vector3(-16f, 0f, 17f), 1.1f), new(new Vector3(17f, 0f, -19f), 1.1f)] },
        new() { Scene = "Battle_Volcano", Biome = Biome.Volcano, FieldTree = TreeKind.Bare, Trees = 60, Seed = 15, Lake = new Vector2(-50f, 6f),
            // Off the road and the field: one stream down from the hills behind the enemy's left, one from the player's left.
            LavaStreams = [[new(-64f, 78f), new(-52f, 58f), new(-40f, 44f), new(-43f, 28f), new(-46f, 16f)], [new(-72f, -52f), new(-50f, -40f), new(-38f, -22f), new(-44f, -6f)]],
            Obstacles =
            [new(new Vector3(-11f, 0f, -2f), 1.5f), new(new Vector3(11f, 0f, 3f), 1.5f), new(new Vector3(-17f, 0f, 18f), 1.3f), new(new Vector3(18f, 0f, -17f), 1.3f)] },
    ];

    /// <summary>
    /// Matches the exact name, case included, and returns null when no site has it.
    /// </summary>
    public static BattleSite? Find(string scene)
    {
        foreach (var s in Sites)
            if (s.Scene == scene) return s;
        return null;
    }

    public static void Register()
    {
        foreach (var site in Sites)
        {
            var s = site;
            Runtime.Scenes.Register(s.Scene, _ => Build(s, scenery: true));
        }
    }

    /// <summary>Builds a battle scene into the current one; without scenery only what the battle plays on (batch runs).</summary>
    public static BattleField.Layout Build(BattleSite site, bool scenery)
    {
        // The layout's camera object comes without a Camera component, so that is added here for
        // both kinds of build; LaneCamera is added only with scenery.
        var layout = BattleField.Build(site.Obstacles);
        var camera = layout.Camera.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.FarClipPlane = 600f;
        layout.Camera.AddComponent<GameCamera>().curCamera = camera;
        if (scenery)
        {
            Dress(site, layout);
            layout.Camera.AddComponent<LaneCamera>();
        }
        return layout;
    }

    private static void Dress(BattleSite site, BattleField.Layout layout)
    {
        var biome = site.Biome;
        biome.Apply();
        var sun = new GameObject("Sun");
        sun.Transform.EulerAngles = new Vector3(52f, 30f, 0f);
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Color = biome.Sun;
        light.Intensity = biome.SunIntensity;
        sun.AddComponent<SunControl>().sunRotationSpeed_y = 0.8f;

        var terrain = TerrainOf(site);
        var world = new GameObject("Scenery").Transform;
        SceneryKit.Ground(terrain, world);
        // The road runs from -34 to 34, one unit past each gate at 33, so it ends behind the wall
        // line at 33.7.
        SceneryKit.Road(terrain, -BattleField.GATE_Z - 1f, BattleField.GATE_Z + 1f, width: 7f, seed: site.Seed, parent: world);
        if (site.Lake is { } l)
        {
            // The 20 here goes with the 16 given to the basin in TerrainOf; resize them together.
            var surface = new Vector3(l.X, terrain.WaterLevel, l.Y);
            if (site.LavaStreams is null) SceneryKit.Water(biome, surface, 20f, world);
            else SceneryKit.LavaPool(surface, 20f, world);
        }
        // Streams are there only if TerrainOf added them. The extra 0.05 keeps their level from
        // coinciding with the pool's surface.
        foreach (var stream in terrain.Streams) SceneryKit.LavaStream(biome, terrain, stream, terrain.WaterLevel + 0.05f, world);
        SceneryKit.Mountains(biome, Vector3.Zero, 170f, 230f, 16, seed: site.Seed, parent: world);

        // Parent for what never moves, so that it can be combined below; moving pieces go under
        // other parents.
        var still = new GameObject("Still scenery");
        still.Transform.SetParent(world, false);
        // The castle's front wall stands just behind the gate point, where arriving units meet it.
        CastleAt(layout.EnemyCastle, SceneryKit.EnemyRed, still.Transform);
        CastleAt(layout.PlayerCastle, SceneryKit.PlayerBlue, still.Transform);
        // Even positions become rocks and odd ones trees, unless the obstacle is within 4 units of
        // the road's middle. The forest's last one, at (0, -16), has the odd position 7 and is
        // still a rock.
        int v = 0;
        foreach (var o in layout.Obstacles)
        {
            var p = o.Transform.Position;
            // BattleField.Build puts this component on each obstacle. A rock gets 1.1 times its
            // radius, 1.43 for 1.3, while a tree gets a fixed 1.1.
            var radius = o.GetComponent<Legions.Engine.Navigation.NavMeshObstacle>()!.Radius;
            // Obstacles on the road itself are rocks: a tree there would hide the units walking past it.
            if (v % 2 == 0 || MathF.Abs(p.X) < 4f) SceneryKit.Rock(biome, new Vector3(p.X, 0f, p.Z), radius * 1.1f, v, p.X * 13f, still.Transform);
            else SceneryKit.Tree(biome, site.FieldTree, new Vector3(p.X, 0f, p.Z), v, 1.1f, p.Z * 7f, still.Transform);
            v++;
        }
        SceneryKit.Scatter(terrain, still.Transform, trees: site.Trees, rocks: site.Rocks, bushes: 50, flowers: biome == Biome.Snow || biome == Biome.Volcano ? 0 : 60,
            keepClearX: BattleField.HALF_WIDTH + 3f, seed: site.Seed + 20);
        // Must follow the last piece added to the still group. The windmill, torches and clouds
        // come later and stay out of it because they animate.
        StaticBatching.Combine(still);

        // The height is sampled at the same X and Z as the position; change both together or the
        // mill floats or sinks.
        if (site.Windmill) SceneryKit.Windmill(new Vector3(-34f, terrain.HeightAt(-34f, 4f), 4f), 25f, parent: world);
        // Torches stand at Z 30.5 either side, 2.5 in front of each gate, and at X 4.2, just off a
        // road reaching 3.5 from its middle.
        foreach (var z in new[] { -BattleField.GATE_Z + 2.5f, BattleField.GATE_Z - 2.5f })
            foreach (var x in new[] { -4.2f, 4.2f })
                SceneryKit.Torch(new Vector3(x, 0f, z), parent: world);

        var clouds = new GameObject("Clouds").Transform;
        // Seeded, so a site gets the same sky on each build. Each cloud takes five draws in a
        // fixed order, and an extra draw would shift all the later ones.
        var rng = new Random(site.Seed);
        for (int i = 0; i < 10; i++)
        {
            // Clouds are spaced 30 apart with under 12 of jitter, so they keep their order along
            // X: the first starts between -140 and -128, the last between 130 and 142.
            var c = SceneryKit.Cloud(new Vector3(-140f + i * 30f + (float)rng.NextDouble() * 12f, 34f + (float)rng.NextDouble() * 10f, 10f + (float)rng.NextDouble() * 90f), i, 1.3f + (float)rng.NextDouble() * 0.8f, clouds);
            c.AddComponent<CloudsControl>().cloudsMoveSpeed_x = 1f + (float)rng.NextDouble() * 0.8f;
        }
    }

    /// <summary>The ground of a site's scene: its hills, its lake's basin and the beds of its streams.</summary>
    public static Terrain TerrainOf(BattleSite site)
    {
        // The field is given 4 units more than the walkable area on each side, 28 by 48, so the
        // terrain's edge lies beyond where units can go.
        var terrain = new Terrain(site.Biome, fieldHalfWidth: BattleField.HALF_WIDTH + 4f, fieldHalfLength: BattleField.HALF_LENGTH + 4f, seed: site.Seed);
        if (site.Lake is { } lake) terrain.AddLake(lake, 16f);
        foreach (var path in site.LavaStreams ?? []) terrain.AddStream(path, LAVA_HALF_WIDTH);
        return terrain;
    }

    /// <summary>
    /// Places the visible castle behind a gate object that BattleField made. It is left untagged,
    /// so the castle tag stays on the gate object.
    /// </summary>
    private static void CastleAt(GameObject gate, Color side, Transform parent)
    {
        var forward = gate.Transform.Forward;
        // Forward points at the field, so subtracting it moves away from the battle: the enemy
        // gate at Z 33 faces -Z and puts its castle at 39.2, the player's at -39.2.
        var at = gate.Transform.Position - forward * 6.2f;
        SceneryKit.Castle(side, at, gate.Transform.EulerAngles.Y, GameObject.Untagged, parent);
    }
}
