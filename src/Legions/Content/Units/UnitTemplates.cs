/*
 * Hands Resources one builder lambda per template path: a unit for each catalogue look, six
 * projectiles and two effects. Build puts a unit together from its UnitLook, taking body sizes
 * from UnitCatalog, the animator from Controller and the attack component from the look's Fighting
 * value. It also loads the death effect, the thrown shot and the summon effect by path through
 * Resources, so those paths must be registered by the time a unit builder runs. The state kept
 * here is the controller cache, which lets units of one model share a single state machine.
 */
using System.Numerics;
using Legions.Battle;
using Legions.Battle.Attacks;
using Legions.Battle.Support;
using Legions.Engine.Animation;
using Legions.Engine.Core;
using Legions.Engine.Navigation;
using Legions.Engine.Physics;

namespace Legions.Content.Units;

/// <summary>
/// Registers the unit templates "Characters/" + model for every model of the catalogue, the
/// projectiles they throw and the effects of dying and summoning.
/// </summary>
public static class UnitTemplates
{
    public const string ARROW = "Projectiles/Arrow";
    public const string FIRE_ARROW = "Projectiles/FireArrow";
    public const string MAGIC_BALL = "Projectiles/MagicBall";
    public const string STONE = "Projectiles/Stone";
    public const string DARK_BALL = "Projectiles/DarkBall";
    public const string FIRE_BALL = "Projectiles/FireBall";
    public const string DIE_EFFECT = "Effects/UnitDie";
    public const string SUMMON_EFFECT = "Effects/Summon";

    /// <summary>
    /// Keyed by model name alone, so if two looks shared a model, the clip lengths of whichever was
    /// asked for first would serve both.
    /// </summary>
    private static readonly Dictionary<string, AnimatorController> controllers = [];

    public static void Register()
    {
        foreach (var look in UnitCatalog.All)
        {
            var l = look;
            // The lambda keeps its own look, so each path builds the model it was registered for.
            Resources.RegisterTemplate(BattleManager.CHARACTERS_PATH + l.Model, () => Build(l));
        }
        RegisterProjectile(ARROW, Shot.Arrow, 18f, AudioName.BE_ATTACK_ARROW);
        RegisterProjectile(FIRE_ARROW, Shot.FireArrow, 16f, AudioName.BE_ATTACK_FIRE);
        RegisterProjectile(MAGIC_BALL, Shot.MagicBall, 12f, AudioName.BE_ATTACK_FIRE);
        RegisterProjectile(STONE, Shot.Stone, 13f, AudioName.GIANT_ATTACK);
        RegisterProjectile(DARK_BALL, Shot.DarkBall, 11f, AudioName.SPIDER_ATTACK);
        RegisterProjectile(FIRE_BALL, Shot.FireBall, 13f, AudioName.BE_ATTACK_FIRE);
        Resources.RegisterTemplate(DIE_EFFECT, () => Effects.Die());
        Resources.RegisterTemplate(SUMMON_EFFECT, () => Effects.Summon());
    }

    /// <summary>The state machine of a model: idle, walk, attack and summon, with the model's clip lengths.</summary>
    public static AnimatorController Controller(UnitLook look)
    {
        if (controllers.TryGetValue(look.Model, out var c)) return c;
        c = new AnimatorController(look.Model)
            .AddBool(Unit.ATTACKING)
            .AddBool(Unit.SPAWNING)
            .AddBool(UnitRig.MOVING);
        c.AddState("Idle", 2f);
        c.AddState("Walk", look.WalkClip);
        c.AddState(Unit.ATTACKING, look.AttackClip);
        c.AddState(Unit.SPAWNING, 1.5f);
        // Being summoned is the one state entered without naming a state to leave, and it ends
        // only in Idle once the flag drops.
        c.AddTransition(null, Unit.SPAWNING, 0.1f, -1f, (Unit.SPAWNING, true));
        c.AddTransition(Unit.SPAWNING, "Idle", 0.15f, -1f, (Unit.SPAWNING, false));
        // Both ways into the attack also demand that SPAWNING is off, so a unit still being
        // summoned cannot begin a blow even if ATTACKING is already set.
        c.AddTransition("Idle", Unit.ATTACKING, 0.08f, -1f, (Unit.ATTACKING, true), (Unit.SPAWNING, false));
        c.AddTransition("Walk", Unit.ATTACKING, 0.08f, -1f, (Unit.ATTACKING, true), (Unit.SPAWNING, false));
        // An attack returns to Idle, never straight to Walk; a unit that is moving by then goes on
        // through the Idle to Walk transition below.
        c.AddTransition(Unit.ATTACKING, "Idle", 0.15f, -1f, (Unit.ATTACKING, false));
        c.AddTransition("Idle", "Walk", 0.15f, -1f, (UnitRig.MOVING, true));
        c.AddTransition("Walk", "Idle", 0.2f, -1f, (UnitRig.MOVING, false));
        controllers[look.Model] = c;
        return c;
    }

