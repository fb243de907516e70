using System.Numerics;
using Legions.Battle.Support;
using Legions.Content.Sandbox;
using Legions.Engine.Audio;
using Legions.Engine.Core;
using Legions.Engine.Navigation;
using Legions.Engine.Physics;
using Legions.Engine.Rendering;
using Legions.Engine.Storage;
using Legions.Sandbox;
using Legions.UI.Framework;

namespace Legions.Tests.Sandbox;

/// <summary>
/// A flat sandbox field for the soldier rules: ground tagged "Battle ground", a navigation surface,
/// a camera looking down on it and the real soldier figures, built from records the test chooses.
/// Frames are 1/32 s, exact in binary, so timed rules count without drift.
/// </summary>
internal sealed class SandboxWorld : IDisposable
{
    public const float Dt = 1f / 32f;

    public SandboxWorld(bool field = true)
    {
        Runtime.Reset();
        PlayerPrefs.UseInMemory();
        AudioDevice.Install(new SilentAudioDevice());
        foreach (var name in Enum.GetNames<AudioName>())
            AudioClips.Register("Sound/" + name, new AudioClip(name, 1, 1000, new short[500]));
        PhysicsWorld.Install();
        GameRandom.SetSeed(99);
        Localization.Instance.SetLanguage(Localization.ENGLISH);
        Asset = new SandboxAsset();
        if (!field) return;

        Ground = new GameObject("Battle ground") { Tag = Character.GROUND_TAG };
        Ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        Ground.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
        var surface = new GameObject("NavMesh").AddComponent<NavMeshSurface>();
        surface.MinX = -40f;
        surface.MaxX = 40f;
        surface.MinZ = -40f;
        surface.MaxZ = 40f;
        surface.Bake();
        Camera = new GameObject("Main Camera") { Tag = Engine.Rendering.Camera.MainCameraTag };
        Camera.Transform.Position = new Vector3(0f, 40f, -30f);
        Camera.Transform.LookAt(Vector3.Zero);
        Camera.AddComponent<Camera>();
    }

    public SandboxAsset Asset { get; }
    public GameObject? Ground { get; }
    public GameObject? Camera { get; }

    /// <summary>A soldier type with numbers that make the rules easy to read off.</summary>
    public static SoldierRecord Kind(string name = "Swordsman", float lives = 1000f, float damage = 10f, float reach = 8f,
        float stopping = 1.5f, float castleStopping = 1.5f, float speed = 3f, bool archer = false) => new()
    {
        Name = name, Lives = lives, Damage = damage, MinAttackDistance = reach, StoppingDistance = stopping,
        CastleStoppingDistance = castleStopping, Speed = speed, Archer = archer,
    };

    public Character Soldier(SoldierRecord kind, SoldierSide side, Vector3 at)
    {
        if (Asset.Soldier(kind.Name) is null) Asset.Soldiers.Add(kind);
        var go = SandboxSoldiers.Build(kind, side, Asset);
        go.Transform.Position = at;
        return go.GetComponent<Character>()!;
    }

    public Character Player(Vector3 at, SoldierRecord? kind = null) => Soldier(kind ?? Kind(), SoldierSide.Player, at);

    public Character Enemy(Vector3 at, SoldierRecord? kind = null) => Soldier(kind ?? Kind(), SoldierSide.Enemy, at);

    /// <summary>A castle part standing alone, with no broken version.</summary>
    public static Castle CastlePart(string tag, Vector3 at, float lives, float size = 1f, string name = "Wall")
    {
        var go = new GameObject(name) { Tag = tag };
        go.Transform.Position = at;
        var c = go.AddComponent<Castle>();
        c.lives = lives;
        c.size = size;
        return c;
    }

    public void Frames(int n) => Runtime.StepFrames(n, Dt);

    public void Seconds(float s)
    {
        int frames = (int)MathF.Round(s / Dt);
        Runtime.StepFrames(frames, Dt);
    }

    public void Dispose()
    {
        AudioClips.Clear();
        Runtime.Reset();
        Time.TimeScale = 1f;
        // The platform's texts would go on reading this test's English table.
        Legions.Engine.Platform.PlatformText.Lookup = null;
    }
}
