using System.Numerics;
using Legions.Battle;
using Legions.Engine.Core;
using Legions.Engine.Rendering;
using SceneryKit = Legions.Content.Scenery.Scenery;

namespace Legions.Content.Units;

/// <summary>
/// Shows a unit's side: the parts built in white (tabards, capes, plumes, shield faces, saddle
/// cloths, pennants) take the side's colour, and the selection ring shows under the player's units.
/// </summary>
public sealed class SideColours : Component, ISideAware
{
    public List<MeshRenderer> Parts { get; } = [];

    public void OnSide(Camp camp)
    {
        var colour = camp == Camp.OWN ? SceneryKit.PlayerBlue : SceneryKit.EnemyRed;
        foreach (var r in Parts) r.Tint = colour;
    }
}

/// <summary>
/// Hangs low-poly meshes on a figure's joints. Every part mesh is built once per model and shared
/// by all its units (so a crowd draws as a few instanced batches); side colours come from tints.
/// </summary>
public static class UnitMeshes
{
    private static readonly Color White = Color.FromHex("f6f6f6");
    private static readonly Color Steel = Color.FromHex("c3cad2");
    private static readonly Color SteelDark = Color.FromHex("8d96a0");
    private static readonly Color Gold = Color.FromHex("e0b64a");
    private static readonly Color Leather = Color.FromHex("6b4a2e");
    private static readonly Color Wood = Color.FromHex("8d5a2b");
    private static readonly Color WoodDark = Color.FromHex("5e3b1f");
    private static readonly Color Eye = Color.FromHex("2a2420");
    private static readonly Color Ring = Color.FromHex("7fe0ff");

    public static void Dress(GameObject root, UnitLook look, RigParts parts)
    {
        var colours = root.AddComponent<SideColours>();
        var rig = parts.Rig;
        var side = new Figure(colours, rig, look.Model);
        var primary = Color.FromHex(look.Primary);
        var secondary = Color.FromHex(look.Secondary);
        var skin = Color.FromHex(look.Skin);
        string m = look.Model;

        switch (look.Body)
        {
            case Body.Engine: Catapult(side, rig, m, primary, secondary); break;
            case Body.Flier: Flier(side, rig, look, primary, secondary); break;
            case Body.Rider:
                Horse(side, rig, m, primary, secondary);
                UpperBody(side, rig, look, primary, secondary, skin);
                Part(side, rig.Hips!, m, "riderLegs", b =>
                {
                    b.Box(new Vector3(-0.3f, -0.2f, 0.05f), new Vector3(0.16f, 0.5f, 0.2f), Darker(secondary));
                    b.Box(new Vector3(0.3f, -0.2f, 0.05f), new Vector3(0.16f, 0.5f, 0.2f), Darker(secondary));
                });
                break;
            default:
                UpperBody(side, rig, look, primary, secondary, skin);
                Legs(side, rig, look, primary, secondary);
                break;
        }
        side.Hang();
        Held(parts, look);

        SideBase(colours, root, look);

        var ringMesh = SceneryKit.Cached("unit:selection", () => SelectionRing(SELECTION_SIDES));
        var ringObj = root.Transform.Find("selected object")!.GameObject;
        ringObj.Transform.LocalScale = new Vector3(UnitCatalog.BodyRadius(look) / 0.7f);
        var ring = MeshRenderer.Attach(ringObj, ringMesh, Material.Unlit);
        ring.LightLevels =
        [
            new(SceneryKit.Cached("unit:selection:light", () => SelectionRing(MeshBuilder.LightSides(SELECTION_SIDES, SELECTION_OUTER, LIGHT_TOLERANCE))), LIGHT_TOLERANCE),
            new(SceneryKit.Cached("unit:selection:small", () => SelectionRing(MeshBuilder.LightSides(SELECTION_SIDES, SELECTION_OUTER, SMALL_TOLERANCE))), SMALL_TOLERANCE),
            new(SceneryKit.Cached("unit:selection:far", () => SelectionRing(MeshBuilder.LightSides(SELECTION_SIDES, SELECTION_OUTER, FAR_TOLERANCE))), FAR_TOLERANCE),
        ];
        ring.CastShadows = false;

        var bar = root.Transform.Find("Health/Healthbar")!.GameObject;
        MeshRenderer.Attach(bar, SceneryKit.Cached("unit:healthbar", () => new MeshBuilder().Box(new Vector3(0.5f, 0, 0), new Vector3(1f, 0.12f, 0.05f), Color.FromHex("5fd35a")).ToMesh("health")), Material.Unlit).CastShadows = false;
        bar.Transform.LocalPosition = new Vector3(-0.5f, 0f, 0f);
    }

    /// <summary>
    /// A disc in the side's colour under every unit, inside a dark rim: the largest patch of side
    /// colour a unit carries, and the rim keeps the figure apart from any ground, light or dark.
    /// Fliers get it on the ground below them, so their place on the lane shows too.
    /// </summary>
    private static void SideBase(SideColours side, GameObject root, UnitLook look)
    {
        var mesh = SceneryKit.Cached("unit:sidebase", () => SideBaseMesh(SIDE_BASE_SIDES));
        // Its own units are about half a figure's, so it swaps to fewer sides as the figure does.
        const float light = LIGHT_TOLERANCE * 1.8f, small = SMALL_TOLERANCE * 1.8f, far = FAR_TOLERANCE * 1.8f;
        var holder = new GameObject("side base");
        holder.Transform.SetParent(root.Transform, false);
        holder.Transform.LocalPosition = new Vector3(0f, 0.26f, 0f);
        float radius = look.Body switch
        {
            Body.Giant => 1.5f,
            Body.Engine or Body.Flier or Body.Rider => 1.35f,
            _ => 1.1f,
        } * look.Scale * UnitCatalog.DISPLAY_SCALE;
        holder.Transform.LocalScale = new Vector3(radius, 1f, radius);
        var r = MeshRenderer.Attach(holder, mesh, Material.Unlit);
        r.LightLevels =
        [
            new(SceneryKit.Cached("unit:sidebase:light", () => SideBaseMesh(MeshBuilder.LightSides(SIDE_BASE_SIDES, 1.16f, light))), light),
            new(SceneryKit.Cached("unit:sidebase:small", () => SideBaseMesh(MeshBuilder.LightSides(SIDE_BASE_SIDES, 1.16f, small))), small),
            new(SceneryKit.Cached("unit:sidebase:far", () => SideBaseMesh(MeshBuilder.LightSides(SIDE_BASE_SIDES, 1.16f, far))), far),
        ];
        r.CastShadows = false;
        side.Parts.Add(r);
    }

