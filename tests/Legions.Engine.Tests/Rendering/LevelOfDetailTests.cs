using System.Numerics;
using Legions.Engine.Core;
using Legions.Engine.Rendering;

namespace Legions.Engine.Tests.Rendering;

/// <summary>Which mesh a renderer draws by its size on screen, and what a light build leaves out.</summary>
public sealed class LevelOfDetailTests : IDisposable
{
    public LevelOfDetailTests() => Runtime.Reset();

    public void Dispose() => Runtime.Reset();

    [Theory]
    // scale, depth, projection's y factor, picture height → pixels per unit
    [InlineData(1f, 10f, 1f, 750, 37.5f)]
    [InlineData(2.6f, 10f, 1f, 750, 97.5f)]
    [InlineData(1f, 20f, 1f, 750, 18.75f)]
    [InlineData(1f, 10f, -1.732f, 270, 23.38f)]
    [InlineData(1f, 1f, 0.016f, 270, 2.16f)] // orthographic: w is 1, the factor is 1 / half the span
    public void Pixels_per_unit_follow_scale_distance_and_picture(float scale, float depth, float projectionY, int height, float expected) =>
        Assert.Equal(expected, LevelOfDetail.PixelsPerUnit(scale, depth, projectionY, height), 2);

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_point_at_or_behind_the_eye_keeps_the_full_mesh(float depth) =>
        Assert.False(LevelOfDetail.UsesLight(0.02f, LevelOfDetail.PixelsPerUnit(1f, depth, 1f, 750)));

    [Theory]
    // tolerance, pixels per unit → light?
    [InlineData(0.02f, 10f, true)]
    [InlineData(0.02f, 50f, true)]    // exactly a pixel
    [InlineData(0.02f, 51f, false)]
    [InlineData(0.02f, 200f, false)]
    [InlineData(0f, 1f, false)]       // no tolerance: no light mesh to choose
    public void The_light_mesh_is_drawn_while_its_error_stays_within_a_pixel(float tolerance, float pixelsPerUnit, bool light) =>
        Assert.Equal(light, LevelOfDetail.UsesLight(tolerance, pixelsPerUnit));

    private static readonly Mesh Near = new MeshBuilder().Box(Vector3.Zero, Vector3.One, Color.White).ToMesh("near");
    private static readonly Mesh Far = new MeshBuilder().Prism(Vector3.Zero, Vector3.One, Color.White).ToMesh("far");

    [Theory]
    // pixels per unit → level drawn (-1 the full mesh), for levels straying 0.02 and 0.15
    [InlineData(1000f, -1)]
    [InlineData(51f, -1)]
    [InlineData(49f, 0)]
    [InlineData(7f, 0)]
    [InlineData(6.5f, 1)]
    [InlineData(0.1f, 1)]
    public void The_lightest_level_within_a_pixel_is_chosen(float pixelsPerUnit, int level) =>
        Assert.Equal(level, LevelOfDetail.Choose([new LightLevel(Near, 0.02f), new LightLevel(Far, 0.15f)], pixelsPerUnit));

    [Fact]
    public void An_empty_level_is_never_drawn()
    {
        var empty = new Mesh("empty", [], [], [], []);
        Assert.Equal(0, LevelOfDetail.Choose([new LightLevel(Near, 0.02f), new LightLevel(empty, 0.15f)], 1f));
        Assert.Equal(-1, LevelOfDetail.Choose([], 1f));
    }

    [Theory]
    // distance of a figure (scale 2.6) from a 60° camera over a 750-pixel picture → light?
    [InlineData(10f, false)]
    [InlineData(30f, false)]
    [InlineData(40f, true)]
    [InlineData(400f, true)]
    public void A_figure_far_along_the_view_is_drawn_light(float distance, bool light)
    {
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.Transform.Position = Vector3.Zero;
        var viewProj = camera.GlView * camera.GlProjection(1334f / 750f);
        var figure = new Vector3(3f, -2f, distance);
        float depth = LevelOfDetail.Depth(viewProj, figure);
        Assert.Equal(distance, depth, 1);
        float ppu = LevelOfDetail.PixelsPerUnit(2.6f, depth, camera.GlProjection(1334f / 750f).M22, 750);
        Assert.Equal(light, LevelOfDetail.UsesLight(0.02f, ppu));
    }

