using System.Numerics;
using Legions.Engine.Core;
using Legions.Engine.Input;
using Legions.Engine.Rendering;
using Legions.Engine.UI;

namespace Legions.Sandbox;

/// <summary>
/// The selection rectangle of a deployment panel, shared by the sandbox's and the two-player mode's: a left
/// press starts it at the pointer, it follows the pointer while the button is held and ends on release; while
/// it shows it is drawn from the press point to the pointer (screen y flipped to a top-left origin) and every
/// ally whose screen position falls inside becomes selected (it never deselects).
/// </summary>
public static class SelectionBox
{
    /// <summary>One frame of the rectangle's life: <paramref name="start"/> is a press that may begin it.</summary>
    public static void Track(bool start, ref bool visible, ref bool isDown, ref Vector2 mouseDownPos, ref Vector2 mouseLastPos)
    {
        if (start)
        {
            visible = true;
            isDown = true;
            mouseDownPos = Input.MousePosition;
        }
        if (!isDown) return;
        mouseLastPos = Input.MousePosition;
        if (Input.GetMouseButton(0)) return;
        isDown = false;
        visible = false;
    }

    /// <summary>Draws the rectangle in <paramref name="style"/> and calls <paramref name="select"/> for each ally's <typeparamref name="T"/> inside it.</summary>
    public static void DrawAndSelect<T>(Camera cam, Vector2 mouseDownPos, Vector2 mouseLastPos, BoxStyle style, List<GameObject> allies, Action<T> select) where T : Component
    {
        var box = PixelBox.Spanning(TopLeft(mouseDownPos), TopLeft(mouseLastPos));
        ScreenBoxes.Box(box, style);
        foreach (var a in allies)
        {
            if (!a.Alive() || a.GetComponent<T>() is not { } c) continue;
            var s = cam.WorldToScreenPoint(a.Transform.Position);
            if (s.Z > 0f && box.Contains(TopLeft(new Vector2(s.X, s.Y)))) select(c);
        }
    }

    private static Vector2 TopLeft(Vector2 bottomLeft) => new(bottomLeft.X, Screen.Height - bottomLeft.Y);
}
