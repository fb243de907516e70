using System.Numerics;
using Raylib_cs;

namespace Legions.Engine.Input;

/// <summary>
/// The desktop devices through raylib. The window's coordinates have the origin at the top left;
/// they are turned to bottom-left screen pixels here. Desktop windows report no fingers, so
/// <see cref="Input"/> lets the mouse stand in for one. Reads nothing while no window is open.
/// </summary>
public sealed class RaylibInputSource : IInputSource
{
    public void Poll(InputFrame frame)
    {
        if (!Raylib.IsWindowReady()) return;
        foreach (var key in KeyNames.AllKeys)
            if (Raylib.IsKeyDown((KeyboardKey)(int)key)) frame.KeysHeld.Add(key);
        frame.MouseHeld[0] = Raylib.IsMouseButtonDown(MouseButton.Left);
        frame.MouseHeld[1] = Raylib.IsMouseButtonDown(MouseButton.Right);
        frame.MouseHeld[2] = Raylib.IsMouseButtonDown(MouseButton.Middle);
        var p = Raylib.GetMousePosition();
        frame.MousePosition = new Vector2(p.X, Raylib.GetScreenHeight() - p.Y);
        frame.Wheel = Raylib.GetMouseWheelMove();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c <= char.MaxValue) frame.Typed.Add((char)c);
    }
}
