using System.Numerics;

namespace Legions.Engine.Core;

/// <summary>A rectangle in its parent's rectangle, placed by anchors, pivot, anchored position and size delta.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}

/// <summary>
/// Layout transform of a UI element. Units are canvas units with y up. The element's rectangle is
/// (anchorMax − anchorMin) × parent size + <see cref="SizeDelta"/>; its pivot sits at the anchor
/// reference point plus <see cref="AnchoredPosition"/>. The local position follows from those.
/// </summary>
public class RectTransform : Transform
{
    private float localZ;

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>Size used when the element has no rectangle parent (a canvas root sets it).</summary>
    public Vector2 RootSize { get; set; } = new(1334f, 750f);

    public RectTransform? ParentRect => Parent as RectTransform;

    /// <summary>The element's size in canvas units.</summary>
    public Vector2 Size
    {
        get
        {
            if (ParentRect is not { } p) return SizeDelta == default ? RootSize : SizeDelta;
            return (AnchorMax - AnchorMin) * p.Size + SizeDelta;
        }
    }

    /// <summary>Rectangle relative to the pivot, like (−pivot × size, size).</summary>
    public Rect Rect
    {
        get
        {
            var s = Size;
            return new Rect(-Pivot.X * s.X, -Pivot.Y * s.Y, s.X, s.Y);
        }
    }

    public override Vector3 LocalPosition
    {
        get
        {
            if (ParentRect is not { } p) return new Vector3(AnchoredPosition, localZ);
            var pr = p.Rect;
            var anchorRef = pr.Min + Vector2.Lerp(AnchorMin, AnchorMax, Pivot) * pr.Size;
            return new Vector3(anchorRef + AnchoredPosition, localZ);
        }
        set
        {
            localZ = value.Z;
            if (ParentRect is not { } p) { AnchoredPosition = new Vector2(value.X, value.Y); return; }
            var pr = p.Rect;
            var anchorRef = pr.Min + Vector2.Lerp(AnchorMin, AnchorMax, Pivot) * pr.Size;
            AnchoredPosition = new Vector2(value.X, value.Y) - anchorRef;
        }
    }

    /// <summary>Stretches the element over its whole parent.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Sets the size for the current anchors.</summary>
    public void SetSize(Vector2 size)
    {
        var parentSize = ParentRect?.Size ?? Vector2.Zero;
        SizeDelta = size - (AnchorMax - AnchorMin) * parentSize;
    }

    internal void CopyLayoutFrom(RectTransform src)
    {
        AnchorMin = src.AnchorMin;
        AnchorMax = src.AnchorMax;
        Pivot = src.Pivot;
        AnchoredPosition = src.AnchoredPosition;
        SizeDelta = src.SizeDelta;
        localZ = src.localZ;
    }

    /// <summary>The four corners in world (canvas) space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = Rect;
        var m = LocalToWorld;
        corners[0] = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.X, r.Y + r.Height, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.X + r.Width, r.Y + r.Height, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.X + r.Width, r.Y, 0), m);
    }
}