    private const int SIDE_BASE_SIDES = 24, SELECTION_SIDES = 20;
    private const float SELECTION_OUTER = 0.8f, SELECTION_INNER = 0.62f;

    /// <summary>The flat ring shown under a selected unit, in <paramref name="n"/> sides.</summary>
    private static Mesh SelectionRing(int n)
    {
        var b = new MeshBuilder();
        for (int i = 0; i < n; i++)
        {
            float a0 = i * MathF.Tau / n, a1 = (i + 1) * MathF.Tau / n;
            static Vector3 P(float a, float r) => new(MathF.Sin(a) * r, 0f, MathF.Cos(a) * r);
            b.Quad(P(a0, SELECTION_OUTER), P(a1, SELECTION_OUTER), P(a1, SELECTION_INNER), P(a0, SELECTION_INNER), Ring);
        }
        return b.ToMesh(n == SELECTION_SIDES ? "selection ring" : "selection ring light");
    }

    // The base's three bands, inside out: a shaded centre, the side's colour and a dark rim.
    internal const float SIDE_BASE_CENTRE = 0.78f, SIDE_BASE_BAND = 1f, SIDE_BASE_RIM = 1.16f;

    // How far each disc of the base sits above the next one out: far under a pixel from the battle
    // camera, enough for the depth test to keep the upper one.
    internal const float SIDE_BASE_STEP = 0.002f;

    /// <summary>
    /// The base as three stacked discs, the smallest on top and first, instead of a fan and two rings
    /// on one level: seen from above the same bands, in 3 × (n − 2) triangles instead of 5 × n (the
    /// base is the most drawn mesh of a battle). The upper discs are drawn first, so the depth test
    /// throws away what they cover of the ones below before it is shaded.
    /// </summary>
    internal static Mesh SideBaseMesh(int n)
    {
        var b = new MeshBuilder();
        var rim = Color.FromHex("1c1a22");
        Disc(SIDE_BASE_CENTRE, 2f * SIDE_BASE_STEP, White * 0.82f);
        Disc(SIDE_BASE_BAND, SIDE_BASE_STEP, White);
        Disc(SIDE_BASE_RIM, 0f, rim);
        return b.ToMesh(n == SIDE_BASE_SIDES ? "side base" : "side base light");

        void Disc(float radius, float y, Color colour)
        {
            var points = new Vector3[n];
            // Wound to face up, towards the camera.
            for (int i = 0; i < n; i++)
            {
                float a = i * MathF.Tau / n;
                points[i] = new Vector3(MathF.Sin(a) * radius, y, MathF.Cos(a) * radius);
            }
            b.Polygon(points, colour);
        }
    }

    // ---- people ------------------------------------------------------------------------------

    private static void UpperBody(Figure side, UnitRig rig, UnitLook look, Color primary, Color secondary, Color skin)
    {
        string m = look.Model;
        bool giant = look.Body == Body.Giant;
        bool skeleton = look.Model == "Skeleton";
        Part(side, rig.Torso!, m, "torso", b =>
        {
            if (giant)
            {
                b.IcoSphere(new Vector3(0, 0.5f, 0), new Vector3(0.52f, 0.55f, 0.4f), 1, primary);
                b.Box(new Vector3(0, 0.55f, 0.33f), new Vector3(0.22f, 0.22f, 0.1f), secondary);
                return;
            }
            if (skeleton)
            {
                // Ribs under a rusty breastplate and shoulder guards: a soldier first, bones second.
                b.Box(new Vector3(0, 0.1f, 0), new Vector3(0.12f, 0.7f, 0.12f), primary);
                for (int i = 0; i < 4; i++) b.Box(new Vector3(0, 0.25f + i * 0.12f, 0.02f), new Vector3(0.46f - i * 0.03f, 0.06f, 0.26f), primary);
                b.Box(new Vector3(0, 0.58f, 0.04f), new Vector3(0.5f, 0.2f, 0.32f), secondary);
                b.Box(new Vector3(-0.3f, 0.66f, 0), new Vector3(0.2f, 0.12f, 0.3f), secondary * 0.85f);
                b.Box(new Vector3(0.3f, 0.66f, 0), new Vector3(0.2f, 0.12f, 0.3f), secondary * 0.85f);
                return;
            }
            bool robe = look.Weapon is Weapon.Staff or Weapon.SkullStaff;
            b.Box(new Vector3(0, 0.05f, 0), new Vector3(0.6f, 0.1f, 0.38f), Leather);
            if (robe) b.Cylinder(new Vector3(0, -0.95f, 0), 0.38f, 1.0f, 8, primary, 0.26f);
            if (look.Weapon == Weapon.SwordShield)
            {
                // Broad plate shoulders and a skirt of plates: the guard is the widest figure on foot.
                b.Box(new Vector3(-0.38f, 0.66f, 0), new Vector3(0.32f, 0.22f, 0.42f), SteelDark);
                b.Box(new Vector3(0.38f, 0.66f, 0), new Vector3(0.32f, 0.22f, 0.42f), SteelDark);
                b.Box(new Vector3(0, -0.12f, 0), new Vector3(0.66f, 0.3f, 0.44f), primary);
            }
            else if (look.Weapon is Weapon.Sword or Weapon.Lance)
            {
                b.Box(new Vector3(-0.31f, 0.66f, 0), new Vector3(0.2f, 0.14f, 0.3f), Steel);
                b.Box(new Vector3(0.31f, 0.66f, 0), new Vector3(0.2f, 0.14f, 0.3f), Steel);
            }
            if (look.Model == "Necromancer")
            {
                // Bone pauldrons and a rib cage worn over the robe.
                b.IcoSphere(new Vector3(-0.34f, 0.68f, 0), 0.17f, 0, secondaryBone);
                b.IcoSphere(new Vector3(0.34f, 0.68f, 0), 0.17f, 0, secondaryBone);
                for (int i = 0; i < 3; i++) b.Box(new Vector3(0, 0.3f + i * 0.12f, 0.19f), new Vector3(0.36f - i * 0.04f, 0.05f, 0.04f), secondaryBone);
            }
            if (look.Model == "Ranger")
                // A long travelling cape: the ranger's back is one big dark-green sheet.
                b.Box(new Vector3(0, 0.05f, -0.24f), new Vector3(0.62f, 1.2f, 0.05f), secondary);
            if (look.Weapon == Weapon.Axes) b.Box(new Vector3(0, 0.42f, 0.02f), new Vector3(0.5f, 0.06f, 0.36f), Leather);
        });
        if (!giant)
        {
            // The coat, tabard and cape in the side's colour: the first thing that tells the sides apart.
            SidePart(side, rig.Torso!, m, "tabard", b =>
            {
                if (!skeleton) b.Box(new Vector3(0, 0.36f, 0), new Vector3(0.56f, 0.72f, 0.34f), White * 0.9f);
                b.Box(new Vector3(0, 0.32f, 0.18f), new Vector3(skeleton ? 0.3f : 0.44f, 0.58f, 0.03f), White);
                b.Box(new Vector3(0, 0.34f, -0.2f), new Vector3(0.54f, 0.76f, 0.04f), White * 0.95f);
            });
            // The type's own colour stays on the chest piece and the arms.
            Part(side, rig.Torso!, m, "chest", b => b.Box(new Vector3(0, 0.5f, 0.02f), new Vector3(0.58f, 0.26f, 0.34f), primary));
        }
        else
        {
            SidePart(side, rig.Torso!, m, "runes", b =>
            {
                b.Box(new Vector3(0, 0.3f, 0.38f), new Vector3(0.7f, 0.1f, 0.05f), White);
                b.Box(new Vector3(0, 0.3f, -0.38f), new Vector3(0.7f, 0.1f, 0.05f), White);
            });
        }

        Part(side, rig.Head!, m, "head", b =>
        {
            if (giant)
            {
                b.IcoSphere(new Vector3(0, 0.12f, 0.05f), 0.22f, 1, primary);
                b.Box(new Vector3(0.08f, 0.15f, 0.24f), new Vector3(0.07f, 0.05f, 0.03f), secondary);
                b.Box(new Vector3(-0.08f, 0.15f, 0.24f), new Vector3(0.07f, 0.05f, 0.03f), secondary);
                return;
            }
            b.Box(new Vector3(0, 0.18f, 0), new Vector3(0.34f, 0.34f, 0.32f), skin);
            var eye = skeleton ? Color.FromHex("1a1614") : Eye;
            b.Box(new Vector3(0.08f, 0.21f, 0.165f), new Vector3(skeleton ? 0.09f : 0.05f, skeleton ? 0.08f : 0.05f, 0.02f), eye);
            b.Box(new Vector3(-0.08f, 0.21f, 0.165f), new Vector3(skeleton ? 0.09f : 0.05f, skeleton ? 0.08f : 0.05f, 0.02f), eye);
            Headgear(b, look, primary, secondary);
        });
        if (look.Model is "Swordsman" or "Cavalry")
            SidePart(side, rig.Head!, m, "plume", b => b.Box(new Vector3(0, 0.6f, -0.04f), new Vector3(0.08f, 0.26f, 0.42f), White));

        foreach (var (arm, name) in new[] { (rig.ArmL!, "armL"), (rig.ArmR!, "armR") })
            Part(side, arm, m, name, b =>
            {
                float w = giant ? 0.3f : 0.16f;
                b.Box(new Vector3(0, -0.27f, 0), new Vector3(w, 0.56f, w + 0.02f), skeleton ? primary : giant ? primary : primary * 0.92f);
                if (giant) b.IcoSphere(new Vector3(0, -0.62f, 0.02f), 0.24f, 1, primary * 0.85f);
                else b.Box(new Vector3(0, -0.6f, 0), new Vector3(0.14f, 0.13f, 0.14f), skin);
            });

        Weapons(side, rig, look, primary, secondary);
    }

