/*
 * Checks how a camera maps world points to screen pixels and back, whether its GL matrices agree
 * with that mapping, and which camera Camera.Main returns. MakeCamera builds the cameras, and the
 * expected values follow from simple geometry on a 1334 by 750 screen. That size and the engine's
 * objects are static state, so the constructor sets them up before each test case and Dispose puts
 * them back afterwards.
 */
using System.Numerics;
using Legions.Engine.Core;
using Legions.Engine.Rendering;

namespace Legions.Engine.Tests.Rendering;

public sealed class CameraTests : IDisposable
{
    public CameraTests()
    {
        // A camera left by an earlier test would break the check that Camera.Main starts out null.
        Runtime.Reset();
        Screen.Width = 1334;
        Screen.Height = 750;
    }

    public void Dispose()
    {
        Runtime.Reset();
        Screen.Width = 1334;
        Screen.Height = 750;
    }

    private static Camera MakeCamera(Vector3 position, Vector3 euler, string tag = GameObject.Untagged, bool ortho = false)
    {
        var go = new GameObject("cam") { Tag = tag };
        go.Transform.Position = position;
        go.Transform.EulerAngles = euler;
        var cam = go.AddComponent<Camera>();
        cam.Orthographic = ortho;
        cam.OrthographicSize = 12f;
        return cam;
    }

    /// <summary>
    /// 50 up and 30 behind the origin, pitched 63° below the horizon, so +z runs away from the
    /// viewer.
    /// </summary>
    private static Camera BattleCamera() => MakeCamera(new Vector3(0, 50, -30), new Vector3(63, 0, 0));

    [Theory]
    [InlineData(0f, 0f, 0f, false)]
    [InlineData(12f, 3f, 20f, false)]
    [InlineData(-25f, 0f, -28f, false)]
    [InlineData(30f, 8f, 35f, false)]
    [InlineData(-5f, 2f, 4f, true)]
    [InlineData(9f, 0f, -20f, true)]
    public void World_to_screen_and_back_returns_the_same_point(float x, float y, float z, bool ortho)
    {
        var cam = MakeCamera(new Vector3(0, 50, -30), new Vector3(63, 0, 0), ortho: ortho);
        var world = new Vector3(x, y, z);
        var screen = cam.WorldToScreenPoint(world);
        // The depth in screen.Z is what ScreenToWorldPoint needs to undo the projection, so the
        // point must lie in front of the camera.
        Assert.True(screen.Z > 0f);
        var back = cam.ScreenToWorldPoint(screen);
        Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{world} -> {screen} -> {back}");
    }

    [Fact]
    public void The_battle_camera_looks_down_the_field_with_x_to_the_right_and_the_enemy_side_up()
    {
        var cam = BattleCamera();
        var centre = cam.WorldToScreenPoint(new Vector3(0, 0, 0));
        var right = cam.WorldToScreenPoint(new Vector3(10, 0, 0));
        var enemy = cam.WorldToScreenPoint(new Vector3(0, 0, 30));
        // One unit ahead of the camera's foot is about 89° down, some 26° below the view axis, so
        // this point tests the lower edge of the picture.
        var own = cam.WorldToScreenPoint(new Vector3(0, 0, -29));

        Assert.True(right.X > centre.X + 50f, "+x must be to the right on screen");
        // Moving along x leaves the depth unchanged for a camera that is only pitched, so the
        // height on screen stays the same.
        Assert.Equal(centre.Y, right.Y, 1);
        Assert.True(enemy.Y > centre.Y && centre.Y > own.Y, "far side (+z) is higher on the screen (origin bottom-left)");
        foreach (var p in new[] { enemy, own }) Assert.InRange(p.Y, 0f, Screen.Height);
        // The view's centre ray meets the ground 50 / tan 63° in front of the camera's foot.
        var ray = cam.ScreenPointToRay(Screen.Width / 2f, Screen.Height / 2f);
        Assert.True(ray.IntersectHeight(0f, out var ground));
        // 50 / tan 63° is about 25.48, so the ray lands near z = -4.52.
        Assert.Equal(-30f + 50f / MathF.Tan(63f * MathUtil.Deg2Rad), ground.Z, 2);
        Assert.Equal(0f, ground.X, 3);
    }

