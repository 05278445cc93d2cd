using System.Numerics;
using Mirefen.Engine.Core;
using Mirefen.Engine.Input;
using Mirefen.Logging;

namespace Mirefen.Engine.UI.Events;

/// <summary>
/// Turns the frame's fingers (<see cref="InputState.fingerStates"/>) into UI events, once per frame before the per-frame hooks. The object
/// under the pointer is the top-most hit of the UI raycast (<see cref="IPointerTargets"/>); each event goes to the nearest object, from
/// there up through its ancestors, with an enabled component handling it. In one frame the order is:
/// exit, enter; press, select; begin drag, drag; release, click, drop, end drag; scroll. Each finger
/// (the mouse is finger 0) has its own record and runs through these in finger order; a press and a
/// release in one frame are both delivered, and make a click.
/// A handler that throws is logged; the others still run.
/// </summary>
public sealed class PointerDispatcher
{
    private readonly IPointerTargets _targets;
    private readonly PointerTrack?[] _tracks = new PointerTrack?[InputState.MaxFingers];
    private readonly bool[] _seen = new bool[InputState.MaxFingers];
    private PointerEvent _event;
    private SceneObject? _selected;

    internal PointerDispatcher(IPointerTargets targets)
    {
        _targets = targets;
        _tracks[0] = new PointerTrack(0);
        _event = _tracks[0]!.Event;
    }

    /// <summary>How far (window pixels) the pointer must move from the press before a drag begins.</summary>
    public float dragThreshold { get; set; } = 8;

    /// <summary>The record of the last frame's events of finger 0 (the mouse).</summary>
    public PointerEvent current => _tracks[0]!.Event;

    /// <summary>The record of a finger, or null when that finger has not touched since the world began.</summary>
    public PointerEvent? RecordOf(int fingerId) => (uint)fingerId < (uint)_tracks.Length ? _tracks[fingerId]?.Event : null;

    /// <summary>True when the pointer was over a UI element that can be hit.</summary>
    public bool isPointerOverUi => current.hitObject is not null;

    /// <summary>The object a press last selected.</summary>
    public SceneObject? selected => _selected;

    /// <summary>Runs one frame for every finger: fingers in id order, each with its own record.</summary>
    internal void Process(ReadOnlySpan<FingerState> fingers)
    {
        Array.Clear(_seen);
        for (var i = 0; i < fingers.Length; i++)
        {
            var id = fingers[i].FingerId;
            if ((uint)id >= (uint)_tracks.Length) continue;
            _seen[id] = true;
            var track = _tracks[id] ??= new PointerTrack(id);
            _event = track.Event;
            ProcessTrack(track, fingers[i]);
        }
        // A finger that left the screen leaves what it was over.
        for (var id = 1; id < _tracks.Length; id++)
        {
            if (_seen[id] || _tracks[id] is not { } gone || gone.Hovered.Count == 0) continue;
            _event = gone.Event;
            if (gone.PressActive) Release(gone, null);
            UpdateHover(gone, null);
        }
        _event = _tracks[0]!.Event;
    }

    private void ProcessTrack(PointerTrack track, in FingerState state)
    {
        var e = track.Event;
        e.position = state.Position;
        e.delta = track.HasPosition ? state.Position - track.LastPosition : Vector2.Zero;
        e.scrollDelta = new Vector2(0, state.Scroll);
        e.isDown = state.Down;
        track.LastPosition = state.Position;
        track.HasPosition = true;
        _targets.RaycastObjects(state.Position, e.ObjectsUnderPointer);
        var hit = e.hitObject;

        UpdateHover(track, hit);
        if (state.Pressed) Press(track, hit);
        else if (track.PressActive && e.dragObject is not null) Drag();
        if (state.Released && track.PressActive) Release(track, hit);
        if (state.Scroll != 0) Deliver<IScrollWheelHandler, ScrollWheelCall>(FindHandler<IScrollWheelHandler>(hit));
    }