    private static readonly Color secondaryBone = Color.FromHex("ece6d4");

    private static void Headgear(MeshBuilder b, UnitLook look, Color primary, Color secondary)
    {
        switch (look.Model)
        {
            case "Swordsman":
            case "Cavalry":
                b.Cylinder(new Vector3(0, 0.28f, 0), 0.22f, 0.22f, 8, Steel, 0.2f);
                b.Box(new Vector3(0, 0.22f, 0.2f), new Vector3(0.06f, 0.18f, 0.04f), SteelDark);
                break;
            case "Shieldman":
                // A closed bucket helm with a gold crest ridge.
                b.Box(new Vector3(0, 0.2f, 0), new Vector3(0.42f, 0.44f, 0.4f), SteelDark);
                b.Box(new Vector3(0, 0.22f, 0.205f), new Vector3(0.3f, 0.05f, 0.01f), Eye);
                b.Box(new Vector3(0, 0.46f, 0), new Vector3(0.07f, 0.1f, 0.42f), secondary);
                break;
            case "Berserker":
                b.Cylinder(new Vector3(0, 0.3f, 0), 0.21f, 0.14f, 8, SteelDark, 0.17f);
                b.Push(new Vector3(0.22f, 0.4f, 0), new Vector3(0, 0, -35f)); b.Cone(Vector3.Zero, 0.06f, 0.3f, 6, Color.FromHex("efe6cf")); b.Pop();
                b.Push(new Vector3(-0.22f, 0.4f, 0), new Vector3(0, 0, 35f)); b.Cone(Vector3.Zero, 0.06f, 0.3f, 6, Color.FromHex("efe6cf")); b.Pop();
                b.Box(new Vector3(0, 0.04f, 0.17f), new Vector3(0.3f, 0.14f, 0.04f), Color.FromHex("b5562a"));
                break;
            case "Archer":
                // A pointed green hood.
                b.Cylinder(new Vector3(0, 0.26f, -0.02f), 0.22f, 0.2f, 7, primary * 0.85f, 0.18f);
                b.Cone(new Vector3(0, 0.46f, -0.06f), 0.17f, 0.34f, 7, primary * 0.85f);
                break;
            case "Ranger":
                // A wide-brimmed hat with a red feather.
                b.Cylinder(new Vector3(0, 0.33f, 0), 0.4f, 0.05f, 10, Leather);
                b.Cylinder(new Vector3(0, 0.36f, 0), 0.2f, 0.18f, 8, Leather, 0.16f);
                b.Box(new Vector3(0.2f, 0.5f, -0.05f), new Vector3(0.04f, 0.34f, 0.1f), Color.FromHex("e0463a"));
                break;
            case "FireArcher":
                b.Box(new Vector3(0, 0.3f, 0), new Vector3(0.36f, 0.08f, 0.34f), secondary);
                b.Box(new Vector3(0, 0.42f, -0.1f), new Vector3(0.1f, 0.18f, 0.06f), Color.FromHex("f29a38"));
                break;
            case "Mage":
                // A tall, wide-brimmed wizard's hat: the tallest head on the field.
                b.Cylinder(new Vector3(0, 0.32f, 0), 0.42f, 0.05f, 10, primary);
                b.Cone(new Vector3(0, 0.36f, 0), 0.22f, 0.8f, 8, primary);
                b.Box(new Vector3(0, 0.4f, 0), new Vector3(0.4f, 0.06f, 0.4f), secondary);
                break;
            case "Necromancer":
                // A deep black hood over a skull face, with horns of bone.
                b.Cylinder(new Vector3(0, 0.16f, -0.04f), 0.27f, 0.36f, 7, primary, 0.2f);
                b.Box(new Vector3(0, 0.36f, -0.12f), new Vector3(0.3f, 0.2f, 0.2f), primary);
                b.Push(new Vector3(0.18f, 0.42f, 0), new Vector3(-20f, 0, -30f)); b.Cone(Vector3.Zero, 0.06f, 0.34f, 5, secondaryBone); b.Pop();
                b.Push(new Vector3(-0.18f, 0.42f, 0), new Vector3(-20f, 0, 30f)); b.Cone(Vector3.Zero, 0.06f, 0.34f, 5, secondaryBone); b.Pop();
                break;
            case "Skeleton":
                // A dented kettle helmet.
                b.Cylinder(new Vector3(0, 0.3f, 0), 0.3f, 0.04f, 8, Color.FromHex("8a7a62"));
                b.Cylinder(new Vector3(0, 0.3f, 0), 0.2f, 0.16f, 8, Color.FromHex("8a7a62"), 0.14f);
                break;
        }
    }

