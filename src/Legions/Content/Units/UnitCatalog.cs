using System.Numerics;
using Legions.Battle.Support;

namespace Legions.Content.Units;

/// <summary>How a model fights: which attack behaviour its template carries.</summary>
public enum Fighting
{
    Melee,
    Heavy,
    Bow,
    Caster,
    Siege,
}

/// <summary>The silhouette family a model is built from.</summary>
public enum Body
{
    Foot,
    Rider,
    Giant,
    Engine,
    Flier,
}

/// <summary>The weapon a figure holds.</summary>
public enum Weapon
{
    Sword,
    SwordShield,
    Lance,
    Axes,
    Bow,
    Staff,
    SkullStaff,
    Fists,
    Arm,
    Claws,
    Jaws,
    Blade,
}

/// <summary>The projectile a ranged model throws.</summary>
public enum Shot
{
    None,
    Arrow,
    FireArrow,
    MagicBall,
    Stone,
    DarkBall,
    FireBall,
}

/// <summary>
/// Everything a unit template needs beyond its record: look (silhouette, colours, weapon, size),
/// animation clip lengths, the cycle positions where its blows or releases land, sounds and shots.
/// </summary>
public sealed record UnitLook
{
    public required string Model { get; init; }
    public required Body Body { get; init; }
    public required Weapon Weapon { get; init; }
    public required Fighting Fighting { get; init; }
    public Shot Shot { get; init; } = Shot.None;

    /// <summary>Main cloth/armour colour; each side tints it towards its own colour.</summary>
    public required string Primary { get; init; }
    public required string Secondary { get; init; }
    public string Skin { get; init; } = "#f1c7a0";
    public float Scale { get; init; } = 1f;
    public bool Flying { get; init; }

    public float AttackClip { get; init; } = 1f;
    public float WalkClip { get; init; } = 0.8f;

    /// <summary>Melee blow point, or the first of a heavy unit's two blows.</summary>
    public float BlowAt { get; init; } = 0.5f;
    public float SecondBlowAt { get; init; } = 0.6f;

    /// <summary>Release point and held-projectile point of a caster.</summary>
    public float ReleaseAt { get; init; } = 0.65f;
    public float HoldFrom { get; init; } = 0.25f;

    public AudioName Sound { get; init; } = AudioName.KNIGHT_ATTACK;
    public float Volume { get; init; } = 0.8f;
    public float AgentRadius { get; init; } = 0.45f;

    /// <summary>Height of the aim point (fire point) above the unit's origin.</summary>
    public float AimHeight { get; init; } = 1.1f;

    public bool Summoner { get; init; }
}

