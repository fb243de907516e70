/*
 * Describes the sandbox sites and turns one into a playable scene. Register hooks a builder for
 * each site into the scene registry; when a scene opens, Build joins the site's ground, castles
 * and spawn points with the table entry of the same name. It sets up the physics ground, castles,
 * obstacles and navigation, then the camera, markers, rules, waves and deployment panel, then the
 * canvas and minimap. Dress adds what is only for the eye and can be left out. The two effect
 * builders serve as templates here and can also be called alone by code that manages their
 * lifetime itself.
 */
using System.Numerics;
using Legions.Battle.Support;
using Legions.Content.Battle;
using Legions.Content.Scenery;
using Legions.Data;
using Legions.Engine.Core;
using Legions.Engine.Navigation;
using Legions.Engine.Physics;
using Legions.Engine.Rendering;
using Legions.Engine.UI;
using Legions.Progress;
using Legions.Sandbox;
using Legions.UI.Framework;
using SceneryKit = Legions.Content.Scenery.Scenery;

namespace Legions.Content.Sandbox;

/// <summary>The ground and buildings of one sandbox scene; its mission, waves and troops come from the sandbox table.</summary>
public sealed record SandboxSite
{
    /// <summary>
    /// The key that ties everything together: the scene is registered under it, the table entry is
    /// looked up by it, and the menu names its card after it. All must agree.
    /// </summary>
    public required string Scene { get; init; }
    public required Biome Biome { get; init; }
    /// <summary>
    /// A key of SandboxCastles.Layouts, as is EnemyCastle; an unknown name throws while the scene
    /// is being built.
    /// </summary>
    public required string PlayerCastle { get; init; }
    public required string EnemyCastle { get; init; }
    /// <summary>Where the enemy waves come out, facing the player's castle.</summary>
    public required Vector3[] SpawnPoints { get; init; }
    public required FieldObstacle[] Obstacles { get; init; }
    public TreeKind Tree { get; init; } = TreeKind.Round;
    public int Trees { get; init; } = 120;
    /// <summary>
    /// Drives the terrain, mountains, scattered plants and clouds, so a site looks the same each
    /// time it opens. It does not touch the match rules.
    /// </summary>
    public int Seed { get; init; } = 1;
}

/// <summary>
/// The three sandbox scenes "sandbox-1" to "sandbox-3": a wide field with the player's castle at its
/// south end and the enemy's at the north end, spawn points before the enemy castle, rocks and trees
/// to walk round, the free camera, the scene object "Manager" with the rules, the waves and the
/// deployment panel, and the match screen.
/// </summary>
public static class SandboxScenes
{
    public const float HALF_WIDTH = 34f;
    public const float HALF_LENGTH = 58f;
    /// <summary>
    /// Distance of each castle's origin from the middle of the field. The deepest layout, "Watch",
    /// reaches 9 behind its origin (rear tower at 6.5 plus half its width, 2.5), so its back stands
    /// at 55, still inside HALF_LENGTH.
    /// </summary>
    public const float CASTLE_Z = 46f;

    public static readonly IReadOnlyList<SandboxSite> Sites =
    [
        new()
        {
            Scene = "sandbox-1", Biome = Biome.Grassland, PlayerCastle = "Fort", EnemyCastle = "Fort", Seed = 4,
            SpawnPoints = [new(-16f, 0f, 36f), new(0f, 0f, 34f), new(16f, 0f, 36f)],
            Obstacles = [new(new Vector3(-12f, 0f, 4f), 1.6f), new(new Vector3(13f, 0f, -6f), 1.4f), new(new Vector3(-22f, 0f, -18f), 1.3f), new(new Vector3(22f, 0f, 18f), 1.4f)],
        },
        new()
        {
            Scene = "sandbox-2", Biome = Biome.Desert, PlayerCastle = "Bastion", EnemyCastle = "Watch", Tree = TreeKind.Cactus, Trees = 70, Seed = 8,
            SpawnPoints = [new(-20f, 0f, 34f), new(20f, 0f, 34f), new(0f, 0f, 30f)],
            Obstacles = [new(new Vector3(-6f, 0f, 0f), 2.2f), new(new Vector3(8f, 0f, 10f), 1.8f), new(new Vector3(18f, 0f, -12f), 1.6f), new(new Vector3(-20f, 0f, 14f), 1.5f)],
        },
        new()
        {
            Scene = "sandbox-3", Biome = Biome.Snow, PlayerCastle = "Watch", EnemyCastle = "Bastion", Tree = TreeKind.Pine, Trees = 160, Seed = 12,
            SpawnPoints = [new(-24f, 0f, 36f), new(-6f, 0f, 34f), new(12f, 0f, 34f), new(26f, 0f, 38f)],
            Obstacles = [new(new Vector3(0f, 0f, 6f), 1.8f), new(new Vector3(-16f, 0f, -4f), 1.5f), new(new Vector3(16f, 0f, -2f), 1.5f), new(new Vector3(-8f, 0f, 20f), 1.2f), new(new Vector3(9f, 0f, -22f), 1.2f)],
        },
    ];