    private static void Weapons(Figure side, UnitRig rig, UnitLook look, Color primary, Color secondary)
    {
        string m = look.Model;
        var handR = rig.ArmR!.Find("hand")!;
        var handL = rig.ArmL!.Find("hand")!;
        switch (look.Weapon)
        {
            case Weapon.Sword:
            case Weapon.SwordShield:
            case Weapon.Blade:
                Part(side, handR, m, "sword", b =>
                {
                    var blade = look.Weapon == Weapon.Blade ? Color.FromHex("9c9484") : Color.FromHex("e6ebf0");
                    b.Box(new Vector3(0, 0, 0.1f), new Vector3(0.06f, 0.06f, 0.2f), Leather);
                    b.Box(new Vector3(0, 0, 0.22f), new Vector3(0.28f, 0.05f, 0.05f), Gold);
                    float length = look.Weapon switch { Weapon.Blade => 0.7f, Weapon.Sword => 1.15f, _ => 0.6f };
                    b.Box(new Vector3(0, 0, 0.24f + length * 0.5f), new Vector3(look.Weapon == Weapon.Sword ? 0.08f : 0.05f, 0.12f, length), blade);
                });
                if (look.Weapon == Weapon.SwordShield)
                {
                    // A tower shield almost the guard's height, in the side's colour with a gold rim.
                    SidePart(side, handL, m, "shield", b => b.Box(new Vector3(-0.12f, 0.2f, 0.12f), new Vector3(0.08f, 1.2f, 0.78f), White));
                    Part(side, handL, m, "shieldRim", b =>
                    {
                        b.Box(new Vector3(-0.17f, 0.8f, 0.12f), new Vector3(0.04f, 0.06f, 0.82f), Gold);
                        b.Box(new Vector3(-0.17f, -0.4f, 0.12f), new Vector3(0.04f, 0.06f, 0.82f), Gold);
                        b.Box(new Vector3(-0.17f, 0.25f, 0.12f), new Vector3(0.04f, 0.26f, 0.26f), Gold);
                    });
                }
                if (look.Weapon == Weapon.Blade)
                    SidePart(side, handL, m, "buckler", b => b.Cylinder(new Vector3(-0.1f, 0.1f, 0.05f), 0.3f, 0.06f, 8, White));
                break;
            case Weapon.Lance:
                Part(side, handR, m, "lance", b =>
                {
                    b.Cylinder(new Vector3(0, 0, -0.5f), 0.05f, 2.6f, 6, Wood);
                    b.Cone(new Vector3(0, 0, 0.6f), 0.12f, 0.3f, 6, Steel);
                });
                break;
            case Weapon.Axes:
                foreach (var (hand, name) in new[] { (handR, "axeR"), (handL, "axeL") })
                    Part(side, hand, m, name, b =>
                    {
                        b.Box(new Vector3(0, 0, 0.3f), new Vector3(0.06f, 0.06f, 0.7f), Wood);
                        b.Box(new Vector3(0, 0.14f, 0.58f), new Vector3(0.04f, 0.3f, 0.22f), Steel);
                    });
                break;
            case Weapon.Bow:
                Part(side, handL, m, "bow", b =>
                {
                    // The ranger's longbow is half as long again as the archer's short bow.
                    int pieces = look.Model == "Ranger" ? 7 : 5;
                    for (int i = 0; i < pieces; i++)
                    {
                        float a = (i - pieces / 2) * (look.Model == "Ranger" ? 17f : 21f);
                        b.Push(new Vector3(0, 0, 0.05f), new Vector3(a, 0, 0));
                        b.Box(new Vector3(0, -0.02f, 0.32f), new Vector3(0.05f, 0.05f, 0.17f), look.Model == "FireArcher" ? WoodDark : Wood);
                        b.Pop();
                    }
                });
                Part(side, rig.Torso!, m, "quiver", b =>
                {
                    b.Push(new Vector3(0.14f, 0.4f, -0.26f), new Vector3(0, 0, -18f));
                    b.Cylinder(new Vector3(0, -0.25f, 0), 0.09f, 0.5f, 6, Leather);
                    b.Box(new Vector3(0, 0.32f, 0), new Vector3(0.12f, 0.16f, 0.06f), look.Model == "FireArcher" ? Color.FromHex("f29a38") : Color.FromHex("ece4d0"));
                    b.Pop();
                });
                break;
            case Weapon.Staff:
            case Weapon.SkullStaff:
                Part(side, handR, m, "staff", b =>
                {
                    b.Cylinder(new Vector3(0, 0, -0.55f), 0.045f, 1.5f, 6, look.Weapon == Weapon.Staff ? Wood : Color.FromHex("3b3345"));
                    if (look.Weapon == Weapon.Staff)
                    {
                        b.IcoSphere(new Vector3(0, 0, 0.98f), 0.17f, 1, secondary);
                        b.Box(new Vector3(0, 0, 0.98f), new Vector3(0.42f, 0.05f, 0.05f), secondary);
                        b.Box(new Vector3(0, 0, 0.98f), new Vector3(0.05f, 0.42f, 0.05f), secondary);
                    }
                    else
                    {
                        b.Box(new Vector3(0, 0, 0.98f), new Vector3(0.26f, 0.26f, 0.26f), Color.FromHex("e8e2d0"));
                        b.Box(new Vector3(0, 0.08f, 1.0f), new Vector3(0.5f, 0.05f, 0.05f), Color.FromHex("e8e2d0"));
                        b.Box(new Vector3(0.05f, 0.02f, 1.02f), new Vector3(0.05f, 0.05f, 0.17f), secondary);
                        b.Box(new Vector3(-0.05f, 0.02f, 1.02f), new Vector3(0.05f, 0.05f, 0.17f), secondary);
                    }
                });
                break;
        }
    }

