using System.Numerics;

namespace Legions.Engine.UI;

public sealed partial class Sprite
{
    /// <summary>
    /// Nine-slice borders in texture pixels: left, bottom, right, top. A sliced image keeps these edges
    /// at their size and stretches only the middle.
    /// </summary>
    public Vector4 Border { get; init; }

    public bool HasBorder => Border != Vector4.Zero;
}
