using System.Numerics;
using Legions.Engine.Core;
using Legions.Engine.Rendering;
using Legions.Engine.Rendering.Gl;
using Legions.Engine.UI;

namespace Legions.Engine.Tests.Rendering;

/// <summary>
/// A large object is drawn run by run of its triangles, each run with only the torches that reach it.
/// The runs must cover every triangle once and in order, and the picture must be the one a single draw
/// with every light gives.
/// </summary>
public sealed class LightRunTests : IDisposable
{
    private const int W = 200, H = 150;

    public LightRunTests() => Runtime.Reset();

    public void Dispose()
    {
        Renderer.UseInstancing = true;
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

    [SkippableFact]
    public void A_ground_drawn_run_by_run_looks_as_drawn_whole_with_every_torch()
    {
        Skip.If(!UiCapture.DisplayAvailable, "needs a display (run under xvfb-run)");
        using var log = new LogCapture();
        int callsByRun = 0, callsWhole = 0;
        var (byRun, whole) = UiCapture.WithWindow(W, H, () =>
        {
            Renderer.Install();
            try
            {
                var camera = Scene();
                Renderer.UseInstancing = true;
                Assert.True(Renderer.Render(camera));
                Assert.True(Renderer.Render(camera));
                callsByRun = Renderer.Stats.DrawCalls;
                var runs = camera.TargetTexture!.ReadPixels(opaque: true)!;
                // The simple path draws each renderer with one call and all the lights that reach it.
                Renderer.UseInstancing = false;
                Assert.True(Renderer.Render(camera));
                callsWhole = Renderer.Stats.DrawCalls;
                return (runs, camera.TargetTexture!.ReadPixels(opaque: true)!);
            }
            finally
            {
                Renderer.Shutdown();
            }
        });

        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
        Assert.True(callsByRun > callsWhole, $"the ground was not cut into runs ({callsByRun} calls by run, {callsWhole} whole)");
        int differ = 0;
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
                if (byRun.GetPixel(x, y) != whole.GetPixel(x, y)) differ++;
        Assert.True(differ == 0, $"{differ} pixels differ between the ground drawn by runs and drawn whole");
        // The torches do show: their ground is redder than the ground between them.
        var under = byRun.GetPixel(Px(-21f), Py(15f));
        var between = byRun.GetPixel(Px(0f), Py(0f));
        Assert.True(under.R > between.R + 0.1f, $"under a torch {under}, between the torches {between}");
    }

    // World x and z to pixels of the camera looking straight down (screen right is +x, up is +z).
    private static int Px(float x) => (int)(W / 2f + x / (30f * W / H) * (W / 2f));

    private static int Py(float z) => (int)(H / 2f - z / 30f * (H / 2f));

    private static Camera Scene()
    {
        var sun = new GameObject("sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Transform.Rotation = MathUtil.Euler(50f, 30f, 0f);

        // Placed away from the origin and turned, so a run's box must be moved with its object.
        var ground = new GameObject("ground");
        ground.Transform.Position = new Vector3(4f, 0f, -3f);
        ground.Transform.Rotation = MathUtil.Euler(0f, 90f, 0f);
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
        camera.OrthographicSize = 30f;
        camera.Transform.Position = new Vector3(0f, 40f, 0f);
        camera.Transform.Rotation = MathUtil.Euler(90f, 0f, 0f);
        camera.TargetTexture = new RenderTexture(W, H);
        return camera;
    }
}
