using System.Numerics;
using Legions.Battle;
using Legions.Battle.Support;
using Legions.Content.Units;
using Legions.Engine.Animation;
using Legions.Engine.Core;
using Legions.Engine.Navigation;
using Legions.Engine.Rendering;
using Legions.Sandbox;
using SceneryKit = Legions.Content.Scenery.Scenery;

namespace Legions.Content.Sandbox;

/// <summary>Which side a soldier fights for: its own tag, whom it attacks, and the colour of its cloth and health bar.</summary>
public sealed record SoldierSide(string Name, string Tag, string AttackTag, string AttackCastleTag, Color Colour)
{
    public static SoldierSide Player { get; } = new("Player", Character.PLAYER_TAG, Character.ENEMY_TAG, Manager.ENEMY_CASTLE_TAG, SceneryKit.PlayerBlue);
    public static SoldierSide Enemy { get; } = new("Enemy", Character.ENEMY_TAG, Character.PLAYER_TAG, Manager.PLAYER_CASTLE_TAG, SceneryKit.EnemyRed);
}

/// <summary>
/// The sandbox's soldier figures, low-poly in the campaign's style: a swordsman with shield, an archer,
/// a spearman, a knight on horseback, an axeman, a wizard and a skeleton. Templates are registered by
/// name and side ("Sandbox/Soldiers/Knight/Enemy"); <see cref="Build"/> makes one for any side, so
/// other modes can dress the same figures in their own tags and colours.
/// </summary>
public static class SandboxSoldiers
{
    public const string ROOT = "Sandbox/Soldiers/";
    public const string ARROW = "Sandbox/Arrow";
    public const string DIE_EFFECT = "Sandbox/Effects/Die";

    /// <summary>Looks by soldier name; side colours tint the white parts.</summary>
    public static readonly IReadOnlyDictionary<string, UnitLook> Looks = new Dictionary<string, UnitLook>
    {
        ["Swordsman"] = new() { Model = "SandboxSwordsman", Body = Body.Foot, Weapon = Weapon.SwordShield, Fighting = Fighting.Melee, Primary = "#8a94a6", Secondary = "#d8d8e0", AttackClip = 0.9f, BlowAt = 0.5f },
        ["Archer"] = new() { Model = "SandboxArcher", Body = Body.Foot, Weapon = Weapon.Bow, Fighting = Fighting.Bow, Shot = Shot.Arrow, Primary = "#5d8a3a", Secondary = "#8a5a2b", AttackClip = 1.1f },
        ["Spearman"] = new() { Model = "SandboxSpearman", Body = Body.Foot, Weapon = Weapon.Lance, Fighting = Fighting.Melee, Primary = "#b08d4a", Secondary = "#6b4a2e", Scale = 1.05f, AttackClip = 1.0f, BlowAt = 0.55f },
        ["Knight"] = new() { Model = "SandboxKnight", Body = Body.Rider, Weapon = Weapon.Sword, Fighting = Fighting.Melee, Primary = "#c3cad2", Secondary = "#3a3a44", AttackClip = 0.9f, BlowAt = 0.45f, WalkClip = 0.5f, AgentRadius = 0.65f, AimHeight = 1.4f },
        ["Axeman"] = new() { Model = "SandboxAxeman", Body = Body.Foot, Weapon = Weapon.Axes, Fighting = Fighting.Heavy, Primary = "#7a4a2a", Secondary = "#3a2a24", Skin = "#e0a982", Scale = 1.15f, AttackClip = 1.3f, BlowAt = 0.15f, SecondBlowAt = 0.6f, AgentRadius = 0.5f },
        ["Wizard"] = new() { Model = "SandboxWizard", Body = Body.Foot, Weapon = Weapon.Staff, Fighting = Fighting.Caster, Shot = Shot.MagicBall, Primary = "#4a3fb8", Secondary = "#e8c44a", AttackClip = 1.3f },
        ["Skeleton"] = new() { Model = "SandboxSkeleton", Body = Body.Foot, Weapon = Weapon.Blade, Fighting = Fighting.Melee, Primary = "#e8e2d0", Secondary = "#5a5248", Skin = "#e8e2d0", Scale = 0.95f, AttackClip = 1.0f, AgentRadius = 0.4f },
    };

    private static readonly ParticlePreset WalkDust = ParticlePreset.Dust with { Name = "walk dust", Count = 0, Rate = 3f, MinLifetime = 0.5f, MaxLifetime = 0.9f, MinSize = 0.2f, MaxSize = 0.35f, EndSize = 1.6f };
    private static readonly ParticlePreset RaiseGlow = ParticlePreset.Magic with { Name = "raise glow", Count = 0, Rate = 30f, StartColor = Color.FromHex("b6ff8a"), EndColor = Color.FromHex("3fd27a").WithAlpha(0f) };

