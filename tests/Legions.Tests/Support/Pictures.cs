using Legions.Engine.Rendering;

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
}
