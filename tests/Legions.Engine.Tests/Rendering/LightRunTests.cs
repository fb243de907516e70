using System.Numerics;
using Legions.Engine.Core;
using Legions.Engine.Rendering;
using Legions.Engine.Rendering.Gl;
using Legions.Engine.UI;

namespace Legions.Engine.Tests.Rendering;

/// <summary>
/// A large object is drawn run by run of its triangles, each run with only the torches, shadow taps and
/// fog that reach it, and runs out of sight not at all. The runs must cover every triangle once and in
/// order, and the picture must be the one a single draw with every light, the taps and the fog gives.
/// </summary>
public sealed class LightRunTests : IDisposable
{
    private const int W = 200, H = 150;

    public LightRunTests() => Runtime.Reset();

    private readonly float fogStart = RenderSettings.FogStart, fogEnd = RenderSettings.FogEnd;

    public void Dispose()
    {
        Renderer.UseInstancing = true;
        RenderSettings.FogStart = fogStart;
        RenderSettings.FogEnd = fogEnd;
        Runtime.Reset();
    }

    public static TheoryData<string, bool> Meshes => new()
    {
        // mesh, whether it is large enough to be cut
        { "small box", false },
        { "ground 60 m", true },
        { "long wall", true },
        { "scattered rocks", true },
    };

    private static Mesh Build(string name)
    {
        var b = new MeshBuilder();
        switch (name)
        {
            case "small box": b.Box(Vector3.Zero, new Vector3(2f, 1f, 3f), Color.White); break;
            case "ground 60 m": b.HeightField(new Vector2(-30f), new Vector2(30f), 30, 30, Hills, (_, _) => Color.White); break;
            case "long wall":
                for (int i = 0; i < 40; i++) b.Box(new Vector3(i * 1.5f, 1f, 0f), new Vector3(1.4f, 2f, 0.5f), Color.White);
                break;
            default:
                // Rocks far apart, in no order: a run may hold a single rock.
                for (int i = 0; i < 30; i++) b.Box(new Vector3(i * 37 % 90, 0f, i * 53 % 70), Vector3.One, Color.White);
                break;
        }
        return b.ToMesh(name);
    }

    private static float Hills(float x, float z) => MathF.Sin(x * 0.2f) * 1.5f + MathF.Cos(z * 0.15f);

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Runs_cover_every_triangle_once_in_order_and_stay_close_together(string name, bool cut)
    {
        var w = FlatWeld.Weld(Build(name));
        var pieces = GpuMesh.Split(w.Positions, w.Indices);
        Assert.Equal(cut, pieces.Length > 0);
        if (!cut) return;
        int next = 0;
        foreach (var p in pieces)
        {
            Assert.Equal(next, p.FirstTriangle);
            Assert.InRange(p.Triangles, 1, 64);
            var box = Bounds.Empty;
            for (int t = p.FirstTriangle; t < p.FirstTriangle + p.Triangles; t++)
                for (int k = 0; k < 3; k++)
                {
                    var corner = w.Positions[w.Indices[t * 3 + k]];
                    Assert.True(p.Box.Contains(corner), $"{name}: triangle {t} lies outside its run's box {p.Box}");
                    box = box.Encapsulate(corner);
                }
            Assert.Equal(box, p.Box);
            // Only a run of a single triangle may reach further across the ground.
            if (p.Triangles > 1) Assert.True(box.Size.X <= 20f && box.Size.Z <= 20f, $"{name}: run {p} is {box.Size} across");
            next += p.Triangles;
        }
        Assert.Equal(w.Indices.Length / 3, next);
    }

    /// <summary>
    /// The scene drawn by runs and then on the simple path, one call a renderer with everything that
    /// reaches it: the two pictures must be the same, and nothing may log an error.
    /// </summary>
    private static (Texture ByRun, (int Calls, int Triangles, int Cast) Runs, (int Calls, int Triangles, int Cast) Simple) DrawBothWays(float viewSize)
    {
        Skip.If(!UiCapture.DisplayAvailable, "needs a display (run under xvfb-run)");
        using var log = new LogCapture();
        (int, int, int) runStats = default, simpleStats = default;
        var (byRun, whole) = UiCapture.WithWindow(W, H, () =>
        {
            Renderer.Install();
            try
            {
                var camera = Scene(viewSize);
                Renderer.UseInstancing = true;
                Assert.True(Renderer.Render(camera));
                Assert.True(Renderer.Render(camera));
                runStats = (Renderer.Stats.DrawCalls, Renderer.Stats.Triangles, Renderer.Stats.ShadowTriangles);
                var runs = camera.TargetTexture!.ReadPixels(opaque: true)!;
                Renderer.UseInstancing = false;
                Assert.True(Renderer.Render(camera));
                simpleStats = (Renderer.Stats.DrawCalls, Renderer.Stats.Triangles, Renderer.Stats.ShadowTriangles);
                return (runs, camera.TargetTexture!.ReadPixels(opaque: true)!);
            }
            finally
            {
                Renderer.Shutdown();
            }
        });
        int differ = 0;
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
                if (byRun.GetPixel(x, y) != whole.GetPixel(x, y)) differ++;
        Assert.True(differ == 0, $"{differ} pixels differ between the ground drawn by runs and drawn whole");
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
        return (byRun, runStats, simpleStats);
    }

