using System.Numerics;
using Legions.Engine.Core;

namespace Legions.Engine.UI;

/// <summary>
/// Routes pointer input to UI elements once per frame, right after input is read. The top-most graphic
/// under a pointer is hit; an event goes to the nearest object up the hierarchy that handles it. A press
/// goes to its down handler (or click handler); moving past <see cref="PixelDragThreshold"/> starts a
/// drag on the nearest drag handler, which cancels the click if that is another object; releasing over
/// the pressed object clicks it. Enter and exit follow the hovered element. The mouse is one pointer;
/// real fingers are one pointer each.
/// </summary>
public static class EventSystem
{
    /// <summary>The pointer's look the desktop shows: an arrow, a hand over something clickable, a text beam over a text field.</summary>
    public enum CursorShape { Arrow, Hand, Text }

    private static readonly Dictionary<int, PointerEventData> pointers = [];

    static EventSystem() => Runtime.Resetting += () =>
    {
        pointers.Clear();
        Cursor = CursorShape.Arrow;
    };

    /// <summary>What the mouse pointer should look like over what it is on now (the window host applies it).</summary>
    public static CursorShape Cursor { get; private set; }

    /// <summary>Pixels a pressed pointer must move before a drag starts.</summary>
    public static float PixelDragThreshold { get; set; } = 10f;

    /// <summary>Seconds within which a second click counts as a double click.</summary>
    public const float DoubleClickTime = 0.3f;

    /// <summary>The mouse pointer's state (for tests and diagnostics).</summary>
    public static PointerEventData? MousePointer => pointers.GetValueOrDefault(-1);

    /// <summary>Whether the pointer (the mouse, or a finger id) is over a UI graphic that takes hits.</summary>
    public static bool IsPointerOverUI(int pointerId = -1)
    {
        Vector2 pos = Input.Input.MousePosition;
        if (pointerId >= 0)
        {
            bool found = false;
            foreach (var t in Input.Input.Touches)
                if (t.FingerId == pointerId) { pos = t.Position; found = true; }
            if (!found) return false;
        }
        return UiSystem.Raycast(pos) is not null;
    }

    /// <summary>Same as <see cref="IsPointerOverUI"/>.</summary>
    public static bool IsPointerOverGameObject(int pointerId = -1) => IsPointerOverUI(pointerId);

    /// <summary>Runs one frame of pointer routing from the current <see cref="Input.Input"/> state.</summary>
    public static void Process()
    {
        UiSystem.RefreshLayout();
        float wheel = Input.Input.MouseScrollDelta;
        if (!Input.Input.TouchesFromMouse)
        {
            var seen = new HashSet<int>();
            foreach (var t in Input.Input.Touches)
            {
                seen.Add(t.FingerId);
                var data = Pointer(t.FingerId);
                bool released = t.Phase is Input.TouchPhase.Ended or Input.TouchPhase.Canceled;
                ProcessPointer(data, t.Position, t.Phase == Input.TouchPhase.Began, released, 0f, isTouch: true);
                if (released) pointers.Remove(t.FingerId);
            }
            ForgetFingers(id => !seen.Contains(id));
            if (pointers.TryGetValue(-1, out var mouse) && mouse.IsPressed) ProcessPointer(mouse, mouse.Position, false, true, 0f, false);
            Cursor = CursorShape.Arrow;
            return;
        }
        ForgetFingers(null);
        var pointer = Pointer(-1);
        // Where a lifted finger left the pointer nothing is hovered, as on a touch screen.
        ProcessPointer(pointer, Input.Input.MousePosition, Input.Input.GetMouseButtonDown(0), Input.Input.GetMouseButtonUp(0), wheel, isTouch: Input.Input.PointerIsFinger);
        Cursor = CursorOver(pointer.PointerCurrentRaycast);
    }

    private static readonly List<int> goneFingers = [];

    /// <summary>Drops the fingers (ids from 0; the mouse is -1) that <paramref name="gone"/> names, or all; no garbage on the mouse's every frame.</summary>
    private static void ForgetFingers(Func<int, bool>? gone)
    {
        goneFingers.Clear();
        foreach (var id in pointers.Keys)
            if (id >= 0 && (gone is null || gone(id))) goneFingers.Add(id);
        foreach (var id in goneFingers) pointers.Remove(id);
    }