/// <summary>The look of every model the unit table names.</summary>
public static class UnitCatalog
{
    public static readonly IReadOnlyList<UnitLook> All =
    [
        new() { Model = "Swordsman", Body = Body.Foot, Weapon = Weapon.Sword, Fighting = Fighting.Melee, Primary = "#e0a93a", Secondary = "#e6ebf0", AttackClip = 1.0f, BlowAt = 0.5f, Sound = AudioName.KNIGHT_ATTACK },
        new() { Model = "Archer", Body = Body.Foot, Weapon = Weapon.Bow, Fighting = Fighting.Bow, Shot = Shot.Arrow, Primary = "#4f8a3a", Secondary = "#8a5a2b", AttackClip = 1.3f, Sound = AudioName.WEAPON_ARROW },
        new() { Model = "Shieldman", Body = Body.Foot, Weapon = Weapon.SwordShield, Fighting = Fighting.Melee, Primary = "#4d5866", Secondary = "#d9b03a", Scale = 1.15f, AttackClip = 1.2f, BlowAt = 0.55f, Sound = AudioName.KNIGHT_ATTACK_2, AgentRadius = 0.5f },
        new() { Model = "Cavalry", Body = Body.Rider, Weapon = Weapon.Lance, Fighting = Fighting.Melee, Primary = "#b8432f", Secondary = "#6b4a2e", AttackClip = 0.9f, BlowAt = 0.45f, WalkClip = 0.55f, Sound = AudioName.CAVALRY_ATTACK, AgentRadius = 0.65f, AimHeight = 1.4f },
        new() { Model = "Berserker", Body = Body.Foot, Weapon = Weapon.Axes, Fighting = Fighting.Heavy, Primary = "#a8322a", Secondary = "#5a3a22", Skin = "#e0a982", Scale = 1.15f, AttackClip = 1.4f, BlowAt = 0.15f, SecondBlowAt = 0.6f, Sound = AudioName.KNIGHT_ATTACK_2, AgentRadius = 0.5f },
        new() { Model = "FireArcher", Body = Body.Foot, Weapon = Weapon.Bow, Fighting = Fighting.Bow, Shot = Shot.FireArrow, Primary = "#d9672a", Secondary = "#3a2a24", AttackClip = 1.4f, Sound = AudioName.WEAPON_ARROW_FIRE },
        new() { Model = "Mage", Body = Body.Foot, Weapon = Weapon.Staff, Fighting = Fighting.Caster, Shot = Shot.MagicBall, Primary = "#8a55f0", Secondary = "#ffd24a", AttackClip = 1.4f, ReleaseAt = 0.65f, HoldFrom = 0.25f, Sound = AudioName.BE_ATTACK_FIRE },
        new() { Model = "Ranger", Body = Body.Foot, Weapon = Weapon.Bow, Fighting = Fighting.Bow, Shot = Shot.Arrow, Primary = "#b07a3a", Secondary = "#234a3c", AttackClip = 1.1f, WalkClip = 0.6f, Sound = AudioName.WEAPON_ARROW },
        new() { Model = "Catapult", Body = Body.Engine, Weapon = Weapon.Arm, Fighting = Fighting.Siege, Shot = Shot.Stone, Primary = "#8a5a2b", Secondary = "#5b5b5b", AttackClip = 2.4f, ReleaseAt = 0.62f, HoldFrom = 0.1f, WalkClip = 1.2f, Sound = AudioName.BOT_ATTACK, AgentRadius = 0.85f, AimHeight = 0.9f },
        new() { Model = "Griffin", Body = Body.Flier, Weapon = Weapon.Claws, Fighting = Fighting.Melee, Primary = "#c99a3a", Secondary = "#f2eee2", Flying = true, AttackClip = 1.0f, BlowAt = 0.5f, WalkClip = 0.7f, Sound = AudioName.EAGLE_ATTACK, AgentRadius = 0.7f, AimHeight = 3.2f },
        new() { Model = "Necromancer", Body = Body.Foot, Weapon = Weapon.SkullStaff, Fighting = Fighting.Caster, Shot = Shot.DarkBall, Primary = "#33303d", Secondary = "#8cff6a", Skin = "#e8e2d0", Scale = 1.05f, AttackClip = 1.5f, ReleaseAt = 0.65f, HoldFrom = 0.25f, Sound = AudioName.BE_ATTACK_FIRE, Summoner = true },
        new() { Model = "Golem", Body = Body.Giant, Weapon = Weapon.Fists, Fighting = Fighting.Heavy, Primary = "#8d8a80", Secondary = "#5fb0d9", Skin = "#8d8a80", Scale = 1.6f, AttackClip = 2.0f, BlowAt = 0.2f, SecondBlowAt = 0.65f, WalkClip = 1.3f, Sound = AudioName.GIANT_ATTACK, AgentRadius = 0.9f, AimHeight = 2.0f },
        new() { Model = "Wyvern", Body = Body.Flier, Weapon = Weapon.Jaws, Fighting = Fighting.Caster, Shot = Shot.FireBall, Primary = "#3f8f4a", Secondary = "#e6c84a", Flying = true, Scale = 1.25f, AttackClip = 1.6f, ReleaseAt = 0.6f, HoldFrom = 0.3f, WalkClip = 0.9f, Sound = AudioName.BE_ATTACK_FIRE, AgentRadius = 0.8f, AimHeight = 3.4f },
        new() { Model = "Skeleton", Body = Body.Foot, Weapon = Weapon.Blade, Fighting = Fighting.Melee, Primary = "#ece6d4", Secondary = "#6e5a44", Skin = "#ece6d4", Scale = 1.0f, AttackClip = 1.1f, BlowAt = 0.5f, Sound = AudioName.KNIGHT_ATTACK, AgentRadius = 0.4f },
    ];

    public static UnitLook? Find(string model)
    {
        foreach (var l in All)
            if (l.Model == model) return l;
        return null;
    }

    /// <summary>Figures are drawn this much larger than their joint layout, so they read from the battle camera's height.</summary>
    public const float VISUAL_SCALE = 2f;

    /// <summary>
    /// Figures are drawn this much larger again than their bodies (colliders, aim points and agents
    /// keep <see cref="VISUAL_SCALE"/>), so a figure reads at the battle camera's distance.
    /// </summary>
    public const float DISPLAY_SCALE = 1.3f;

    /// <summary>Agents and bodies are this much wider than the catalogue's radii (which fit an unscaled figure).</summary>
    public const float BODY_SCALE = 1.5f;

    /// <summary>Where a flier's body hovers above its origin.</summary>
    public const float FLIGHT_HEIGHT = 4f;

    /// <summary>The aim point (fire point) above the unit's origin, in world units.</summary>
    public static Vector3 AimPoint(UnitLook look) => new(0f, look.Flying ? FLIGHT_HEIGHT + 0.3f : look.AimHeight * VISUAL_SCALE, 0f);

    public static float BodyRadius(UnitLook look) => look.AgentRadius * BODY_SCALE;
}
