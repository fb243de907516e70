using System.Numerics;
using Legions.Engine.Core;
using Legions.Engine.Input;
using Legions.Engine.UI;

namespace Legions.Battle.Support;

/// <summary>
/// Lets the player move the battle view along the lane, between the view the battle starts with
/// (the enemy castle at the top) and one centred on the player's own castle: drag the field, turn
/// the wheel, or hold W/S (or the up/down arrows). Only the camera's z changes; its height and angle
/// stay the battle's. Works in real time, so the view can be moved while the game is paused.
/// </summary>
public sealed class LaneCamera : Component
{
    /// <summary>Camera z with the player's gate in the middle of the screen, well above the slot cards.</summary>
    public float minZ = -58f;

    /// <summary>Camera z the battle starts with; the view goes no further towards the enemy.</summary>
    public float maxZ = -30f;

    public float keySpeed = 32f;
    public float wheelStep = 5f;

    private bool dragging;

    /// <summary>Where the camera is between the player's castle (0) and the starting view (1).</summary>
    public float Along => maxZ > minZ ? (Transform.Position.Z - minZ) / (maxZ - minZ) : 1f;

    /// <summary>Moves the view by <paramref name="dz"/> world units along the lane, within its bounds.</summary>
    public void Move(float dz)
    {
        var p = Transform.Position;
        p.Z = Math.Clamp(p.Z + dz, minZ, maxZ);
        Transform.Position = p;
    }

    /// <summary>Moves the view straight to the player's castle.</summary>
    public void ShowOwnCastle() => Move(minZ - Transform.Position.Z);

    protected override void Update()
    {
        float dt = Time.UnscaledDeltaTime;
        float dir = 0f;
        if (Input.GetKey(KeyCode.W) || Input.GetKey(KeyCode.UpArrow)) dir += 1f;
        if (Input.GetKey(KeyCode.S) || Input.GetKey(KeyCode.DownArrow)) dir -= 1f;
        if (dir != 0f) Move(dir * keySpeed * dt);

        float wheel = Input.MouseScrollDelta;
        if (wheel != 0f && !EventSystem.IsPointerOverUI()) Move(wheel * wheelStep);

        // A drag that starts on the field (not on a button or panel) pulls the ground with the pointer.
        if (Input.GetMouseButtonDown(0)) dragging = !EventSystem.IsPointerOverUI();
        if (!Input.GetMouseButton(0)) dragging = false;
        if (dragging && Input.MouseDelta.Y != 0f)
        {
            float worldPerPixel = 70f / MathF.Max(1f, Screen.Height);
            Move(-Input.MouseDelta.Y * worldPerPixel);
        }
    }
}
