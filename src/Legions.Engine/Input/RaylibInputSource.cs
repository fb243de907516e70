using System.Numerics;
using Raylib_cs;

namespace Legions.Engine.Input;

/// <summary>
/// The desktop devices through raylib. The window's coordinates have the origin at the top left;
/// they are turned to bottom-left screen pixels here. Desktop windows report no fingers, so
/// <see cref="Input"/> lets the mouse stand in for one. Reads nothing while no window is open.
/// Presses come from raylib's queues (keys, typed characters) and from <see cref="MouseButtonQueue"/>,
/// so a press released again before the frame reads the devices still counts.
/// </summary>
public sealed class RaylibInputSource : IInputSource
{
    private static readonly HashSet<KeyCode> knownKeys = [.. KeyNames.AllKeys];

    public void Poll(InputFrame frame)
    {
        if (!Raylib.IsWindowReady()) return;
        foreach (var key in KeyNames.AllKeys)
            if (Raylib.IsKeyDown((KeyboardKey)(int)key)) frame.KeysHeld.Add(key);
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if (knownKeys.Contains((KeyCode)k)) frame.KeysPressed.Add((KeyCode)k);

        MouseButtonQueue.Attach();
        for (int b = 0; b < 3; b++)
        {
            var button = (MouseButton)b;
            frame.MouseHeld[b] = Raylib.IsMouseButtonDown(button);
            frame.MousePressed[b] = MouseButtonQueue.TakePress(b) || Raylib.IsMouseButtonPressed(button);
        }
        var p = Raylib.GetMousePosition();
        frame.MousePosition = new Vector2(p.X, Raylib.GetScreenHeight() - p.Y);
        frame.Wheel = Raylib.GetMouseWheelMove();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c <= char.MaxValue) frame.Typed.Add((char)c);
    }
}
