using System.Numerics;
using Legions.Engine.Core;

namespace Legions.Engine.Input;

/// <summary>
/// Keys, mouse and touches as seen this frame: held, pressed this frame (Down) and released this frame (Up).
/// Updated once per frame by the input stage, before any game code runs. Mouse positions are screen
/// pixels with the origin at the bottom left; <see cref="MousePositionTopLeft"/> is the drawing variant.
/// </summary>
public static class Input
{
    private static readonly HashSet<KeyCode> held = [];
    private static readonly HashSet<KeyCode> down = [];
    private static readonly HashSet<KeyCode> up = [];
    private static readonly HashSet<KeyCode> repeated = [];
    private static readonly List<KeyCode> presses = [];
    private static readonly bool[] mouseHeld = new bool[3];
    private static readonly bool[] mouseDown = new bool[3];
    private static readonly bool[] mouseUp = new bool[3];
    private static readonly bool[] mousePressNext = new bool[3];
    private static readonly HashSet<KeyCode> heldNow = [];
    private static readonly Dictionary<int, Vector2> lastTouch = [];
    private static readonly List<Touch> touches = [];
    // Reused every frame: reading the fingers allocates nothing.
    private static readonly Dictionary<int, Vector2> touchesNow = [];
    private static readonly List<char> typed = [];
    private static bool hasPosition;
    // The finger working the mouse (-1: none); after it lifts the pointer stays where it was until the mouse itself moves.
    private static int mouseFinger = -1;
    private static Vector2? fingerPointer;
    private static Vector2 devicePointer;

    /// <summary>Mouse sensitivity of the "Mouse X" / "Mouse Y" axes: axis units per pixel moved.</summary>
    public const float MouseAxisSensitivity = 0.1f;

    /// <summary>Wheel axis units per notch ("Mouse ScrollWheel").</summary>
    public const float WheelAxisSensitivity = 0.1f;

    static Input() => Runtime.Resetting += Reset;

    public static Vector2 MousePosition { get; private set; }

    public static Vector2 MousePositionTopLeft => new(MousePosition.X, Screen.Height - MousePosition.Y);

    /// <summary>Pixels the pointer moved this frame (y up).</summary>
    public static Vector2 MouseDelta { get; private set; }

    /// <summary>Wheel notches this frame.</summary>
    public static float MouseScrollDelta { get; private set; }

    public static bool MousePresent => true;

    public static bool AnyKey => held.Count > 0 || mouseHeld.Any(b => b);

    public static bool AnyKeyDown => down.Count > 0 || mouseDown.Any(b => b);

    /// <summary>Characters typed this frame.</summary>
    public static IReadOnlyList<char> InputString => typed;

    public static bool GetKey(KeyCode key) => held.Contains(key);
    public static bool GetKeyDown(KeyCode key) => down.Contains(key);
    public static bool GetKeyUp(KeyCode key) => up.Contains(key);

    /// <summary>Pressed this frame, or held and repeated by the system this frame: for keys that act again while held (editing, stepping).</summary>
    public static bool GetKeyRepeat(KeyCode key) => down.Contains(key) || repeated.Contains(key);

    /// <summary>
    /// Every key press and system repeat of this frame in the order they came, a key pressed twice
    /// listed twice: for text editing, where three quick Left presses inside one frame move three places.
    /// </summary>
    public static IReadOnlyList<KeyCode> KeyPresses => presses;

    public static bool GetKey(string name) => GetKey(KeyNames.Parse(name));
    public static bool GetKeyDown(string name) => GetKeyDown(KeyNames.Parse(name));
    public static bool GetKeyUp(string name) => GetKeyUp(KeyNames.Parse(name));

    public static bool GetMouseButton(int button) => (uint)button < 3 && mouseHeld[button];
    public static bool GetMouseButtonDown(int button) => (uint)button < 3 && mouseDown[button];
    public static bool GetMouseButtonUp(int button) => (uint)button < 3 && mouseUp[button];

    /// <summary>
    /// Fingers on the screen this frame; without a touch screen the left mouse button is finger 0. With one,
    /// the first finger down also reads as the left mouse button at its position.
    /// </summary>
    public static IReadOnlyList<Touch> Touches => touches;

    public static int TouchCount => touches.Count;

    /// <summary>True when <see cref="Touches"/> is the mouse standing in for a finger.</summary>
    public static bool TouchesFromMouse { get; private set; } = true;

    public static Touch GetTouch(int index) => touches[index];

    /// <summary>Whether the pointer stands where a finger is or last was (the mouse has not moved since): no hover, no pointer image.</summary>
    public static bool PointerIsFinger => fingerPointer is not null;

    /// <summary>
    /// Named axes: "Mouse X" and "Mouse Y" (pointer movement × <see cref="MouseAxisSensitivity"/>),
    /// "Mouse ScrollWheel" (notches × <see cref="WheelAxisSensitivity"/>), "Horizontal" and "Vertical"
    /// (−1, 0 or 1 from A/D, W/S and the arrows). Unknown names read 0.
    /// </summary>
    public static float GetAxis(string name) => name switch
    {
        "Mouse X" => MouseDelta.X * MouseAxisSensitivity,
        "Mouse Y" => MouseDelta.Y * MouseAxisSensitivity,
        "Mouse ScrollWheel" => MouseScrollDelta * WheelAxisSensitivity,
        "Horizontal" => Axis(KeyCode.A, KeyCode.LeftArrow, KeyCode.D, KeyCode.RightArrow),
        "Vertical" => Axis(KeyCode.S, KeyCode.DownArrow, KeyCode.W, KeyCode.UpArrow),
        _ => 0f,
    };

