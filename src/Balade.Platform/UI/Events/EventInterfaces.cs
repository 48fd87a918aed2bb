/*
 * Defines the contracts through which components receive pointer, drag, scroll and keyboard
 * events. EventSystem looks for them on an object's components, skips disabled behaviours, and
 * logs an exception from a handler instead of letting it escape.
 */
namespace Balade.Platform.UI;

public interface IEventSystemHandler
{
}

/// <summary>
/// Sent to the hit object and its ancestors, outermost first, for those not already hovered.
/// </summary>
public interface IPointerEnterHandler : IEventSystemHandler
{
    void OnPointerEnter(PointerEventData eventData);
}

public interface IPointerExitHandler : IEventSystemHandler
{
    void OnPointerExit(PointerEventData eventData);
}

public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}

/// <summary>
/// Goes to the object that was pressed, wherever the pointer is now; it comes early when a drag of
/// another object cancels the press.
/// </summary>
public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}

public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}

/// <summary>Called on press on the object that may be dragged, before any movement (a scroll view stops its inertia here).</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}

public interface IBeginDragHandler : IEventSystemHandler
{
    void OnBeginDrag(PointerEventData eventData);
}

public interface IDragHandler : IEventSystemHandler
{
    void OnDrag(PointerEventData eventData);
}

public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}

/// <summary>
/// Sent on release of a drag that did not count as a click, before OnEndDrag.
/// </summary>
public interface IDropHandler : IEventSystemHandler
{
    void OnDrop(PointerEventData eventData);
}

public interface IScrollHandler : IEventSystemHandler
{
    void OnScroll(PointerEventData eventData);
}

public enum MoveDirection
{
    Left,
    Up,
    Right,
    Down,
}

/// <summary>Keyboard activation (Enter or Space) of the selected control.</summary>
public interface ISubmitHandler : IEventSystemHandler
{
    void OnSubmit();
}

/// <summary>Arrow keys on the selected control.</summary>
public interface IMoveHandler : IEventSystemHandler
{
    void OnMove(MoveDirection direction);
}

public interface ISelectHandler : IEventSystemHandler
{
    void OnSelect();
}

public interface IDeselectHandler : IEventSystemHandler
{
    void OnDeselect();
}