    private static void Legs(Figure side, UnitRig rig, UnitLook look, Color primary, Color secondary)
    {
        bool giant = look.Body == Body.Giant;
        bool skeleton = look.Model == "Skeleton";
        bool robe = look.Weapon is Weapon.Staff or Weapon.SkullStaff;
        foreach (var (leg, name) in new[] { (rig.LegL!, "legL"), (rig.LegR!, "legR") })
            Part(side, leg, look.Model, name, b =>
            {
                float w = giant ? 0.34f : skeleton ? 0.1f : 0.22f;
                var trousers = giant ? primary * 0.9f : skeleton ? primary : robe ? primary * 0.8f : Darker(secondary);
                b.Box(new Vector3(0, -0.42f, 0), new Vector3(w, 0.84f, w + 0.02f), trousers);
                b.Box(new Vector3(0, -0.88f, 0.05f), new Vector3(w + 0.04f, 0.14f, w + 0.14f), giant ? primary * 0.75f : Leather);
            });
    }

    // ---- mounts, fliers, engines ---------------------------------------------------------------

    private static void Horse(Figure side, UnitRig rig, string m, Color primary, Color secondary)
    {
        var coat = Color.FromHex("8a6140");
        Part(side, rig.Mount!, m, "horse", b =>
        {
            b.Box(new Vector3(0, 0.1f, 0), new Vector3(0.5f, 0.5f, 1.3f), coat);
            b.Push(new Vector3(0, 0.35f, 0.6f), new Vector3(-35f, 0, 0));
            b.Box(new Vector3(0, 0.25f, 0), new Vector3(0.3f, 0.6f, 0.32f), coat);
            b.Pop();
            b.Box(new Vector3(0, 0.72f, 0.9f), new Vector3(0.26f, 0.26f, 0.5f), coat);
            b.Box(new Vector3(0, 0.7f, 0.55f), new Vector3(0.08f, 0.4f, 0.3f), Color.FromHex("3a2a1e"));
            b.Box(new Vector3(0.1f, 0.9f, 0.75f), new Vector3(0.06f, 0.12f, 0.06f), coat);
            b.Box(new Vector3(-0.1f, 0.9f, 0.75f), new Vector3(0.06f, 0.12f, 0.06f), coat);
        });
        SidePart(side, rig.Mount!, m, "caparison", b =>
        {
            b.Box(new Vector3(0.27f, 0.05f, -0.05f), new Vector3(0.03f, 0.55f, 0.8f), White);
            b.Box(new Vector3(-0.27f, 0.05f, -0.05f), new Vector3(0.03f, 0.55f, 0.8f), White);
            b.Box(new Vector3(0, 0.37f, -0.1f), new Vector3(0.56f, 0.05f, 0.55f), White * 0.9f);
        });
        for (int i = 0; i < rig.Legs.Length; i++)
            Part(side, rig.Legs[i]!, m, "horseLeg", b =>
            {
                b.Box(new Vector3(0, -0.38f, 0), new Vector3(0.14f, 0.76f, 0.16f), coat);
                b.Box(new Vector3(0, -0.78f, 0.02f), new Vector3(0.16f, 0.08f, 0.2f), Color.FromHex("2e2620"));
            });
        Part(side, rig.Tail!, m, "horseTail", b => b.Box(new Vector3(0, -0.25f, -0.1f), new Vector3(0.1f, 0.55f, 0.12f), Color.FromHex("3a2a1e")));
    }

