using System.Numerics;
using Legions.Engine.Core;
using Legions.Engine.UI;

namespace Legions.App;

public static partial class Util
{
    /// <summary>Greys out (or restores) the element's own image and text.</summary>
    public static void SetGrey(GameObject? element, bool changeGrey)
    {
        if (!element.Alive()) return;
        foreach (var g in element.GetComponents<Graphic>()) g.Material = changeGrey ? UiMaterial.Grey : UiMaterial.Default;
    }

    /// <summary>Greys out (or restores) every image and text of the element and all its descendants, inactive ones included.</summary>
    public static void SetGreyWithChildren(GameObject? element, bool changeGrey)
    {
        if (!element.Alive()) return;
        foreach (var g in element.GetComponentsInChildren<Graphic>(includeInactive: true))
            g.Material = changeGrey ? UiMaterial.Grey : UiMaterial.Default;
    }

    /// <summary>A new, active copy of a template element under <paramref name="parent"/> (if given) at local position 0, scale 1; its T component.</summary>
    public static T? CreateItem<T>(GameObject template, Transform? parent) where T : class
    {
        var go = GameObject.Instantiate(template);
        if (parent is not null) go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = Vector3.Zero;
        go.Transform.LocalScale = Vector3.One;
        go.SetActive(true);
        return go.GetComponent<T>();
    }
}
