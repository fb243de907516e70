/*
 * Checks the icons drawn from a model's meshes: tinting, the side shown, framing, outline, what is
 * left out, and the key that tells one icon from another. Model builds a figure whose front and
 * back differ in colour, IconRenderer.Gather collects its coloured triangles for inspection or for
 * a key, and Render paints them into a texture that Opaque measures. The engine's state is reset
 * before and after each test case.
 */
using System.Numerics;
using Legions.Engine.Core;
using Legions.Engine.Rendering;

namespace Legions.Engine.Tests.Rendering;

public sealed class IconRendererTests : IDisposable
{
    public IconRendererTests() => Runtime.Reset();

    public void Dispose() => Runtime.Reset();

    /// <summary>
    /// The strong channel is seven times the weak one (e0 against 20), so the tests' factor of two
    /// still tells the colours apart when shading dims all channels alike.
    /// </summary>
    private static readonly Color Front = Color.FromHex("e02020");
    private static readonly Color Back = Color.FromHex("2020e0");

    /// <summary>A red box with a blue plate on its back (−z), placed and turned away from the origin.</summary>
    private static GameObject Model()
    {
        var root = new GameObject("model");
        root.Transform.Position = new Vector3(40, 3, -12);
        root.Transform.EulerAngles = new Vector3(0, 70, 0);
        var part = new GameObject("body");
        part.Transform.SetParent(root.Transform, false);
        // The body spans z from -0.5 to 0.5 and the plate covers -0.6 to -0.5. The plate is also
        // narrower and lower, so from the front the body hides it completely.
        var mesh = new MeshBuilder()
            .Box(new Vector3(0, 1, 0), new Vector3(1, 2, 1), Front)
            .Box(new Vector3(0, 1, -0.55f), new Vector3(0.9f, 1.8f, 0.1f), Back)
            .ToMesh();
        MeshRenderer.Attach(part, mesh);
        return root;
    }

    /// <summary>
    /// Gives the inclusive bounds and the count of pixels more than half opaque. With no such pixel
    /// the bounds keep their start values (int.MaxValue and -1), so only Count means anything then.
    /// </summary>
    private static (int MinX, int MinY, int MaxX, int MaxY, int Count) Opaque(Texture t)
    {
        int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1, n = 0;
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
                if (t.GetPixel(x, y).A > 0.5f) { n++; minX = Math.Min(minX, x); maxX = Math.Max(maxX, x); minY = Math.Min(minY, y); maxY = Math.Max(maxY, y); }
        return (minX, minY, maxX, maxY, n);
    }

    [Fact]
    public void Only_the_faces_that_take_the_tint_are_painted_in_it()
    {
        var root = new GameObject("figure");
        var mesh = new MeshBuilder()
            .Box(new Vector3(0, 1.5f, 0), Vector3.One, Color.White)
            .KeepColours().Box(new Vector3(0, 0.5f, 0), Vector3.One, Front)
            .ToMesh();
        MeshRenderer.Attach(root, mesh, tint: Color.FromHex("20e020"));
        var tris = IconRenderer.Gather(root).Tris;
        // The cloth in the tint, the body in its own red; tinting the red would leave it near black.
        int green = tris.Count(t => t.Color.Y > 2f * t.Color.X), red = tris.Count(t => t.Color.X > 2f * t.Color.Y);
        // A triangle that is neither clearly green nor clearly red fails here. Red multiplied by
        // the green tint would have equal red and green, and so count as neither.
        Assert.Equal(tris.Count, green + red);
        // Each box has 12 of the 24 triangles, so exactly the 12 of the box that keeps its colours
        // must be red.
        Assert.Equal(mesh.TriangleCount / 2, red);
    }

