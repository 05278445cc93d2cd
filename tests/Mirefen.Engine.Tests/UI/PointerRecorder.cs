using Mirefen.Engine.Core;
using Mirefen.Engine.UI.Events;

namespace Mirefen.Engine.Tests.UI;

/// <summary>Writes every pointer event its object receives into a shared journal as "name.event".</summary>
public sealed class PointerRecorder : Component, IPointerPressHandler, IPointerReleaseHandler, IPointerClickHandler,
    IPointerEnterHandler, IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler,
    IScrollHandler, ISelectHandler, IDeselectHandler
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
    public void OnPointerClick(PointerEvent e) => Note("click");

    public void OnPointerEnter(PointerEvent e)
    {
        if (NoteHover) Note("enter");
    }

    public void OnPointerExit(PointerEvent e)
    {
        if (NoteHover) Note("exit");
    }

    public void OnBeginDrag(PointerEvent e) => Note("beginDrag");
    public void OnDrag(PointerEvent e) => Note($"drag({e.position.X})");
    public void OnEndDrag(PointerEvent e) => Note("endDrag");
    public void OnDrop(PointerEvent e) => Note($"drop({e.dragObject?.name})");
    public void OnScroll(PointerEvent e) => Note($"scroll({e.scrollDelta.Y})");
    public void OnSelect(PointerEvent e) => Note("select");
    public void OnDeselect(PointerEvent e) => Note("deselect");
}