    public static string PathOf(string soldier, SoldierSide side) => ROOT + soldier + "/" + side.Name;

    /// <summary>Registers every soldier of the table for the sandbox's two sides, and their arrows and death puffs.</summary>
    public static void Register(SandboxAsset asset)
    {
        Resources.RegisterTemplate(ARROW, BuildArrow);
        Resources.RegisterTemplate(DIE_EFFECT, () => Effects.Die());
        foreach (var kind in asset.Soldiers)
            foreach (var side in new[] { SoldierSide.Player, SoldierSide.Enemy })
            {
                var (s, d) = (kind, side);
                Resources.RegisterTemplate(PathOf(s.Name, d), () => Build(s, d, asset));
            }
    }

    /// <summary>A soldier of <paramref name="kind"/> fighting for <paramref name="side"/>; its wizard's skeletons fight for the same side.</summary>
    public static GameObject Build(SoldierRecord kind, SoldierSide side, SandboxAsset asset)
    {
        var (root, rig) = Figure(kind, side.Colour, side == SoldierSide.Enemy ? Color.FromHex("ff6a5a") : Color.White);
        root.Tag = side.Tag;

        var c = root.AddComponent<Character>();
        kind.ApplyTo(unitType: out c.unitType, lives: out c.lives, damage: out c.damage,
            minAttackDistance: out c.minAttackDistance, castleStoppingDistance: out c.castleStoppingDistance);
        c.addGold = kind.AddGold;
        c.attackTag = side.AttackTag;
        c.attackCastleTag = side.AttackCastleTag;
        c.dieParticles = Resources.LoadTemplate(DIE_EFFECT);
        if (kind.Wizard)
        {
            c.wizard = true;
            c.skeleton = Resources.LoadTemplate(PathOf(kind.Skeleton, side)) ?? Template(asset.Soldier(kind.Skeleton), side, asset);
            c.skeletonAmount = kind.SkeletonAmount;
            c.newSkeletonsWaitTime = kind.NewSkeletonsWaitTime;
            var glow = Particles.Emitter(rig.Spawner, Vector3.Zero, RaiseGlow, 0.6f);
            glow.GameObject.Name = "spawn effect";
            glow.Emitting = false;
            c.spawnEffect = glow;
        }
        if (kind.Archer)
        {
            var archer = root.AddComponent<Archer>();
            archer.arrow = Resources.LoadTemplate(ARROW);
            archer.arrowSpawner = rig.Spawner;
        }
        return root;
    }

    /// <summary>
    /// The figure of <paramref name="kind"/> without a behaviour: agent, animator, the "Health"/"Healthbar" holder,
    /// the "selected object" marker, the dressed rig with its cloth in <paramref name="tint"/>, and the "dust" emitter.
    /// </summary>
    public static (GameObject Root, RigParts Rig) Figure(SoldierRecord kind, Color tint, Color barTint)
    {
        var look = Looks.TryGetValue(kind.Name, out var l) ? l : Looks["Swordsman"];
        var root = new GameObject(kind.Name);

        var agent = root.AddComponent<NavMeshAgent>();
        agent.Radius = UnitCatalog.BodyRadius(look);
        agent.Speed = kind.Speed;
        agent.StoppingDistance = kind.StoppingDistance;

        var animator = root.AddComponent<Animator>();
        animator.Controller = UnitTemplates.Controller(look);

        var health = Child(root, "Health", new Vector3(0f, UnitCatalog.AimPoint(look).Y + 1.6f, 0f));
        var bar = Child(health, "Healthbar", Vector3.Zero);
        bar.AddComponent<HealthBar>();
        Child(root, "selected object", new Vector3(0f, 0.03f, 0f));

        var rig = UnitSkeleton.Build(root, look);
        UnitMeshes.Dress(root, look, rig);
        // One soft blob for the whole figure's shadow, as the campaign's units cast.
        UnitMeshes.ShadowBlob(root, look.Model);
        foreach (var part in root.GetComponent<SideColours>()!.Parts) part.Tint = tint;
        if (bar.GetComponent<MeshRenderer>() is { } barMesh) barMesh.Tint = barTint;

        var dust = Particles.Emitter(root.Transform, new Vector3(0f, 0.15f, -0.3f), WalkDust, 0.8f);
        dust.GameObject.Name = "dust";
        return (root, rig);
    }

    private static Template? Template(SoldierRecord? kind, SoldierSide side, SandboxAsset asset) =>
        kind is null ? null : new Template(PathOf(kind.Name, side), () => Build(kind, side, asset));

    private static GameObject BuildArrow()
    {
        var go = new GameObject("arrow");
        go.AddComponent<ArrowFlight>();
        UnitMeshes.DressShot(go, Shot.Arrow);
        return go;
    }

    private static GameObject Child(GameObject parent, string name, Vector3 local)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = local;
        return go;
    }
}