    /// <summary>
    /// Gives null for a name that is no sandbox; the match is exact, including case.
    /// </summary>
    public static SandboxSite? Find(string scene) => Sites.FirstOrDefault(s => s.Scene == scene);

    public static void Register()
    {
        // Must come first: the next line reads the packaged table, and without it no sandbox
        // soldiers are registered.
        SandboxData.RegisterAsset();
        if (SandboxData.Packaged is { } asset) SandboxSoldiers.Register(asset);
        TouchControls.BuildSet = SandboxTouchLayout.Build;
        foreach (var site in Sites)
        {
            var s = site;
            // The lambda runs when the scene opens, so the table is read then and not here. The
            // "!" only quiets the compiler: with no table, Build throws at its first lookup.
            Runtime.Scenes.Register(s.Scene, _ => Build(s, SandboxData.Packaged!, scenery: true));
        }
    }

    /// <summary>What a built sandbox holds, for tests and benchmarks.</summary>
    public sealed record Layout(GameObject Manager, GameObject Camera, GameObject Ground, GameObject Canvas, SandboxRecord Entry);

    /// <summary>Builds a sandbox into the current scene; without scenery only what the match plays on.</summary>
    public static Layout Build(SandboxSite site, SandboxAsset asset, bool scenery)
    {
        // Looked up before anything is created, so a missing entry fails without leaving a
        // half-built scene behind.
        var entry = asset.Sandbox(site.Scene) ?? throw new InvalidOperationException($"the sandbox table has no entry for '{site.Scene}'");
        // The long-lived services the screens use; made here they also exist when the scene is opened directly.
        _ = Localization.Instance;
        _ = SoundManager.Instance;
        _ = GameManager.Instance;

        var ground = new GameObject("Battle ground") { Tag = Character.GROUND_TAG };
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        // The box is 1 high and centred at -0.5, which puts its top at y = 0, where castles and
        // markers stand. It measures 128 by 176, that is 30 beyond the walkable field on each
        // side, so presses just outside the field still meet ground.
        ground.AddComponent<BoxCollider>().Size = new Vector3(HALF_WIDTH * 2f + 60f, 1f, HALF_LENGTH * 2f + 60f);

        SandboxCastles.Build(site.PlayerCastle, Manager.PLAYER_CASTLE_TAG, SceneryKit.PlayerBlue, new Vector3(0f, 0f, -CASTLE_Z), 0f);
        // Layouts face +z, so the enemy's castle is turned half round to face the player's. With
        // "Fort" the two gates stand at z = -41 and z = 41.
        SandboxCastles.Build(site.EnemyCastle, Manager.ENEMY_CASTLE_TAG, SceneryKit.EnemyRed, new Vector3(0f, 0f, CASTLE_Z), 180f);
        foreach (var p in site.SpawnPoints)
        {
            var point = new GameObject("Enemy spawn position") { Tag = EnemySpawner.SPAWN_TAG };
            point.Transform.Position = p;
            // Turned to face -z, towards the player's castle.
            point.Transform.EulerAngles = new Vector3(0f, 180f, 0f);
        }
        foreach (var o in site.Obstacles)
        {
            // Only blocks paths and presses and has no mesh of its own; Dress draws a rock or a
            // tree at the same spot.
            var go = new GameObject("obstacle");
            go.Transform.Position = o.Position;
            go.AddComponent<NavMeshObstacle>().Radius = o.Radius;
            // Rocks and trees are not ground: a press on one gives no order.
            var col = go.AddComponent<CapsuleCollider>();
            col.Radius = o.Radius;
            col.Height = 3f;
            col.Center = new Vector3(0f, 1.5f, 0f);
        }

        var surface = new GameObject("NavMesh").AddComponent<NavMeshSurface>();
        // The walkable area is 68 by 116, which at a cell size of 0.5 gives 136 by 232 cells. Set
        // the bounds and sizes before Bake, which works from them.
        surface.MinX = -HALF_WIDTH;
        surface.MaxX = HALF_WIDTH;
        surface.MinZ = -HALF_LENGTH;
        surface.MaxZ = HALF_LENGTH;
        surface.CellSize = 0.5f;
        surface.AgentRadius = 0.5f;
        surface.Bake();

        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        // Starts behind and above the player's castle. Pitched 41 degrees down from a height of
        // 44, the view centre meets the ground about 51 further on, near z = -13, on the player's
        // half.
        camera.Transform.Position = new Vector3(0f, 44f, -64f);
        camera.Transform.EulerAngles = new Vector3(41f, 0f, 0f);
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 55f;
        cam.FarClipPlane = 700f;
        camera.AddComponent<CamController>();

        // Made before the deployment panel is added, so that its search by name can find them.
        Markers();

        var managerObject = new GameObject("Manager");
        var manager = managerObject.AddComponent<Manager>();
        // The menu card's mission text is made from these same three table values, so what the
        // card promises is what the match checks.
        manager.destroyCastle = entry.DestroyCastle;
        manager.killEnemies = entry.KillEnemies;
        manager.timeSeconds = entry.TimeSeconds;
        manager.fadespeed = entry.Fadespeed;

        var spawner = managerObject.AddComponent<EnemySpawner>();
        var w = entry.Spawner;
        // OfType drops soldiers whose template was not found, so this list can be shorter than the
        // table's and its indexes need not match it.
        spawner.enemies = w.Enemies.Select(e => Resources.LoadTemplate(SandboxSoldiers.PathOf(e, SoldierSide.Enemy))).OfType<Template>().ToList();
        spawner.startEnemyCount = w.StartEnemyCount;
        spawner.extraEnemiesPerWave = w.ExtraEnemiesPerWave;
        spawner.spawnWait = w.SpawnWait;
        spawner.waveWait = w.WaveWait;
        spawner.startWait = w.StartWait;
        spawner.randomSpawnPositions = w.RandomSpawnPositions;

        var panel = managerObject.AddComponent<CharacterManager>();
        panel.startGold = entry.StartGold;
        panel.bombLoadingSpeed = entry.BombLoadingSpeed;
        panel.BombRange = entry.BombRange;
        panel.bombExplosion = new Template("Sandbox/Effects/Bomb", BombExplosion);
        panel.newUnitEffect = new Template("Sandbox/Effects/NewUnit", NewUnitEffect);
        // Keeps the table's order and count, unlike the enemy list: a troop whose template is
        // missing is not filtered out here.
        panel.troops = entry.Troops.Select(t => Troop(t, asset)).ToList();
        panel.button = SandboxCanvasLayout.TroopButton;
        panel.cursorTexture = SandboxArt.Pointer(selection: false);
        panel.cursorTexture1 = SandboxArt.Pointer(selection: true);
        panel.cursorHotSpot = new Vector2(2f, 2f);

        var canvas = SandboxCanvasLayout.Build(site, entry);
        manager.minimap = new BoxStyle(Color.Clear, Color.FromHex("fff2c8"), 3f);
        var minimap = new GameObject("Minimap");
        // Half the field's length plus a border of 4, so 62: the longer side of the field decides
        // the span.
        minimap.AddComponent<MinimapCamera>().halfSpan = HALF_LENGTH + 4f;
        // Starts switched off; the manager gets a direct reference on the next line through which
        // it can be switched on.
        minimap.SetActive(false);
        manager.Minimap = minimap;
        if (TouchControls.Wanted) SandboxTouchLayout.Build();

        // Without scenery there is no sun, sky or visible ground, but colliders, navigation and
        // rules are complete.
        if (scenery) Dress(site);
        return new Layout(managerObject, camera, ground, canvas, entry);
    }