    /// <summary>A hand over the nearest control or click handler that would take a click now, a text beam over a text field.</summary>
    private static CursorShape CursorOver(GameObject? hit)
    {
        for (var t = hit?.Transform; t is not null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (!c.IsActiveAndEnabled) continue;
                if (c is Selectable s)
                    return !s.IsInteractable() ? CursorShape.Arrow : s is InputField ? CursorShape.Text : CursorShape.Hand;
                if (c is IPointerClickHandler) return CursorShape.Hand;
            }
        }
        return CursorShape.Arrow;
    }

    private static PointerEventData Pointer(int id)
    {
        if (!pointers.TryGetValue(id, out var d)) pointers[id] = d = new PointerEventData { PointerId = id };
        return d;
    }

    private static void ProcessPointer(PointerEventData data, Vector2 pos, bool pressed, bool released, float wheel, bool isTouch)
    {
        data.Delta = pos - data.Position;
        data.Position = pos;
        data.ScrollDelta = new Vector2(0, wheel);
        var hit = UiSystem.Raycast(pos)?.GameObject;
        data.PointerCurrentRaycast = hit;
        // Hover follows the mouse always, a finger only while it touches the screen.
        if (!isTouch || pressed || data.IsPressed) HandleEnterExit(data, hit);

        if (pressed)
        {
            data.Delta = Vector2.Zero;
            data.IsPressed = true;
            data.EligibleForClick = true;
            data.Dragging = false;
            data.UseDragThreshold = true;
            data.PressPosition = pos;
            data.PointerPressRaycast = hit;
            var press = ExecuteHierarchy<IPointerDownHandler>(hit, data, (h, e) => h.OnPointerDown(e)) ?? GetEventHandler<IPointerClickHandler>(hit);
            float now = Time.UnscaledTime;
            if (press is not null && press == data.PointerPress && now - data.ClickTime < DoubleClickTime) data.ClickCount++;
            else data.ClickCount = 1;
            data.ClickTime = now;
            data.PointerPress = press;
            data.RawPointerPress = hit;
            data.PointerDrag = GetEventHandler<IDragHandler>(hit);
            if (data.PointerDrag is not null) Execute<IInitializePotentialDragHandler>(data.PointerDrag, data, (h, e) => h.OnInitializePotentialDrag(e));
        }

        if (data.IsPressed && data.PointerDrag.Alive())
        {
            if (!data.Dragging && (!data.UseDragThreshold || Vector2.Distance(data.PressPosition, pos) >= PixelDragThreshold))
            {
                Execute<IBeginDragHandler>(data.PointerDrag, data, (h, e) => h.OnBeginDrag(e));
                data.Dragging = true;
                if (data.PointerPress != data.PointerDrag && data.PointerPress is not null)
                {
                    Execute<IPointerUpHandler>(data.PointerPress, data, (h, e) => h.OnPointerUp(e));
                    data.EligibleForClick = false;
                    data.PointerPress = null;
                    data.RawPointerPress = null;
                }
            }
            if (data.Dragging && data.Delta != Vector2.Zero) Execute<IDragHandler>(data.PointerDrag, data, (h, e) => h.OnDrag(e));
        }

        if (released && data.IsPressed)
        {
            data.IsPressed = false;
            if (data.PointerPress is { } p) Execute<IPointerUpHandler>(p, data, (h, e) => h.OnPointerUp(e));
            var clickHandler = GetEventHandler<IPointerClickHandler>(hit);
            if (data.PointerPress is not null && data.PointerPress == clickHandler && data.EligibleForClick)
                Execute<IPointerClickHandler>(data.PointerPress, data, (h, e) => h.OnPointerClick(e));
            else if (data.Dragging)
                ExecuteHierarchy<IDropHandler>(hit, data, (h, e) => h.OnDrop(e));
            if (data.Dragging && data.PointerDrag is { } d) Execute<IEndDragHandler>(d, data, (h, e) => h.OnEndDrag(e));
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
            data.PointerDrag = null;
            data.Dragging = false;
            if (isTouch) HandleEnterExit(data, null);
        }

        if (wheel != 0f) ExecuteHierarchy<IScrollHandler>(hit, data, (h, e) => h.OnScroll(e));
    }

    private static void HandleEnterExit(PointerEventData data, GameObject? target)
    {
        if (target is null || data.PointerEnter is null || !data.PointerEnter.Alive())
        {
            foreach (var h in data.Hovered.ToArray())
                if (h.Alive()) Execute<IPointerExitHandler>(h, data, (x, e) => x.OnPointerExit(e));
            data.Hovered.Clear();
            data.PointerEnter = null;
            if (target is null) return;
        }
        if (data.PointerEnter == target) return;

        var common = CommonRoot(data.PointerEnter, target);
        if (data.PointerEnter is { } old)
        {
            for (var t = old.Transform; t is not null && t.GameObject != common; t = t.Parent)
            {
                Execute<IPointerExitHandler>(t.GameObject, data, (x, e) => x.OnPointerExit(e));
                data.Hovered.Remove(t.GameObject);
            }
        }
        data.PointerEnter = target;
        for (var t = target.Transform; t is not null && t.GameObject != common; t = t.Parent)
        {
            Execute<IPointerEnterHandler>(t.GameObject, data, (x, e) => x.OnPointerEnter(e));
            if (!data.Hovered.Contains(t.GameObject)) data.Hovered.Add(t.GameObject);
        }
    }

    private static GameObject? CommonRoot(GameObject? a, GameObject? b)
    {
        if (a is null || b is null) return null;
        for (var x = a.Transform; x is not null; x = x.Parent)
            for (var y = b.Transform; y is not null; y = y.Parent)
                if (x == y) return x.GameObject;
        return null;
    }

    /// <summary>Calls every enabled handler of type T on the object; true when there was one.</summary>
    public static bool Execute<T>(GameObject target, PointerEventData data, Action<T, PointerEventData> call) where T : class, IEventSystemHandler
    {
        if (!target.Alive()) return false;
        bool any = false;
        foreach (var c in target.Components.ToArray())
        {
            if (c is not T h || !c.IsActiveAndEnabled) continue;
            any = true;
            try { call(h, data); }
            catch (Exception e) { Log.Error($"{typeof(T).Name} on '{target.Name}' failed: {e}"); }
        }
        return any;
    }

    /// <summary>Sends the event to the nearest object from <paramref name="start"/> upwards that handles it; returns that object.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? start, PointerEventData data, Action<T, PointerEventData> call) where T : class, IEventSystemHandler
    {
        var target = GetEventHandler<T>(start);
        if (target is not null) Execute(target, data, call);
        return target;
    }

    /// <summary>The nearest object from <paramref name="start"/> upwards with an enabled handler of type T.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? start) where T : class, IEventSystemHandler
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].IsActiveAndEnabled) return t.GameObject;
        }
        return null;
    }
}
