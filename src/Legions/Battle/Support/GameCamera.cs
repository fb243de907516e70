using System.Numerics;
using Legions.App;
using Legions.Engine.Core;
using Legions.Engine.Rendering;

namespace Legions.Battle.Support;

/// <summary>
/// Measures what the battle camera sees: the world points under the centres of the four screen
/// edges, 10 units in front of the camera, so game code knows where the visible field ends.
/// </summary>
public sealed class GameCamera : Singleton<GameCamera>
{
    /// <summary>Distance in front of the camera at which the edge points are taken.</summary>
    public const float EdgeDepth = 10f;

    public Camera? lightCamera;

    /// <summary>The camera measured; the main camera when not set.</summary>
    public Camera? curCamera;

    public float width;
    public float height;
    public float rate;

    public Vector3 leftCenterPos;
    public Vector3 rightCenterPos;
    public Vector3 topCenterPos;
    public Vector3 bottomCenterPos;

    private Camera? Measured => curCamera.Alive() ? curCamera : Camera.Main;

    protected override void Start()
    {
        SetCameraSize();
        SetLeftRightPos();
    }

    /// <summary>Re-reads the screen size and its aspect ratio.</summary>
    public void SetCameraSize()
    {
        width = Screen.Width;
        height = Screen.Height;
        rate = height > 0f ? width / height : 0f;
    }

    /// <summary>Computes all four edge points from the current measurements and camera placement.</summary>
    public void SetLeftRightPos()
    {
        var cam = Measured;
        if (cam is null)
        {
            Log.Warning("GameCamera: no camera to measure");
            return;
        }
        leftCenterPos = cam.ScreenToWorldPoint(0f, height / 2f, EdgeDepth);
        rightCenterPos = cam.ScreenToWorldPoint(width, height / 2f, EdgeDepth);
        topCenterPos = cam.ScreenToWorldPoint(width / 2f, height, EdgeDepth);
        bottomCenterPos = cam.ScreenToWorldPoint(width / 2f, 0f, EdgeDepth);
    }

    /// <summary>World x of the left edge's centre, measured again from the camera's current placement.</summary>
    public float BorderLeftX()
    {
        var cam = Measured;
        if (cam is not null) leftCenterPos = cam.ScreenToWorldPoint(0f, height / 2f, EdgeDepth);
        return leftCenterPos.X;
    }

    /// <summary>World x of the right edge's centre, measured again from the camera's current placement.</summary>
    public float BorderRightX()
    {
        var cam = Measured;
        if (cam is not null) rightCenterPos = cam.ScreenToWorldPoint(width, height / 2f, EdgeDepth);
        return rightCenterPos.X;
    }

    /// <summary>World y of the top edge's centre as last computed by <see cref="SetLeftRightPos"/>.</summary>
    public float BorderTopY() => topCenterPos.Y;

    /// <summary>World y of the bottom edge's centre as last computed by <see cref="SetLeftRightPos"/>.</summary>
    public float BorderBottomY() => bottomCenterPos.Y;
}
