using System.Numerics;
using Legions.Engine.Core;
using Legions.Engine.Rendering;

namespace Legions.Engine.UI;

/// <summary>
/// Pictures the UI makes for itself: a white patch for flat colour, a rounded rectangle and a soft
/// shadow for panels (both nine-sliced, so one picture serves every size and radius), a circle, and a
/// vertical gradient. Made once per process on the CPU, in the default font's atlas.
/// </summary>
public static class UiArt
{
    /// <summary>Corner radius of <see cref="RoundedRect"/> in texture pixels (and its slice border).</summary>
    public const int RoundedRadius = 32;

    /// <summary>Fall-off width of <see cref="Shadow"/> in texture pixels (and its slice border).</summary>
    public const int ShadowSpread = 32;

    private static readonly Lazy<Sprite> white = new(() =>
        Atlas.AddSprite("ui-white", 4, 4, (_, _) => Color.White, default));

    private static readonly Lazy<Sprite> rounded = new(() =>
    {
        int r = RoundedRadius, size = 2 * r + 4;
        return Atlas.AddSprite("ui-rounded", size, size, (x, y) =>
        {
            // Signed distance to a rounded square inset by one pixel, anti-aliased over a pixel.
            var d = RoundedDistance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(1, 1), new Vector2(size - 1, size - 1), r - 1);
            return Color.White.WithAlpha(Math.Clamp(0.5f - d, 0f, 1f));
        }, new Vector4(r + 1, r + 1, r + 1, r + 1));
    });

    private static readonly Lazy<Sprite> shadow = new(() =>
    {
        int s = ShadowSpread, size = 2 * s + 4;
        var min = new Vector2(s, s);
        var max = new Vector2(size - s, size - s);
        return Atlas.AddSprite("ui-shadow", size, size, (x, y) =>
        {
            var p = new Vector2(x + 0.5f, y + 0.5f);
            var q = Vector2.Max(Vector2.Max(min - p, p - max), Vector2.Zero);
            float d = q.Length() / s;
            // Smooth fall-off from the edge of the casting rectangle to nothing at the border.
            float a = d >= 1f ? 0f : (1f - d) * (1f - d) * (1f + 2f * d) * 0.85f + 0.15f * (1f - d);
            return Color.Black.WithAlpha(Math.Clamp(a, 0f, 1f));
        }, new Vector4(s + 2, s + 2, s + 2, s + 2));
    });

    private static readonly Lazy<Sprite> circle = new(() =>
    {
        const int size = 128;
        var c = new Vector2(size / 2f);
        return Atlas.AddSprite("ui-circle", size, size, (x, y) =>
        {
            float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), c) - (size / 2f - 1);
            return Color.White.WithAlpha(Math.Clamp(0.5f - d, 0f, 1f));
        }, default);
    });

    private static readonly Lazy<Sprite> gradient = new(() =>
        // White at the top fading to a soft grey at the bottom; tinted by the image colour.
        Atlas.AddSprite("ui-gradient", 4, 64, (_, y) => new Color(1f - 0.35f * (y / 63f), 1f - 0.35f * (y / 63f), 1f - 0.35f * (y / 63f)), default));

    /// <summary>The art shares the default font's atlas, so panels and their texts batch together.</summary>
    private static UiFont Atlas => UiFont.Default;

    /// <summary>The texture holding the white patch used for flat colour.</summary>
    public static Texture White => white.Value.Texture;

    /// <summary>Texture coordinate of the middle of the white patch.</summary>
    public static Vector2 WhiteUv
    {
        get
        {
            var s = white.Value;
            return new Vector2(s.Region.Center.X / s.Texture.Width, s.Region.Center.Y / s.Texture.Height);
        }
    }

    /// <summary>A white rounded square whose corners are <see cref="RoundedRadius"/> pixels; slice it.</summary>
    public static Sprite RoundedRect => rounded.Value;

    /// <summary>A black soft shadow that fades out over <see cref="ShadowSpread"/> pixels; slice it.</summary>
    public static Sprite Shadow => shadow.Value;

    /// <summary>A white disc.</summary>
    public static Sprite Circle => circle.Value;

    /// <summary>A light top-to-bottom gradient for buttons and bars; tint it.</summary>
    public static Sprite Gradient => gradient.Value;

    private static float RoundedDistance(Vector2 p, Vector2 min, Vector2 max, float radius)
    {
        var centre = (min + max) / 2f;
        var half = (max - min) / 2f - new Vector2(radius);
        var q = Vector2.Abs(p - centre) - half;
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }
}
