using Legions.Engine.Core;
using Legions.Engine.Rendering;

namespace Legions.Engine.UI;

/// <summary>A named picture for UI images: a texture and the region of it to draw.</summary>
public sealed partial class Sprite(string name, Texture texture, Rect region)
{
    public Sprite(string name, Texture texture) : this(name, texture, new Rect(0, 0, texture.Width, texture.Height)) { }

    public string Name { get; } = name;

    public Texture Texture { get; } = texture;

    /// <summary>Pixel region of the texture, origin top-left.</summary>
    public Rect Region { get; } = region;

    /// <summary>Native size in pixels.</summary>
    public System.Numerics.Vector2 Size => new(Region.Width, Region.Height);
}