    private void UpdateHover(PointerTrack track, SceneObject? hit)
    {
        var next = track.NextHovered;
        var hovered = track.Hovered;
        next.Clear();
        for (var node = hit; node is not null; node = node.parent) next.Add(node);
        // Leaves first out, roots first in: a parent is entered before and left after its children.
        for (var i = 0; i < hovered.Count; i++)
        {
            if (!next.Contains(hovered[i])) Deliver<IHoverExitHandler, HoverExitCall>(hovered[i]);
        }
        for (var i = next.Count - 1; i >= 0; i--)
        {
            if (!hovered.Contains(next[i])) Deliver<IHoverEnterHandler, HoverEnterCall>(next[i]);
        }
        track.SwapHovered();
    }

    private void Press(PointerTrack track, SceneObject? hit)
    {
        var e = track.Event;
        track.PressActive = true;
        track.PressHit = hit;
        e.latestPressHit = hit;
        e.pressPosition = e.position;
        e.dragging = false;
        e.pressCamera = null; // screen-space canvases are drawn without a camera
        var pressTarget = FindHandler<IPointerPressHandler>(hit);
        track.ClickTarget = FindHandler<IClickHandler>(hit);
        e.pressObject = pressTarget ?? track.ClickTarget;
        e.dragObject = FindHandler<IDragMoveHandler>(hit) ?? FindHandler<IDragStartHandler>(hit);
        Deliver<IPointerPressHandler, PressCall>(pressTarget);
        if (FindHandler<IKeepsSelection>(hit) is null) Select(FindHandler<ISelectedHandler>(hit));
    }

    private void Drag()
    {
        var e = _event;
        if (!e.dragging)
        {
            if (Vector2.Distance(e.position, e.pressPosition) < dragThreshold) return;
            e.dragging = true;
            Deliver<IDragStartHandler, DragStartCall>(e.dragObject);
            Deliver<IDragMoveHandler, DragMoveCall>(e.dragObject);
            return;
        }
        if (e.delta != Vector2.Zero) Deliver<IDragMoveHandler, DragMoveCall>(e.dragObject);
    }

    private void Release(PointerTrack track, SceneObject? hit)
    {
        var e = track.Event;
        Deliver<IPointerReleaseHandler, ReleaseCall>(FindHandler<IPointerReleaseHandler>(track.PressHit));
        var clickTarget = FindHandler<IClickHandler>(hit);
        if (clickTarget is not null && clickTarget == track.ClickTarget) Deliver<IClickHandler, ClickCall>(clickTarget);
        if (e.dragging)
        {
            Deliver<IDropTargetHandler, DropCall>(FindHandler<IDropTargetHandler>(hit));
            Deliver<IDragEndHandler, DragEndCall>(e.dragObject);
        }
        e.lastPressObject = e.pressObject;
        e.pressObject = null;
        e.dragObject = null;
        e.dragging = false;
        track.PressActive = false;
        track.PressHit = null;
        track.ClickTarget = null;
    }

    /// <summary>What the dispatcher remembers of one finger between frames.</summary>
    private sealed class PointerTrack(int fingerId)
    {
        public readonly PointerEvent Event = new() { pointerId = fingerId };
        public List<SceneObject> Hovered = [];
        public List<SceneObject> NextHovered = [];
        public SceneObject? PressHit;
        public SceneObject? ClickTarget;
        public bool PressActive;
        public bool HasPosition;
        public Vector2 LastPosition;

        public void SwapHovered() => (Hovered, NextHovered) = (NextHovered, Hovered);
    }

    /// <summary>Makes an object the selected one, telling the previous one (null selects nothing).</summary>
    public void Select(SceneObject? target)
    {
        if (target == _selected) return;
        var previous = _selected;
        _selected = target;
        Deliver<IDeselectedHandler, DeselectedCall>(previous);
        Deliver<ISelectedHandler, SelectedCall>(target);
    }

