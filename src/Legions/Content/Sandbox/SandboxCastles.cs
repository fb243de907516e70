using System.Numerics;
using Legions.Engine.Core;
using Legions.Engine.Navigation;
using Legions.Engine.Physics;
using Legions.Engine.Rendering;
using Legions.Sandbox;
using SceneryKit = Legions.Content.Scenery.Scenery;

namespace Legions.Content.Sandbox;

/// <summary>What a castle part is: it decides the part's mesh, its collider, its obstacle and its broken pieces.</summary>
public enum PartKind { Wall, Tower, Gate, Keep }

/// <summary>One part of a castle layout, in the castle's own frame (its front faces +z).</summary>
public readonly record struct CastlePart(string Name, PartKind Kind, Vector3 Position, Vector3 Size, float Lives, float Yaw = 0f);

/// <summary>
/// Breakable castles built from parts. Each part is a scene object with a <see cref="Castle"/>, a solid
/// collider (a press on it is not a press on the ground), a navigation obstacle and a low-poly mesh
/// whose roof and banners take the side's colour. Its broken version is a template of stone chunks
/// with bodies that fall, tumble and settle. Layouts are named so other modes can build the same castles.
/// </summary>
public static class SandboxCastles
{
    private static readonly Color Stone = Color.FromHex("d9d1bf");
    private static readonly Color StoneDark = Color.FromHex("aca392");
    private static readonly Color Wood = Color.FromHex("8a5a36");
    private static readonly Color WoodDark = Color.FromHex("5e3b1f");
    private static readonly Color Iron = Color.FromHex("5a5f66");
    private static readonly Color Opening = Color.FromHex("3a2c24");

    /// <summary>The castle layouts by name.</summary>
    public static readonly IReadOnlyDictionary<string, CastlePart[]> Layouts = new Dictionary<string, CastlePart[]>
    {
        // A gatehouse between two walls and corner towers, a keep behind.
        ["Fort"] =
        [
            new("Castle gate", PartKind.Gate, new(0f, 0f, 5f), new(4.4f, 6.5f, 2f), 700f),
            new("Wall", PartKind.Wall, new(-5.6f, 0f, 5f), new(6.8f, 5f, 1.4f), 550f),
            new("Wall", PartKind.Wall, new(5.6f, 0f, 5f), new(6.8f, 5f, 1.4f), 550f),
            new("Tower", PartKind.Tower, new(-10.2f, 0f, 5f), new(4.2f, 9f, 4.2f), 800f),
            new("Tower", PartKind.Tower, new(10.2f, 0f, 5f), new(4.2f, 9f, 4.2f), 800f),
            new("Keep", PartKind.Keep, new(0f, 0f, -3f), new(8f, 11f, 6.5f), 1600f),
        ],
        // A long curtain wall with the gate in the middle, two great towers at its ends.
        ["Bastion"] =
        [
            new("Castle gate", PartKind.Gate, new(0f, 0f, 4f), new(4.4f, 6.5f, 2f), 650f),
            new("Wall", PartKind.Wall, new(-4.8f, 0f, 4f), new(5.2f, 5.5f, 1.5f), 500f),
            new("Wall", PartKind.Wall, new(4.8f, 0f, 4f), new(5.2f, 5.5f, 1.5f), 500f),
            new("Wall", PartKind.Wall, new(-10.2f, 0f, 4f), new(5.6f, 5.5f, 1.5f), 500f),
            new("Wall", PartKind.Wall, new(10.2f, 0f, 4f), new(5.6f, 5.5f, 1.5f), 500f),
            new("Tower", PartKind.Tower, new(-15.5f, 0f, 3f), new(5.2f, 11f, 5.2f), 1100f),
            new("Tower", PartKind.Tower, new(15.5f, 0f, 3f), new(5.2f, 11f, 5.2f), 1100f),
        ],
        // Three towers round a tall keep, joined by slanted walls; its gate is known as "1".
        ["Watch"] =
        [
            new("1", PartKind.Gate, new(0f, 0f, 6f), new(4.2f, 6f, 1.8f), 600f),
            new("Wall", PartKind.Wall, new(-5.2f, 0f, 3.6f), new(6.2f, 5f, 1.4f), 500f, -30f),
            new("Wall", PartKind.Wall, new(5.2f, 0f, 3.6f), new(6.2f, 5f, 1.4f), 500f, 30f),
            new("Tower", PartKind.Tower, new(-9f, 0f, 0.5f), new(4.6f, 10f, 4.6f), 900f),
            new("Tower", PartKind.Tower, new(9f, 0f, 0.5f), new(4.6f, 10f, 4.6f), 900f),
            new("Tower", PartKind.Tower, new(0f, 0f, -6.5f), new(5f, 12f, 5f), 1000f),
            new("Keep", PartKind.Keep, new(0f, 0f, -1f), new(6.5f, 13f, 6f), 1500f),
        ],
    };