    private static void Flier(Figure side, UnitRig rig, UnitLook look, Color primary, Color secondary)
    {
        string m = look.Model;
        bool griffin = m == "Griffin";
        Part(side, rig.Torso!, m, "body", b =>
        {
            b.IcoSphere(Vector3.Zero, new Vector3(0.42f, 0.38f, 0.75f), 1, primary);
            b.IcoSphere(new Vector3(0, -0.05f, 0.35f), new Vector3(0.34f, 0.32f, 0.36f), 1, griffin ? secondary : primary * 1.1f);
            if (!griffin) for (int i = 0; i < 4; i++) b.Cone(new Vector3(0, 0.3f, 0.3f - i * 0.25f), 0.08f, 0.2f, 4, secondary);
        });
        SidePart(side, rig.Torso!, m, "saddle", b =>
        {
            b.Box(new Vector3(0, 0.36f, -0.05f), new Vector3(0.5f, 0.06f, 0.45f), White);
            b.Box(new Vector3(0.26f, 0.2f, -0.05f), new Vector3(0.03f, 0.3f, 0.4f), White * 0.9f);
            b.Box(new Vector3(-0.26f, 0.2f, -0.05f), new Vector3(0.03f, 0.3f, 0.4f), White * 0.9f);
        });
        Part(side, rig.Head!, m, "head", b =>
        {
            if (griffin)
            {
                b.IcoSphere(Vector3.Zero, 0.26f, 1, secondary);
                b.Cone(new Vector3(0, -0.02f, 0.2f), 0.09f, 0.25f, 5, Gold);
                b.Box(new Vector3(0.12f, 0.08f, 0.14f), new Vector3(0.04f, 0.05f, 0.03f), Eye);
                b.Box(new Vector3(-0.12f, 0.08f, 0.14f), new Vector3(0.04f, 0.05f, 0.03f), Eye);
                b.Box(new Vector3(0.1f, 0.22f, -0.12f), new Vector3(0.05f, 0.14f, 0.1f), secondary);
                b.Box(new Vector3(-0.1f, 0.22f, -0.12f), new Vector3(0.05f, 0.14f, 0.1f), secondary);
            }
            else
            {
                b.Box(new Vector3(0, 0, 0.12f), new Vector3(0.28f, 0.24f, 0.55f), primary);
                b.Box(new Vector3(0, -0.1f, 0.2f), new Vector3(0.24f, 0.06f, 0.45f), Color.FromHex("f2e6c4"));
                b.Cone(new Vector3(0.09f, 0.12f, -0.1f), 0.05f, 0.22f, 4, secondary);
                b.Cone(new Vector3(-0.09f, 0.12f, -0.1f), 0.05f, 0.22f, 4, secondary);
                b.Box(new Vector3(0.1f, 0.06f, 0.22f), new Vector3(0.04f, 0.05f, 0.06f), Color.FromHex("f2c14a"));
                b.Box(new Vector3(-0.1f, 0.06f, 0.22f), new Vector3(0.04f, 0.05f, 0.06f), Color.FromHex("f2c14a"));
            }
        });
        // Wings in two halves on their own joints: feathered for the griffin (fanned primaries, pale
        // tips), a bat's membrane stretched over finger bones for the wyvern.
        foreach (var (wing, tip, name, sign) in new[] { (rig.WingL!, rig.WingTipL!, "wingL", -1f), (rig.WingR!, rig.WingTipR!, "wingR", 1f) })
        {
            Vector2 P(float x, float z) => new(sign * x, z);
            Part(side, wing, m, name, b =>
            {
                if (griffin)
                {
                    b.Extrude([P(0f, 0.3f), P(0.98f, 0.26f), P(0.98f, -0.28f), P(0.5f, -0.42f), P(0f, -0.36f)], -0.04f, 0.04f, Color.FromHex("c9a04a"), Color.FromHex("d9b35a"));
                    b.Extrude([P(0.1f, 0.3f), P(0.98f, 0.26f), P(0.98f, 0.1f), P(0.1f, 0.16f)], 0.04f, 0.07f, secondary);
                }
                else
                {
                    b.Extrude([P(0f, 0.3f), P(0.98f, 0.34f), P(0.98f, -0.2f), P(0.5f, -0.5f), P(0f, -0.5f)], -0.025f, 0.025f, Color.FromHex("4f9a5c"), Color.FromHex("6fbf7a"));
                    b.Box(new Vector3(sign * 0.5f, 0.03f, 0.32f), new Vector3(1f, 0.08f, 0.08f), primary * 0.8f);
                }
            });
            Part(side, tip, m, name + "Tip", b =>
            {
                if (griffin)
                {
                    for (int i = 0; i < 5; i++)
                    {
                        float z = 0.2f - i * 0.13f;
                        float len = 0.95f - i * 0.12f;
                        b.Extrude([P(0f, z + 0.07f), P(len, z + 0.02f), P(len + 0.08f, z - 0.05f), P(0f, z - 0.08f)], -0.03f, 0.03f, i == 0 ? Color.FromHex("d9b35a") : Color.FromHex("f2eee2"));
                    }
                }
                else
                {
                    b.Extrude([P(0f, 0.34f), P(1.05f, 0.05f), P(0.7f, -0.12f), P(0.62f, -0.5f), P(0.3f, -0.2f), P(0f, -0.2f)], -0.02f, 0.02f, Color.FromHex("4f9a5c"), Color.FromHex("6fbf7a"));
                    b.Box(new Vector3(sign * 0.52f, 0.03f, 0.2f), new Vector3(1.05f, 0.06f, 0.06f), primary * 0.8f);
                    b.Push(new Vector3(sign * 1.05f, 0f, 0.05f), new Vector3(0f, 0f, sign * -90f)); b.Cone(Vector3.Zero, 0.05f, 0.16f, 4, secondaryBone); b.Pop();
                }
            });
        }
        if (griffin)
            Part(side, rig.Torso!, m, "hindLegs", b =>
            {
                // A lion's hindquarters and tufted legs behind the eagle's front.
                b.Box(new Vector3(0.2f, -0.32f, -0.45f), new Vector3(0.14f, 0.4f, 0.18f), primary * 0.85f);
                b.Box(new Vector3(-0.2f, -0.32f, -0.45f), new Vector3(0.14f, 0.4f, 0.18f), primary * 0.85f);
                b.Box(new Vector3(0.2f, -0.55f, -0.4f), new Vector3(0.16f, 0.08f, 0.24f), Color.FromHex("7a5a2a"));
                b.Box(new Vector3(-0.2f, -0.55f, -0.4f), new Vector3(0.16f, 0.08f, 0.24f), Color.FromHex("7a5a2a"));
            });
        else
            Part(side, rig.Torso!, m, "neck", b =>
            {
                b.Push(new Vector3(0, 0.18f, 0.62f), new Vector3(-55f, 0, 0));
                b.Cylinder(Vector3.Zero, 0.16f, 0.5f, 6, primary, 0.12f);
                b.Pop();
            });
        Part(side, rig.Tail!, m, "tail", b =>
        {
            if (griffin)
            {
                b.Box(new Vector3(0, 0, -0.35f), new Vector3(0.08f, 0.08f, 0.7f), primary);
                b.Box(new Vector3(0, 0, -0.75f), new Vector3(0.18f, 0.12f, 0.2f), Color.FromHex("7a5a2a"));
            }
            else
            {
                b.Push(Vector3.Zero, new Vector3(-90f, 0, 0));
                b.Cone(Vector3.Zero, 0.18f, 1.1f, 5, primary);
                b.Pop();
            }
        });
        foreach (var (leg, name) in new[] { (rig.LegL!, "legL"), (rig.LegR!, "legR") })
            Part(side, leg, m, name, b => b.Box(new Vector3(0, -0.15f, 0.05f), new Vector3(0.1f, 0.3f, 0.12f), griffin ? Gold : primary * 0.8f));
    }

    private static void Catapult(Figure side, UnitRig rig, string m, Color primary, Color secondary)
    {
        Part(side, rig.Hips!, m, "frame", b =>
        {
            b.Box(new Vector3(-0.5f, 0.1f, 0), new Vector3(0.16f, 0.16f, 1.7f), Wood);
            b.Box(new Vector3(0.5f, 0.1f, 0), new Vector3(0.16f, 0.16f, 1.7f), Wood);
            b.Box(new Vector3(0, 0.1f, 0.6f), new Vector3(1.1f, 0.14f, 0.14f), Wood);
            b.Box(new Vector3(0, 0.1f, -0.6f), new Vector3(1.1f, 0.14f, 0.14f), Wood);
            b.Push(new Vector3(-0.45f, 0.5f, 0.05f), new Vector3(-12f, 0, 0)); b.Box(Vector3.Zero, new Vector3(0.12f, 0.85f, 0.12f), WoodDark); b.Pop();
            b.Push(new Vector3(0.45f, 0.5f, 0.05f), new Vector3(-12f, 0, 0)); b.Box(Vector3.Zero, new Vector3(0.12f, 0.85f, 0.12f), WoodDark); b.Pop();
            b.Box(new Vector3(0, 0.88f, 0.12f), new Vector3(1.0f, 0.12f, 0.14f), WoodDark);
            b.Box(new Vector3(0, 0.3f, -0.45f), new Vector3(0.5f, 0.3f, 0.4f), secondary);
            b.Cylinder(new Vector3(0.5f, 0.1f, -0.75f), 0.03f, 1.5f, 5, WoodDark);
        });
        // The engine's side shows on a cloth over its counterweight box, its skirts and a tall flag.
        SidePart(side, rig.Hips!, m, "pennant", b =>
        {
            b.Box(new Vector3(0.5f, 1.38f, -1.05f), new Vector3(0.03f, 0.42f, 0.6f), White);
            b.Box(new Vector3(0, 0.47f, -0.45f), new Vector3(0.62f, 0.06f, 0.52f), White);
            b.Box(new Vector3(-0.59f, 0.15f, 0), new Vector3(0.03f, 0.3f, 1.5f), White * 0.92f);
            b.Box(new Vector3(0.59f, 0.15f, 0), new Vector3(0.03f, 0.3f, 1.5f), White * 0.92f);
            b.Box(new Vector3(0, 0.18f, 0.7f), new Vector3(1.1f, 0.26f, 0.03f), White);
        });
        Part(side, rig.ThrowArm!, m, "arm", b =>
        {
            b.Box(new Vector3(0, 0.8f, 0), new Vector3(0.12f, 1.6f, 0.12f), Wood);
            b.Box(new Vector3(0, 1.55f, 0.02f), new Vector3(0.34f, 0.1f, 0.34f), WoodDark);
            b.Box(new Vector3(0, -0.12f, 0), new Vector3(0.3f, 0.3f, 0.3f), Color.FromHex("77736a"));
        });
        for (int i = 0; i < rig.Legs.Length; i++)
            Part(side, rig.Legs[i]!, m, "wheel", b =>
            {
                b.Push(Vector3.Zero, new Vector3(0, 0, 90f));
                b.Cylinder(new Vector3(0, -0.06f, 0), 0.32f, 0.12f, 8, WoodDark);
                b.Pop();
            });
    }