    [Fact]
    public void An_icon_shows_the_models_front_framed_on_a_transparent_background()
    {
        // Without the outline, the measured bounds are those of the model alone.
        var icon = IconRenderer.Render(Model(), 64, new IconOptions { Outline = null });
        Assert.Equal((64, 64), (icon.Width, icon.Height));
        Assert.Equal(0f, icon.GetPixel(0, 0).A);
        Assert.Equal(0f, icon.GetPixel(63, 63).A);

        var (minX, minY, maxX, maxY, _) = Opaque(icon);
        // Framed: the taller side fills the icon up to the padding, wherever the model stands in the world.
        Assert.InRange(minY, 2, 7);
        // Rows run from 0 to 63, so 56..61 mirrors the 2..7 allowed at the other end: the model
        // must be centred as well as large.
        Assert.InRange(maxY, 56, 61);
        int red = 0, blue = 0;
        for (int y = minY; y <= maxY; y++)
            for (int x = minX; x <= maxX; x++)
            {
                var c = icon.GetPixel(x, y);
                // Skips partly transparent pixels, so that only solid ones are judged by colour.
                if (c.A < 0.9f) continue;
                if (c.R > 2f * c.B) red++;
                if (c.B > 2f * c.R) blue++;
            }
        Assert.True(red > 200, $"the front faces the viewer ({red} red pixels)");
        Assert.Equal(0, blue);
    }

    [Fact]
    public void The_outline_darkens_a_rim_just_outside_the_silhouette()
    {
        var plain = IconRenderer.Render(Model(), 64, new IconOptions { Outline = null });
        var outlined = IconRenderer.Render(Model(), 64);
        var a = Opaque(plain);
        var b = Opaque(outlined);
        Assert.True(b.Count > a.Count, "the outline adds pixels");
        // Uses the plain icon's bounds on the outlined one, so both must frame the model alike for
        // this pixel to lie just outside the silhouette.
        var rim = outlined.GetPixel(a.MinX - 1, (a.MinY + a.MaxY) / 2);
        Assert.True(rim.A > 0.5f && rim.R < 0.3f, $"dark rim left of the model, got {rim}");
    }

    [Fact]
    public void Hidden_parts_and_an_empty_model_leave_the_icon_clear()
    {
        var model = Model();
        // The only mesh hangs on this child, so hiding it leaves nothing to paint.
        model.Transform.GetChild(0).GameObject.SetActive(false);
        Assert.Equal(0, Opaque(IconRenderer.Render(model, 32)).Count);
        Assert.Equal(0, Opaque(IconRenderer.Render(new GameObject("nothing"), 32)).Count);
        // A shadow stand-in is never painted.
        var proxy = new GameObject("shadow");
        proxy.Transform.SetParent(model.Transform, false);
        // Attached beside the hidden body rather than under it, so the proxy is active and only
        // ShadowsOnly can keep it out.
        MeshRenderer.Attach(proxy, new MeshBuilder().Box(Vector3.Zero, new Vector3(3, 3, 3), Color.Black).ToMesh()).ShadowsOnly = true;
        Assert.Equal(0, Opaque(IconRenderer.Render(model, 32)).Count);
        // The model's own root may be inactive (a preloaded copy): its visible parts still show.
        var stored = Model();
        stored.SetActive(false);
        Assert.True(Opaque(IconRenderer.Render(stored, 32)).Count > 100);
    }

    [Fact]
    public void The_key_is_the_same_for_the_same_model_and_changes_with_its_looks_and_size()
    {
        var first = Model();
        var key = IconRenderer.Gather(first).KeyFor(64);
        // A second model built the same way is a different object, so the key must come from
        // content and not from identity.
        Assert.Equal(key, IconRenderer.Gather(Model()).KeyFor(64));
        Assert.NotEqual(key, IconRenderer.Gather(first).KeyFor(32));

        var recoloured = Model();
        recoloured.GetComponentsInChildren<MeshRenderer>()[0].Tint = new Color(0.5f, 1f, 1f, 1f);
        Assert.NotEqual(key, IconRenderer.Gather(recoloured).KeyFor(64));
        var turned = Model();
        // Turns the part within the model, which changes the shape seen even though mesh and tint
        // stay the same.
        turned.Transform.GetChild(0).LocalRotation = MathUtil.Euler(0, 20, 0);
        Assert.NotEqual(key, IconRenderer.Gather(turned).KeyFor(64));
    }
}
