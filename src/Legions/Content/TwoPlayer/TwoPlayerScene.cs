using System.Numerics;
using Legions.Battle.Support;
using Legions.Content.Sandbox;
using Legions.Content.Scenery;
using Legions.Engine.Core;
using Legions.Engine.Navigation;
using Legions.Engine.Net;
using Legions.Engine.Physics;
using Legions.Engine.Rendering;
using Legions.Progress;
using Legions.TwoPlayer;
using Legions.UI.Framework;
using SceneryKit = Legions.Content.Scenery.Scenery;

namespace Legions.Content.TwoPlayer;

/// <summary>
/// The two-player scene "TwoPlayer": a meadow split at x = 0 with the host's castle at x = −30 and the
/// client's at x = +30 (each castle comes with its player object), flags on both halves, the ground marker
/// and the bomb's range light, the network manager with the match session, the screen canvas with its
/// lobby, and the touch control set when touch play is on.
/// </summary>
public static class TwoPlayerScene
{
    public const float FLAG_X = 14f;

    public static void Register()
    {
        TwoPlayerTemplates.Register();
        Runtime.Scenes.Register(MatchLaunch.SCENE, _ => Build(scenery: true));
    }

    public sealed record Layout(MatchSession Session, NetworkManager Network, GameObject Ground, GameObject Canvas);

    public static Layout Build(bool scenery)
    {
        _ = Localization.Instance;
        _ = SoundManager.Instance;
        _ = GameManager.Instance;

        var ground = new GameObject("Battle ground") { Tag = PlayerSides.BATTLE_GROUND };
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(FieldShape.HALF_LENGTH * 2f, 1f, FieldShape.HALF_WIDTH * 2f);

        // Both castles always stand at the same places; their footprints are baked into the walkable ground.
        foreach (float x in new[] { -FieldShape.PLAYER_X, FieldShape.PLAYER_X })
        {
            var footprint = new GameObject("castle footprint");
            footprint.Transform.Position = new Vector3(x - MathF.Sign(x) * 1f, 0f, 0f);
            var o = footprint.AddComponent<NavMeshObstacle>();
            o.Shape = ObstacleShape.Box;
            o.Size = new Vector2(12f, 24f);
        }
        foreach (float x in new[] { -FLAG_X, FLAG_X })
            foreach (float z in new[] { -FieldShape.HALF_WIDTH + 1.5f, FieldShape.HALF_WIDTH - 1.5f })
                TwoPlayerTemplates.Flag(new Vector3(x, 0f, z));

        var surface = new GameObject("NavMesh").AddComponent<NavMeshSurface>();
        surface.MinX = -FieldShape.HALF_LENGTH;
        surface.MaxX = FieldShape.HALF_LENGTH;
        surface.MinZ = -FieldShape.HALF_WIDTH;
        surface.MaxZ = FieldShape.HALF_WIDTH;
        surface.CellSize = 0.5f;
        surface.AgentRadius = 0.5f;
        surface.Bake();

        // Seen until the local player's own camera comes on with its player object.
        var overview = new GameObject("Overview camera");
        overview.Transform.Position = new Vector3(0f, 52f, -58f);
        overview.Transform.EulerAngles = new Vector3(42f, 0f, 0f);
        var cam = overview.AddComponent<Camera>();
        cam.FieldOfView = 55f;
        cam.FarClipPlane = 700f;
        overview.AddComponent<OverviewCamera>();

        SandboxScenes.Markers();

        var netObject = new GameObject("NetworkManager");
        var network = netObject.AddComponent<NetworkManager>();
        var session = netObject.AddComponent<MatchSession>();
        session.network = network;
        var canvas = TwoPlayerCanvasLayout.Build(session);
        netObject.AddComponent<TouchSetFollower>();

        if (scenery) Dress();
        return new Layout(session, network, ground, canvas.GameObject);
    }

    private static void Dress()
    {
        var biome = Biome.Grassland;
        SandboxScenes.Daylight(biome);

        // The scenery kit lays its battlefield along z; this field runs along x, so its world is turned a quarter.
        var world = new GameObject("Scenery").Transform;
        world.EulerAngles = new Vector3(0f, 90f, 0f);
        var terrain = new Terrain(biome, fieldHalfWidth: FieldShape.HALF_WIDTH + 4f, fieldHalfLength: FieldShape.HALF_LENGTH + 4f, seed: 23);
        SceneryKit.Ground(terrain, world);
        SceneryKit.Mountains(biome, Vector3.Zero, 190f, 260f, 18, seed: 23, parent: world);
        var still = new GameObject("Still scenery");
        still.Transform.SetParent(world, false);
        SceneryKit.Scatter(terrain, still.Transform, trees: 140, rocks: 40, bushes: 40, flowers: 50, keepClearX: FieldShape.HALF_WIDTH + 4f, seed: 41);
        StaticBatching.Combine(still);
        var clouds = new GameObject("Clouds").Transform;
        var rng = new Random(23);
        for (int i = 0; i < 10; i++)
        {
            var c = SceneryKit.Cloud(new Vector3(-150f + i * 32f + (float)rng.NextDouble() * 12f, 40f + (float)rng.NextDouble() * 10f, -60f + (float)rng.NextDouble() * 140f), i, 1.4f + (float)rng.NextDouble() * 0.8f, clouds);
            c.AddComponent<CloudsControl>().cloudsMoveSpeed_x = 1f + (float)rng.NextDouble() * 0.8f;
        }
    }
}

/// <summary>The scene's own camera, shown behind the lobby; it steps aside once the local player's camera is on.</summary>
public sealed class OverviewCamera : Component
{
    protected override void Update()
    {
        var own = GameManagerMultiplayer.LocalManager()?.cam;
        if (own is not null && own.ActiveInHierarchy) GameObject.SetActive(false);
    }
}

/// <summary>
/// Keeps the touch control set "Mobile multiplayer" in the scene exactly while touch controls are wanted
/// (the settings switch, --touch, or a first finger on the screen), so a change applies at once.
/// </summary>
public sealed class TouchSetFollower : Component
{
    private GameObject? set;

    protected override void Update()
    {
        bool wanted = Legions.Sandbox.TouchControls.Wanted;
        bool present = set.Alive();
        if (wanted && !present)
            set = SandboxTouchLayout.Build<MobileMultiplayer>(MobileMultiplayer.OBJECT_NAME, () => GameManagerMultiplayer.LocalManager()?.Deployment?.selectCharacters(), sortingOrder: 11);
        else if (!wanted && present)
        {
            Destroy(set!);
            set = null;
        }
    }
}
