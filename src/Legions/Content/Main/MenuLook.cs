using System.Numerics;
using Legions.Content.UI;
using Legions.Engine.Core;
using Legions.Engine.Tweening;
using Legions.Engine.UI;

namespace Legions.Content.MainMenu;

/// <summary>Small looks the menu layouts share: gentle pulses for highlights and a button that shows no hover tint.</summary>
internal static class MenuLook
{
    public static readonly Color Highlight = Color.FromHex("#ffe066");
    public static readonly Color EnemyTint = Color.FromHex("#f3c6b5");
    public static readonly Color OwnTint = Color.FromHex("#c9ddf2");
    public static readonly Color Slot = Color.FromHex("#fff4dc");

    /// <summary>Breathes the element's scale between 1 and <paramref name="to"/>, forever, in real time.</summary>
    public static UiNode Pulse(this UiNode node, float to = 1.08f, float seconds = 0.7f)
    {
        var t = node.Ensure<TweenScale>();
        t.From = Vector3.One;
        t.To = new Vector3(to, to, 1f);
        t.Duration = seconds;
        t.Style = LoopStyle.PingPong;
        t.EaseType = EaseType.easeInOutSine;
        t.IgnoreTimeScale = true;
        return node;
    }

    /// <summary>Sways the element between its place and <paramref name="offset"/> from it, forever.</summary>
    public static UiNode Bob(this UiNode node, Vector2 offset, float seconds = 0.45f)
    {
        var start = node.Rect.LocalPosition;
        var t = node.Ensure<TweenPosition>();
        t.From = start;
        t.To = start + new Vector3(offset, 0f);
        t.Duration = seconds;
        t.Style = LoopStyle.PingPong;
        t.EaseType = EaseType.easeInOutSine;
        t.IgnoreTimeScale = true;
        return node;
    }

    /// <summary>A button that never changes tint: for items that take presses but should not look like controls.</summary>
    public static UiNode QuietButton(this UiNode node)
    {
        node.Ensure<Button>().Colors = new ColorBlock(Color.White, Color.White, Color.White, Color.White);
        return node;
    }

    /// <summary>A white nine-sliced outline around the element, standing out by <paramref name="spread"/>.</summary>
    public static UiNode Outlined(this UiNode node, string name, Color color, float spread) =>
        node.Image(name, MenuArt.Frame, f =>
        {
            f.Margins(-spread).RaycastTarget(false);
            var img = f.Get<Image>();
            img.Type = ImageType.Sliced;
            img.PreserveAspect = false;
            img.PixelsPerUnitMultiplier = 1.4f;
            img.Color = color;
        });

    /// <summary>A short text that may shrink to fit but never wraps.</summary>
    public static UiNode Line(this UiNode node)
    {
        node.Get<Text>().HorizontalOverflow = HorizontalWrapMode.Overflow;
        return node;
    }

    public static Color Dark(this Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    public static readonly Color TitleText = Palette.Cream;
}
