using Legions.Engine.Core;
using Legions.Engine.UI;

namespace Legions.Sandbox;

/// <summary>One of the touch set's four camera buttons: held from press until the finger lifts or slides off.</summary>
public sealed class MoveCameraButton : Component, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    /// <summary>"right", "left", "up" or "down".</summary>
    public string direction = "up";

    public Mobile? controls;

    public void OnPointerDown(PointerEventData eventData) => controls?.moveCameraButtonDown(direction);

    public void OnPointerUp(PointerEventData eventData) => controls?.moveCameraButtonUp(direction);

    public void OnPointerExit(PointerEventData eventData) => controls?.moveCameraButtonUp(direction);

    protected override void OnDisable() => controls?.moveCameraButtonUp(direction);
}
