using System.Numerics;
using Legions.Content.Sandbox;
using Legions.Content.Units;
using Legions.Engine.Core;
using Legions.Engine.Net;
using Legions.Engine.Physics;
using Legions.Engine.Rendering;
using Legions.Sandbox;
using Legions.TwoPlayer;
using SceneryKit = Legions.Content.Scenery.Scenery;

namespace Legions.Content.TwoPlayer;

/// <summary>
/// The networked templates of the two-player mode, built the same on every device: the player object
/// ("TwoPlayer/Player": match and deployment managers, its camera, and the castle it builds in its player's
/// colour once it knows whose it is), one soldier per troop ("TwoPlayer/Soldiers/" + type, the sandbox's
/// figures with the networked soldier behaviour and a transform synchroniser), the archers' arrow and the
/// effects of a new soldier, a death and the bomb.
/// </summary>
public static class TwoPlayerTemplates
{
    public const string CASTLE_LAYOUT = "Fort";
    public const float ARROW_MASS = 1.7f;
    public const float ARROW_LIFETIME = 3f;

    public static void Register()
    {
        var settings = MatchSettings.Load();
        var sandbox = SandboxData.Packaged;
        Resources.RegisterTemplate(MatchSession.PLAYER_ASSET, () => Player(settings, sandbox));
        if (sandbox is not null)
            foreach (var kind in sandbox.Soldiers)
            {
                var s = kind;
                Resources.RegisterTemplate(CharacterManagerMultiplayer.SOLDIER_ASSETS + s.Name, () => Soldier(s));
            }
        Resources.RegisterTemplate(ArcherMultiplayer.ARROW, Arrow);
        Resources.RegisterTemplate(CharacterManagerMultiplayer.NEW_UNIT_EFFECT, NewUnitEffect);
        Resources.RegisterTemplate(CharacterManagerMultiplayer.BOMB_EXPLOSION, BombExplosion);
        Resources.RegisterTemplate("TwoPlayer/Effects/Death", DeathEffect);
    }

    // ---- player object ----

    private static GameObject Player(MatchSettings? settings, SandboxAsset? sandbox)
    {
        var root = new GameObject("Player");
        root.AddComponent<NetworkIdentity>();
        var match = root.AddComponent<GameManagerMultiplayer>();
        var deployment = root.AddComponent<CharacterManagerMultiplayer>();
        if (settings is not null)
        {
            match.fadespeed = settings.Fadespeed;
            deployment.Configure(settings, [.. settings.Troops.Select(t => Troop(t, sandbox))]);
        }
        deployment.button = SandboxCanvasLayout.TroopButton;
        deployment.killLabel = TwoPlayerCanvasLayout.KillLine;
        deployment.cursorTexture = SandboxArt.Pointer(selection: false);
        deployment.cursorTexture1 = SandboxArt.Pointer(selection: true);
        match.castleBuilder = BuildCastle;

        // Behind its castle, looking across the field towards the other side (the object faces +x from its own side).
        var camera = new GameObject(GameManagerMultiplayer.CAMERA) { Tag = Camera.MainCameraTag };
        camera.Transform.SetParent(root.Transform, false);
        camera.Transform.LocalPosition = new Vector3(-6f, 32f, 0f);
        camera.Transform.LocalEulerAngles = new Vector3(50f, 90f, 0f);
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 58f;
        cam.FarClipPlane = 700f;
        camera.AddComponent<CamController>();
        camera.SetActive(false);
        match.cam = camera;
        return root;
    }

    private static Troop Troop(TroopEntry entry, SandboxAsset? sandbox) =>
        Legions.Sandbox.Troop.Of(entry.Model, entry.TroopCosts, Resources.LoadTemplate(CharacterManagerMultiplayer.SOLDIER_ASSETS + entry.Model),
            sandbox?.Soldier(entry.Model), SandboxArt.SoldierIcon(entry.Model));

