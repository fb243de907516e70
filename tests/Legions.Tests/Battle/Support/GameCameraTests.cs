/*
 * Checks how GameCamera measures the edges of the visible field from a camera at the battle's
 * fixed position and tilt. Edge points are projected back to the screen, so the expected values
 * are plain pixels. The tests also fix which values are cached: screen size and top border stay as
 * last measured, while reading the left border measures it again. Screen size is static, so it is
 * set before the camera is built and put back in Dispose.
 */
using System.Numerics;
using Legions.Battle.Support;
using Legions.Engine.Core;
using Legions.Engine.Rendering;

namespace Legions.Tests.Battle.Support;

public sealed class GameCameraTests : IDisposable
{
    public GameCameraTests()
    {
        Runtime.Reset();
        Screen.Width = 1920;
        Screen.Height = 1080;
    }

    public void Dispose()
    {
        Runtime.Reset();
        // The size is put back by hand, so later tests don't inherit 1920 by 1080.
        Screen.Width = 1334;
        Screen.Height = 750;
    }

    /// <summary>The battle camera at its fixed placement, measured by a GameCamera once the scene starts.</summary>
    private static (Camera Cam, GameCamera Measure) BattleCamera()
    {
        var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        go.Transform.Position = new Vector3(0, 50, -30);
        go.Transform.EulerAngles = new Vector3(63, 0, 0);
        var cam = go.AddComponent<Camera>();
        var measure = go.AddComponent<GameCamera>();
        // The camera has to be assigned before the first frame, in which the measuring is done.
        measure.curCamera = cam;
        Runtime.StepFrames(1);
        return (cam, measure);
    }

    [Fact]
    public void On_a_1920_by_1080_screen_the_side_edges_are_taken_at_540_pixels_high()
    {
        var (cam, gc) = BattleCamera();
        Assert.Equal(1920f, gc.width);
        Assert.Equal(1080f, gc.height);
        Assert.Equal(1.7777778f, gc.rate, 5);
        foreach (var p in new[] { gc.leftCenterPos, gc.rightCenterPos })
        {
            var s = cam.WorldToScreenPoint(p);
            // The side points lie at half the screen's height: 1080 / 2 = 540.
            Assert.Equal(540f, s.Y, 2);
            Assert.Equal(GameCamera.EdgeDepth, s.Z, 3);
        }
        Assert.Equal(0f, cam.WorldToScreenPoint(gc.leftCenterPos).X, 2);
        Assert.Equal(1920f, cam.WorldToScreenPoint(gc.rightCenterPos).X, 2);
        Assert.Equal(1080f, cam.WorldToScreenPoint(gc.topCenterPos).Y, 2);
        Assert.Equal(0f, cam.WorldToScreenPoint(gc.bottomCenterPos).Y, 2);
        // Left and right mirror each other about the camera's x; the top edge point lies above the bottom one.
        Assert.Equal(-gc.rightCenterPos.X, gc.leftCenterPos.X, 3);
        Assert.True(gc.BorderTopY() > gc.BorderBottomY());
    }

    [Fact]
    public void The_top_border_keeps_its_last_measure_while_the_left_border_follows_the_camera()
    {
        var (cam, gc) = BattleCamera();
        float top = gc.BorderTopY();
        float left = gc.BorderLeftX();

        cam.Transform.Position += new Vector3(7f, 4f, 0f);

        Assert.Equal(top, gc.BorderTopY());
        Assert.Equal(left + 7f, gc.BorderLeftX(), 3);
        // Reading the left border has also updated the stored point, so the two agree exactly.
        Assert.Equal(gc.leftCenterPos.X, gc.BorderLeftX());
        // The camera now stands at x = 7, so the borders mirror about 7 and not 0: with a
        // half-width of 40, left is -33 and right is 47, which is 33 + 14.
        Assert.Equal(-gc.BorderLeftX() + 14f, gc.BorderRightX(), 3);

        gc.SetLeftRightPos();
        // Measuring again brings the top border up to date, and it rises by the 4 units the camera
        // moved up.
        Assert.Equal(top + 4f, gc.BorderTopY(), 3);
    }

    [Fact]
    public void A_new_screen_size_is_used_only_after_it_is_measured_again()
    {
        var (_, gc) = BattleCamera();
        Screen.Width = 1334;
        Screen.Height = 750;
        Assert.Equal(1920f, gc.width);
        gc.SetCameraSize();
        Assert.Equal((1334f, 750f), (gc.width, gc.height));
        Assert.Equal(1334f / 750f, gc.rate, 5);
    }
}
