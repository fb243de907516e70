/*
 * Draws the promotion's icons and advert pictures into textures, with no image files. Register
 * ties resource paths to factories that call Icon or Advert, while AdvertFor serves pictures by
 * icon name and keeps them in its own cache. Both drawing methods paint a background first and
 * then call Emblem, which picks a figure by shape number. Coordinates are pixels with y growing
 * downwards, and every drawing ends with Apply.
 */
using System.Numerics;
using Legions.Content.UI;
using Legions.Engine.Core;
using Legions.Engine.Platform;
using Legions.Engine.Rendering;
using Legions.Engine.UI;
using Legions.UI.Framework;

namespace Legions.Content.Services;

/// <summary>
/// Pictures of the cross-promotion, drawn by code: an icon for each of the studio's games
/// ("UI/Art/ICON/game_…") and the advert panel's pictures ("UI/Art/AdsImage/…").
/// </summary>
public static class PromoArt
{
    /// <summary>
    /// Prefix for the advert pictures' resource paths; the picture's name is appended directly, so
    /// the final slash matters.
    /// </summary>
    public const string ADS_IMAGE_PATH = "UI/Art/AdsImage/";

    /// <summary>
    /// Icon is both the end of the resource path and the key AdvertFor compares, so it must stay
    /// unique. Shape is a case number in Emblem, and several games may share one.
    /// </summary>
    private static readonly (string Icon, Color Top, Color Bottom, int Shape)[] Games =
    [
        ("game_legions", Color.FromHex("#e0553a"), Color.FromHex("#8f2414"), 0),
        ("game_knightrush", Color.FromHex("#4a8fe0"), Color.FromHex("#1c4a8f"), 1),
        ("game_towerguard", Color.FromHex("#6cbf4a"), Color.FromHex("#2f6e1e"), 2),
        ("game_skyisland", Color.FromHex("#7fd0f0"), Color.FromHex("#3a86c0"), 3),
        ("game_pixelfarm", Color.FromHex("#f2c23a"), Color.FromHex("#b07a10"), 4),
        ("game_dragonegg", Color.FromHex("#b05ae0"), Color.FromHex("#5a2090"), 5),
        ("game_castlecraft", Color.FromHex("#c09060"), Color.FromHex("#6a4420"), 2),
        ("game_oceanfisher", Color.FromHex("#30b0b0"), Color.FromHex("#106060"), 3),
        ("game_rocketcat", Color.FromHex("#f07a3a"), Color.FromHex("#a03a10"), 1),
        ("game_zombieroad", Color.FromHex("#8ab040"), Color.FromHex("#40601a"), 4),
        ("game_magicschool", Color.FromHex("#6a6af0"), Color.FromHex("#2a2a90"), 5),
    ];

    /// <summary>Registers every icon and advert picture with the resources (they are drawn on first use).</summary>
    public static void Register()
    {
        foreach (var g in Games)
        {
            // The factory captures this iteration's entry, so each path draws its own game's
            // colours and emblem when it is finally asked for.
            var game = g;
            Resources.RegisterAsset(UIManager.ICON_PATH + game.Icon, () => new Sprite(game.Icon, Icon(game.Top, game.Bottom, game.Shape, 128)));
        }
        Resources.RegisterAsset(ADS_IMAGE_PATH + "KnightRush", () => new Sprite("KnightRush", Advert(Color.FromHex("#4a8fe0"), Color.FromHex("#f6e7c8"), 1)));
        // Shape 6 has no case of its own in Emblem and so gets the speech bubble of the default
        // branch.
        Resources.RegisterAsset(ADS_IMAGE_PATH + "QQ", () => new Sprite("QQ", Advert(Color.FromHex("#2f86bf"), Color.FromHex("#fff8ea"), 6)));
    }

    /// <summary>
    /// Filled only by AdvertFor, and separate from the pictures registered as resources. Keys are
    /// compared ordinally, so case counts.
    /// </summary>
    private static readonly Dictionary<string, Sprite> adverts = new(StringComparer.Ordinal);

    /// <summary>An advert picture in the colours and emblem of a game (by its icon name), drawn once.</summary>
    public static Sprite? AdvertFor(string iconName)
    {
        if (adverts.TryGetValue(iconName, out var cached)) return cached;
        foreach (var g in Games)
        {
            if (g.Icon != iconName) continue;
            var sprite = new Sprite("advert:" + iconName, Advert(g.Top, Palette.Cream, g.Shape));
            adverts[iconName] = sprite;
            return sprite;
        }
        // An unknown name gives null and is not cached, so asking again walks the table again.
        return null;
    }

