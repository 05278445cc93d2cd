namespace Mirefen.Engine.UI.Events;

// Components receive pointer events by implementing these. An event goes to the top-most UI object
// under the pointer, or to its nearest ancestor with a component that implements the event's
// interface; every enabled component of that object that implements it receives the event.

public interface IPointerPressHandler
{
    void OnPointerPress(PointerEvent e);
}

public interface IPointerReleaseHandler
{
    /// <summary>Sent to the object that received the press, wherever the pointer is released.</summary>
    void OnPointerRelease(PointerEvent e);
}

public interface IPointerClickHandler
{
    /// <summary>A press and release over the same handler.</summary>
    void OnPointerClick(PointerEvent e);
}

public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEvent e);
}

public interface IPointerExitHandler
{
    void OnPointerExit(PointerEvent e);
}

public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEvent e);
}

public interface IDragHandler
{
    /// <summary>Each frame the pointer moves while dragging (also the frame the drag begins).</summary>
    void OnDrag(PointerEvent e);
}

public interface IEndDragHandler
{
    void OnEndDrag(PointerEvent e);
}

public interface IDropHandler
{
    /// <summary>A drag ended over this object; <see cref="PointerEvent.dragObject"/> is what was dragged.</summary>
    void OnDrop(PointerEvent e);
}

public interface IScrollHandler
{
    void OnScroll(PointerEvent e);
}

public interface ISelectHandler
{
    /// <summary>A press made this object the selected one.</summary>
    void OnSelect(PointerEvent e);
}

public interface IDeselectHandler
{
    /// <summary>Another press selected something else (or nothing).</summary>
    void OnDeselect(PointerEvent e);
}
