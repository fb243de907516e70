/*
 * Assembles a knight or archer from box, cone and cylinder meshes hung on a small tree of nodes.
 * Body and legs sit under the root and the arms under the body, so FigureWalk's bob lifts head,
 * arms and gear while the legs stay at hip height. Part meshes come through a cache keyed by name,
 * and each renderer adds only its tint. Arm and leg meshes are modelled around their joint, while
 * body parts use heights measured from the figure's feet.
 */
using System.Numerics;
using Legions.Content.Scenery;
using Legions.Engine.Core;
using Legions.Engine.Rendering;

namespace Legions.Content.Showcase;

/// <summary>
/// Simple low-poly knights and archers for the showcase and the renderer benchmark: nine or ten
/// parts each, built from shared meshes and tinted per side, so a crowd is a handful of instanced draws.
/// </summary>
public static class SampleFigures
{
    private static readonly Color Skin = Color.FromHex("f1c7a0");
    private static readonly Color Steel = Color.FromHex("b9c0c8");
    private static readonly Color Leather = Color.FromHex("6b4a2e");
    private static readonly Color Cloth = Color.FromHex("f4f4f4"); // white, so the side's tint shows true

    /// <summary>
    /// The key must be unique among the parts, because the cache finds the mesh by it. The builder
    /// runs only when the cache asks for it, so a part can't depend on the figure being built; the
    /// side's colour comes in later as a tint.
    /// </summary>
    private static Mesh Part(string key, Action<MeshBuilder> build) => Scenery.Scenery.Cached("figure:" + key, () =>
    {
        var b = new MeshBuilder().WithColorJitter(0.03f, key.Length);
        build(b);
        return b.ToMesh(key);
    });

    private static Mesh Torso => Part("torso", b =>
    {
        b.Box(new Vector3(0, 0.96f, 0), new Vector3(0.7f, 0.9f, 0.42f), Cloth);
        b.Box(new Vector3(0, 0.76f, 0), new Vector3(0.74f, 0.12f, 0.46f), Color.FromHex("4a3526"));
    });

    private static Mesh Head => Part("head", b =>
    {
        b.Box(new Vector3(0, 1.66f, 0), new Vector3(0.4f, 0.4f, 0.38f), Skin);
        // Eyes are painted on the face: two small quads just in front of it.
        var eye = Color.FromHex("2a2420");
        // The quads lie at z 0.192, just clear of the face at 0.38 / 2 = 0.19, so the two surfaces
        // don't compete for the same depth.
        foreach (float x in new[] { -0.09f, 0.09f })
            b.Quad(new Vector3(x - 0.03f, 1.67f, 0.192f), new Vector3(x - 0.03f, 1.73f, 0.192f), new Vector3(x + 0.03f, 1.73f, 0.192f), new Vector3(x + 0.03f, 1.67f, 0.192f), eye);
    });

    private static Mesh Helmet => Part("helmet", b =>
    {
        // The cylinder ends at 1.74 + 0.26 = 2.0 with radius 0.24, exactly where the cone starts;
        // change these numbers together or a gap shows.
        b.Cylinder(new Vector3(0, 1.74f, 0), 0.26f, 0.26f, 6, Steel, 0.24f);
        b.Cone(new Vector3(0, 2.0f, 0), 0.24f, 0.22f, 6, Steel);
        b.Quad(new Vector3(-0.04f, 1.62f, 0.262f), new Vector3(-0.04f, 1.84f, 0.262f), new Vector3(0.04f, 1.84f, 0.262f), new Vector3(0.04f, 1.62f, 0.262f), Steel * 0.85f);
    });

    private static Mesh Hood => Part("hood", b =>
    {
        b.Cylinder(new Vector3(0, 1.72f, -0.02f), 0.25f, 0.22f, 7, Cloth * 0.9f, 0.2f);
        b.Cone(new Vector3(0, 1.94f, -0.04f), 0.2f, 0.34f, 7, Cloth * 0.9f);
    });

    /// <summary>
    /// Hangs down from its origin, which Build places at the shoulder, so rotating the node swings
    /// the arm from there. Sword, shield and bow share this space and follow the arm.
    /// </summary>
    private static Mesh Arm => Part("arm", b =>
    {
        // One box: sleeve sides, the hand shows as its skin-coloured end.
        b.Box(new Vector3(0, -0.32f, 0), new Vector3(0.2f, 0.66f, 0.22f), Cloth, Cloth, Skin);
    });

    /// <summary>
    /// The sole is at -0.64 - 0.08 = -0.72 and Build puts the hip at 0.72, so the foot rests at the
    /// root's height.
    /// </summary>
    private static Mesh Leg => Part("leg", b =>
    {
        b.Box(new Vector3(0, -0.28f, 0), new Vector3(0.25f, 0.56f, 0.27f), Color.FromHex("4f4a5a"));
        b.Box(new Vector3(0, -0.64f, 0.05f), new Vector3(0.27f, 0.16f, 0.36f), Leather);
    });

    private static Mesh Sword => Part("sword", b =>
    {
        b.Box(new Vector3(0, -0.66f, 0.4f), new Vector3(0.3f, 0.06f, 0.06f), Color.FromHex("d9b64a"));
        b.Box(new Vector3(0, -0.66f, 0.87f), new Vector3(0.05f, 0.1f, 0.88f), Color.FromHex("e6ebf0"));
    });

