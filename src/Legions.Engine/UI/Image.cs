using System.Numerics;
using Legions.Engine.Core;

namespace Legions.Engine.UI;

public enum ImageType { Simple, Sliced, Filled }

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>Where a horizontal fill starts.</summary>
public enum OriginHorizontal { Left, Right }

/// <summary>Where a vertical fill starts.</summary>
public enum OriginVertical { Bottom, Top }

/// <summary>Where a radial fill starts.</summary>
public enum Origin360 { Bottom, Right, Top, Left }

/// <summary>
/// A picture (or flat colour without one) filling its element. Simple, nine-sliced or filled (horizontal,
/// vertical, radial over 360°). Without a sprite a <see cref="CornerRadius"/> gives a rounded panel;
/// <see cref="OutlineWidth"/> and <see cref="ShadowColor"/> add a frame and a soft drop shadow.
/// </summary>
public class Image : Graphic
{
    private float fillAmount = 1f;

    public Sprite? Sprite { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>Start of the fill: an <see cref="OriginHorizontal"/>, <see cref="OriginVertical"/> or <see cref="Origin360"/> value.</summary>
    public int FillOrigin { get; set; }

    public bool FillClockwise { get; set; } = true;

    /// <summary>Part of the image shown by a fill, 0 to 1.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Keeps the sprite's aspect inside the element (simple and filled images).</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Slice borders are drawn at their pixel size divided by this.</summary>
    public float PixelsPerUnitMultiplier { get; set; } = 1f;

    /// <summary>Corner radius in canvas units for images without a sprite.</summary>
    public float CornerRadius { get; set; }

    public Color OutlineColor { get; set; } = Color.Clear;

    /// <summary>Width of a frame drawn around the image, in canvas units (0 = none).</summary>
    public float OutlineWidth { get; set; }

    /// <summary>Colour of a soft drop shadow (transparent = none).</summary>
    public Color ShadowColor { get; set; } = Color.Clear;

    /// <summary>Shadow offset in canvas units, y up (so (4, −6) falls right and down).</summary>
    public Vector2 ShadowOffset { get; set; } = new(0, -6);

    /// <summary>How far the shadow spreads beyond the image, in canvas units.</summary>
    public float ShadowSoftness { get; set; } = 14f;

    /// <summary>Sizes the element to its sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (Sprite is null) return;
        RectTransform.SetSize(Sprite.Size);
    }

    protected internal override void Populate(UiMeshBuilder mesh)
    {
        var rect = RectTransform.Rect;
        if (rect.Width <= 0 || rect.Height <= 0) return;
        var color = EffectiveColor(mesh.Alpha);
        bool rounded = Sprite is null && CornerRadius > 0f;

        if (ShadowColor.A > 0f)
        {
            // The shadow's solid core starts a little inside rounded corners so none pokes out past them.
            float s = Math.Max(1f, ShadowSoftness);
            float e = s - (rounded ? 0.3f * CornerRadius : 0f);
            var sr = new Rect(rect.X - e + ShadowOffset.X, rect.Y - e + ShadowOffset.Y, rect.Width + 2 * e, rect.Height + 2 * e);
            var sc = ShadowColor with { A = ShadowColor.A * mesh.Alpha * Color.A };
            Sliced(mesh, UiArt.Shadow, sr, new Vector4(s), sc, null);
        }
        if (OutlineWidth > 0f && OutlineColor.A > 0f)
        {
            float w = OutlineWidth;
            var or = new Rect(rect.X - w, rect.Y - w, rect.Width + 2 * w, rect.Height + 2 * w);
            var oc = OutlineColor with { A = OutlineColor.A * mesh.Alpha };
            // An opaque rounded fill covers the outline's middle slice exactly (its corners are the
            // outline's less the width): that slice would only be blended over and then hidden.
            bool hidden = rounded && Type != ImageType.Filled && color.A >= 1f && 2f * CornerRadius <= Math.Min(rect.Width, rect.Height);
            if (Sprite is null && CornerRadius <= 0f) Plain(mesh, or, oc, null);
            else Sliced(mesh, UiArt.RoundedRect, or, new Vector4(CornerRadius + w), oc, null, middle: !hidden);
        }

        Rect? fill = null;
        if (Type == ImageType.Filled)
        {
            if (fillAmount <= 0f) return;
            if (FillMethod == FillMethod.Radial360)
            {
                Radial(mesh, PreserveAspect ? Fit(rect) : rect, color);
                return;
            }
            fill = FillRect(PreserveAspect ? Fit(rect) : rect);
        }

        if (rounded) Sliced(mesh, UiArt.RoundedRect, rect, new Vector4(CornerRadius), color, fill);
        else if (Sprite is null) Plain(mesh, rect, color, fill);
        else if (Type == ImageType.Sliced && Sprite.HasBorder) Sliced(mesh, Sprite, rect, Sprite.Border / Math.Max(0.01f, PixelsPerUnitMultiplier), color, fill);
        else Simple(mesh, Sprite, PreserveAspect ? Fit(rect) : rect, color, fill);
    }

    private Rect Fit(Rect r)
    {
        if (Sprite is null || Sprite.Size.X <= 0 || Sprite.Size.Y <= 0) return r;
        float sa = Sprite.Size.X / Sprite.Size.Y, ra = r.Width / r.Height;
        var pivot = RectTransform.Pivot;
        if (ra > sa)
        {
            float w = r.Height * sa;
            return new Rect(r.X + (r.Width - w) * pivot.X, r.Y, w, r.Height);
        }
        float h = r.Width / sa;
        return new Rect(r.X, r.Y + (r.Height - h) * pivot.Y, r.Width, h);
    }

