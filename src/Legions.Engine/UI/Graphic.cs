using System.Numerics;
using Legions.Engine.Core;

namespace Legions.Engine.UI;

/// <summary>
/// Something drawn on a canvas (an image, a text). Its element's rectangle is what it fills and what the
/// pointer hits. Colours multiply with the control's state tint and the alpha of enclosing canvas groups.
/// </summary>
public abstract class Graphic : Component
{
    private UiMaterial? material;

    public Color Color { get; set; } = Color.White;

    /// <summary>The default material unless set; set <see cref="UiMaterial.Grey"/> for a greyed look.</summary>
    public UiMaterial Material
    {
        get => material ?? UiMaterial.Default;
        set => material = value;
    }

    /// <summary>Whether pointer events can hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Colour the owning control sets for its hover/press/disabled state.</summary>
    public Color StateTint { get; internal set; } = Color.White;

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"{GetType().Name} on '{Name}' needs a UI element (a rect object)");

    /// <summary>The root canvas this graphic is drawn on, or none.</summary>
    public Canvas? Canvas => UiSystem.RootCanvasOf(Transform);

    /// <summary>Sets the state tint at once (the controls call it; fades are not animated).</summary>
    public void CrossFadeColor(Color target) => StateTint = target;

    /// <summary>Adds this graphic's triangles for its element's rectangle.</summary>
    protected internal abstract void Populate(UiMeshBuilder mesh);

    /// <summary>Whether a screen point (bottom-left pixels) lies on the graphic.</summary>
    public virtual bool Raycast(Vector2 screenPoint) => UiSystem.ContainsScreenPoint(RectTransform, screenPoint);

    /// <summary>Colour as drawn: own colour × state tint × <paramref name="alpha"/>.</summary>
    internal Color EffectiveColor(float alpha)
    {
        var c = Color * StateTint;
        return c with { A = c.A * alpha };
    }
}
