using Legions.Engine.Core;

namespace Legions.Content.UI;

/// <summary>The game's warm UI colours: parchment panels in wooden frames, gold for actions, ink for text.</summary>
public static class Palette
{
    public static readonly Color Parchment = Color.FromHex("#f6e7c8");
    public static readonly Color ParchmentDeep = Color.FromHex("#ead1a0");
    public static readonly Color Cream = Color.FromHex("#fff8ea");
    public static readonly Color Wood = Color.FromHex("#8a5a2b");
    public static readonly Color WoodDark = Color.FromHex("#5c3a1a");
    public static readonly Color Ink = Color.FromHex("#4a2a10");
    public static readonly Color InkSoft = Color.FromHex("#7a5634");
    public static readonly Color Gold = Color.FromHex("#f2b632");
    public static readonly Color GoldDeep = Color.FromHex("#d9901a");
    public static readonly Color Leaf = Color.FromHex("#5fae3e");
    public static readonly Color LeafDeep = Color.FromHex("#3f8a2a");
    public static readonly Color Berry = Color.FromHex("#d04a2a");
    public static readonly Color BerryDeep = Color.FromHex("#a23318");
    public static readonly Color Sky = Color.FromHex("#5bb6e8");
    public static readonly Color SkyDeep = Color.FromHex("#2f86bf");
    public static readonly Color Night = Color.FromHex("#243650");
    public static readonly Color White = Color.White;

    /// <summary>Dimming layer behind modal panels.</summary>
    public static readonly Color Dim = new(0.08f, 0.05f, 0.02f, 0.55f);

    /// <summary>Soft drop shadow of panels and buttons.</summary>
    public static readonly Color Shadow = new(0.12f, 0.06f, 0.0f, 0.42f);
}

/// <summary>Looks of buttons made by the builder.</summary>
public enum ButtonStyle { Primary, Secondary, Confirm, Danger, Plain }