    /// <summary>Builds a castle of <paramref name="layout"/> whose parts carry <paramref name="tag"/>, at its front-centre position, turned by yaw.</summary>
    public static GameObject Build(string layout, string tag, Color side, Vector3 position, float yaw, Transform? parent = null)
    {
        var root = new GameObject(tag + " " + layout);
        if (parent is not null) root.Transform.SetParent(parent, false);
        root.Transform.Position = position;
        root.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
        foreach (var part in Layouts[layout]) BuildPart(part, tag, side, root.Transform);
        return root;
    }

    public static GameObject BuildPart(CastlePart part, string tag, Color side, Transform parent)
    {
        var go = new GameObject(part.Name) { Tag = tag };
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = part.Position;
        go.Transform.LocalEulerAngles = new Vector3(0f, part.Yaw, 0f);

        var castle = go.AddComponent<Castle>();
        castle.lives = part.Lives;
        castle.size = MathF.Max(part.Size.X, part.Size.Z) * 0.5f + 0.6f;
        var key = $"{part.Kind}:{part.Size.X}:{part.Size.Y}:{part.Size.Z}:{side}";
        castle.fracture = new Template("Sandbox/Fracture/" + key, () => Fracture(part, side));

        var box = go.AddComponent<BoxCollider>();
        box.Size = part.Size;
        box.Center = new Vector3(0f, part.Size.Y * 0.5f, 0f);
        var obstacle = go.AddComponent<NavMeshObstacle>();
        if (part.Kind == PartKind.Tower)
        {
            obstacle.Shape = ObstacleShape.Circle;
            obstacle.Radius = part.Size.X * 0.5f;
        }
        else
        {
            obstacle.Shape = ObstacleShape.Box;
            obstacle.Size = new Vector2(part.Size.X, part.Size.Z);
        }
        MeshRenderer.Attach(go, SceneryKit.Cached("sandbox castle:" + key, () => PartMesh(part, side)));
        return go;
    }

    private static Mesh PartMesh(CastlePart part, Color side)
    {
        var b = new MeshBuilder().WithColorJitter(0.035f, (int)(part.Size.X * 10 + part.Size.Y));
        var s = part.Size;
        switch (part.Kind)
        {
            case PartKind.Wall:
                b.Box(new Vector3(0f, s.Y * 0.5f, 0f), s, Stone, Color.Lerp(Stone, StoneDark, 0.3f), StoneDark);
                Merlons(b, s.X, s.Y, s.Z);
                b.Box(new Vector3(0f, s.Y * 0.62f, s.Z * 0.5f + 0.05f), new Vector3(1f, 1.8f, 0.08f), side);
                break;
            case PartKind.Tower:
            {
                float r = s.X * 0.5f;
                b.Cylinder(Vector3.Zero, r, s.Y * 0.8f, 10, Color.Lerp(Stone, StoneDark, 0.15f), r * 0.92f);
                b.Cylinder(new Vector3(0f, s.Y * 0.8f, 0f), r * 1.1f, 0.5f, 10, StoneDark);
                b.Cone(new Vector3(0f, s.Y * 0.8f + 0.5f, 0f), r * 1.2f, s.Y * 0.35f, 10, side);
                b.Box(new Vector3(0f, s.Y * 0.55f, r * 0.9f), new Vector3(0.5f, 0.9f, 0.2f), Opening);
                b.Cylinder(new Vector3(0f, s.Y * 1.15f + 0.5f, 0f), 0.06f, 1.6f, 4, Iron);
                b.Box(new Vector3(0.55f, s.Y * 1.15f + 1.7f, 0f), new Vector3(1f, 0.6f, 0.06f), side);
                break;
            }
            case PartKind.Gate:
            {
                float pillar = 1.1f;
                b.Box(new Vector3(-(s.X - pillar) * 0.5f, s.Y * 0.5f, 0f), new Vector3(pillar, s.Y, s.Z), Stone, StoneDark, StoneDark);
                b.Box(new Vector3((s.X - pillar) * 0.5f, s.Y * 0.5f, 0f), new Vector3(pillar, s.Y, s.Z), Stone, StoneDark, StoneDark);
                b.Box(new Vector3(0f, s.Y - 0.9f, 0f), new Vector3(s.X, 1.8f, s.Z), Stone, StoneDark, StoneDark);
                float door = s.X - pillar * 2f;
                b.Box(new Vector3(0f, (s.Y - 1.8f) * 0.5f, 0.1f), new Vector3(door, s.Y - 1.8f, s.Z * 0.5f), WoodDark, Wood, WoodDark);
                for (int i = 0; i < 3; i++)
                    b.Box(new Vector3(-door * 0.35f + i * door * 0.35f, (s.Y - 1.8f) * 0.5f, s.Z * 0.35f + 0.12f), new Vector3(0.14f, s.Y - 1.8f, 0.08f), Iron);
                Merlons(b, s.X, s.Y, s.Z);
                b.Box(new Vector3(0f, s.Y - 0.9f, s.Z * 0.5f + 0.05f), new Vector3(1.4f, 1f, 0.08f), side);
                break;
            }
            default:
                b.Box(new Vector3(0f, s.Y * 0.5f, 0f), s, Stone, Color.Lerp(Stone, StoneDark, 0.35f), StoneDark);
                b.Push(new Vector3(0f, s.Y, 0f), new Vector3(0f, 45f, 0f));
                b.Cone(Vector3.Zero, MathF.Max(s.X, s.Z) * 0.78f, s.Y * 0.42f, 4, side);
                b.Pop();
                for (int i = -1; i <= 1; i++)
                    b.Box(new Vector3(i * s.X * 0.28f, s.Y * 0.7f, s.Z * 0.5f + 0.04f), new Vector3(0.7f, 1.2f, 0.1f), Opening);
                break;
        }
        return b.ToMesh("castle " + part.Kind);
    }

