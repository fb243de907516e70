using System.Numerics;
using Legions.Engine.Core;
using Legions.Engine.Rendering;
using Raylib_cs;

namespace Legions.Engine.UI;

/// <summary>
/// The pointer image. With a texture set the system pointer is hidden and the texture is drawn at
/// the pointer, its hot spot on the pointer's position, above everything else; none restores the
/// system pointer. A scene change keeps the image; scenes that set one clear it when they end. While
/// fingers work the pointer no image is drawn.
/// </summary>
public static class Cursor
{
    private static bool systemHidden;

    static Cursor()
    {
        Runtime.Resetting += () => { Texture = null; };
        DrawLayers.Register(DrawOrder.Overlay + 50, "cursor", Draw);
    }

    public static Texture? Texture { get; private set; }

    public static Vector2 HotSpot { get; private set; }

    public static void SetCursor(Texture? texture, Vector2 hotSpot)
    {
        Texture = texture;
        HotSpot = hotSpot;
    }

    private static void Draw()
    {
        if (!Raylib.IsWindowReady()) return;
        bool custom = Texture is not null && Raylib.IsCursorOnScreen();
        if (custom != systemHidden)
        {
            if (custom) Raylib.HideCursor(); else Raylib.ShowCursor();
            systemHidden = custom;
        }
        // A finger has no pointer to show.
        if (!custom || Input.Input.PointerIsFinger) return;
        var gpu = UiTextures.Get(Texture!, grey: false);
        var p = Input.Input.MousePositionTopLeft - HotSpot;
        Raylib.DrawTexture(gpu, (int)p.X, (int)p.Y, Raylib_cs.Color.White);
    }
}
