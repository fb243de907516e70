using Legions.Engine.Core;

namespace Legions.Engine.UI;

/// <summary>
/// Tints for a control's states, multiplied into its target graphic's colour. A highlight above 1
/// brightens; on a graphic already too light to get brighter it darkens by half as much instead (still
/// lighter than pressed), so the pointer over any control shows.
/// </summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Disabled)
{
    public static ColorBlock Default { get; } = new(
        Color.White,
        new Color(1.22f, 1.22f, 1.22f),
        new Color(0.78f, 0.78f, 0.78f),
        new Color(0.78f, 0.78f, 0.78f, 0.5f));
}

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>
/// Base of the controls the pointer works: tracks hover and press, and tints its target graphic for the
/// state. Not interactable (itself or through a canvas group) means greyed-out tint and no action.
/// </summary>
public abstract class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    private bool interactable = true;
    private Graphic? targetGraphic;

    public bool Interactable
    {
        get => interactable;
        set { interactable = value; ApplyState(); }
    }

    /// <summary>The graphic tinted for the state; the graphic on the same object unless set.</summary>
    public Graphic? TargetGraphic
    {
        get => targetGraphic ??= GetComponent<Graphic>();
        set { targetGraphic = value; ApplyState(); }
    }

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    public bool IsPointerInside { get; private set; }

    public bool IsPointerDown { get; private set; }

    /// <summary>Interactable here and allowed by every canvas group above.</summary>
    public bool IsInteractable() => interactable && UiSystem.GroupsAllowInteraction(Transform);

    public SelectionState CurrentState =>
        !IsInteractable() ? SelectionState.Disabled
        : IsPointerDown ? SelectionState.Pressed
        : IsPointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    protected internal override void OnEnable() => ApplyState();

    protected internal override void OnDisable()
    {
        IsPointerDown = false;
        IsPointerInside = false;
        if (TargetGraphic is { } g && g.Alive()) g.CrossFadeColor(Color.White);
    }

    protected internal override void Update() => ApplyState();

    protected void ApplyState()
    {
        if (TargetGraphic is not { } g || !g.Alive()) return;
        g.CrossFadeColor(CurrentState switch
        {
            SelectionState.Disabled => Colors.Disabled,
            SelectionState.Pressed => Colors.Pressed,
            SelectionState.Highlighted => Visible(Colors.Highlighted, g.Color),
            _ => Colors.Normal,
        });
    }

    /// <summary>A brightening tint, or its inverse where <paramref name="own"/> has no room to brighten.</summary>
    internal static Color Visible(Color tint, Color own)
    {
        float lift = MathF.Max(tint.R, MathF.Max(tint.G, tint.B));
        if (lift <= 1f) return tint;
        float brightest = MathF.Max(own.R, MathF.Max(own.G, own.B));
        if (brightest * lift <= 1.04f) return tint;
        float down = 1f - (lift - 1f) / 2f;
        return new Color(down, down, down, tint.A);
    }

    public virtual void OnPointerEnter(PointerEventData eventData) { IsPointerInside = true; ApplyState(); }

    public virtual void OnPointerExit(PointerEventData eventData) { IsPointerInside = false; ApplyState(); }

    public virtual void OnPointerDown(PointerEventData eventData) { IsPointerDown = true; ApplyState(); }

    public virtual void OnPointerUp(PointerEventData eventData) { IsPointerDown = false; ApplyState(); }
}

/// <summary>A push button: a click (press and release over it) runs <see cref="OnClick"/> while interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }

    /// <summary>Clicks the button from code (same rules as a pointer click).</summary>
    public void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }
}