    [Fact]
    public void Screen_z_is_the_distance_in_front_of_the_camera()
    {
        var cam = MakeCamera(new Vector3(1, 2, 3), Vector3.Zero);
        // An unturned camera looks along +z, so the depth is 13 - 3 = 10.
        Assert.Equal(10f, cam.WorldToScreenPoint(new Vector3(1, 2, 13)).Z, 4);
        Assert.Equal(new Vector2(667f, 375f), new Vector2(cam.WorldToScreenPoint(new Vector3(1, 2, 13)).X, cam.WorldToScreenPoint(new Vector3(1, 2, 13)).Y));
        Assert.True(cam.WorldToScreenPoint(new Vector3(1, 2, -5)).Z < 0f, "behind the camera");
    }

    [Fact]
    public void The_top_screen_edge_at_depth_is_half_the_field_of_view_up()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        // Half of 90° is 45°, whose tangent is 1: the top edge is as far up as the point is deep,
        // 10 at depth 10.
        cam.FieldOfView = 90f;
        var top = cam.ScreenToWorldPoint(Screen.Width / 2f, Screen.Height, 10f);
        Assert.Equal(new Vector3(0, 10, 10).Y, top.Y, 3);
        Assert.Equal(10f, top.Z, 3);
        var left = cam.ScreenToWorldPoint(0f, Screen.Height / 2f, 10f);
        // The field of view is vertical, so the half width is the half height times the aspect: 10
        // * 1334 / 750, about 17.79.
        Assert.Equal(-10f * Screen.Width / Screen.Height, left.X, 2);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_gl_matrices_put_points_where_world_to_screen_says(bool ortho)
    {
        var cam = MakeCamera(new Vector3(3, 20, -25), new Vector3(40, 15, 0), ortho: ortho);
        // Vector4.Transform treats the point as a row vector, so the view matrix comes first and
        // the projection second.
        var vp = cam.GlView * cam.GlProjection(cam.Aspect);
        foreach (var world in new[] { new Vector3(0, 0, 0), new Vector3(6, 1, 4), new Vector3(-8, 3, -10) })
        {
            var clip = Vector4.Transform(new Vector4(world, 1f), vp);
            var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
            var expected = cam.WorldToScreenPoint(world);
            // Maps -1..1 to 0..Width, so 0 lands on pixel 667. Y needs no flip because both spaces
            // grow upwards.
            Assert.Equal(expected.X, (ndc.X + 1f) * 0.5f * Screen.Width, 1);
            Assert.Equal(expected.Y, (ndc.Y + 1f) * 0.5f * Screen.Height, 1);
            Assert.InRange(ndc.Z, -1f, 1f);
        }
        // Nearer points get the smaller depth, as the depth test expects.
        float Depth(Vector3 p) { var c = Vector4.Transform(new Vector4(p, 1f), vp); return c.Z / c.W; }
        Assert.True(Depth(cam.Transform.Position + cam.Transform.Forward * 5f) < Depth(cam.Transform.Position + cam.Transform.Forward * 50f));
    }

    [Fact]
    public void Main_is_the_first_enabled_camera_tagged_main_else_the_first_camera()
    {
        Assert.Null(Camera.Main);
        var first = MakeCamera(Vector3.Zero, Vector3.Zero);
        Assert.Same(first, Camera.Main);
        var tagged = MakeCamera(Vector3.One, Vector3.Zero, Camera.MainCameraTag);
        Assert.Same(tagged, Camera.Main);
        tagged.Enabled = false;
        Assert.Same(first, Camera.Main);
        tagged.Enabled = true;
        tagged.GameObject.SetActive(false);
        Assert.Same(first, Camera.Main);
        EngineObject.DestroyImmediate(first.GameObject);
        // The tagged camera still exists, but its object is inactive, so it cannot serve as the
        // fallback either.
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void A_ray_through_a_pixel_passes_the_point_shown_there()
    {
        var cam = BattleCamera();
        var target = new Vector3(7, 0, 12);
        var s = cam.WorldToScreenPoint(target);
        var ray = cam.ScreenPointToRay(s.X, s.Y);
        // The target lies on the ground, so cutting the ray at height 0 must give the target back.
        Assert.True(ray.IntersectHeight(0f, out var hit));
        Assert.True(Vector3.Distance(target, hit) < 1e-2f, hit.ToString());
    }
}
