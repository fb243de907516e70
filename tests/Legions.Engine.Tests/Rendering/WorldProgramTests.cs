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
        Renderer.SceneTriangles = 0;
        Runtime.Reset();
    }

    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void Each_ground_is_lit_by_its_own_torch_and_every_kind_of_surface_draws(bool shadows)
    {
        Skip.If(!UiCapture.DisplayAvailable, "needs a display (run under xvfb-run)");
        using var log = new LogCapture();
        Renderer.ShadowsEnabled = shadows;
        var picture = Draw(Scene);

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

    /// <summary>
    /// A renderer that rasterises on the CPU draws the solid world in parts, waiting for each part before
    /// binning the next: the picture must be the one drawn in one go, lights, shadows and all.
    /// </summary>
    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_world_drawn_in_parts_is_the_picture_drawn_in_one_go(bool shadows)
    {
        Skip.If(!UiCapture.DisplayAvailable, "needs a display (run under xvfb-run)");
        Renderer.ShadowsEnabled = shadows;
        Renderer.SceneTriangles = 0;
        var whole = Draw(Scene);
        Skip.If(!Renderer.SoftwareRasteriser, "the world is drawn in parts only on a renderer that rasterises on the CPU");

        Runtime.Reset();
        Renderer.SceneTriangles = 1;
        int splits = 0;
        var parts = Draw(Scene, () => splits = Renderer.Stats.SceneSplits);

        Assert.True(splits >= 2, $"the world was drawn in {splits + 1} parts");
        Assert.Equal(whole.Pixels, parts.Pixels);
    }

    /// <summary>
    /// A flat face's sun and sky light are worked out once for the face, or for each pixel where many
    /// copies of a mesh are drawn together: either way a sloped, stretched and turned face and a level
    /// one must show the colour the lighting gives, in the open sun and in a floating box's shadow.
    /// </summary>
    [SkippableTheory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void Lit_faces_show_the_colour_their_light_gives(bool shadows, bool copies)
    {
        Skip.If(!UiCapture.DisplayAvailable, "needs a display (run under xvfb-run)");
        using var log = new LogCapture();
        Light sun = null!;
        MeshRenderer level = null!, slope = null!;
        Renderer.ShadowsEnabled = shadows;
        var picture = Draw(() => LitScene(copies, out sun, out level, out slope));

        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
        var toSun = -Vector3.Normalize(sun.Transform.Forward);
        // The stretched slope: its normal is the mesh's one under the inverse transpose of its placement.
        Matrix4x4.Invert(slope.Transform.LocalToWorld, out var inverse);
        var slopeNormal = Vector3.Normalize(Vector3.TransformNormal(slope.Mesh!.Normals[0], Matrix4x4.Transpose(inverse)));
        AssertShade(picture, 5f, 0f, slope.Mesh.Colors[0], slopeNormal, toSun, 1f);
        AssertShade(picture, -5f, 5f, level.Mesh!.Colors[0], Vector3.UnitY, toSun, 1f);
        // Straight under the floating box, with the sun falling through its middle.
        var caster = new Vector3(-5f, 5f, -2f);
        var shade = caster - toSun * (caster.Y - 0.5f) / toSun.Y;
        AssertShade(picture, shade.X, shade.Z, level.Mesh.Colors[0], Vector3.UnitY, toSun, shadows ? 0f : 1f);
    }

    /// <summary>
    /// Copies of a mesh whose shadow a stand-in casts (a battle's figures, their blob) read the shadow map
    /// with one tap: across the edge of a floating box's shadow every pixel is either the lit or the
    /// shaded colour. Copies that cast their own shadow keep the soft taps, whose dither leaves pixels
    /// in between; single objects keep them whatever they cast.
    /// </summary>
    [SkippableTheory]
    [InlineData(true, true, false)]
    [InlineData(true, false, true)]
    [InlineData(false, false, true)]
    public void Copies_whose_shadow_a_stand_in_casts_take_one_tap_and_others_the_soft_edge(bool copies, bool standIn, bool soft)
    {
        Skip.If(!UiCapture.DisplayAvailable, "needs a display (run under xvfb-run)");
        using var log = new LogCapture();
        var picture = Draw(() =>
        {
            var sun = new GameObject("sun").AddComponent<Light>();
            sun.Type = LightType.Directional;
            sun.Transform.Rotation = MathUtil.Euler(90f, 0f, 0f);
            var mesh = new MeshBuilder().Box(Vector3.Zero, new Vector3(20f, 1f, 14f), Color.FromBytes(150, 150, 150)).ToMesh("field");
            foreach (float y in copies ? (float[])[0f, -4f] : [0f])
            {
                var go = new GameObject("field");
                go.Transform.Position = new Vector3(0f, y, 0f);
                MeshRenderer.Attach(go, mesh).CastShadows = !standIn;
            }
            // Turned, so its shadow's edges cross the map's texels at a slant.
            var caster = new GameObject("caster");
            caster.Transform.Position = new Vector3(0f, 4f, 0f);
            caster.Transform.Rotation = MathUtil.Euler(0f, 27f, 0f);
            MeshRenderer.Attach(caster, new MeshBuilder().Box(Vector3.Zero, new Vector3(6f, 0.4f, 6f), Color.White).ToMesh("caster")).ShadowsOnly = true;
            return TopCamera();
        });

        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
        float lit = picture.GetPixel(Px(8f), Py(0f)).G, shaded = picture.GetPixel(Px(0f), Py(0f)).G;
        Assert.True(shaded < lit - 0.1f, $"shaded {shaded}, lit {lit}");
        int between = 0;
        for (int y = Py(6f); y <= Py(-6f); y++)
            for (int x = Px(-6f); x <= Px(6f); x++)
            {
                float g = picture.GetPixel(x, y).G;
                if (g > shaded + 0.02f && g < lit - 0.02f) between++;
            }
        if (soft) Assert.True(between > 0, "no pixel of the soft edge lies between the lit and the shaded colour");
        else Assert.Equal(0, between);
    }

    /// <summary>
    /// The shadow map is filled before the view is gathered, and the two keep their own instances: a
    /// stand-in seen only by the sun throws its shadow where the sun puts it and is not drawn, and boxes
    /// that cast nothing are drawn where they stand in their own tints.
    /// </summary>
    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_stand_in_shades_the_ground_the_sun_points_at_and_the_view_draws_only_its_own(bool shadows)
    {
        Skip.If(!UiCapture.DisplayAvailable, "needs a display (run under xvfb-run)");
        var tints = new[] { Color.FromBytes(255, 0, 0), Color.FromBytes(0, 255, 0), Color.FromBytes(0, 0, 255) };
        Renderer.ShadowsEnabled = shadows;
        var picture = Draw(() => StandInScene(tints));

        // The sun travels down and along +x at 45°: the stand-in 3 above the ground shades it 3 further on.
        var shaded = picture.GetPixel(Px(-3f), Py(4f));
        var open = picture.GetPixel(Px(-3f), Py(-4f));
        if (shadows) Assert.True(shaded.G < open.G - 0.1f, $"the stand-in's shadow {shaded}, open ground {open}");
        else Assert.True(Near(open, shaded), $"no shadows, yet {shaded} against open ground {open}");
        // The stand-in itself is not drawn: the ground under it looks like open ground.
        var under = picture.GetPixel(Px(-6f), Py(4f));
        Assert.True(Near(open, under), $"under the stand-in {under}, open ground {open}");
        for (int i = 0; i < tints.Length; i++)
        {
            var seen = picture.GetPixel(Px(2f + 3f * i), Py(-4f));
            Assert.True(Near(seen, tints[i]), $"box {i} shows {seen}, tinted {tints[i]}");
        }
    }

    /// <summary>
    /// The shadow map keeps 16 bits of depth (6 mm steps over the sun's 400 m): a caster just above the
    /// ground still shades it, as does one high above, and the open ground beside stays lit.
    /// </summary>
    [SkippableTheory]
    [InlineData(0.5f)]
    [InlineData(6f)]
    [InlineData(80f)]
    public void A_caster_near_or_high_above_the_ground_shades_it_through_the_16_bit_map(float height)
    {
        Skip.If(!UiCapture.DisplayAvailable, "needs a display (run under xvfb-run)");
        int bits = 0;
        var picture = Draw(() =>
        {
            var sun = new GameObject("sun").AddComponent<Light>();
            sun.Type = LightType.Directional;
            sun.Transform.Rotation = MathUtil.Euler(90f, 0f, 0f);
            MeshRenderer.Attach(new GameObject("ground"), new MeshBuilder().Box(Vector3.Zero, new Vector3(24f, 1f, 18f), Color.FromBytes(150, 150, 150)).ToMesh("ground"));
            // Seen only by the sun, so the camera looking straight down sees the ground under it.
            var plate = MeshRenderer.Attach(new GameObject("plate"), new MeshBuilder().Box(new Vector3(-4f, 0.5f + height + 0.1f, 0f), new Vector3(3f, 0.2f, 3f), Color.White).ToMesh("plate"));
            plate.ShadowsOnly = true;
            return TopCamera();
        }, () => bits = Renderer.ShadowMapDepthBits);

        Assert.Equal(16, bits);
        var shaded = picture.GetPixel(Px(-4f), Py(0f));
        var open = picture.GetPixel(Px(4f), Py(0f));
        Assert.True(shaded.G < open.G - 0.1f, $"under a plate {height} above the ground {shaded}, open ground {open}");
    }

    /// <summary>
    /// One mesh, drawn as one batch in two tints: only the faces marked to take the tint show it, the
    /// others keep their own colour (a figure's cloth in its side's colour on a body in its own).
    /// </summary>
    [SkippableFact]
    public void Only_the_faces_that_take_the_tint_show_it()
    {
        Skip.If(!UiCapture.DisplayAvailable, "needs a display (run under xvfb-run)");
        var own = Color.FromBytes(255, 200, 0);
        var tints = new[] { Color.FromBytes(255, 0, 0), Color.FromBytes(0, 0, 255) };
        var picture = Draw(() =>
        {
            var mesh = new MeshBuilder()
                .Box(new Vector3(-1f, 0f, 0f), new Vector3(2f, 1f, 2f), Color.White)
                .KeepColours().Box(new Vector3(1f, 0f, 0f), new Vector3(2f, 1f, 2f), own)
                .ToMesh("cloth and body");
            for (int i = 0; i < tints.Length; i++)
            {
                var go = new GameObject("figure " + i);
                go.Transform.Position = new Vector3(-4f + 8f * i, 1f, 0f);
                MeshRenderer.Attach(go, mesh, Material.Unlit, tints[i]);
            }
            return TopCamera();
        });

        for (int i = 0; i < tints.Length; i++)
        {
            float x = -4f + 8f * i;
            var cloth = picture.GetPixel(Px(x - 1f), Py(0f));
            var body = picture.GetPixel(Px(x + 1f), Py(0f));
            Assert.True(Near(cloth, tints[i]), $"figure {i}: cloth {cloth}, tinted {tints[i]}");
            Assert.True(Near(body, own), $"figure {i}: body {body}, its own colour {own}");
        }
    }

    private static bool Near(Color a, Color b) => Math.Abs(a.R - b.R) < 0.04f && Math.Abs(a.G - b.G) < 0.04f && Math.Abs(a.B - b.B) < 0.04f;

    private static Camera StandInScene(Color[] tints)
    {
        var sun = new GameObject("sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Transform.Rotation = MathUtil.Euler(45f, 90f, 0f);

        // The ground's top at y 0.5.
        MeshRenderer.Attach(new GameObject("ground"), new MeshBuilder().Box(Vector3.Zero, new Vector3(24f, 1f, 18f), Color.FromBytes(150, 150, 150)).ToMesh("ground"));
        var stand = MeshRenderer.Attach(new GameObject("stand-in"), new MeshBuilder().Box(new Vector3(-6f, 3.5f, 4f), new Vector3(2f, 2f, 2f), Color.FromBytes(255, 0, 255)).ToMesh("stand-in"));
        stand.ShadowsOnly = true;

        // One mesh in three tints: one batch, whose instances come after the casters'.
        var box = new MeshBuilder().Box(Vector3.Zero, new Vector3(1.5f, 1f, 1.5f), Color.White).ToMesh("tinted");
        for (int i = 0; i < tints.Length; i++)
        {
            var go = new GameObject("tinted " + i);
            go.Transform.Position = new Vector3(2f + 3f * i, 1f, -4f);
            MeshRenderer.Attach(go, box, Material.Unlit, tints[i]).CastShadows = false;
        }

        return TopCamera();
    }

    private static void AssertShade(Texture picture, float x, float z, Color albedo, Vector3 normal, Vector3 toSun, float visibility)
    {
        var ambient = Color.Lerp(RenderSettings.AmbientGround, RenderSettings.AmbientSky, normal.Y * 0.5f + 0.5f);
        float direct = MathF.Max(Vector3.Dot(normal, toSun), 0f) * (1f + (visibility - 1f) * RenderSettings.ShadowStrength);
        static float Tone(float c) => MathF.Min(c, 0.78f) + 0.22f * (1f - MathF.Exp(-MathF.Max(c - 0.78f, 0f) / 0.22f));
        var expected = new Color(Tone(albedo.R * (ambient.R + direct)), Tone(albedo.G * (ambient.G + direct)), Tone(albedo.B * (ambient.B + direct)));
        var got = picture.GetPixel(Px(x), Py(z));
        const float step = 2.5f / 255f;
        Assert.True(Math.Abs(got.R - expected.R) < step && Math.Abs(got.G - expected.G) < step && Math.Abs(got.B - expected.B) < step,
            $"at ({x:0.0}, {z:0.0}) the face shows {got}, its light gives {expected}");
    }

    private static Camera LitScene(bool copies, out Light sun, out MeshRenderer level, out MeshRenderer slope)
    {
        sun = new GameObject("sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Transform.Rotation = MathUtil.Euler(55f, 20f, 0f);

        var ground = new GameObject("level");
        level = MeshRenderer.Attach(ground, new MeshBuilder().Box(new Vector3(-5f, 0f, 0f), new Vector3(8f, 1f, 16f), Color.FromBytes(180, 150, 120)).ToMesh("level"), Material.Lit);
        var floating = new GameObject("caster");
        MeshRenderer.Attach(floating, new MeshBuilder().Box(new Vector3(-5f, 5f, -2f), new Vector3(3f, 0.5f, 3f), Color.White).ToMesh("caster"), Material.Lit);

        var hill = new GameObject("slope");
        hill.Transform.Position = new Vector3(5f, 1f, 0f);
        hill.Transform.Rotation = MathUtil.Euler(0f, 35f, 0f);
        hill.Transform.LocalScale = new Vector3(1.6f, 1.8f, 0.7f);
        var sloped = new MeshBuilder().HeightField(new Vector2(-3f), new Vector2(3f), 2, 2, (x, _) => 0.6f * x, (_, _) => Color.FromBytes(90, 170, 210)).ToMesh("slope");
        slope = MeshRenderer.Attach(hill, sloped, Material.Lit);
        if (copies)
        {
            // Hidden under the ones seen, in view: each mesh is then drawn as one batch of two.
            var under = new GameObject("slope copy");
            under.Transform.Position = hill.Transform.Position - new Vector3(0f, 4f, 0f);
            MeshRenderer.Attach(under, sloped, Material.Lit);
            var below = new GameObject("level copy");
            below.Transform.Position = new Vector3(0f, -4f, 0f);
            MeshRenderer.Attach(below, level.Mesh!, Material.Lit);
        }

        return TopCamera();
    }

    /// <summary>Draws the scene <paramref name="build"/> makes into its camera's texture and reads it back; <paramref name="drawn"/> runs before the window closes.</summary>
    private static Texture Draw(Func<Camera> build, Action? drawn = null) => UiCapture.WithWindow(W, H, () =>
    {
        Renderer.Install();
        try
        {
            var camera = build();
            Assert.True(Renderer.Render(camera));
            // A second frame binds the programs compiled on the first.
            Assert.True(Renderer.Render(camera));
            drawn?.Invoke();
            return camera.TargetTexture!.ReadPixels(opaque: true)!;
        }
        finally
        {
            Renderer.Shutdown();
        }
    });

    /// <summary>An orthographic camera looking straight down on 20 by 15 units round the origin, into a picture of its own.</summary>
    private static Camera TopCamera()
    {
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 10f;
        camera.Transform.Position = new Vector3(0f, 20f, 0f);
        camera.Transform.Rotation = MathUtil.Euler(90f, 0f, 0f);
        camera.TargetTexture = new RenderTexture(W, H);
        return camera;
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

        return TopCamera();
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
