using Legions.Battle;
using Legions.Data;
using Legions.Engine.Core;
using Legions.Engine.Platform;
using Legions.Engine.Rendering;
using Legions.Engine.UI;
using Legions.Progress;

namespace Legions.Content.Icons;

/// <summary>
/// One icon per unit type, under the record's icon name: a picture of the unit's own model, or a badge of
/// its first counter tag when the model's template is not registered.
/// </summary>
public static class UnitIcons
{
    public const int Size = 128;

    /// <summary>
    /// Where painted icons are kept between runs (the game sets it to a folder in its data folder):
    /// painting all of them takes a good part of a second at start, reading them back a few
    /// milliseconds. Each file is named after what it was painted from, so a changed model paints anew.
    /// Null paints every time.
    /// </summary>
    public static string? CacheFolder { get; set; }

    public static List<Sprite> CreateAll(GameManager colours)
    {
        var list = new List<Sprite>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var unit in DBManager.Instance.UnitBaseList)
        {
            if (string.IsNullOrEmpty(unit.Icon) || !seen.Add(unit.Icon)) continue;
            list.Add(new Sprite(unit.Icon, FromModel(unit) ?? Badge(unit, colours.GetTagColor(unit.Tag1))));
        }
        return list;
    }

    /// <summary>The unit's model painted from the front-right, or none without its template.</summary>
    public static Texture? FromModel(UnitBase unit)
    {
        if (!Resources.HasTemplate(BattleManager.CHARACTERS_PATH + unit.Model)) return null;
        var model = Resources.LoadTemplate(BattleManager.CHARACTERS_PATH + unit.Model)!.Instantiate();
        IconShape shape;
        try { shape = IconRenderer.Gather(model); }
        finally { EngineObject.DestroyImmediate(model); }
        string? file = CacheFolder is { } folder ? Path.Combine(folder, $"{unit.Icon}-{shape.KeyFor(Size):x16}.png") : null;
        if (file is not null && Stored(file) is { } stored)
        {
            stored.Name = unit.Icon;
            return stored;
        }
        var tex = IconRenderer.Paint(shape, Size, unit.Icon);
        if (file is not null) Store(file, tex);
        return tex;
    }

    private static Texture? Stored(string file)
    {
        if (!File.Exists(file)) return null;
        try
        {
            var tex = TextureIo.LoadPng(file);
            return tex.Width == Size && tex.Height == Size ? tex : null;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Debug($"Stored icon {file} unreadable ({e.Message}); painting it again");
            return null;
        }
    }

    // Best effort: a folder that cannot be written only means painting again next time.
    private static void Store(string file, Texture tex)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            string part = file + ".part";
            File.WriteAllBytes(part, TextureIo.EncodePng(tex));
            File.Move(part, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Debug($"Icon not stored in {file}: {e.Message}");
        }
    }

    /// <summary>A disc in the tag's colour with the tag's glyph: readable before the model picture exists.</summary>
    public static Texture Badge(UnitBase unit, Color color)
    {
        var tex = new Texture(Size, Size, unit.Icon);
        var p = new TexturePainter(tex);
        float c = Size / 2f;
        p.FillCircle(c, c, c - 2, new Color(0.28f, 0.18f, 0.08f));
        p.FillCircle(c, c, c - 8, color * 0.85f);
        var glyph = TagIcons.Glyph(Math.Clamp(unit.Tag1, 1, 8));
        int off = (Size - TagIcons.Size) / 2;
        for (int y = 0; y < glyph.Height; y++)
            for (int x = 0; x < glyph.Width; x++)
            {
                var g = glyph.GetPixel(x, y);
                if (g.A <= 0.05f) continue;
                var under = tex.GetPixel(x + off, y + off);
                tex.SetPixel(x + off, y + off, Color.Lerp(under, g, g.A));
            }
        tex.Apply();
        return tex;
    }
}
