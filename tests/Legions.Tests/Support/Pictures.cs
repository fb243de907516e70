using Legions.Engine.Core;
using Legions.Engine.Rendering;
using Legions.Engine.UI;

namespace Legions.Tests.Support;

/// <summary>Checks on saved screen pictures.</summary>
internal static class Pictures
{
    /// <summary>Distinct colours among every fourth pixel of every fourth row: a drawn screen has hundreds, a blank one a few.</summary>
    public static int DistinctColours(Texture t)
    {
        var set = new HashSet<int>();
        for (int y = 0; y < t.Height; y += 4)
            for (int x = 0; x < t.Width; x += 4)
            {
                var (r, g, b, _) = t.GetPixel(x, y).ToBytes();
                set.Add(r << 16 | g << 8 | b);
            }
        return set.Count;
    }

    /// <summary>Every shown text under <paramref name="root"/> whose laid-out size exceeds its rectangle, by element path.</summary>
    public static List<string> Overflows(Transform root)
    {
        var list = new List<string>();
        foreach (var text in root.GameObject.GetComponentsInChildren<Text>())
        {
            if (string.IsNullOrEmpty(text.Value)) continue;
            var layout = text.CurrentLayout();
            var rect = text.RectTransform.Rect;
            if (layout.Width > rect.Width + 2f || layout.Height > rect.Height + 2f) list.Add(text.Transform.HierarchyPath);
        }
        return list;
    }
}