    [SkippableFact]
    public void A_ground_drawn_run_by_run_looks_as_drawn_whole_with_every_torch_its_shadow_and_the_fog()
    {
        var (byRun, runs, simple) = DrawBothWays(30f);
        Assert.True(runs.Calls > simple.Calls, $"the ground was not cut into runs ({runs.Calls} calls by run, {simple.Calls} whole)");
        // About two thirds of the fence's 2,400 triangles lie off the shadow map: only its runs on the map are cast.
        Assert.True(runs.Cast < simple.Cast - 1200, $"{runs.Cast} triangles cast by runs, {simple.Cast} whole");
        // The torches do show: their ground is redder than the ground between them.
        var under = byRun.GetPixel(Px(-21f), Py(15f));
        var between = byRun.GetPixel(Px(0f), Py(0f));
        Assert.True(under.R > between.R + 0.1f, $"under a torch {under}, between the torches {between}");
        // So do the floating slab's shadow and the haze over the far corners (the fog's own colour is bluish).
        var shade = byRun.GetPixel(Px(Shade.X), Py(Shade.Z));
        var open = byRun.GetPixel(Px(Shade.X - 6f), Py(Shade.Z));
        Assert.True(shade.G < open.G - 0.1f, $"in the slab's shadow {shade}, beside it {open}");
        var hazed = byRun.GetPixel(Px(-28f), Py(-28f));
        var clear = byRun.GetPixel(Px(-8f), Py(-8f));
        Assert.True(hazed.B > clear.B + 0.05f, $"far out in the fog {hazed}, near the middle {clear}");
    }

    private static readonly Vector3 Slab = new(12f, 6f, -10f);
    private static readonly Vector3 GroundAt = new(4f, 0f, -3f);
    private static readonly Quaternion GroundTurn = MathUtil.Euler(0f, 90f, 0f);
    private static readonly Quaternion SunTurn = MathUtil.Euler(50f, 30f, 0f);

    /// <summary>Where the sun's ray through the middle of the slab meets the hills.</summary>
    private static Vector3 Shade
    {
        get
        {
            var d = Vector3.Transform(Vector3.UnitZ, SunTurn);
            var p = Slab;
            for (int i = 0; i < 8; i++)
            {
                var local = Vector3.Transform(p - GroundAt, Quaternion.Inverse(GroundTurn));
                p = Slab + d * ((Hills(local.X, local.Z) - Slab.Y) / d.Y);
            }
            return p;
        }
    }

    /// <summary>Zoomed in on the middle of the ground: the runs out of sight are not drawn, and the picture stays the same.</summary>
    [SkippableFact]
    public void Runs_out_of_sight_are_left_out()
    {
        var (_, runs, simple) = DrawBothWays(8f);
        // About a fifth of the ground is in sight: its runs and the few around its edges are drawn.
        Assert.True(runs.Triangles < simple.Triangles / 2, $"{runs.Triangles} triangles drawn by runs, {simple.Triangles} whole");
    }

    // World x and z to pixels of the camera looking straight down (screen right is +x, up is +z).
    private static int Px(float x) => (int)(W / 2f + x / (30f * W / H) * (W / 2f));

    private static int Py(float z) => (int)(H / 2f - z / 30f * (H / 2f));

    private static Camera Scene(float viewSize)
    {
        var sun = new GameObject("sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Transform.Rotation = SunTurn;
        // The camera is 40 m above the middle: the fog begins some 15 m out.
        RenderSettings.FogStart = 43f;
        RenderSettings.FogEnd = 80f;
        var slab = new GameObject("slab");
        slab.Transform.Position = Slab;
        MeshRenderer.Attach(slab, new MeshBuilder().Box(Vector3.Zero, new Vector3(4f, 0.5f, 4f), Color.White).ToMesh("slab"), Material.Lit);
        // A fence of floating posts 400 m long, one mesh like a field's merged scenery, crossing the
        // top of the view: its shadow falls at the picture's top edge.
        var fence = new MeshBuilder();
        for (int i = 0; i < 200; i++) fence.Box(new Vector3(-200f + i * 2f, 0f, 0f), new Vector3(0.4f, 1f, 0.4f), Color.White);
        var posts = new GameObject("fence");
        posts.Transform.Position = new Vector3(0f, 4f, 25f);
        MeshRenderer.Attach(posts, fence.ToMesh("fence"), Material.Lit);

        // Placed away from the origin and turned, so a run's box must be moved with its object.
        var ground = new GameObject("ground");
        ground.Transform.Position = GroundAt;
        ground.Transform.Rotation = GroundTurn;
        MeshRenderer.Attach(ground, Build("ground 60 m"), Material.Lit, Color.FromBytes(150, 150, 150));
        // Two torches near opposite corners, one at the middle, one beyond the edge that reaches nothing.
        foreach (var p in (Vector3[])[new(-21f, 3f, 15f), new(25f, 3f, -21f), new(2f, 3f, 9f), new(60f, 3f, 60f)])
        {
            var light = new GameObject("torch").AddComponent<Light>();
            light.Transform.Position = p;
            light.Color = Color.FromBytes(255, 90, 40);
            light.Range = 7f;
            light.Intensity = 1.5f;
        }

        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = viewSize;
        camera.Transform.Position = new Vector3(0f, 40f, 0f);
        camera.Transform.Rotation = MathUtil.Euler(90f, 0f, 0f);
        camera.TargetTexture = new RenderTexture(W, H);
        return camera;
    }
}
