using System.Numerics;

namespace Legions.Engine.Rendering;

/// <summary>
/// Where this frame's shadow casters can have drawn into the shadow map, on a coarse grid over the map.
/// A surface whose every tap falls where no caster reaches reads the cleared map, so it is lit all
/// over: it can be drawn without the taps (five texture reads and a turned cross a pixel) and looks
/// the same. Most of a battle's ground lies away from any tree or figure.
/// </summary>
internal sealed class ShadowReach
{
    /// <summary>Cells across the map each way.</summary>
    public const int Cells = 128;

    // A surface's taps land up to this far (metres, across the sun) from its own points: the offset
    // along its normal (0.12 at most) and rounding.
    private const float WorldMargin = 0.25f;
    // ...and this many texels further: the taps' cross (1.4), the nearest texel's centre (0.5), rasterising.
    private const float TexelMargin = 2.5f;

    // One row of cells per item, a bit a cell.
    private readonly UInt128[] rows = new UInt128[Cells];
    private Matrix4x4 toMap;
    private float margin;
    private bool any;

    /// <summary>Starts a frame's map: nothing cast yet. <paramref name="lightViewProj"/> is the sun's orthographic view.</summary>
    public void Begin(in Matrix4x4 lightViewProj, float halfSize, int mapTexels)
    {
        Array.Clear(rows);
        any = false;
        // Clip space to map space: x and y from −1..1 to 0..1.
        toMap = lightViewProj * new Matrix4x4(0.5f, 0, 0, 0, 0, 0.5f, 0, 0, 0, 0, 1, 0, 0.5f, 0.5f, 0, 1);
        margin = WorldMargin * 0.5f / MathF.Max(halfSize, 1e-3f) + TexelMargin / Math.Max(mapTexels, 1);
    }

    /// <summary>Marks the cells a caster (<paramref name="box"/> in its own space, placed by <paramref name="model"/>) can cover, with the taps' reach around them.</summary>
    public void AddCaster(in Bounds box, in Matrix4x4 model)
    {
        if (!Footprint(box, model, margin, out int x0, out int y0, out int x1, out int y1)) return;
        var bits = Span(x0, x1);
        for (int y = y0; y <= y1; y++) rows[y] |= bits;
        any = true;
    }

    /// <summary>Whether any tap of a surface inside <paramref name="box"/> (its own space, placed by <paramref name="model"/>) can fall where a caster drew.</summary>
    public bool Reaches(in Bounds box, in Matrix4x4 model)
    {
        if (!any || !Footprint(box, model, 0f, out int x0, out int y0, out int x1, out int y1)) return false;
        var bits = Span(x0, x1);
        for (int y = y0; y <= y1; y++)
            if ((rows[y] & bits) != UInt128.Zero) return true;
        return false;
    }

    /// <summary>The cells under a box seen from the sun, grown by <paramref name="grow"/> map units; false when it lies wholly off the map.</summary>
    private bool Footprint(in Bounds box, in Matrix4x4 model, float grow, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = y0 = x1 = y1 = 0;
        if (box.IsEmpty) return false;
        // Both transforms are affine (the sun's view is orthographic): the box's shadow on the map is
        // its centre's, grown by the box's half sizes through the absolute values of the matrix.
        var m = model * toMap;
        var c = Vector3.Transform(box.Center, m);
        var e = box.Extents;
        float hx = MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z + grow;
        float hy = MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z + grow;
        float u0 = c.X - hx, u1 = c.X + hx, v0 = c.Y - hy, v1 = c.Y + hy;
        if (!float.IsFinite(u0 + u1 + v0 + v1))
        {
            // Nothing sure can be said of it: it covers, and is covered by, the whole map.
            x1 = y1 = Cells - 1;
            return true;
        }
        if (u1 < 0f || v1 < 0f || u0 > 1f || v0 > 1f) return false;
        x0 = Cell(u0); x1 = Cell(u1); y0 = Cell(v0); y1 = Cell(v1);
        return true;
    }

    private static int Cell(float u) => (int)Math.Clamp(MathF.Floor(u * Cells), 0f, Cells - 1);

    private static UInt128 Span(int x0, int x1)
    {
        int width = x1 - x0 + 1;
        var ones = width >= Cells ? UInt128.MaxValue : (UInt128.One << width) - UInt128.One;
        return ones << x0;
    }
}
