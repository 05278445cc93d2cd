using System.Numerics;
using Mirefen.Engine.Backends;
using Mirefen.Engine.Core;
using Mirefen.Engine.Logging;

namespace Mirefen.Engine.UI.Events;

/// <summary>
/// Turns the backend's pointer into UI events, once per frame before the per-frame hooks. The object
/// under the pointer is the top-most hit of the UI raycast; each event goes to the nearest object, from
/// there up through its ancestors, with an enabled component handling it. In one frame the order is:
/// exit, enter; press, select; begin drag, drag; release, click, drop, end drag; scroll.
/// A handler that throws is logged; the others still run.
/// </summary>
public sealed class PointerDispatcher
{
    private readonly UiSystem _ui;
    private readonly PointerEvent _event = new();
    private List<SceneObject> _hovered = [];
    private List<SceneObject> _nextHovered = [];
    private SceneObject? _pressHit;
    private SceneObject? _clickTarget;
    private SceneObject? _selected;
    private bool _pressActive;
    private bool _hasPosition;
    private Vector2 _lastPosition;

    internal PointerDispatcher(UiSystem ui) => _ui = ui;

    /// <summary>How far (window pixels) the pointer must move from the press before a drag begins.</summary>
    public float dragThreshold { get; set; } = 8;

    /// <summary>The record of the last frame's events.</summary>
    public PointerEvent current => _event;

    /// <summary>True when the pointer was over a UI element that can be hit.</summary>
    public bool isPointerOverUi => _event.hitObject is not null;

    /// <summary>The object a press last selected.</summary>
    public SceneObject? selected => _selected;

    internal void Process(PointerState state)
    {
        var e = _event;
        e.position = state.Position;
        e.delta = _hasPosition ? state.Position - _lastPosition : Vector2.Zero;
        e.scrollDelta = new Vector2(0, state.Scroll);
        e.isDown = state.Down;
        _lastPosition = state.Position;
        _hasPosition = true;
        _ui.RaycastObjects(state.Position, e.ObjectsUnderPointer);
        var hit = e.hitObject;

        UpdateHover(hit);
        // A release with no press behind it: the press came and went within this frame (a quick tap, or a
        // click faster than a frame, which the window reports as a release alone). It is a press here.
        if (state.Pressed || (state.Released && !_pressActive)) Press(hit);
        else if (_pressActive && e.dragObject is not null) Drag();
        if (state.Released && _pressActive) Release(hit);
        if (state.Scroll != 0) Deliver<IScrollWheelHandler, ScrollWheelCall>(FindHandler<IScrollWheelHandler>(hit));
    }

    private void UpdateHover(SceneObject? hit)
    {
        _nextHovered.Clear();
        for (var node = hit; node is not null; node = node.parent) _nextHovered.Add(node);
        // Leaves first out, roots first in: a parent is entered before and left after its children.
        for (var i = 0; i < _hovered.Count; i++)
        {
            if (!_nextHovered.Contains(_hovered[i])) Deliver<IHoverExitHandler, HoverExitCall>(_hovered[i]);
        }
        for (var i = _nextHovered.Count - 1; i >= 0; i--)
        {
            if (!_hovered.Contains(_nextHovered[i])) Deliver<IHoverEnterHandler, HoverEnterCall>(_nextHovered[i]);
        }
        (_hovered, _nextHovered) = (_nextHovered, _hovered);
    }

    private void Press(SceneObject? hit)
    {
        var e = _event;
        _pressActive = true;
        _pressHit = hit;
        e.pressPosition = e.position;
        e.dragging = false;
        var pressTarget = FindHandler<IPointerPressHandler>(hit);
        _clickTarget = FindHandler<IClickHandler>(hit);
        e.pressObject = pressTarget ?? _clickTarget;
        e.dragObject = FindHandler<IDragMoveHandler>(hit) ?? FindHandler<IDragStartHandler>(hit);
        Deliver<IPointerPressHandler, PressCall>(pressTarget);
        Select(FindHandler<ISelectedHandler>(hit));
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

    private void Release(SceneObject? hit)
    {
        var e = _event;
        Deliver<IPointerReleaseHandler, ReleaseCall>(FindHandler<IPointerReleaseHandler>(_pressHit));
        var clickTarget = FindHandler<IClickHandler>(hit);
        if (clickTarget is not null && clickTarget == _clickTarget) Deliver<IClickHandler, ClickCall>(clickTarget);
        if (e.dragging)
        {
            Deliver<IDropTargetHandler, DropCall>(FindHandler<IDropTargetHandler>(hit));
            Deliver<IDragEndHandler, DragEndCall>(e.dragObject);
        }
        e.lastPressObject = e.pressObject;
        e.pressObject = null;
        e.dragObject = null;
        e.dragging = false;
        _pressActive = false;
        _pressHit = null;
        _clickTarget = null;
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