    private static void Merlons(MeshBuilder b, float length, float height, float depth)
    {
        int n = Math.Max(2, (int)(length / 1.2f));
        for (int i = 0; i < n; i += 2)
        {
            float x = -length * 0.5f + (i + 0.5f) * length / n;
            b.Box(new Vector3(x, height + 0.35f, 0f), new Vector3(length / n, 0.7f, depth), Stone, StoneDark, StoneDark);
        }
    }

    /// <summary>
    /// The broken part: chunks of stone (and a few of the roof's colour) filling the part's volume,
    /// each with a body that starts with a push outwards and a spin, then falls and settles on the ground.
    /// </summary>
    public static GameObject Fracture(CastlePart part, Color side)
    {
        var root = new GameObject(part.Name + " fracture");
        var s = part.Size;
        var rng = new Random((int)(s.X * 31 + s.Y * 17 + s.Z * 7));
        int nx = Math.Clamp((int)(s.X / 1.5f), 2, 6), ny = Math.Clamp((int)(s.Y / 1.8f), 2, 6), nz = Math.Clamp((int)(s.Z / 1.5f), 1, 4);
        var cell = new Vector3(s.X / nx, s.Y / ny, s.Z / nz);
        var stoneChunk = SceneryKit.Cached("sandbox chunk:stone", () => new MeshBuilder().WithColorJitter(0.05f, 3).Box(Vector3.Zero, Vector3.One, Stone, StoneDark, StoneDark).ToMesh("chunk"));
        var roofChunk = SceneryKit.Cached("sandbox chunk:" + side, () => new MeshBuilder().Prism(new Vector3(0f, -0.5f, 0f), Vector3.One, side).ToMesh("roof chunk"));
        for (int y = 0; y < ny; y++)
            for (int z = 0; z < nz; z++)
                for (int x = 0; x < nx; x++)
                {
                    var local = new Vector3(-s.X * 0.5f + (x + 0.5f) * cell.X, (y + 0.5f) * cell.Y, -s.Z * 0.5f + (z + 0.5f) * cell.Z);
                    var piece = new GameObject("piece");
                    piece.Transform.SetParent(root.Transform, false);
                    piece.Transform.LocalPosition = local;
                    var scale = cell * (0.75f + 0.2f * (float)rng.NextDouble());
                    piece.Transform.LocalScale = scale;
                    bool roof = y == ny - 1 && part.Kind is PartKind.Tower or PartKind.Keep && rng.NextDouble() < 0.6;
                    MeshRenderer.Attach(piece, roof ? roofChunk : stoneChunk);
                    var col = piece.AddComponent<BoxCollider>();
                    col.Size = Vector3.One;
                    var body = piece.AddComponent<Rigidbody>();
                    body.Mass = scale.X * scale.Y * scale.Z;
                    // Friction is taken off every step a piece touches something: a light touch lets the heap slide apart.
                    body.Friction = 0.08f;
                    body.AngularDrag = 0.4f;
                    // Out from the middle, and always some way to the front or back: a gate or wall between
                    // its neighbours has no room to the sides.
                    var outward = new Vector3(local.X, 0f, local.Z + (rng.NextDouble() < 0.5 ? -1f : 1f) * MathF.Max(1f, s.X * 0.25f));
                    outward = Vector3.Normalize(outward);
                    float push = 1.5f + 3f * (float)rng.NextDouble();
                    body.Velocity = outward * push + new Vector3(0f, 1f + 2f * (float)rng.NextDouble(), 0f);
                    body.AngularVelocity = new Vector3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f) * 6f;
                }
        var dust = Particles.Burst(Vector3.Zero, ParticlePreset.Smoke, MathF.Max(s.X, s.Y) * 0.35f);
        dust.Transform.SetParent(root.Transform, false);
        dust.Transform.LocalPosition = new Vector3(0f, s.Y * 0.4f, 0f);
        return root;
    }
}