    /// <summary>A rounded-square app icon: a vertical gradient and an emblem.</summary>
    public static Texture Icon(Color top, Color bottom, int shape, int size)
    {
        var tex = new Texture(size, size, "icon");
        var p = new TexturePainter(tex);
        // Corner radius in proportion to the size: a 128-pixel icon gets about 28 pixels.
        float r = size * 0.22f;
        for (int y = 0; y < size; y++)
        {
            var c = Color.Lerp(top, bottom, y / (float)size);
            // Testing the pixel's centre, hence the 0.5, keeps the four corners symmetrical.
            // Pixels outside the shape are never plotted.
            for (int x = 0; x < size; x++)
                if (InsideRounded(x + 0.5f, y + 0.5f, size, size, r)) p.Plot(x, y, c);
        }
        // A soft highlight across the top third.
        for (int y = 0; y < size / 3; y++)
            for (int x = 0; x < size; x++)
                if (InsideRounded(x + 0.5f, y + 0.5f, size, size, r)) p.Plot(x, y, new Color(1, 1, 1, 0.12f * (1 - y / (size / 3f))));
        // Painted after the highlight so that the emblem is not tinted by it. At size 128 its
        // centre is about (64, 69) and its radius about 38, a little below the middle.
        Emblem(p, size * 0.5f, size * 0.54f, size * 0.3f, shape, Palette.Cream);
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// Draws a one-colour figure around (cx, cy), with its parts scaled by r so that the same code
    /// serves icons and adverts. Rectangles are cut to whole pixels while triangles and circles
    /// take fractions, so joined parts should overlap or share an edge.
    /// </summary>
    private static void Emblem(TexturePainter p, float cx, float cy, float r, int shape, Color c)
    {
        switch (shape)
        {
            case 0: // shield
                p.FillRect((int)(cx - r * 0.8f), (int)(cy - r), (int)(r * 1.6f), (int)(r * 1.05f), c);
                // The triangle's base lies at cy + 0.05r, where the rectangle above ends (-r +
                // 1.05r).
                p.FillTriangle(new(cx - r * 0.8f, cy + r * 0.05f), new(cx + r * 0.8f, cy + r * 0.05f), new(cx, cy + r * 1.1f), c);
                break;
            case 1: // lance head
                p.FillTriangle(new(cx, cy - r * 1.1f), new(cx - r * 0.55f, cy + r * 0.6f), new(cx + r * 0.55f, cy + r * 0.6f), c);
                // The shaft starts at 0.5r, above the head's base at 0.6r, so rounding leaves no
                // gap.
                p.FillRect((int)(cx - r * 0.12f), (int)(cy + r * 0.5f), (int)(r * 0.24f), (int)(r * 0.6f), c);
                break;
            case 2: // tower
                p.FillRect((int)(cx - r * 0.6f), (int)(cy - r * 0.5f), (int)(r * 1.2f), (int)(r * 1.5f), c);
                // Three battlements, each 0.3r wide, start at -0.6r, -0.15r and 0.3r, so the last
                // ends at 0.6r, flush with the wall. They reach down to -0.45r, just into the wall
                // that starts at -0.5r.
                for (int i = 0; i < 3; i++) p.FillRect((int)(cx - r * 0.6f + i * r * 0.45f), (int)(cy - r * 0.85f), (int)(r * 0.3f), (int)(r * 0.4f), c);
                break;
            case 3: // cloud island
                p.FillCircle(cx - r * 0.4f, cy, r * 0.45f, c);
                p.FillCircle(cx + r * 0.35f, cy - r * 0.1f, r * 0.55f, c);
                p.FillTriangle(new(cx - r * 0.8f, cy + r * 0.2f), new(cx + r * 0.9f, cy + r * 0.2f), new(cx, cy + r), c);
                break;
            case 4: // sun / coin
                p.FillCircle(cx, cy, r * 0.75f, c);
                break;
            case 5: // diamond / egg
                p.FillTriangle(new(cx, cy - r), new(cx - r * 0.7f, cy), new(cx + r * 0.7f, cy), c);
                p.FillTriangle(new(cx - r * 0.7f, cy), new(cx + r * 0.7f, cy), new(cx, cy + r), c);
                break;
            default: // speech bubble (chat group)
                p.FillCircle(cx, cy - r * 0.1f, r * 0.8f, c);
                p.FillTriangle(new(cx - r * 0.5f, cy + r * 0.4f), new(cx - r * 0.1f, cy + r * 0.6f), new(cx - r * 0.8f, cy + r), c);
                break;
        }
    }

    /// <summary>A landscape advert picture: sky, hills and a large emblem on a banner.</summary>
    public static Texture Advert(Color sky, Color light, int shape)
    {
        // The ratio of about 2.18 nearly matches the overlay's 940 by 431 picture slot, which does
        // not preserve aspect; another ratio would look stretched there.
        const int w = 736, h = 338;
        var tex = new Texture(w, h, "advert");
        var p = new TexturePainter(tex);
        for (int y = 0; y < h; y++) p.FillRow(y, 0, w, Color.Lerp(sky, light, y / (float)h));
        p.FillCircle(w * 0.8f, h * 0.25f, 48, new Color(1f, 0.9f, 0.5f));
        for (int i = 0; i < 6; i++)
        {
            // Hills start every 147.2 pixels and are about 245 wide, so neighbours overlap. The
            // first begins at -60 and the last ends near 921, beyond both edges, which leaves no
            // bare strip.
            float x0 = i * w / 5f - 60, x1 = x0 + w / 3f;
            var green = Color.Lerp(Palette.Leaf, Palette.LeafDeep, (i % 3) / 2f);
            p.FillTriangle(new(x0, h), new((x0 + x1) / 2, h * 0.62f - (i % 2) * 30), new(x1, h), green);
        }
        // Painted over the hills' feet, from row 290 downwards.
        p.FillRect(0, (int)(h * 0.86f), w, h, Palette.LeafDeep);
        // The pale disc, radius 92, must come before the emblem, radius 70, to stay behind it.
        p.FillCircle(w * 0.3f, h * 0.45f, 92, new Color(1, 1, 1, 0.35f));
        Emblem(p, w * 0.3f, h * 0.46f, 70, shape, Palette.Cream);
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// Measures how far the point lies beyond the nearest corner centre on each axis, with 0 along
    /// the straight sides. For size 128 and r 28.16, the point (0.5, 0.5) gives 27.66 on both axes,
    /// and 1530 exceeds 793, so it is outside; (0.5, 64) gives 765 and is inside.
    /// </summary>
    private static bool InsideRounded(float x, float y, float w, float h, float r)
    {
        float dx = Math.Max(Math.Max(r - x, x - (w - r)), 0);
        float dy = Math.Max(Math.Max(r - y, y - (h - r)), 0);
        return dx * dx + dy * dy <= r * r;
    }
}
