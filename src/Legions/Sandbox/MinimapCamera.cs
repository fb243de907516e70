using System.Numerics;
using Legions.Engine.Core;
using Legions.Engine.Rendering;
using Legions.Engine.UI;

namespace Legions.Sandbox;

/// <summary>
/// The minimap: a camera straight above the field draws into a small picture, and the picture is
/// shown in the minimap's screen region under its frame. The match's <see cref="Manager"/> switches
/// this object on and off; while it is off the camera draws nothing and costs nothing.
/// </summary>
public sealed class MinimapCamera : Component
{
    public const int PICTURE_WIDTH = 320;
    public const int PICTURE_HEIGHT = 270;

    /// <summary>The map is drawn again every this many frames: a whole second view of the field each frame would halve the frame rate.</summary>
    public const int REDRAW_EVERY = 4;

    /// <summary>Half the field's length seen from above (world units).</summary>
    public float halfSpan = 62f;
    public float height = 70f;

    private Camera? view;
    private RenderTexture? picture;

    public RenderTexture? Picture => picture;

    protected override void Awake()
    {
        view = GameObject.GetComponent<Camera>() ?? GameObject.AddComponent<Camera>();
        view.Orthographic = true;
        view.OrthographicSize = halfSpan;
        // Only what stands lower than 30 units: the clouds drift above and would hide the field.
        view.NearClipPlane = height - 30f;
        view.FarClipPlane = height + 40f;
        // Straight down with the enemy's end at the top, as the main camera sees the field.
        Transform.Position = new Vector3(0f, height, 0f);
        Transform.EulerAngles = new Vector3(90f, 0f, 0f);
        picture = new RenderTexture(PICTURE_WIDTH, PICTURE_HEIGHT);
        view.TargetTexture = picture;
    }

    protected override void LateUpdate()
    {
        // Drawn in the first frame it shows, then now and then; between redraws the last picture stays.
        bool redraw = !picture!.IsCreated || Time.FrameCount % REDRAW_EVERY == 0;
        if (view is not null && view.Enabled != redraw) view.Enabled = redraw;
        ScreenBoxes.Picture(Manager.MinimapRegion(Screen.Width, Screen.Height), picture);
    }

    protected override void OnDestroy()
    {
        picture?.Release();
        picture = null;
    }
}