    /// <summary>
    /// The type is written in full in the body because the plain name Troop there means this
    /// method.
    /// </summary>
    private static Troop Troop(TroopRecord t, SandboxAsset asset) =>
        Legions.Sandbox.Troop.Of(t.Soldier, t.TroopCosts, Resources.LoadTemplate(SandboxSoldiers.PathOf(t.Soldier, SoldierSide.Player)),
            asset.Soldier(t.Soldier), SandboxArt.SoldierIcon(t.Soldier));

    /// <summary>
    /// The ground marker "target" where selected soldiers were sent, and the bomb's range light "Bomb range"
    /// (a spot light pointing down); the deployment panels find both by name.
    /// </summary>
    public static void Markers()
    {
        var target = new GameObject("target");
        // Unlit and shadowless, so the marker reads the same under each biome's light.
        MeshRenderer.Attach(target, SceneryKit.Cached("sandbox:target", TargetMesh), Material.Unlit).CastShadows = false;
        var bombRange = new GameObject("Bomb range");
        // A quarter turn about x points the light straight down, so moving the object over the
        // field moves the lit circle.
        bombRange.Transform.EulerAngles = new Vector3(90f, 0f, 0f);
        var spot = bombRange.AddComponent<Light>();
        spot.Type = LightType.Spot;
        spot.Color = Color.FromHex("ff5a3a");
        spot.Intensity = 1.8f;
        spot.Range = 120f;
        spot.Shadows = false;
    }

