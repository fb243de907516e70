/*
 * Registers two scenes that share one builder and differ only in where the camera stands. Build
 * applies the biome, places camera and sun, makes the terrain, and then sets scenery on it using
 * the terrain's heights. Still props are gathered under one object and combined, while moving
 * things stay outside it. The figures' root is returned, and AddCrowd can fill it with further
 * ranks. Fixed random seeds make the layout repeat from run to run.
 */
using System.Numerics;
using Legions.Battle.Support;
using Legions.Content.Scenery;
using Legions.Engine.Core;
using Legions.Engine.Rendering;
using SceneryKit = Legions.Content.Scenery.Scenery;

namespace Legions.Content.Showcase;

/// <summary>
/// A lit battlefield to look at the renderer with: a road between two castles, trees, rocks, a lake,
/// mountains, drifting clouds, a turning sun, a windmill, torches and marching figures.
/// "showcase" looks along the field; "showcase battle" uses the battle camera's fixed placement.
/// </summary>
public static class ShowcaseScene
{
    public const string Name = "showcase";
    public const string BattleViewName = "showcase battle";

    /// <summary>The battle camera's placement: every battle uses it.</summary>
    public static readonly Vector3 BattleCameraPosition = new(0f, 50f, -30f);
    /// <summary>
    /// Looking down 63 degrees from a height of 50, the middle of the view meets the ground 50 /
    /// tan 63° ≈ 25.5 ahead, at about z = -4.5.
    /// </summary>
    public static readonly Vector3 BattleCameraEuler = new(63f, 0f, 0f);

    public static void Register()
    {
        Runtime.Scenes.Register(Name, _ => Build(battleView: false));
        Runtime.Scenes.Register(BattleViewName, _ => Build(battleView: true));
    }