    private static GameObject Build(UnitLook look)
    {
        var root = new GameObject(look.Model);
        var unit = root.AddComponent<Unit>();
        // The same aim point also places the health bar and, for fliers, the centre of the
        // collider, so these move together when AimPoint changes.
        unit.unitPos = UnitCatalog.AimPoint(look);
        unit.dieEffect = Resources.LoadTemplate(DIE_EFFECT);

        var agent = root.AddComponent<NavMeshAgent>();
        agent.Radius = UnitCatalog.BodyRadius(look);
        // Fliers and ground units get different avoidance layers.
        agent.AvoidanceLayer = look.Flying ? 1 : 0;

        // The body projectiles hit: as tall as the figure, or around a flier's hovering body.
        var body = root.AddComponent<CapsuleCollider>();
        // The factors 2 and 0.5 cancel out, leaving body factor * Scale * VISUAL_SCALE: a giant of
        // scale 1.5 is 3 * VISUAL_SCALE tall.
        float height = look.Body switch { Body.Giant => 2f, Body.Rider => 1.5f, Body.Engine => 1.1f, Body.Flier => 0.9f, _ => 1f } * look.Scale * 2f * UnitCatalog.VISUAL_SCALE * 0.5f;
        body.Radius = UnitCatalog.BodyRadius(look);
        // A capsule cannot be shorter than its two round ends, so a wide, low body is raised to
        // twice its radius.
        body.Height = MathF.Max(height, body.Radius * 2f);
        // A ground body is centred at half its height so that it stands on the root's origin:
        // height 2 gives a centre at 1 and a span from 0 to 2.
        body.Center = new Vector3(0f, look.Flying ? UnitCatalog.AimPoint(look).Y : body.Height * 0.5f, 0f);

        var animator = root.AddComponent<Animator>();
        animator.Controller = Controller(look);

        var health = Child(root, "Health", new Vector3(0f, UnitCatalog.AimPoint(look).Y + 1.6f, 0f));
        Child(health, "Healthbar", Vector3.Zero).AddComponent<HealthBar>();
        Child(root, "selected object", new Vector3(0f, 0.28f, 0f)); // above the road, which rises up to 0.2 over the flat field

        // The rig has to exist before the meshes are dressed and before the switch below, which
        // takes the launch point and the held shot from it.
        var rig = UnitSkeleton.Build(root, look);
        UnitMeshes.Dress(root, look, rig);
        UnitMeshes.ShadowBlob(root, look.Model);
        var spawner = rig.Spawner;

        switch (look.Fighting)
        {
            case Fighting.Melee:
                var melee = root.AddComponent<ShortRange>();
                melee.attackTime = look.BlowAt;
                melee.audioName = look.Sound;
                melee.vol = look.Volume;
                break;
            case Fighting.Heavy:
                var heavy = root.AddComponent<Bot>();
                heavy.attackTime1 = look.BlowAt;
                heavy.attackTime2 = look.SecondBlowAt;
                heavy.audioName = look.Sound;
                heavy.vol = look.Volume;
                break;
            case Fighting.Bow:
                var archer = root.AddComponent<Archer>();
                archer.arrow = Resources.LoadTemplate(ShotPath(look.Shot));
                archer.arrowSpawner = spawner;
                archer.animationArrow = rig.HeldShot;
                break;
            // Any Fighting value without a case of its own ends up here as a caster, so a new
            // fighting style needs its own case above.
            default:
                var caster = root.AddComponent<Mages>();
                caster.time1 = look.ReleaseAt;
                caster.time2 = look.HoldFrom;
                caster.magesBall = Resources.LoadTemplate(ShotPath(look.Shot));
                caster.ballSpawner = spawner;
                caster.animationBall = rig.HeldShot;
                break;
        }
        // Summoning comes on top of the attack component chosen above, so a summoner of any
        // fighting style keeps its normal attack.
        if (look.Summoner)
        {
            var s = root.AddComponent<Summon>();
            s.time = 0.3f;
            s.spawnEffect = Resources.LoadTemplate(SUMMON_EFFECT);
        }
        return root;
    }

    /// <summary>
    /// A Shot value missing from this list falls back to the plain arrow without any error.
    /// </summary>
    public static string ShotPath(Shot shot) => shot switch
    {
        Shot.Arrow => ARROW,
        Shot.FireArrow => FIRE_ARROW,
        Shot.MagicBall => MAGIC_BALL,
        Shot.Stone => STONE,
        Shot.DarkBall => DARK_BALL,
        Shot.FireBall => FIRE_BALL,
        _ => ARROW,
    };

    private static void RegisterProjectile(string path, Shot shot, float speed, AudioName impact)
    {
        bool isArrow = shot is Shot.Arrow or Shot.FireArrow;
        Resources.RegisterTemplate(path, () =>
        {
            // The object is named after the part behind the first slash: "Projectiles/Arrow" has
            // it at index 11, so the name starts at 12 and reads "Arrow".
            var go = new GameObject(path[(path.IndexOf('/') + 1)..]);
            var body = go.AddComponent<Rigidbody>();
            // Forces and gravity do not move the shot; its flight speed is given to the Arrow or
            // Ball component instead.
            body.IsKinematic = true;
            body.UseGravity = false;
            var col = go.AddComponent<SphereCollider>();
            col.Radius = isArrow ? 0.15f : 0.3f;
            // As a trigger the collider reports contacts without pushing units aside.
            col.IsTrigger = true;
            if (isArrow) go.AddComponent<Arrow>().speed = speed;
            else
            {
                var ball = go.AddComponent<Ball>();
                ball.speed = speed;
                ball.audioName = impact;
                ball.vol = 0.9f;
            }
            UnitMeshes.DressShot(go, shot);
            return go;
        });
    }

    private static GameObject Child(GameObject parent, string name, Vector3 local)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        // Set after parenting, so the offset counts from the parent and not from the world origin.
        go.Transform.LocalPosition = local;
        return go;
    }
}
