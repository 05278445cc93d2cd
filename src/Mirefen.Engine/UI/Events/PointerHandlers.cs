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

public interface IClickHandler
{
    /// <summary>A press and release over the same handler.</summary>
    void OnClick(PointerEvent e);
}

public interface IHoverEnterHandler
{
    void OnHoverEnter(PointerEvent e);
}

public interface IHoverExitHandler
{
    void OnHoverExit(PointerEvent e);
}

public interface IDragStartHandler
{
    void OnDragStart(PointerEvent e);
}

public interface IDragMoveHandler
{
    /// <summary>Each frame the pointer moves while dragging (also the frame the drag begins).</summary>
    void OnDragMove(PointerEvent e);
}

public interface IDragEndHandler
{
    void OnDragEnd(PointerEvent e);
}

public interface IDropTargetHandler
{
    /// <summary>A drag ended over this object; <see cref="PointerEvent.dragObject"/> is what was dragged.</summary>
    void OnDrop(PointerEvent e);
}

public interface IScrollWheelHandler
{
    void OnScrollWheel(PointerEvent e);
}

public interface ISelectedHandler
{
    /// <summary>A press made this object the selected one.</summary>
    void OnSelected(PointerEvent e);
}

public interface IDeselectedHandler
{
    /// <summary>Another press selected something else (or nothing).</summary>
    void OnDeselected(PointerEvent e);
}

/// <summary>
/// Marks an object whose presses leave the selection alone (the keys of an in-window keyboard: pressing
/// them must not take the focus from the field being typed into).
/// </summary>
public interface IKeepsSelection
{
}
