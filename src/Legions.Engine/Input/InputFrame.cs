using System.Numerics;

namespace Legions.Engine.Input;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen. Positions are screen pixels with the origin at the bottom left.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase, int TapCount = 1)
{
    /// <summary>Position with the origin at the top left, for drawing.</summary>
    public Vector2 PositionTopLeft => new(Position.X, Core.Screen.Height - Position.Y);
}

/// <summary>A finger as a source reports it: its id and where it is; phases are worked out from frame to frame.</summary>
public readonly record struct RawTouch(int FingerId, Vector2 Position);

/// <summary>
/// The raw state of the devices for one frame, filled by an <see cref="IInputSource"/>: what is held
/// now, plus the presses that arrived since the last frame. A press released again before the frame
/// was read shows only in the presses; <see cref="Input"/> still turns it into a press and a release.
/// </summary>
public sealed class InputFrame
{
    public HashSet<KeyCode> KeysHeld { get; } = [];

    /// <summary>Keys whose press arrived since the last frame, held now or not.</summary>
    public List<KeyCode> KeysPressed { get; } = [];

    /// <summary>Held keys the system repeated since the last frame (its own delay and rate, as in any text box).</summary>
    public List<KeyCode> KeysRepeated { get; } = [];

    /// <summary>Mouse buttons held: 0 left, 1 right, 2 middle.</summary>
    public bool[] MouseHeld { get; } = new bool[3];

    /// <summary>Mouse buttons whose press arrived since the last frame, held now or not.</summary>
    public bool[] MousePressed { get; } = new bool[3];

    /// <summary>Pointer position in screen pixels, origin bottom left.</summary>
    public Vector2 MousePosition { get; set; }

    /// <summary>Wheel notches turned this frame (positive away from the user).</summary>
    public float Wheel { get; set; }

    /// <summary>Fingers on the screen; when empty the mouse plays the part of one finger.</summary>
    public List<RawTouch> Touches { get; } = [];

    /// <summary>Characters typed this frame, for text fields.</summary>
    public List<char> Typed { get; } = [];

    public void Clear()
    {
        KeysHeld.Clear();
        KeysPressed.Clear();
        KeysRepeated.Clear();
        Array.Clear(MouseHeld);
        Array.Clear(MousePressed);
        Wheel = 0;
        Touches.Clear();
        Typed.Clear();
    }
}

/// <summary>Where input comes from: the desktop devices, a script, or nothing.</summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="frame"/> (already cleared) with the current device state.</summary>
    void Poll(InputFrame frame);
}
