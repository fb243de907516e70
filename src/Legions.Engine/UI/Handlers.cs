using System.Numerics;
using Legions.Engine.Core;

namespace Legions.Engine.UI;

/// <summary>What the event system knows about one pointer (the mouse or a finger) when it calls a handler.</summary>
public sealed class PointerEventData
{
    /// <summary>−1 for the mouse, else the finger id.</summary>
    public int PointerId { get; internal set; } = -1;

    /// <summary>Screen pixels, origin bottom left.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Pixels moved since the last frame.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>Wheel notches this frame.</summary>
    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>The top-most element under the pointer.</summary>
    public GameObject? PointerCurrentRaycast { get; internal set; }

    /// <summary>The element the pointer went down on.</summary>
    public GameObject? PointerPressRaycast { get; internal set; }

    /// <summary>The object that took the press (it gets the release and the click).</summary>
    public GameObject? PointerPress { get; internal set; }

    public GameObject? RawPointerPress { get; internal set; }

    /// <summary>The object that receives drag events for this press.</summary>
    public GameObject? PointerDrag { get; internal set; }

    /// <summary>The element the pointer is over (it had the last enter event).</summary>
    public GameObject? PointerEnter { get; internal set; }

    public List<GameObject> Hovered { get; } = [];

    public bool Dragging { get; internal set; }

    public bool EligibleForClick { get; set; }

    /// <summary>Whether the drag waits for the pointer to move <see cref="EventSystem.PixelDragThreshold"/> pixels.</summary>
    public bool UseDragThreshold { get; set; } = true;

    public int ClickCount { get; internal set; }

    public float ClickTime { get; internal set; }

    public bool Used { get; private set; }

    public void Use() => Used = true;

    internal bool IsPressed;
}

public interface IEventSystemHandler { }

public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData eventData); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }
