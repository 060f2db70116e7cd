using System.Numerics;

namespace Engine;

/// <summary>The pointer as a UI event sees it. Positions are screen pixels with the origin at the bottom left.</summary>
public sealed class PointerEventData
{
    public Vector2 position { get; internal set; }
    /// <summary>Where the current press went down.</summary>
    public Vector2 pressPosition { get; internal set; }
    /// <summary>Movement since the previous frame.</summary>
    public Vector2 delta { get; internal set; }
    public bool dragging { get; internal set; }
    /// <summary>The object under the pointer that took the hit, if any.</summary>
    public GameObject? hitObject { get; internal set; }
    /// <summary>The object that received the pointer-down of the current press.</summary>
    public GameObject? pointerPress { get; internal set; }
    /// <summary>The object receiving the drag events of the current press.</summary>
    public GameObject? pointerDrag { get; internal set; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData eventData); }
/// <summary>Down and up on the same object, with no drag started in between.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData eventData); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData eventData); }
