using Legions.Engine.Core;

namespace Legions.TwoPlayer;

/// <summary>The cloth of a flag: the part that takes the colour of the player whose half it stands on.</summary>
public sealed class FlagCloth : Component
{
    public Color Colour { get; private set; } = Color.White;

    public void SetColour(Color colour)
    {
        Colour = colour;
        foreach (var r in GetComponentsInChildren<Legions.Engine.Rendering.MeshRenderer>(true)) r.Tint = colour;
    }
}