    /// <summary>
    /// A flat ring with a small square in the middle, lifted 0.06 so that it does not flicker
    /// against the ground.
    /// </summary>
    private static Mesh TargetMesh()
    {
        var b = new MeshBuilder();
        var c = Color.FromHex("ffe36b");
        const int n = 24;
        for (int i = 0; i < n; i++)
        {
            float a0 = i * MathF.Tau / n, a1 = (i + 1) * MathF.Tau / n;
            Vector3 P(float a, float r) => new(MathF.Sin(a) * r, 0.06f, MathF.Cos(a) * r);
            // One of 24 slices of 15 degrees between radius 1.1 and 1.4. The first runs from (0,
            // 1.1) to about (0.28, 1.06) in x and z on its inner edge. The corner order sets which
            // way the quad faces, so keep it.
            b.Quad(P(a0, 1.1f), P(a1, 1.1f), P(a1, 1.4f), P(a0, 1.4f), c);
        }
        b.Box(new Vector3(0f, 0.06f, 0f), new Vector3(0.3f, 0.02f, 0.3f), c);
        return b.ToMesh("target");
    }

    private static GameObject BombExplosion()
    {
        var go = ExplosionEffect();
        // The blast itself never ends its flash, so this timed version removes the whole object,
        // light included, after 2 seconds.
        go.AddComponent<Legions.Content.Units.SelfDestruct>().Lifetime = 2f;
        return go;
    }

    /// <summary>The bomb's blast: a burst of fire and smoke and a flash; the caller decides how long the object stays.</summary>
    public static GameObject ExplosionEffect()
    {
        var go = new GameObject("bomb explosion");
        var fire = Particles.Emitter(go.Transform, new Vector3(0f, 0.5f, 0f), ParticlePreset.Explosion, 4f);
        // Continuous emission is turned off and the particles are released by hand, which makes a
        // single burst; the smoke below and NewUnitBurst do the same.
        fire.Emitting = false;
        fire.Emit(90);
        var smoke = Particles.Emitter(go.Transform, new Vector3(0f, 1f, 0f), ParticlePreset.Smoke, 3f);
        smoke.Emitting = false;
        smoke.Emit(30);
        var flash = go.AddComponent<Light>();
        flash.Color = Color.FromHex("ffb347");
        flash.Intensity = 3f;
        flash.Range = 18f;
        return go;
    }

