namespace Zarnith.Engine.UI;

// Components implement these to receive pointer events. The UI system sends each event to the nearest object,
// from the raycast hit up through its parents, that has a component implementing the interface, and to every
// such component on that object.

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}

/// <summary>Pointer moved while pressed; sent to the drag handler found at pointer-down, wherever the pointer is now.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}

/// <summary>Pointer released; sent to the object that got the pointer-down, wherever the pointer is now.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}

/// <summary>Pointer pressed and released over the same object.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}

public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData eventData);
}

public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData eventData);
}

/// <summary>Mouse wheel over the object; <see cref="PointerEventData.ScrollDelta"/> y is positive away from the user.</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEventData eventData);
}