    public static float GetAxisRaw(string name) => GetAxis(name);

    private static float Axis(KeyCode neg1, KeyCode neg2, KeyCode pos1, KeyCode pos2) =>
        (GetKey(pos1) || GetKey(pos2) ? 1f : 0f) - (GetKey(neg1) || GetKey(neg2) ? 1f : 0f);

    /// <summary>
    /// Takes a new frame of raw device state and works out what changed since the last one. A press that
    /// was already released when the frame was read reads as pressed and held this frame and released the
    /// next, so a quick click or tap is never lost; a mouse button released and pressed again inside one
    /// frame reads as released this frame and pressed the next.
    /// </summary>
    public static void Apply(InputFrame frame)
    {
        FingerAsMouse(frame);
        down.Clear();
        up.Clear();
        heldNow.Clear();
        heldNow.UnionWith(frame.KeysHeld);
        heldNow.UnionWith(frame.KeysPressed);
        foreach (var k in heldNow) if (!held.Contains(k)) down.Add(k);
        down.UnionWith(frame.KeysPressed);
        foreach (var k in held) if (!heldNow.Contains(k)) up.Add(k);
        held.Clear();
        held.UnionWith(heldNow);
        repeated.Clear();
        foreach (var k in frame.KeysRepeated) if (held.Contains(k)) repeated.Add(k);
        presses.Clear();
        presses.AddRange(frame.KeysPressed);
        foreach (var k in down) if (!frame.KeysPressed.Contains(k)) presses.Add(k);
        presses.AddRange(repeated);

        for (int b = 0; b < 3; b++)
        {
            bool pressed = frame.MousePressed[b] || mousePressNext[b];
            mousePressNext[b] = false;
            bool now = frame.MouseHeld[b] || pressed;
            if (pressed && mouseHeld[b])
            {
                // Released and pressed again since the last frame: the release first, the press next frame.
                mousePressNext[b] = true;
                now = false;
            }
            mouseDown[b] = now && !mouseHeld[b];
            mouseUp[b] = !now && mouseHeld[b];
            mouseHeld[b] = now;
        }

        MouseDelta = hasPosition ? frame.MousePosition - MousePosition : Vector2.Zero;
        MousePosition = frame.MousePosition;
        hasPosition = true;
        MouseScrollDelta = frame.Wheel;

        typed.Clear();
        typed.AddRange(frame.Typed);

        UpdateTouches(frame);
    }

    /// <summary>
    /// A touch screen's first finger also works the left mouse button and the pointer, as phones do, so
    /// code written for the mouse answers a tap. Another finger takes over only once that one has lifted
    /// and a new one comes down; a held mouse button is left alone.
    /// </summary>
    private static void FingerAsMouse(InputFrame frame)
    {
        var device = frame.MousePosition;
        bool found = false;
        foreach (var t in frame.Touches)
            if (t.FingerId == mouseFinger) { found = true; fingerPointer = t.Position; }
        if (!found)
        {
            mouseFinger = -1;
            if (!frame.MouseHeld[0] && !frame.MousePressed[0])
                foreach (var t in frame.Touches)
                    if (!lastTouch.ContainsKey(t.FingerId))
                    {
                        mouseFinger = t.FingerId;
                        fingerPointer = t.Position;
                        found = true;
                        break;
                    }
        }
        if (found)
        {
            frame.MouseHeld[0] = true;
            devicePointer = device;
        }
        else if (fingerPointer is not null && device != devicePointer) fingerPointer = null;
        if (fingerPointer is { } at) frame.MousePosition = at;
    }

    private static void UpdateTouches(InputFrame frame)
    {
        touches.Clear();
        var now = touchesNow;
        now.Clear();
        // Without real fingers the left mouse button stands in for finger 0; the frame the last real fingers lift still reports them, as ended.
        bool emulated = frame.Touches.Count == 0 && (TouchesFromMouse || lastTouch.Count == 0);
        TouchesFromMouse = emulated;
        if (!emulated) foreach (var t in frame.Touches) now[t.FingerId] = t.Position;
        else if (mouseHeld[0]) now[0] = MousePosition;

        foreach (var (id, pos) in now)
        {
            if (lastTouch.TryGetValue(id, out var before))
            {
                var delta = pos - before;
                touches.Add(new Touch(id, pos, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
            }
            else touches.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Began));
        }
        foreach (var (id, before) in lastTouch)
        {
            if (now.ContainsKey(id)) continue;
            var end = emulated ? MousePosition : before;
            touches.Add(new Touch(id, end, end - before, TouchPhase.Ended));
        }

        lastTouch.Clear();
        foreach (var (id, pos) in now) lastTouch[id] = pos;
        touches.Sort((a, b) => a.FingerId.CompareTo(b.FingerId));
    }

    /// <summary>Forgets all state (tests, scene resets).</summary>
    public static void Reset()
    {
        held.Clear(); down.Clear(); up.Clear(); repeated.Clear(); presses.Clear();
        Array.Clear(mouseHeld); Array.Clear(mouseDown); Array.Clear(mouseUp); Array.Clear(mousePressNext);
        lastTouch.Clear();
        touches.Clear();
        typed.Clear();
        TouchesFromMouse = true;
        mouseFinger = -1;
        fingerPointer = null;
        MousePosition = Vector2.Zero;
        MouseDelta = Vector2.Zero;
        MouseScrollDelta = 0;
        hasPosition = false;
    }
}