    // ---- held projectiles and projectiles ----------------------------------------------------------

    private static void Held(RigParts parts, UnitLook look)
    {
        if (parts.HeldShot is not { } held) return;
        var mesh = ShotMesh(look.Shot);
        var r = MeshRenderer.Attach(held, mesh, IsGlowing(look.Shot) ? Material.Glow : null);
        r.LightLevels = ShotLevels(look.Shot);
        r.CastShadows = false;
        held.Transform.LocalScale = new Vector3(look.Shot is Shot.Arrow or Shot.FireArrow ? 0.8f : 0.7f);
    }

    /// <summary>The look of a thrown projectile, pointing along +z.</summary>
    public static void DressShot(GameObject go, Shot shot)
    {
        var r = MeshRenderer.Attach(go, ShotMesh(shot), IsGlowing(shot) ? Material.Glow : null);
        r.LightLevels = ShotLevels(shot);
        r.CastShadows = shot is Shot.Arrow or Shot.Stone;
        var trail = shot switch
        {
            Shot.FireArrow or Shot.FireBall => ParticlePreset.Embers,
            Shot.MagicBall => ParticlePreset.Magic,
            Shot.DarkBall => ParticlePreset.Magic,
            _ => null,
        };
        if (trail is not null)
        {
            var e = Particles.Emitter(go.Transform, Vector3.Zero, trail, shot == Shot.FireBall ? 1.2f : 0.8f);
            if (shot == Shot.DarkBall) e.Tint = Color.FromHex("8cff6a");
        }
    }

    private static bool IsGlowing(Shot shot) => shot is Shot.MagicBall or Shot.DarkBall or Shot.FireBall;

    private static readonly Mesh?[] shotMeshes = new Mesh?[Enum.GetValues<Shot>().Length];

    private static readonly LightLevel[]?[] shotLevels = new LightLevel[]?[Enum.GetValues<Shot>().Length];

    // Built once per kind; looked up without a key string, since every shot asks for one.
    private static Mesh ShotMesh(Shot shot) => shotMeshes[(int)shot] ??= BuildShotMesh(shot, 0f);

    // A flying arrow's fletching is a pair of slivers a pixel wide under the battle camera: its light twin leaves their edges out.
    private static LightLevel[] ShotLevels(Shot shot) => shotLevels[(int)shot] ??= ShotLightLevels(shot);

    private static LightLevel[] ShotLightLevels(Shot shot)
    {
        var light = BuildShotMesh(shot, LIGHT_TOLERANCE);
        return light.TriangleCount < ShotMesh(shot).TriangleCount ? [new LightLevel(light, LIGHT_TOLERANCE)] : [];
    }

    private static Mesh BuildShotMesh(Shot shot, float tolerance)
    {
        var b = new MeshBuilder().Lighter(tolerance);
        switch (shot)
        {
            case Shot.Arrow:
            case Shot.FireArrow:
                b.Box(new Vector3(0, 0, 0), new Vector3(0.05f, 0.05f, 0.9f), Color.FromHex("c9a36b"));
                b.Push(new Vector3(0, 0, 0.45f), new Vector3(90f, 0, 0));
                b.Cone(Vector3.Zero, 0.07f, 0.18f, 4, shot == Shot.FireArrow ? Color.FromHex("ffb03a") : Steel);
                b.Pop();
                b.Box(new Vector3(0, 0.05f, -0.38f), new Vector3(0.02f, 0.1f, 0.16f), White);
                b.Box(new Vector3(0.05f, 0, -0.38f), new Vector3(0.1f, 0.02f, 0.16f), White);
                break;
            case Shot.Stone:
                b.IcoSphere(Vector3.Zero, 0.32f, 1, Color.FromHex("8a857a"));
                break;
            case Shot.MagicBall:
                b.IcoSphere(Vector3.Zero, 0.28f, 1, Color.FromHex("c890ff"));
                break;
            case Shot.DarkBall:
                b.IcoSphere(Vector3.Zero, 0.26f, 1, Color.FromHex("8cff6a"));
                break;
            default:
                b.IcoSphere(Vector3.Zero, 0.34f, 1, Color.FromHex("ff9a30"));
                break;
        }
        return b.ToMesh("shot " + shot + (tolerance > 0f ? " light" : ""));
    }

    // ---- helpers -------------------------------------------------------------------------------

    private static void Part(Figure side, Transform joint, string model, string part, Action<MeshBuilder> build) =>
        side.Add(joint, part, sideColour: false, build);

    /// <summary>
    /// How far (in the figure's own units) a part's light meshes may stray from the full one. Under the
    /// battle camera a figure's unit covers about 25 to 45 pixels, so the first is drawn there as under a
    /// pixel, and the second for the figures at the back of the view (up to 33 pixels a unit, about half
    /// of a 400-unit fight); the third serves views from far away, such as the map from above (about 6
    /// pixels a unit).
    /// </summary>
    public const float LIGHT_TOLERANCE = 0.02f, SMALL_TOLERANCE = 0.03f, FAR_TOLERANCE = 0.15f;