    /// <summary>
    /// Delivers an event of the caller's choosing to one object's handlers of <typeparamref name="T"/>
    /// (no bubbling), with the current pointer record: for controls that pass a click on to what lies
    /// beneath them. True when at least one component handled it.
    /// </summary>
    public bool Send<T>(SceneObject target, Action<T, PointerEvent> call) where T : class
    {
        if (!target.activeInHierarchy) return false;
        var handled = false;
        var components = target.components;
        var count = components.Count;
        for (var i = 0; i < count && i < components.Count; i++)
        {
            if (components[i] is not T handler || !Accepts(components[i])) continue;
            handled = true;
            try
            {
                call(handler, _event);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
        return handled;
    }

    /// <summary>The object itself or its nearest ancestor with an enabled component implementing <typeparamref name="T"/>.</summary>
    public static SceneObject? FindHandler<T>(SceneObject? start) where T : class
    {
        for (var node = start; node is not null; node = node.parent)
        {
            if (HasHandler<T>(node)) return node;
        }
        return null;
    }

    private static bool HasHandler<T>(SceneObject node) where T : class
    {
        if (!node.activeInHierarchy) return false;
        var components = node.components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T && Accepts(components[i])) return true;
        }
        return false;
    }

    private static bool Accepts(Component c) => c.enabled && c.Created && !c.DestroyRequested;

    private void Deliver<T, TCall>(SceneObject? target) where T : class where TCall : struct, IEventCall<T>
    {
        if (target is null || !target.activeInHierarchy) return;
        var components = target.components;
        // Components added by a handler wait for the next event.
        var count = components.Count;
        for (var i = 0; i < count && i < components.Count; i++)
        {
            if (components[i] is not T handler || !Accepts(components[i])) continue;
            try
            {
                default(TCall).Call(handler, _event);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }

    private interface IEventCall<in T>
    {
        void Call(T handler, PointerEvent e);
    }

    private readonly struct PressCall : IEventCall<IPointerPressHandler>
    {
        public void Call(IPointerPressHandler handler, PointerEvent e) => handler.OnPointerPress(e);
    }

    private readonly struct ReleaseCall : IEventCall<IPointerReleaseHandler>
    {
        public void Call(IPointerReleaseHandler handler, PointerEvent e) => handler.OnPointerRelease(e);
    }

    private readonly struct ClickCall : IEventCall<IClickHandler>
    {
        public void Call(IClickHandler handler, PointerEvent e) => handler.OnClick(e);
    }

    private readonly struct HoverEnterCall : IEventCall<IHoverEnterHandler>
    {
        public void Call(IHoverEnterHandler handler, PointerEvent e) => handler.OnHoverEnter(e);
    }

    private readonly struct HoverExitCall : IEventCall<IHoverExitHandler>
    {
        public void Call(IHoverExitHandler handler, PointerEvent e) => handler.OnHoverExit(e);
    }

    private readonly struct DragStartCall : IEventCall<IDragStartHandler>
    {
        public void Call(IDragStartHandler handler, PointerEvent e) => handler.OnDragStart(e);
    }

    private readonly struct DragMoveCall : IEventCall<IDragMoveHandler>
    {
        public void Call(IDragMoveHandler handler, PointerEvent e) => handler.OnDragMove(e);
    }

    private readonly struct DragEndCall : IEventCall<IDragEndHandler>
    {
        public void Call(IDragEndHandler handler, PointerEvent e) => handler.OnDragEnd(e);
    }

    private readonly struct DropCall : IEventCall<IDropTargetHandler>
    {
        public void Call(IDropTargetHandler handler, PointerEvent e) => handler.OnDrop(e);
    }

    private readonly struct ScrollWheelCall : IEventCall<IScrollWheelHandler>
    {
        public void Call(IScrollWheelHandler handler, PointerEvent e) => handler.OnScrollWheel(e);
    }

    private readonly struct SelectedCall : IEventCall<ISelectedHandler>
    {
        public void Call(ISelectedHandler handler, PointerEvent e) => handler.OnSelected(e);
    }

    private readonly struct DeselectedCall : IEventCall<IDeselectedHandler>
    {
        public void Call(IDeselectedHandler handler, PointerEvent e) => handler.OnDeselected(e);
    }
}