    /// <summary>
    /// The castle of player <paramref name="player"/> as direct children of its player object, named "1", "2", …
    /// (the gate is "1"), its front turned from the layout's +z to the object's +x, in the player's colour.
    /// </summary>
    public static void BuildCastle(Transform playerObject, int player)
    {
        var turn = MathUtil.Euler(0f, 90f, 0f);
        var parts = SandboxCastles.Layouts[CASTLE_LAYOUT];
        var ordered = parts.OrderBy(p => p.Kind == PartKind.Gate ? 0 : 1).ToArray();
        for (int i = 0; i < ordered.Length; i++)
        {
            var p = ordered[i];
            var part = p with { Name = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), Position = Vector3.Transform(p.Position, turn) + new Vector3(2f, 0f, 0f), Yaw = p.Yaw + 90f };
            SandboxCastles.BuildPart(part, PlayerSides.CastleTag(player), PlayerSides.Colour(player), playerObject);
        }
    }

    // ---- soldiers ----

    private static GameObject Soldier(SoldierRecord kind)
    {
        var (root, rig) = SandboxSoldiers.Figure(kind, Color.White, Color.White);
        root.AddComponent<NetworkIdentity>();
        var c = root.AddComponent<CharacterMultiplayer>();
        kind.ApplyTo(unitType: out c.unitType, lives: out c.lives, damage: out c.damage,
            minAttackDistance: out c.minAttackDistance, castleStoppingDistance: out c.castleStoppingDistance);
        c.healthBarFill = root.Transform.Find("Health/Healthbar")?.GameObject.GetComponent<MeshRenderer>();
        if (root.GetComponent<SideColours>() is { } side) c.sideParts = side.Parts;
        if (kind.Archer)
        {
            var archer = root.AddComponent<ArcherMultiplayer>();
            archer.arrowSpawner = rig.Spawner;
            archer.animationArrow = rig.HeldShot;
        }
        var sync = root.AddComponent<NetworkTransform>();
        sync.SendInterval = 0.1f;
        return root;
    }

    // ---- arrow and effects ----

    private static GameObject Arrow()
    {
        var go = new GameObject("arrow");
        UnitMeshes.DressShot(go, Shot.Arrow);
        go.AddComponent<NetworkIdentity>();
        var body = go.AddComponent<Rigidbody>();
        body.Mass = ARROW_MASS;
        go.AddComponent<SphereCollider>().Radius = 0.1f;
        go.AddComponent<ServerLifetime>().Lifetime = ARROW_LIFETIME;
        go.AddComponent<FaceFlight>();
        return go;
    }

    private static GameObject NewUnitEffect()
    {
        var go = SandboxScenes.NewUnitBurst();
        go.AddComponent<NetworkIdentity>();
        go.AddComponent<ServerLifetime>().Lifetime = 1.2f;
        return go;
    }

    private static GameObject DeathEffect()
    {
        var go = Effects.Die();
        go.AddComponent<NetworkIdentity>();
        go.AddComponent<ServerLifetime>().Lifetime = 2f;
        return go;
    }

    private static GameObject BombExplosion()
    {
        var go = SandboxScenes.ExplosionEffect();
        go.AddComponent<NetworkIdentity>();
        go.AddComponent<ServerLifetime>().Lifetime = 2.2f;
        return go;
    }

    // ---- scene props ----

    /// <summary>A flag on a pole, tagged "Flag"; its cloth takes the colour of the player whose half it stands on.</summary>
    public static GameObject Flag(Vector3 position)
    {
        var flag = new GameObject("Flag") { Tag = PlayerSides.FLAG };
        flag.Transform.Position = position;
        MeshRenderer.Attach(flag, SceneryKit.Cached("twoplayer:flag pole", () =>
            new MeshBuilder().Cylinder(Vector3.Zero, 0.12f, 6.5f, 6, Color.FromHex("6b4428")).Cone(new Vector3(0f, 6.5f, 0f), 0.2f, 0.35f, 6, Color.FromHex("e0b64a")).ToMesh("flag pole")));
        var cloth = new GameObject("cloth");
        cloth.Transform.SetParent(flag.Transform, false);
        cloth.Transform.LocalPosition = new Vector3(0f, 5.3f, 0f);
        MeshRenderer.Attach(cloth, SceneryKit.Cached("twoplayer:flag cloth", () =>
            new MeshBuilder().Box(new Vector3(1.1f, 0f, 0f), new Vector3(2.2f, 1.3f, 0.06f), Color.White).ToMesh("flag cloth")));
        cloth.AddComponent<FlagCloth>();
        cloth.AddComponent<FlagWave>();
        return flag;
    }
}
