/*
 * Passes a pointer-down on as Pressed, and the first pointer-up or pointer-exit after it as
 * Released.
 */
using Legions.Engine.Core;
using Legions.Engine.UI;

namespace Legions.Content.TwoPlayer;

/// <summary>A button that reports being pressed and released (the held camera-move buttons).</summary>
public sealed class HoldButton : Component, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    public Action? Pressed;
    public Action? Released;
    private bool held;

    public void OnPointerDown(PointerEventData eventData)
    {
        held = true;
        Pressed?.Invoke();
    }

    public void OnPointerUp(PointerEventData eventData) => Release();

    public void OnPointerExit(PointerEventData eventData) => Release();

    private void Release()
    {
        // Sliding off the button and then lifting the finger can call this twice; only the first
        // call gets through.
        if (!held) return;
        held = false;
        Released?.Invoke();
    }
}
