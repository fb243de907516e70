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
        try
        {
            var tex = IconRenderer.Render(model, Size);
            tex.Name = unit.Icon;
            return tex;
        }
        finally { EngineObject.DestroyImmediate(model); }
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
