using System.Numerics;
using Legions.Engine.Core;

namespace Legions.Engine.Input;

/// <summary>
/// Input played from a script, one queued step per frame, for tests and demos. The state a step leaves
/// (pointer position, held buttons, keys and fingers) stays until a later step changes it. Positions are
/// screen pixels with the origin at the bottom left, like <see cref="Input.MousePosition"/>.
/// <code>
/// input.PressElement("Canvas/own/item1").Wait(10).TapKey(KeyCode.Escape);
/// </code>
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly Queue<Action> steps = new();
    private readonly HashSet<KeyCode> keys = [];
    private readonly bool[] buttons = new bool[3];
    private readonly bool[] quickPresses = new bool[3];
    private readonly List<KeyCode> quickKeys = [];
    private readonly List<KeyCode> repeats = [];
    private readonly SortedDictionary<int, Vector2> fingers = [];
    private readonly List<char> typed = [];
    private Vector2 pointer;
    private float wheel;

    /// <summary>Frames of script still to play.</summary>
    public int PendingFrames => steps.Count;

    public bool Idle => steps.Count == 0;

    public Vector2 PointerPosition => pointer;

    public void Poll(InputFrame frame)
    {
        if (steps.Count > 0) steps.Dequeue()();
        frame.KeysHeld.UnionWith(keys);
        Array.Copy(buttons, frame.MouseHeld, 3);
        frame.MousePosition = pointer;
        frame.Wheel = wheel;
        foreach (var (id, pos) in fingers) frame.Touches.Add(new RawTouch(id, pos));
        frame.Typed.AddRange(typed);
        frame.KeysPressed.AddRange(quickKeys);
        frame.KeysRepeated.AddRange(repeats);
        for (int b = 0; b < 3; b++) frame.MousePressed[b] = quickPresses[b];
        wheel = 0;
        typed.Clear();
        quickKeys.Clear();
        repeats.Clear();
        Array.Clear(quickPresses);
    }

    /// <summary>Queues a frame that runs <paramref name="change"/> on the scripted state.</summary>
    public ScriptedInput Then(Action change)
    {
        steps.Enqueue(change);
        return this;
    }

    /// <summary>Frames without any change.</summary>
    public ScriptedInput Wait(int frames = 1)
    {
        for (int i = 0; i < frames; i++) steps.Enqueue(() => { });
        return this;
    }

    public ScriptedInput MovePointer(Vector2 position) => Then(() => pointer = position);

    public ScriptedInput PointerDown(int button = 0) => Then(() => buttons[button] = true);

    public ScriptedInput PointerUp(int button = 0) => Then(() => buttons[button] = false);

    /// <summary>Moves there and presses in one frame, releases in the next.</summary>
    public ScriptedInput Click(Vector2 position, int button = 0) =>
        Then(() => { pointer = position; buttons[button] = true; }).PointerUp(button);

    /// <summary>Moves there, presses and releases again before the frame reads the mouse (a 0 ms click).</summary>
    public ScriptedInput QuickClick(Vector2 position, int button = 0) =>
        Then(() => { pointer = position; quickPresses[button] = true; });

    /// <summary>A 0 ms click on the centre of the element at <paramref name="path"/>.</summary>
    public ScriptedInput QuickPressElement(string path, int button = 0) =>
        Then(() => { pointer = ElementCenter(path); quickPresses[button] = true; });

    /// <summary>Presses at <paramref name="from"/>, moves in <paramref name="frames"/> even steps to <paramref name="to"/>, releases there.</summary>
    public ScriptedInput Drag(Vector2 from, Vector2 to, int frames = 10, int button = 0)
    {
        frames = Math.Max(1, frames);
        Then(() => { pointer = from; buttons[button] = true; });
        for (int i = 1; i <= frames; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)frames);
            MovePointer(p);
        }
        return PointerUp(button);
    }

    /// <summary>Turns the wheel by <paramref name="notches"/> in one frame.</summary>
    public ScriptedInput Scroll(float notches) => Then(() => wheel = notches);

    public ScriptedInput KeyDown(KeyCode key) => Then(() => keys.Add(key));

    public ScriptedInput KeyUp(KeyCode key) => Then(() => keys.Remove(key));

    /// <summary>Key held for one frame, released the next.</summary>
    public ScriptedInput TapKey(KeyCode key) => KeyDown(key).KeyUp(key);

    /// <summary>Presses and releases a key before the frame reads the keyboard (a 0 ms tap).</summary>
    public ScriptedInput QuickTapKey(KeyCode key) => Then(() => quickKeys.Add(key));

    /// <summary>Several keys pressed and released in order before one frame reads the keyboard (fast typing, a macro).</summary>
    public ScriptedInput QuickTapKeys(params KeyCode[] keys) => Then(() => quickKeys.AddRange(keys));

    /// <summary>
    /// Holds a key down, the system repeating it <paramref name="repeats"/> times (one a frame, after a
    /// frame of first delay), then releases it: a held Backspace or arrow.
    /// </summary>
    public ScriptedInput HoldKeyRepeating(KeyCode key, int repeats)
    {
        KeyDown(key).Wait();
        for (int i = 0; i < repeats; i++) Then(() => this.repeats.Add(key));
        return KeyUp(key);
    }

    /// <summary>Holds a key for <paramref name="frames"/> frames, then releases it.</summary>
    public ScriptedInput HoldKey(KeyCode key, int frames) => KeyDown(key).Wait(Math.Max(0, frames - 1)).KeyUp(key);

    public ScriptedInput Type(string text) => Then(() => typed.AddRange(text));

    public ScriptedInput FingerDown(int fingerId, Vector2 position) => Then(() => fingers[fingerId] = position);

    public ScriptedInput FingerMove(int fingerId, Vector2 position) => Then(() => fingers[fingerId] = position);

    public ScriptedInput FingerUp(int fingerId) => Then(() => fingers.Remove(fingerId));

    /// <summary>
    /// Clicks the centre of the UI element at a hierarchy path ("Canvas/own/item1": a root object's name,
    /// then child names). The element is looked up when the frame plays, so it may be made by earlier steps.
    /// </summary>
    public ScriptedInput PressElement(string path, int button = 0) =>
        Then(() => { pointer = ElementCenter(path); buttons[button] = true; }).PointerUp(button);

    /// <summary>Moves the pointer onto the centre of an element (hover only).</summary>
    public ScriptedInput HoverElement(string path) => Then(() => pointer = ElementCenter(path));

    /// <summary>Presses the centre of an element and holds it for <paramref name="frames"/> frames before releasing.</summary>
    public ScriptedInput HoldElement(string path, int frames, int button = 0)
    {
        Then(() => { pointer = ElementCenter(path); buttons[button] = true; });
        return Wait(Math.Max(0, frames - 1)).PointerUp(button);
    }

    /// <summary>Screen centre of the element at <paramref name="path"/>; a missing element is a broken script.</summary>
    public static Vector2 ElementCenter(string path)
    {
        var t = FindElement(path) ?? throw new InvalidOperationException($"Scripted input: no element at '{path}'");
        if (t is not RectTransform rt) throw new InvalidOperationException($"Scripted input: '{path}' is not a UI element");
        return UI.UiSystem.ScreenCenter(rt);
    }

    /// <summary>The object at a path whose first name is a root object (or, failing that, any active object).</summary>
    public static Transform? FindElement(string path)
    {
        var parts = path.Split('/', 2);
        var rest = parts.Length > 1 ? parts[1] : "";
        foreach (var go in Runtime.Objects)
        {
            if (go.IsDestroyed || go.Transform.Parent is not null || go.Name != parts[0]) continue;
            var found = rest.Length == 0 ? go.Transform : go.Transform.Find(rest);
            if (found is not null) return found;
        }
        var any = GameObject.Find(parts[0]);
        return any is null ? null : rest.Length == 0 ? any.Transform : any.Transform.Find(rest);
    }
}
