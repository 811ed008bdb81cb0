using System.Numerics;

namespace Grendar.Platform;

public interface IEventSystemHandler { }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
/// <summary>Press and release on the same widget.</summary>
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
/// <summary>The mouse wheel turned over the widget.</summary>
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }

/// <summary>What a pointer event carries. One instance is reused for every event: copy what you keep.</summary>
public sealed class PointerEventData
{
    /// <summary>Pointer in screen pixels (bottom-left origin, y up).</summary>
    public Vector2 position;
    /// <summary>Movement since the previous frame, in pixels.</summary>
    public Vector2 delta;
    public Vector2 pressPosition;
    /// <summary>The wheel's turn this frame (notches; y positive away from the player).</summary>
    public Vector2 scrollDelta;
    public int button;
    public bool dragging;
    public int clickCount;
    /// <summary>The object that took the press, the one being dragged, the one under the pointer.</summary>
    public GameObject? pointerPress, pointerDrag, pointerEnter;
    /// <summary>The camera that drew the pressed widget; null for canvases drawn over the screen.</summary>
    public Component? pressEventCamera;
    public Component? enterEventCamera;
}
