using System.Numerics;
using Legions.Engine.Core;
using Legions.Engine.Rendering;
using Legions.Engine.UI;

namespace Legions.Engine.Tests.Rendering;

/// <summary>
/// The world is drawn with a program per kind of surface and per light it needs (torches, shadows):
/// every one of them must compile, and each batch must be shaded with the lights that reach it.
/// Draws into a camera's render texture; needs a display (Xvfb in CI).
/// </summary>
public sealed class WorldProgramTests : IDisposable
{
    private const int W = 160, H = 120;

    public WorldProgramTests() => Runtime.Reset();

    public void Dispose()
    {
        Renderer.ShadowsEnabled = true;
        Runtime.Reset();
    }

    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void Each_ground_is_lit_by_its_own_torch_and_every_kind_of_surface_draws(bool shadows)
    {
        Skip.If(!UiCapture.DisplayAvailable, "needs a display (run under xvfb-run)");
        using var log = new LogCapture();
        var picture = UiCapture.WithWindow(W, H, () =>
        {
            Renderer.Install();
            try
            {
                Renderer.ShadowsEnabled = shadows;
                var camera = Scene();
                Assert.True(Renderer.Render(camera));
                // A second frame binds the programs compiled on the first.
                Assert.True(Renderer.Render(camera));
                return camera.TargetTexture!.ReadPixels(opaque: true)!;
            }
            finally
            {
                Renderer.Shutdown();
            }
        });

        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
        // Two grounds of their own mesh, one light each: the second must not be shaded with the first's light.
        var redFar = picture.GetPixel(Px(-5), Py(6.5f));
        var redNear = picture.GetPixel(Px(-5), Py(0));
        var greenFar = picture.GetPixel(Px(5), Py(6.5f));
        var greenNear = picture.GetPixel(Px(5), Py(0));
        Assert.True(redNear.R > redFar.R + 0.1f && Math.Abs(redNear.G - redFar.G) < 0.05f, $"under the red torch {redNear}, away from it {redFar}");
        Assert.True(greenNear.G > greenFar.G + 0.1f && Math.Abs(greenNear.R - greenFar.R) < 0.05f, $"under the green torch {greenNear}, away from it {greenFar}");
        // Unlit shows its own colour; water, glow and translucent surfaces draw over the background.
        var unlit = picture.GetPixel(Px(0), Py(6));
        Assert.True(unlit.R > 0.9f && unlit.G < 0.1f && unlit.B > 0.9f, $"unlit box {unlit}");
        var background = picture.GetPixel(2, 2);
        foreach (float z in (float[])[2f, -2f, -6f])
            Assert.NotEqual(background, picture.GetPixel(Px(0), Py(z)));
    }

    // World x and z to pixels of the camera looking straight down (screen right is +x, up is +z).
    private static int Px(float x) => (int)(W / 2f + x / (10f * W / H) * (W / 2f));

    private static int Py(float z) => (int)(H / 2f - z / 10f * (H / 2f));

    private static Camera Scene()
    {
        var sun = new GameObject("sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Transform.Rotation = MathUtil.Euler(50f, 30f, 0f);

        var grey = Color.FromBytes(150, 150, 150);
        Solid("left ground", new MeshBuilder().Box(new Vector3(-5f, 0f, 0f), new Vector3(8f, 1f, 16f), grey).ToMesh("left"), Material.Lit);
        Solid("right ground", new MeshBuilder().Box(new Vector3(5f, 0f, 0f), new Vector3(8f, 1f, 16f), grey).ToMesh("right"), Material.Lit);
        Torch(new Vector3(-5f, 1.5f, 0f), Color.FromBytes(255, 0, 0));
        Torch(new Vector3(5f, 1.5f, 0f), Color.FromBytes(0, 255, 0));

        Solid("unlit", new MeshBuilder().Box(new Vector3(0f, 1f, 6f), new Vector3(1.5f, 1f, 1.5f), Color.FromBytes(255, 0, 255)).ToMesh("unlit"), Material.Unlit);
        Solid("water", new MeshBuilder().Box(new Vector3(0f, 1f, 2f), new Vector3(1.5f, 1f, 1.5f), new Color(0.2f, 0.5f, 0.9f, 0.7f)).ToMesh("water"), Material.Water);
        Solid("glow", new MeshBuilder().Box(new Vector3(0f, 1f, -2f), new Vector3(1.5f, 1f, 1.5f), new Color(1f, 0.8f, 0.2f, 1f)).ToMesh("glow"), Material.Glow);
        Solid("mist", new MeshBuilder().Box(new Vector3(0f, 1f, -6f), new Vector3(1.5f, 1f, 1.5f), new Color(1f, 1f, 1f, 0.6f)).ToMesh("mist"), Material.Translucent);

        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 10f;
        camera.Transform.Position = new Vector3(0f, 20f, 0f);
        camera.Transform.Rotation = MathUtil.Euler(90f, 0f, 0f);
        camera.TargetTexture = new RenderTexture(W, H);
        return camera;
    }

    private static void Solid(string name, Mesh mesh, Material material) => MeshRenderer.Attach(new GameObject(name), mesh, material);

    private static void Torch(Vector3 position, Color color)
    {
        var light = new GameObject("torch").AddComponent<Light>();
        light.Transform.Position = position;
        light.Color = color;
        light.Range = 4f;
        light.Intensity = 1.5f;
    }
}
