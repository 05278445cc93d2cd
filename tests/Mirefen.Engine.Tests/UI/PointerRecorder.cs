using Mirefen.Engine.Core;
using Mirefen.Engine.UI.Events;

namespace Mirefen.Engine.Tests.UI;

/// <summary>Writes every pointer event its object receives into a shared journal as "name.event".</summary>
public sealed class PointerRecorder : Component, IPointerPressHandler, IPointerReleaseHandler, IClickHandler,
    IHoverEnterHandler, IHoverExitHandler, IDragStartHandler, IDragMoveHandler, IDragEndHandler, IDropTargetHandler,
    IScrollWheelHandler, ISelectedHandler, IDeselectedHandler
{
    public List<string> Journal { get; set; } = [];

    /// <summary>Leave hover events out (most sequences are about presses).</summary>
    public bool NoteHover { get; set; } = true;

    public Action<PointerEvent>? OnPress { get; set; }

    private void Note(string what) => Journal.Add($"{name}.{what}");

    public void OnPointerPress(PointerEvent e)
    {
        Note("press");
        OnPress?.Invoke(e);
    }

    public void OnPointerRelease(PointerEvent e) => Note("release");
    public void OnClick(PointerEvent e) => Note("click");

    public void OnHoverEnter(PointerEvent e)
    {
        if (NoteHover) Note("enter");
    }

    public void OnHoverExit(PointerEvent e)
    {
        if (NoteHover) Note("exit");
    }

    public void OnDragStart(PointerEvent e) => Note("dragStart");
    public void OnDragMove(PointerEvent e) => Note($"drag({e.position.X})");
    public void OnDragEnd(PointerEvent e) => Note("dragEnd");
    public void OnDrop(PointerEvent e) => Note($"drop({e.dragObject?.name})");
    public void OnScrollWheel(PointerEvent e) => Note($"scroll({e.scrollDelta.Y})");
    public void OnSelected(PointerEvent e) => Note("select");
    public void OnDeselected(PointerEvent e) => Note("deselect");
}