    private Rect FillRect(Rect r)
    {
        float f = fillAmount;
        if (FillMethod == FillMethod.Horizontal)
        {
            float w = r.Width * f;
            return FillOrigin == (int)OriginHorizontal.Right ? new Rect(r.X + r.Width - w, r.Y, w, r.Height) : new Rect(r.X, r.Y, w, r.Height);
        }
        float h = r.Height * f;
        return FillOrigin == (int)OriginVertical.Top ? new Rect(r.X, r.Y + r.Height - h, r.Width, h) : new Rect(r.X, r.Y, r.Width, h);
    }

    private static Vector2 Uv(Sprite? sprite, Vector2 n)
    {
        if (sprite is null) return UiArt.WhiteUv;
        var t = sprite.Texture;
        var g = sprite.Region;
        return new Vector2((g.X + n.X * g.Width) / t.Width, (g.Y + (1f - n.Y) * g.Height) / t.Height);
    }

    /// <summary>A quad with normalised sprite coordinates, cut to the fill rectangle when there is one.</summary>
    private static void Piece(UiMeshBuilder mesh, Sprite? sprite, Vector2 min, Vector2 max, Vector2 nMin, Vector2 nMax, Color color, Rect? fill)
    {
        if (fill is { } f)
        {
            var cMin = Vector2.Max(min, f.Min);
            var cMax = Vector2.Min(max, f.Max);
            if (cMax.X <= cMin.X || cMax.Y <= cMin.Y) return;
            var size = max - min;
            var nSize = nMax - nMin;
            var a = nMin + (cMin - min) / size * nSize;
            var b = nMin + (cMax - min) / size * nSize;
            min = cMin; max = cMax; nMin = a; nMax = b;
        }
        mesh.Quad(sprite?.Texture ?? UiArt.White, min, max, Uv(sprite, nMin), Uv(sprite, nMax), color);
    }

    private static void Plain(UiMeshBuilder mesh, Rect r, Color color, Rect? fill) =>
        Piece(mesh, null, r.Min, r.Max, Vector2.Zero, Vector2.One, color, fill);

    private static void Simple(UiMeshBuilder mesh, Sprite sprite, Rect r, Color color, Rect? fill) =>
        Piece(mesh, sprite, r.Min, r.Max, Vector2.Zero, Vector2.One, color, fill);

    /// <summary>
    /// Nine-slice: <paramref name="border"/> is left, bottom, right, top in canvas units; it shrinks when
    /// the rectangle is too small. Without <paramref name="middle"/> only the frame of eight slices is drawn.
    /// </summary>
    internal static void Sliced(UiMeshBuilder mesh, Sprite sprite, Rect r, Vector4 border, Color color, Rect? fill, bool middle = true)
    {
        var px = sprite.Border;
        float sw = sprite.Size.X, sh = sprite.Size.Y;
        float l = border.X, b = border.Y, rt = border.Z, t = border.W;
        if (l + rt > r.Width && l + rt > 0) { float k = r.Width / (l + rt); l *= k; rt *= k; }
        if (b + t > r.Height && b + t > 0) { float k = r.Height / (b + t); b *= k; t *= k; }
        Span<float> xs = [r.X, r.X + l, r.X + r.Width - rt, r.X + r.Width];
        Span<float> ys = [r.Y, r.Y + b, r.Y + r.Height - t, r.Y + r.Height];
        Span<float> us = [0f, px.X / sw, 1f - px.Z / sw, 1f];
        Span<float> vs = [0f, px.Y / sh, 1f - px.W / sh, 1f];
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
                if (middle || i != 1 || j != 1)
                    Piece(mesh, sprite, new Vector2(xs[i], ys[j]), new Vector2(xs[i + 1], ys[j + 1]),
                        new Vector2(us[i], vs[j]), new Vector2(us[i + 1], vs[j + 1]), color, fill);
    }

    [ThreadStatic] private static List<float>? radialAngles, radialCorners;

    private void Radial(UiMeshBuilder mesh, Rect r, Color color)
    {
        float start = (Origin360)FillOrigin switch
        {
            Origin360.Right => 0f,
            Origin360.Top => 90f,
            Origin360.Left => 180f,
            _ => 270f,
        };
        float sweep = 360f * fillAmount * (FillClockwise ? -1f : 1f);
        float end = start + sweep;
        // Lists kept between calls: a cooldown ring is redrawn every frame.
        var angles = radialAngles ??= [];
        var corners = radialCorners ??= [];
        angles.Clear();
        corners.Clear();
        angles.Add(start);
        // The rectangle's corners lie at 45° + k·90° in its normalised square; the outline bends there.
        float lo = MathF.Min(start, end), hi = MathF.Max(start, end);
        for (int k = -8; k <= 8; k++)
        {
            float c = 45f + 90f * k;
            if (c > lo + 1e-4f && c < hi - 1e-4f) corners.Add(c);
        }
        if (FillClockwise) corners.Reverse();
        angles.AddRange(corners);
        angles.Add(end);

        var tex = Sprite?.Texture ?? UiArt.White;
        var centre = new Vector2(0.5f, 0.5f);
        Vector2 Local(Vector2 n) => new(r.X + n.X * r.Width, r.Y + n.Y * r.Height);
        for (int i = 0; i + 1 < angles.Count; i++)
        {
            var a = OnSquare(angles[i]);
            var b = OnSquare(angles[i + 1]);
            mesh.Triangle(tex, Local(centre), Local(a), Local(b), Uv(Sprite, centre), Uv(Sprite, a), Uv(Sprite, b), color);
        }

        static Vector2 OnSquare(float degrees)
        {
            float rad = degrees * MathF.PI / 180f;
            var d = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
            float m = MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
            return new Vector2(0.5f, 0.5f) + d / m * 0.5f;
        }
    }
}