    private static GameObject NewUnitEffect()
    {
        var go = NewUnitBurst();
        go.AddComponent<Legions.Content.Units.SelfDestruct>().Lifetime = 1f;
        return go;
    }

    /// <summary>The blue sparkle where a soldier is placed; the caller decides how long the object stays.</summary>
    public static GameObject NewUnitBurst()
    {
        var go = new GameObject("new unit effect");
        var burst = Particles.Emitter(go.Transform, new Vector3(0f, 0.2f, 0f), ParticlePreset.Magic, 1.4f);
        burst.Emitting = false;
        burst.Emit(24);
        burst.Tint = Color.FromHex("8fd0ff");
        return go;
    }

    /// <summary>The biome's sky and fog, and its sun.</summary>
    public static void Daylight(Biome biome)
    {
        biome.Apply();
        var sun = new GameObject("Sun");
        sun.Transform.EulerAngles = new Vector3(50f, 35f, 0f);
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Color = biome.Sun;
        light.Intensity = biome.SunIntensity;
    }

    private static void Dress(SandboxSite site)
    {
        var biome = site.Biome;
        Daylight(biome);

        // Takes the field as 4 wider and longer on each side than the walkable area, so 38 by 62
        // in half sizes.
        var terrain = new Terrain(biome, fieldHalfWidth: HALF_WIDTH + 4f, fieldHalfLength: HALF_LENGTH + 4f, seed: site.Seed);
        var world = new GameObject("Scenery").Transform;
        SceneryKit.Ground(terrain, world);
        SceneryKit.Mountains(biome, Vector3.Zero, 190f, 260f, 18, seed: site.Seed, parent: world);
        // Parent for everything that will not move, because its children are merged below. Put
        // nothing under it that must move or be removed on its own.
        var still = new GameObject("Still scenery");
        still.Transform.SetParent(world, false);
        int v = 0;
        foreach (var o in site.Obstacles)
        {
            var p = o.Position;
            // Even obstacles become rocks and odd ones trees, so the order of a site's Obstacles
            // picks their look. Rocks are drawn a tenth larger than the blocked radius: 1.6 gives
            // 1.76.
            if (v % 2 == 0) SceneryKit.Rock(biome, new Vector3(p.X, 0f, p.Z), o.Radius * 1.1f, v, p.X * 13f, still.Transform);
            else SceneryKit.Tree(biome, site.Tree, new Vector3(p.X, 0f, p.Z), v, 1.2f, p.Z * 7f, still.Transform);
            v++;
        }
        // Keeps the scatter clear out to x = 37, 3 beyond the walkable edge, since these plants
        // and rocks get no obstacle here. The shifted seed gives a different sequence from the
        // terrain's.
        SceneryKit.Scatter(terrain, still.Transform, trees: site.Trees, rocks: 40, bushes: 40, flowers: biome == Biome.Snow ? 0 : 50,
            keepClearX: HALF_WIDTH + 3f, seed: site.Seed + 20);
        // Must follow the last addition to the group, or later objects would miss the merge.
        StaticBatching.Combine(still);
        // Kept apart from the still scenery because each cloud gets a component that moves it.
        var clouds = new GameObject("Clouds").Transform;
        var rng = new Random(site.Seed);
        for (int i = 0; i < 10; i++)
        {
            // Clouds start 32 apart from x = -150, each shifted by up to 12, at heights of 40 to
            // 50. The draws are taken in the order written, so adding or moving one changes the
            // clouds that follow.
            var c = SceneryKit.Cloud(new Vector3(-150f + i * 32f + (float)rng.NextDouble() * 12f, 40f + (float)rng.NextDouble() * 10f, -40f + (float)rng.NextDouble() * 140f), i, 1.4f + (float)rng.NextDouble() * 0.8f, clouds);
            c.AddComponent<CloudsControl>().cloudsMoveSpeed_x = 1f + (float)rng.NextDouble() * 0.8f;
        }
    }
}