    /// <summary>Builds the scene into the current one; returns the root of the marching figures.</summary>
    public static Transform Build(bool battleView, Biome? biome = null)
    {
        biome ??= Biome.Grassland;
        biome.Apply();

        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.FarClipPlane = 600f;
        if (battleView)
        {
            camera.Transform.Position = BattleCameraPosition;
            camera.Transform.EulerAngles = BattleCameraEuler;
        }
        else
        {
            // Aims at the middle of the field: dropping 20 at 15 degrees takes about 75 units,
            // which at a yaw of -31 is roughly -38 in x and +64 in z, ending near (0, 0, -2).
            camera.Transform.Position = new Vector3(38f, 20f, -66f);
            camera.Transform.EulerAngles = new Vector3(15f, -31f, 0f);
        }
        camera.AddComponent<GameCamera>().curCamera = cam;

        var sun = new GameObject("Sun");
        sun.Transform.EulerAngles = new Vector3(50f, 25f, 0f);
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Color = biome.Sun;
        light.Intensity = biome.SunIntensity;
        sun.AddComponent<SunControl>().sunRotationSpeed_y = 1.5f;

        var terrain = new Terrain(biome, seed: 4).AddLake(new Vector2(-60f, 14f), 17f);
        var world = new GameObject("Scenery").Transform;
        SceneryKit.Ground(terrain, world);
        SceneryKit.Road(terrain, -36f, 36f, parent: world);
        // The centre repeats the lake's (-60, 14) from the terrain above, so move both together.
        SceneryKit.Water(biome, new Vector3(-60f, terrain.WaterLevel, 14f), 21f, world);
        SceneryKit.Mountains(biome, Vector3.Zero, 175f, 230f, 16, parent: world);

        // Only for props that never move. Add new ones before the Combine call below, and keep
        // animated things such as the windmill under the world node.
        var still = new GameObject("Still scenery");
        still.Transform.SetParent(world, false);
        SceneryKit.Castle(SceneryKit.PlayerBlue, new Vector3(0f, 0f, -41f), 0f, "Player Castle", still.Transform);
        SceneryKit.Castle(SceneryKit.EnemyRed, new Vector3(0f, 0f, 41f), 180f, "Enemy Castle", still.Transform);
        SceneryKit.Scatter(terrain, still.Transform, trees: 150, rocks: 45, bushes: 60, flowers: 70, seed: 8);
        SceneryKit.Fence(terrain, new Vector2(-9f, -18f), new Vector2(-9f, 2f), still.Transform);
        SceneryKit.Fence(terrain, new Vector2(9f, 6f), new Vector2(9f, 22f), still.Transform);
        foreach (var (x, z, s, v) in new[] { (-14f, -8f, 1.2f, 1), (16f, 12f, 1f, 2), (-22f, 24f, 1.4f, 0), (24f, -20f, 1.1f, 3) })
            SceneryKit.Rock(biome, new Vector3(x, terrain.HeightAt(x, z), z), s, v, x * 7f, still.Transform);
        foreach (var (x, z, v) in new[] { (-13f, 10f, 0), (14f, -6f, 1), (-26f, -26f, 2), (30f, 22f, 3), (-30f, 2f, 1), (28f, -2f, 0) })
            SceneryKit.Tree(biome, TreeKind.Round, new Vector3(x, terrain.HeightAt(x, z), z), v, 1.1f, x * 11f, still.Transform);
        StaticBatching.Combine(still);

        SceneryKit.Windmill(new Vector3(-25f, terrain.HeightAt(-25f, 8f), 8f), -20f, parent: world);
        foreach (var (x, z) in new[] { (-5f, -30f), (5f, -30f), (-5f, 30f), (5f, 30f), (-5f, 0f), (5f, 0f) })
            SceneryKit.Torch(new Vector3(x, terrain.HeightAt(x, z), z), parent: world);

        var clouds = new GameObject("Clouds").Transform;
        // Clouds draw from this generator in a fixed order, so an extra draw in the loop changes
        // every cloud after it.
        var rng = new Random(3);
        for (int i = 0; i < 12; i++)
        {
            var c = SceneryKit.Cloud(new Vector3(-150f + i * 27f + (float)rng.NextDouble() * 10f, 30f + (float)rng.NextDouble() * 12f, -20f + (float)rng.NextDouble() * 110f), i, 1.4f + (float)rng.NextDouble() * 0.9f, clouds);
            c.AddComponent<CloudsControl>().cloudsMoveSpeed_x = 1.2f + (float)rng.NextDouble() * 0.8f;
        }

        var parade = new GameObject("Effects").AddComponent<EffectsParade>();
        // Five spots match the five effects in EffectsParade, and both lists are stepped by the
        // same counter, so each spot keeps one effect: the fourth always gets the explosion. A
        // sixth spot would make the pairs shift.
        parade.spots = [new(-6f, 1.2f, -14f), new(7f, 1f, -4f), new(-7f, 0.6f, 8f), new(6f, 1.5f, 16f), new(0f, 2.5f, 28f)];

        // ShowcaseDemo finds this object by name; under another name it would skip the extra crowd
        // without an error.
        var figures = new GameObject("Figures").Transform;
        for (int i = 0; i < 5; i++)
        {
            float x = -3.2f + i * 1.6f;
            // Even columns have a blue knight facing a red archer, odd columns the reverse. The i
            // % 3 term staggers the depth: blue knights 0, 2 and 4 start at z -26, -23 and -24.5.
            var own = i % 2 == 0
                ? SampleFigures.Knight(SceneryKit.PlayerBlue, new Vector3(x, 0f, -26f + (i % 3) * 1.5f), 0f, figures)
                : SampleFigures.Archer(SceneryKit.PlayerBlue, new Vector3(x, 0f, -27f + (i % 3) * 1.5f), 0f, figures);
            var foe = i % 2 == 1
                ? SampleFigures.Knight(SceneryKit.EnemyRed, new Vector3(x, 0f, 24f - (i % 3) * 1.5f), 180f, figures)
                : SampleFigures.Archer(SceneryKit.EnemyRed, new Vector3(x, 0f, 25f - (i % 3) * 1.5f), 180f, figures);
            foreach (var f in new[] { own, foe })
            {
                var walk = f.GetComponent<FigureWalk>()!;
                // Neighbouring columns march out of step, while the two figures of a column share
                // a phase.
                walk.phase = i * 0.9f;
                walk.minZ = -28f;
                walk.maxZ = 26f;
            }
        }
        return figures;
    }

    /// <summary>Adds <paramref name="count"/> marching figures in ranks on the field (the benchmark's crowd).</summary>
    public static void AddCrowd(Transform parent, int count, int seed = 1)
    {
        var rng = new Random(seed);
        int perRow = 20;
        for (int i = 0; i < count; i++)
        {
            // Rows of 20 alternate sides. Figure 45 is in row 2, column 5: blue, x from -9 to
            // -8.6, z = -24 + 4.8 = -19.2, and an archer since 45 divides by 3.
            int row = i / perRow, col = i % perRow;
            bool own = row % 2 == 0;
            var side = own ? SceneryKit.PlayerBlue : SceneryKit.EnemyRed;
            var pos = new Vector3(-19f + col * 2f + (float)rng.NextDouble() * 0.4f, 0f, -24f + row * 2.4f);
            float yaw = own ? 0f : 180f;
            var f = i % 3 == 0 ? SampleFigures.Archer(side, pos, yaw, parent) : SampleFigures.Knight(side, pos, yaw, parent);
            var walk = f.GetComponent<FigureWalk>()!;
            walk.phase = (float)rng.NextDouble() * MathF.Tau;
            walk.minZ = -30f;
            // Beyond 460 figures, rows start past this limit (row 23 at z = 31.2). Red rows there
            // already face inwards, and blue ones turn round on their first update.
            walk.maxZ = 30f;
        }
    }
}
