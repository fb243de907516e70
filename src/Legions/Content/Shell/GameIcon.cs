using Legions.Engine.Core;
using Legions.Engine.Rendering;

namespace Legions.Content.Shell;

/// <summary>
/// The game's icon, drawn in code like every other picture: a shield split in the two sides' colours
/// with a gold rim and a white castle tower. The window uses it, and <c>export-icon</c> writes it for the
/// desktop packages.
/// </summary>
public static class GameIcon
{
    private static readonly Color Rim = Color.FromHex("e8b03a");
    private static readonly Color Blue = Color.FromHex("2f6fd0");
    private static readonly Color Red = Color.FromHex("d0453a");
    private static readonly Color Stone = Color.FromHex("f4efe4");
    private static readonly Color Door = Color.FromHex("3a2a22");

    /// <summary>A square picture of <paramref name="size"/> pixels, transparent outside the shield, smoothed by 4×4 samples a pixel.</summary>
    public static Texture Draw(int size)
    {
        var t = new Texture(size, size, "Legions icon");
        const int n = 4;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < n; sy++)
                    for (int sx = 0; sx < n; sx++)
                    {
                        float u = ((x + (sx + 0.5f) / n) / size) * 2f - 1f;
                        float v = ((y + (sy + 0.5f) / n) / size) * 2f - 1f;
                        if (Sample(u, v) is not { } c) continue;
                        r += c.R; g += c.G; b += c.B; a += 1f;
                    }
                if (a == 0) continue;
                t.SetPixel(x, y, new Color(r / a, g / a, b / a, a / (n * n)));
            }
        t.Apply();
        return t;
    }

    /// <summary>The colour at (u, v) in −1…1 with v growing downwards, or none outside the shield.</summary>
    private static Color? Sample(float u, float v)
    {
        float outer = ShieldHalfWidth(v, 0.86f, -0.9f, 0.96f);
        if (MathF.Abs(u) > outer) return null;
        if (MathF.Abs(u) > ShieldHalfWidth(v, 0.74f, -0.78f, 0.82f)) return Rim;
        bool tower = MathF.Abs(u) < 0.28f && v > -0.3f && v < 0.55f;
        bool merlon = v > -0.46f && v <= -0.3f && (u is > -0.28f and < -0.15f || u is > -0.065f and < 0.065f || u is > 0.15f and < 0.28f);
        if (tower || merlon)
        {
            bool door = MathF.Abs(u) < 0.11f && v > 0.28f && (v > 0.36f || u * u + (v - 0.36f) * (v - 0.36f) < 0.11f * 0.11f);
            return door ? Door : Stone;
        }
        return u < 0 ? Blue : Red;
    }

    /// <summary>Half the shield's width at height v: straight sides from the top, then a curve down to the point.</summary>
    private static float ShieldHalfWidth(float v, float width, float top, float point)
    {
        if (v < top || v > point) return -1f;
        const float shoulder = 0.05f;
        if (v <= shoulder) return width;
        float k = (v - shoulder) / (point - shoulder);
        return width * MathF.Sqrt(MathF.Max(0f, 1f - k * k));
    }
}
