using System.Numerics;
using Legions.Engine.Core;

namespace Legions.Engine.UI;

/// <summary>
/// The root of a screen-space UI tree. Its element covers the screen: the canvas is scaled by
/// <see cref="ScaleFactor"/> and centred, so world positions under it are screen pixels (origin bottom
/// left) while element sizes stay in canvas units. Canvases draw in <see cref="SortingOrder"/> order.
/// </summary>
public sealed class Canvas : Component
{
    private int sortingOrder;

    public int SortingOrder
    {
        get => sortingOrder;
        set { sortingOrder = value; UiSystem.SortCanvases(); }
    }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>The canvas size in canvas units (the screen divided by the scale factor).</summary>
    public Vector2 Size => RectTransform.SizeDelta;

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"Canvas '{Name}' must be on a UI element (a rect object)");

    /// <summary>Only canvases without a canvas above them size themselves to the screen.</summary>
    public bool IsRootCanvas => UiSystem.RootCanvasOf(Transform) == this;

    internal int CreationOrder { get; private set; }

    protected internal override void Awake()
    {
        CreationOrder = UiSystem.Register(this);
        Refresh();
    }

    protected internal override void OnDestroy() => UiSystem.Unregister(this);

    /// <summary>Fits the canvas to the current screen size and its scaler's settings.</summary>
    public void Refresh()
    {
        if (Transform is not RectTransform rt || Transform.Parent is not null) return;
        float w = Math.Max(1, Screen.Width), h = Math.Max(1, Screen.Height);
        var scaler = GetComponent<CanvasScaler>();
        float s = scaler?.ComputeScaleFactor(w, h) ?? 1f;
        if (!(s > 0f) || float.IsInfinity(s)) s = 1f;
        ScaleFactor = s;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = rt.RootSize = new Vector2(w / s, h / s);
        rt.AnchoredPosition = new Vector2(w / 2f, h / 2f);
        rt.LocalScale = new Vector3(s, s, 1f);
        rt.LocalRotation = Quaternion.Identity;
    }

    /// <summary>Refits every canvas and runs the layout of every layout group now.</summary>
    public static void ForceUpdateCanvases() => UiSystem.RefreshLayout();
}

public enum CanvasScaleMode { ConstantPixelSize, ScaleWithScreenSize }

public enum ScreenMatchMode { MatchWidthOrHeight, Expand, Shrink }

/// <summary>
/// How big canvas units are on the screen. With <see cref="CanvasScaleMode.ScaleWithScreenSize"/> the
/// reference resolution maps to the screen by matching its width (match 0), its height (match 1) or a
/// logarithmic blend of both: scale = exp(lerp(log(w / refW), log(h / refH), match)).
/// </summary>
public sealed class CanvasScaler : Component
{
    private CanvasScaleMode mode = CanvasScaleMode.ScaleWithScreenSize;
    private Vector2 referenceResolution = new(1334, 750);
    private float match;
    private ScreenMatchMode screenMatchMode;
    private float scaleFactor = 1f;

    public CanvasScaleMode UiScaleMode { get => mode; set { mode = value; Changed(); } }

    public Vector2 ReferenceResolution { get => referenceResolution; set { referenceResolution = value; Changed(); } }

    public ScreenMatchMode ScreenMatchMode { get => screenMatchMode; set { screenMatchMode = value; Changed(); } }

    /// <summary>0 matches the width, 1 the height.</summary>
    public float MatchWidthOrHeight { get => match; set { match = Math.Clamp(value, 0f, 1f); Changed(); } }

    /// <summary>Scale used in <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor { get => scaleFactor; set { scaleFactor = Math.Max(0.01f, value); Changed(); } }

    public float ComputeScaleFactor(float screenWidth, float screenHeight)
    {
        if (mode == CanvasScaleMode.ConstantPixelSize) return scaleFactor;
        float rw = Math.Max(1f, referenceResolution.X), rh = Math.Max(1f, referenceResolution.Y);
        float lw = MathF.Log(screenWidth / rw), lh = MathF.Log(screenHeight / rh);
        return screenMatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(screenWidth / rw, screenHeight / rh),
            ScreenMatchMode.Shrink => MathF.Max(screenWidth / rw, screenHeight / rh),
            _ => MathF.Exp(lw + (lh - lw) * match),
        };
    }

    protected internal override void Awake() => Changed();

    private void Changed()
    {
        if (GetComponentOrNull() is { } c) c.Refresh();
    }

    private Canvas? GetComponentOrNull() => IsDestroyed ? null : GetComponent<Canvas>();
}

/// <summary>Fades and blocks a whole subtree: alpha multiplies down the tree; blocking and interactivity can be switched off.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;

    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Groups above this one are not taken into account.</summary>
    public bool IgnoreParentGroups { get; set; }
}

/// <summary>Clips its children to its rectangle, for drawing and for pointer hits (scroll view viewports).</summary>
public sealed class RectMask2D : Component
{
    public RectTransform RectTransform => (RectTransform)Transform;
}
