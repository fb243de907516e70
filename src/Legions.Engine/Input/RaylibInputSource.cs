using System.Numerics;
using Raylib_cs;

namespace Legions.Engine.Input;

/// <summary>
/// The desktop devices through raylib. The window's coordinates have the origin at the top left;
/// they are turned to bottom-left screen pixels here. Desktop windows report no fingers, so
/// <see cref="Input"/> lets the mouse stand in for one. Reads nothing while no window is open.
/// Presses come from raylib's queues (keys, typed characters) and from <see cref="WindowHooks"/>
/// (mouse buttons, F12), so a press released again before the frame reads the devices still counts.
/// </summary>
public sealed class RaylibInputSource : IInputSource
{
    private static readonly HashSet<KeyCode> knownKeys = [.. KeyNames.AllKeys];
    // An array, not the read-only collection: walking an interface makes an enumerator every frame.
    private static readonly KeyCode[] polled = [.. KeyNames.AllKeys];

    public void Poll(InputFrame frame)
    {
        if (!Raylib.IsWindowReady()) return;
        foreach (var key in polled)
        {
            if (!Raylib.IsKeyDown((KeyboardKey)(int)key)) continue;
            frame.KeysHeld.Add(key);
            if (Raylib.IsKeyPressedRepeat((KeyboardKey)(int)key)) frame.KeysRepeated.Add(key);
        }
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if (knownKeys.Contains((KeyCode)k)) frame.KeysPressed.Add((KeyCode)k);

        WindowHooks.Attach();
        // F12 comes past raylib (which would answer it with its own picture in the working folder).
        var (screenshotPresses, screenshotHeld) = WindowHooks.TakeScreenshotKey();
        if (screenshotHeld) frame.KeysHeld.Add(KeyCode.F12);
        for (int i = 0; i < screenshotPresses; i++) frame.KeysPressed.Add(KeyCode.F12);
        for (int b = 0; b < 3; b++)
        {
            var button = (MouseButton)b;
            frame.MouseHeld[b] = Raylib.IsMouseButtonDown(button);
            frame.MousePressed[b] = WindowHooks.TakePress(b) || Raylib.IsMouseButtonPressed(button);
        }
        var p = Raylib.GetMousePosition();
        frame.MousePosition = new Vector2(p.X, Raylib.GetScreenHeight() - p.Y);
        frame.Wheel = Raylib.GetMouseWheelMove();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c <= char.MaxValue) frame.Typed.Add((char)c);
    }
}
