/*
 * Implements a slider, an on/off toggle and the group that makes toggles exclusive. In both
 * controls each change of the value passes through a private Set, which stores it, refreshes the
 * visuals and raises OnValueChanged if asked. Slider presses and drags reach it through DragTo and
 * NormalizedValue, toggle clicks through IsOn. A toggle that turns on tells its group, which turns
 * the others off through their own IsOn.
 */
using System.Numerics;
using Legions.Engine.Core;

namespace Legions.Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> set by pressing or dragging along the
/// slider. The fill rectangle stretches from the start to the value; the handle sits at the value.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float value;
    private float min, max = 1f;

    public RectTransform? FillRect { get; set; }

    public RectTransform? HandleRect { get; set; }

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    public bool WholeNumbers { get; set; }

    /// <summary>
    /// Changing a limit fits the current value again and may raise the event. Moving a slider at 0
    /// from 0..1 to 5..10 by setting the minimum first gives 1 (range 1..5 for a moment), then 5.
    /// </summary>
    public float MinValue { get => min; set { min = value; Set(this.value, true); } }

    public float MaxValue { get => max; set { max = value; Set(this.value, true); } }

    public UiEvent<float> OnValueChanged { get; } = new();

    public float Value
    {
        get => value;
        set => Set(value, true);
    }

    public float NormalizedValue
    {
        // Equal limits give 0 instead of a division by zero.
        get => MathF.Abs(max - min) < 1e-9f ? 0f : Math.Clamp((value - min) / (max - min), 0f, 1f);
        set => Value = min + (max - min) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        // Math.Clamp lets NaN through, so NaN is replaced by the lower limit first. The limits are
        // ordered because Math.Clamp throws when the minimum exceeds the maximum.
        v = Math.Clamp(float.IsNaN(v) ? lo : v, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        bool changed = v != value;
        // Stored before the event, so a listener reads the new value, and one that sets the same
        // value again causes no second event.
        value = v;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    private bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    public void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Vertical ? 1 : 0;
        if (FillRect is { } f)
        {
            var aMin = Vector2.Zero;
            var aMax = Vector2.One;
            // Reversed sliders fill from the far end: at n = 0.25 the fill spans 0.75 to 1 and the
            // handle sits at 0.75.
            if (Reversed) aMin = Set(aMin, axis, 1f - n); else aMax = Set(aMax, axis, n);
            f.AnchorMin = aMin;
            f.AnchorMax = aMax;
        }
        if (HandleRect is { } h)
        {
            float at = Reversed ? 1f - n : n;
            // The handle gets the same minimum and maximum anchor along the slider, and is
            // anchored from 0 to 1 across it.
            h.AnchorMin = Set(Set(h.AnchorMin, axis, at), 1 - axis, 0f);
            h.AnchorMax = Set(Set(h.AnchorMax, axis, at), 1 - axis, 1f);
        }

        static Vector2 Set(Vector2 v, int axis, float x) => axis == 0 ? v with { X = x } : v with { Y = x };
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsInteractable()) DragTo(eventData.Position);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable()) DragTo(eventData.Position);
    }

    private void DragTo(Vector2 screen)
    {
        // Anchors are fractions of the parent's rectangle, so the pointer is measured in the
        // handle's parent, or the fill's when there is no handle.
        var area = (HandleRect?.Parent ?? FillRect?.Parent ?? Transform) as RectTransform;
        if (area is null || !Matrix4x4.Invert(area.LocalToWorld, out var inv)) return;
        var local = Vector3.Transform(new Vector3(screen, 0), inv);
        var r = area.Rect;
        // With a rectangle starting at -100 and 200 wide, a local X of 50 gives 150 / 200 = 0.75.
        // The tiny minimum size prevents a division by zero.
        float t = Vertical ? (local.Y - r.Y) / Math.Max(1e-6f, r.Height) : (local.X - r.X) / Math.Max(1e-6f, r.Width);
        t = Math.Clamp(t, 0f, 1f);
        NormalizedValue = Reversed ? 1f - t : t;
    }
}

/// <summary>An on/off switch; in a <see cref="ToggleGroup"/> at most one is on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool isOn;
    private ToggleGroup? group;

    /// <summary>Shown while the toggle is on (a check mark).</summary>
    public Graphic? Graphic { get; set; }

    public UiEvent<bool> OnValueChanged { get; } = new();

    public ToggleGroup? Group
    {
        get => group;
        // Leaves the old group before joining the new one. A toggle that arrives switched on turns
        // the others there off.
        set
        {
            group?.Unregister(this);
            group = value;
            group?.Register(this);
            if (isOn) group?.NotifyOn(this);
        }
    }

    public bool IsOn
    {
        get => isOn;
        set => Set(value, true);
    }

    /// <summary>
    /// Silences only this toggle's event; others that the group turns off as a result still raise
    /// theirs.
    /// </summary>
    public void SetIsOnWithoutNotify(bool on) => Set(on, false);

    private void Set(bool on, bool notify)
    {
        if (on == isOn) { ShowGraphic(); return; }
        // Refuses to switch off the last toggle that is on, unless the group allows it.
        if (!on && group is { AllowSwitchOff: false } g && g.IsOnlyOn(this)) return;
        // Must be set before NotifyOn: the previous toggle may switch off only because two now
        // count as on.
        isOn = on;
        ShowGraphic();
        if (on) group?.NotifyOn(this);
        if (notify) OnValueChanged.Invoke(on);
    }

    private void ShowGraphic()
    {
        if (Graphic.Alive()) Graphic.Enabled = isOn;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        ShowGraphic();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !isOn;
    }
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> toggles = [];

    public bool AllowSwitchOff { get; set; }

    internal void Register(Toggle t) { if (!toggles.Contains(t)) toggles.Add(t); }

    internal void Unregister(Toggle t) => toggles.Remove(t);

    internal void NotifyOn(Toggle on)
    {
        // Loops over a copy, because switching a toggle off runs listeners that may change the
        // group's list.
        foreach (var t in toggles.ToArray())
            if (t != on && t.IsOn && t.Alive()) t.IsOn = false;
    }

    internal bool IsOnlyOn(Toggle t) => t.IsOn && toggles.Count(x => x.IsOn && x.Alive()) == 1;

    public bool AnyTogglesOn() => toggles.Any(t => t.Alive() && t.IsOn);

    public IEnumerable<Toggle> ActiveToggles() => toggles.Where(t => t.Alive() && t.IsOn);
}
