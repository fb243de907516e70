using System.Numerics;
using Legions.Engine.Core;
using Legions.Engine.Input;

namespace Legions.Sandbox;

/// <summary>
/// The free camera of the sandbox and two-player scenes. On a computer (no touch control set in the
/// scene) A/D and W/S move it along its own right and up axes, the held middle button turns it by the
/// mouse and the wheel moves it along its facing. With the touch set "Mobile" or "Mobile multiplayer"
/// one finger turns it and two fingers zoom by how far they spread since the last frame. The tilt
/// stays within ±<see cref="clampAngle"/>; the camera never rolls.
/// </summary>
public sealed class CamController : Component
{
    public const string MOBILE_MULTIPLAYER = "Mobile multiplayer";

    /// <summary>Finger turns are this much gentler than mouse turns.</summary>
    public const float TOUCH_TURN = 0.2f;

    /// <summary>Camera units per pixel of pinch, before the zoom speed.</summary>
    public const float PINCH_GAIN = 0.005f;

    public bool multiplayer;
    public float rotationY;
    public float rotationX;

    // ---- shared settings, set by the sandbox settings panel ----
    public static float movespeed = DefaultMoveSpeed;
    public static float zoomSpeed = DefaultZoomSpeed;
    public static float mouseSensitivity = DefaultMouseSensitivity;
    public static float clampAngle = DefaultClampAngle;

    public const float DefaultMoveSpeed = 25f;
    public const float DefaultZoomSpeed = 80f;
    public const float DefaultMouseSensitivity = 90f;
    public const float DefaultClampAngle = 80f;

    private float lastPinch = -1f;

    protected override void Start()
    {
        var e = Transform.EulerAngles;
        rotationY = e.Y;
        rotationX = e.X > 180f ? e.X - 360f : e.X;
        if (multiplayer && Transform.Position.X < 0f) rotationY += 180f;
    }

    /// <summary>Whether a touch control set is in the scene (then the keyboard and mouse do not move the camera).</summary>
    public static bool TouchSetPresent => Mobile.Present || GameObject.Find(MOBILE_MULTIPLAYER) is not null;

    // A sandbox camera has only the sandbox's set to look for, which it finds without a scene search.
    private bool TouchSetHere => Mobile.Present || (multiplayer && GameObject.Find(MOBILE_MULTIPLAYER) is not null);

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (!TouchSetHere)
        {
            float side = (Input.GetKey(KeyCode.D) ? 1f : 0f) - (Input.GetKey(KeyCode.A) ? 1f : 0f);
            float up = (Input.GetKey(KeyCode.W) ? 1f : 0f) - (Input.GetKey(KeyCode.S) ? 1f : 0f);
            Transform.Position += (Transform.Right * side + Transform.Up * up) * movespeed * dt;
            if (Input.GetMouseButton(2)) Turn(Input.GetAxis("Mouse X"), Input.GetAxis("Mouse Y"), 1f);
            Zoom(Input.GetAxis("Mouse ScrollWheel") * dt * zoomSpeed);
            return;
        }
        if (!Mobile.camEnabled)
        {
            lastPinch = -1f;
            return;
        }
        if (Input.TouchCount == 1)
        {
            lastPinch = -1f;
            var d = Input.GetTouch(0).DeltaPosition;
            Turn(d.X, d.Y, TOUCH_TURN);
        }
        else if (Input.TouchCount >= 2)
        {
            float now = Vector2.Distance(Input.GetTouch(0).Position, Input.GetTouch(1).Position);
            float earlier = lastPinch >= 0f ? lastPinch : Vector2.Distance(
                Input.GetTouch(0).Position - Input.GetTouch(0).DeltaPosition, Input.GetTouch(1).Position - Input.GetTouch(1).DeltaPosition);
            Zoom(-(earlier - now) * PINCH_GAIN * zoomSpeed);
            lastPinch = now;
        }
        else lastPinch = -1f;
    }

    private void Zoom(float units)
    {
        if (units != 0f) Transform.Position += Transform.Forward * units;
    }

    /// <summary>Turns by pointer movement: the tilt is clamped, the turn is free, there is no roll.</summary>
    public void Turn(float x, float y, float gain)
    {
        float dt = Time.DeltaTime;
        rotationY += mouseSensitivity * x * dt * gain;
        rotationX += mouseSensitivity * y * dt * gain;
        rotationX = Math.Clamp(rotationX, -clampAngle, clampAngle);
        Transform.Rotation = MathUtil.Euler(rotationX, rotationY, 0f);
    }

    static CamController() => Runtime.Resetting += () =>
    {
        movespeed = DefaultMoveSpeed;
        zoomSpeed = DefaultZoomSpeed;
        mouseSensitivity = DefaultMouseSensitivity;
        clampAngle = DefaultClampAngle;
    };
}