    private static Mesh Shield => Part("shield", b =>
    {
        b.Box(new Vector3(-0.14f, -0.38f, 0.05f), new Vector3(0.08f, 0.66f, 0.54f), Cloth);
        b.Box(new Vector3(-0.19f, -0.38f, 0.05f), new Vector3(0.04f, 0.2f, 0.2f), Color.FromHex("e3c15a"));
    });

    private static Mesh Bow => Part("bow", b =>
    {
        // An arc in the arm's y-z plane bulging forward of the hand, and its string.
        var centre = new Vector3(0f, -0.6f, -0.2f);
        const float radius = 0.55f;
        // Five pieces at -50, -25, 0, 25 and 50 degrees, each tilted along the arc. Neighbours are
        // about 0.24 apart (25 degrees at radius 0.55), so pieces 0.26 long overlap slightly and
        // leave no gaps.
        for (int i = -2; i <= 2; i++)
        {
            float a = i * 25f * MathUtil.Deg2Rad;
            b.Push(centre + new Vector3(0f, MathF.Sin(a) * radius, MathF.Cos(a) * radius), new Vector3(-i * 25f, 0f, 0f));
            b.Box(Vector3.Zero, new Vector3(0.06f, 0.26f, 0.07f), Color.FromHex("8d5a2b"));
            b.Pop();
        }
        // Must equal the outermost piece's angle, 2 × 25. The string then stands at 0.35 in front
        // of the centre and is 0.84 long, joining both ends of the arc.
        float tip = 50f * MathUtil.Deg2Rad;
        b.Box(centre + new Vector3(0f, 0f, MathF.Cos(tip) * radius), new Vector3(0.015f, 2f * MathF.Sin(tip) * radius, 0.015f), Color.FromHex("ece6d6"));
    });

    private static Mesh Quiver => Part("quiver", b =>
    {
        b.Push(new Vector3(0.12f, 1.1f, -0.27f), new Vector3(0, 0, -20f));
        b.Cylinder(new Vector3(0, -0.3f, 0), 0.1f, 0.6f, 6, Leather);
        // The arrows reach from 0.28 to 0.48 in the tilted space, so 0.18 of each shows above the
        // quiver's rim at 0.3.
        for (int i = 0; i < 3; i++) b.Box(new Vector3(-0.04f + i * 0.04f, 0.38f, 0), new Vector3(0.03f, 0.2f, 0.03f), Color.FromHex("e9e2d0"));
        b.Pop();
    });

    /// <summary>One box the size of torso and head: it casts the body's shadow instead of every part.</summary>
    private static Mesh ShadowProxy => Part("shadow", b => b.Box(new Vector3(0, 1.3f, 0), new Vector3(0.66f, 1.3f, 0.42f), Color.Black));

    public static GameObject Knight(Color side, Vector3 position, float yaw = 0f, Transform? parent = null) => Build("Knight", side, position, yaw, parent, archer: false);

    public static GameObject Archer(Color side, Vector3 position, float yaw = 0f, Transform? parent = null) => Build("Archer", side, position, yaw, parent, archer: true);

    /// <summary>
    /// The position and yaw are local to the parent when there is one. At yaw 0 the figure faces
    /// +z, the side its eyes and sword are on.
    /// </summary>
    private static GameObject Build(string name, Color side, Vector3 position, float yaw, Transform? parent, bool archer)
    {
        var root = new GameObject(name);
        if (parent is not null) root.Transform.SetParent(parent, false);
        root.Transform.LocalPosition = position;
        root.Transform.LocalRotation = MathUtil.Euler(0, yaw, 0);

        // Has to sit at zero, because FigureWalk overwrites the body's local position each frame
        // instead of adding to it.
        var body = Node("Body", root.Transform, Vector3.Zero);
        var proxy = body.GameObject.AddComponent<MeshRenderer>();
        proxy.Mesh = ShadowProxy;
        proxy.ShadowsOnly = true;
        Add(body, Torso, side);
        Add(body, Head, Color.White);
        // A white tint leaves the steel's own colour, while the pale hood takes the side's colour.
        Add(body, archer ? Hood : Helmet, archer ? side : Color.White);
        var armL = Node("ArmL", body, new Vector3(-0.45f, 1.36f, 0f));
        var armR = Node("ArmR", body, new Vector3(0.45f, 1.36f, 0f));
        Add(armL, Arm, side);
        Add(armR, Arm, side);
        if (archer)
        {
            Add(armL, Bow, Color.White);
            Add(body, Quiver, Color.White);
        }
        else
        {
            Add(armR, Sword, Color.White);
            Add(armL, Shield, side);
        }
        var legL = Node("LegL", root.Transform, new Vector3(-0.17f, 0.72f, 0f));
        var legR = Node("LegR", root.Transform, new Vector3(0.17f, 0.72f, 0f));
        Add(legL, Leg, Color.White);
        Add(legR, Leg, Color.White);

        var walk = root.AddComponent<FigureWalk>();
        walk.body = body;
        walk.legL = legL;
        walk.legR = legR;
        walk.armL = armL;
        walk.armR = armR;
        return root;
    }

    private static Transform Node(string name, Transform parent, Vector3 local)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = local;
        return go.Transform;
    }

    /// <summary>A visible part; only the legs cast their own shadows, the body's comes from the proxy.</summary>
    private static void Add(Transform node, Mesh mesh, Color tint)
    {
        var r = node.GameObject.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Tint = tint;
        // Relies on the cache returning the same mesh object for the same key; with a new mesh per
        // call the comparison would fail and the legs would lose their shadows.
        r.CastShadows = mesh == Leg;
    }
}