    [Theory]
    // sides asked for, radius, tolerance → sides built
    [InlineData(24, 1.16f, 0.036f, 13)]
    [InlineData(8, 0.15f, 0.02f, 7)]
    [InlineData(8, 0.05f, 0.02f, 4)]   // a thin rod
    [InlineData(8, 0.03f, 0.02f, 3)]   // thinner: a triangle is as good as a ring
    [InlineData(8, 3f, 0.02f, 8)]      // a big round part keeps every side
    [InlineData(5, 0f, 0.02f, 3)]
    public void Round_parts_keep_the_fewest_sides_within_the_tolerance(int full, float radius, float tolerance, int expected)
    {
        int sides = MeshBuilder.LightSides(full, radius, tolerance);
        Assert.Equal(expected, sides);
        Assert.True(sides == full || radius * (1f - MathF.Cos(MathF.PI / sides)) <= tolerance);
    }

    [Theory]
    // what a light build holds → triangles left
    [InlineData("a box inside a bigger box", 12)]
    [InlineData("a box whose face lies on a bigger box's face", 22)] // only its bottom is buried
    [InlineData("a box poking out of a bigger box", 22)]
    [InlineData("a thin plate", 4)]
    [InlineData("a small sphere", 20)]
    [InlineData("a big sphere", 80)]
    public void A_light_build_leaves_out_buried_faces_slivers_and_needless_detail(string shape, int triangles)
    {
        var b = new MeshBuilder().Lighter(0.02f);
        switch (shape)
        {
            case "a box inside a bigger box":
                b.Box(Vector3.Zero, Vector3.One, Color.White).Box(Vector3.Zero, new Vector3(0.5f), Color.White);
                break;
            case "a box whose face lies on a bigger box's face":
                b.Box(Vector3.Zero, Vector3.One, Color.White).Box(new Vector3(0f, 0.25f, 0f), new Vector3(0.5f), Color.White);
                break;
            case "a box poking out of a bigger box":
                b.Box(Vector3.Zero, Vector3.One, Color.White).Box(new Vector3(0f, 0.5f, 0f), new Vector3(0.5f), Color.White);
                break;
            case "a thin plate":
                b.Box(Vector3.Zero, new Vector3(1f, 0.01f, 1f), Color.White);
                break;
            case "a small sphere":
                b.IcoSphere(Vector3.Zero, 0.08f, 1, Color.White);
                break;
            default:
                b.IcoSphere(Vector3.Zero, 1f, 1, Color.White);
                break;
        }
        Assert.Equal(triangles, b.ToMesh(shape).TriangleCount);
    }

    [Fact]
    public void A_light_build_gives_what_follows_the_colours_of_the_full_build()
    {
        Mesh Build(bool light)
        {
            var b = new MeshBuilder().WithColorJitter(0.2f, 3);
            if (light) b.Lighter(0.05f);
            return b.Cylinder(Vector3.Zero, 0.2f, 1f, 8, Color.FromHex("808080"))
                .IcoSphere(new Vector3(0f, 2f, 0f), 0.1f, 1, Color.FromHex("808080"))
                .Box(new Vector3(3f, 0f, 0f), Vector3.One, Color.FromHex("808080"))
                .ToMesh(light ? "light" : "full");
        }
        Mesh full = Build(false), light = Build(true);
        Assert.True(light.TriangleCount < full.TriangleCount);
        // The box comes last in both: its twelve triangles carry the same colours.
        var fullBox = full.Indices[^36..].Select(i => full.Colors[i]);
        var lightBox = light.Indices[^36..].Select(i => light.Colors[i]);
        Assert.Equal(fullBox, lightBox);
    }
}