    /// <summary>
    /// Whether a figure's parts that move together are built into one mesh per joint the rig turns
    /// (a figure is then about half as many instances); false hangs every part on its own, as the
    /// figure's parts are written, which is kept to compare the two.
    /// </summary>
    public static bool MergeParts { get; set; } = true;

    /// <summary>One part of a figure: its mesh builder, whether it takes the side's colour and where it sits on the joint it hangs on.</summary>
    private sealed record Piece(string Name, bool SideColour, Matrix4x4? Offset, Action<MeshBuilder> Build);

    /// <summary>
    /// A figure's parts while it is dressed. With <see cref="MergeParts"/> they are gathered on the
    /// joints the rig turns (a part on a joint that holds still on its parent, such as a hand, goes
    /// to that parent with its place there) and each joint gets one mesh: the side's cloth marked to
    /// take the renderer's tint and the rest keeping its own colours, so every part still moves with
    /// its joint and the sides keep their colours.
    /// </summary>
    private sealed class Figure(SideColours colours, UnitRig rig, string model)
    {
        private readonly List<(Transform Joint, List<Piece> Pieces)> joints = [];

        public void Add(Transform joint, string part, bool sideColour, Action<MeshBuilder> build)
        {
            if (!MergeParts)
            {
                var own = new List<Piece> { new(part, sideColour, null, build) };
                // Side parts hang on a child of the joint so they can carry their own tint.
                Hang(sideColour ? Holder(joint, part) : joint, own);
                return;
            }
            Matrix4x4? offset = null;
            var at = joint;
            while (!rig.Poses(at) && at != rig.Model && at.Parent is { } up)
            {
                offset = (offset ?? Matrix4x4.Identity) * Local(at);
                at = up;
            }
            var list = joints.Find(j => j.Joint == at).Pieces;
            if (list is null) joints.Add((at, list = []));
            list.Add(new Piece(part, sideColour, offset, build));
        }

        /// <summary>Hangs the gathered meshes on their joints.</summary>
        public void Hang()
        {
            foreach (var (joint, pieces) in joints) Hang(joint, pieces);
            joints.Clear();
        }

        private void Hang(Transform joint, List<Piece> pieces)
        {
            var r = Lighten(MeshRenderer.Attach(joint.GameObject, Built(model, pieces, 0f)), model, pieces);
            if (pieces.Exists(p => p.SideColour)) colours.Parts.Add(r);
        }

        private static Transform Holder(Transform joint, string part)
        {
            var holder = new GameObject(part);
            holder.Transform.SetParent(joint, false);
            return holder.Transform;
        }

        private static Matrix4x4 Local(Transform t) =>
            Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
    }

    private static Mesh Built(string model, List<Piece> pieces, float tolerance)
    {
        // A part on its own keeps its own name, so a mesh shared by several joints (wheels, legs) is built once.
        string part = pieces.Count == 1 && pieces[0].Offset is null ? pieces[0].Name : "joint " + string.Join("+", pieces.Select(p => p.Name));
        return SceneryKit.Cached($"unit:{model}:{part}{(tolerance > 0f ? ":" + tolerance.ToString(System.Globalization.CultureInfo.InvariantCulture) : "")}", () =>
        {
            // Cloth and body in one mesh: the cloth alone takes the side's tint.
            bool marks = pieces.Exists(p => p.SideColour) && pieces.Exists(p => !p.SideColour);
            var b = new MeshBuilder();
            b.Lighter(tolerance);
            foreach (var piece in pieces)
            {
                // Each part's shades as when it was built on its own: the side's cloth is plain.
                b.WithColorJitter(piece.SideColour ? 0f : 0.03f, piece.Name.Length * 7 + model.Length);
                b.KeepColours(marks && !piece.SideColour);
                if (piece.Offset is { } offset) b.Push(offset);
                piece.Build(b);
                if (piece.Offset is not null) b.Pop();
            }
            return b.ToMesh(model + " " + part + (tolerance > 0f ? " light" : ""));
        });
    }

    // Gives the renderer the part's light twins that leave anything out.
    private static MeshRenderer Lighten(MeshRenderer r, string model, List<Piece> pieces)
    {
        var levels = new List<LightLevel>(3);
        int triangles = r.Mesh!.TriangleCount;
        foreach (float tolerance in (ReadOnlySpan<float>)[LIGHT_TOLERANCE, SMALL_TOLERANCE, FAR_TOLERANCE])
        {
            var light = Built(model, pieces, tolerance);
            if (light.TriangleCount >= triangles) continue;
            levels.Add(new LightLevel(light, tolerance));
            triangles = light.TriangleCount;
        }
        r.LightLevels = [.. levels];
        return r;
    }

    /// <summary>
    /// One rounded caster in place of every part's own shadow: from the battle camera a small figure's
    /// shadow reads the same as a soft blob, for 20 triangles instead of several hundred. The blob is the
    /// figure's standing shape (taken when the template is built), a little inside the parts, carried by
    /// the largest part so it moves with the body; no object is added, so nothing else about the figure changes.
    /// </summary>
    public static void ShadowBlob(GameObject root, string model)
    {
        Matrix4x4.Invert(root.Transform.LocalToWorld, out var toRoot);
        var shape = Bounds.Empty;
        MeshRenderer? carrier = null;
        float largest = -1f;
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(true))
        {
            if (!r.CastShadows || r.ShadowsOnly || r.Mesh is null) continue;
            var box = r.Mesh.Bounds.Transform(r.Transform.LocalToWorld * toRoot);
            shape = shape.Encapsulate(box);
            var size = box.Size;
            if (size.X * size.Y * size.Z > largest)
            {
                largest = size.X * size.Y * size.Z;
                carrier = r;
            }
            r.CastShadows = false;
        }
        if (carrier is null) return;
        Matrix4x4.Invert(carrier.Transform.LocalToWorld * toRoot, out var rootToCarrier);
        carrier.ShadowMesh = SceneryKit.Cached($"unit:{model}:shadow", () => new MeshBuilder()
            .Push(rootToCarrier)
            // Twenty faces: the shadow map gives a figure only a dozen or so texels, and the soft taps round it off.
            .IcoSphere(shape.Center, shape.Extents * BLOB_SHRINK, 0, Color.White)
            .Pop()
            .ToMesh(model + " shadow"));
        carrier.CastShadows = true;
    }

    /// <summary>How much of the figure's standing box the shadow blob fills.</summary>
    public const float BLOB_SHRINK = 0.8f;

    private static void SidePart(Figure side, Transform joint, string model, string part, Action<MeshBuilder> build) =>
        side.Add(joint, part, sideColour: true, build);

    private static Color Darker(Color c) => new(c.R * 0.55f, c.G * 0.55f, c.B * 0.55f, c.A);
}
