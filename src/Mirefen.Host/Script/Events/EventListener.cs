using System.Numerics;
using Mirefen.Engine.Core;
using Mirefen.Engine.Input;
using Mirefen.Engine.Time;
using Mirefen.Engine.UI;
using Mirefen.Engine.UI.Events;
using Mirefen.Lua;

namespace Mirefen.Host.Script.Events;

/// <summary>
/// Receives every pointer, selection, drag and scroll event of its UI object and forwards each kind to
/// the Lua function a script assigned to its slot, with the event record first. On top of the raw events
/// it derives a long press, a click skipped after a drag, a pass-through click to the object beneath, and
/// a two-finger pinch. Empty slots, and slots whose function belongs to a closed Lua state, are skipped;
/// an error a slot raises reaches the pointer dispatch, which logs it with the Lua stack.
/// </summary>
[LuaExpose]
public sealed class EventListener : Component, IPointerPressHandler, IPointerReleaseHandler, IHoverEnterHandler, IHoverExitHandler,
    IClickHandler, ISelectedHandler, IDragStartHandler, IDragMoveHandler, IDragEndHandler, IScrollWheelHandler
{
    private readonly List<SceneObject> _passHits = [];
    private readonly Dictionary<int, Vector2> _posDic = [];
    private PointerEvent? _lastPress;
    private LuaFunction? _onClick, _onClickOnly, _onPassClick, _onLongPress, _onDown, _onUp, _onEnter, _onExit,
        _onSelect, _onUpdateSelect, _onDragBegin, _onDrag, _onDragEnd, _onPinch;

    public LuaFunction? onClick { get => _onClick; set => Replace(ref _onClick, value); }
    public LuaFunction? onClickOnly { get => _onClickOnly; set => Replace(ref _onClickOnly, value); }
    public LuaFunction? onPassClick { get => _onPassClick; set => Replace(ref _onPassClick, value); }
    public LuaFunction? onLongPress { get => _onLongPress; set => Replace(ref _onLongPress, value); }
    public LuaFunction? onDown { get => _onDown; set => Replace(ref _onDown, value); }
    public LuaFunction? onUp { get => _onUp; set => Replace(ref _onUp, value); }
    public LuaFunction? onEnter { get => _onEnter; set => Replace(ref _onEnter, value); }
    public LuaFunction? onExit { get => _onExit; set => Replace(ref _onExit, value); }
    public LuaFunction? onSelect { get => _onSelect; set => Replace(ref _onSelect, value); }
    public LuaFunction? onUpdateSelect { get => _onUpdateSelect; set => Replace(ref _onUpdateSelect, value); }
    public LuaFunction? onDragBegin { get => _onDragBegin; set => Replace(ref _onDragBegin, value); }
    public LuaFunction? onDrag { get => _onDrag; set => Replace(ref _onDrag, value); }
    public LuaFunction? onDragEnd { get => _onDragEnd; set => Replace(ref _onDragEnd, value); }
    public LuaFunction? onPinch { get => _onPinch; set => Replace(ref _onPinch, value); }

    /// <summary>Seconds a press must be held (strictly longer) to be a long press.</summary>
    public float durationThreshold { get; set; } = 1.0f;

    public bool isPointerDown { get; private set; }

    public bool longPressTriggered { get; private set; }

    /// <summary>Engine time (seconds) of the last press.</summary>
    public float timePressStarted { get; private set; }

    /// <summary>A drag move happened since the last press.</summary>
    public bool isDrag { get; set; }

    /// <summary>Last known position of each pointer pressed on this object.</summary>
    public IReadOnlyDictionary<int, Vector2> posDic => _posDic;

    // ---- registration ------------------------------------------------------------------------

    /// <summary>The object's listener, added when it has none.</summary>
    public static EventListener Get(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return obj.GetComponent<EventListener>() ?? obj.AddComponent<EventListener>();
    }

    public static EventListener Get(Component component) => Get(component.sceneObject);

    public static void AddClick(SceneObject obj, LuaFunction? f) => Get(obj).onClick = f;
    public static void AddClick(Component c, LuaFunction? f) => Get(c).onClick = f;
    public static void AddClickOnly(SceneObject obj, LuaFunction? f) => Get(obj).onClickOnly = f;
    public static void AddClickOnly(Component c, LuaFunction? f) => Get(c).onClickOnly = f;
    public static void AddPassClick(SceneObject obj, LuaFunction? f) => Get(obj).onPassClick = f;
    public static void AddPassClick(Component c, LuaFunction? f) => Get(c).onPassClick = f;
    public static void AddLongPress(SceneObject obj, LuaFunction? f) => Get(obj).onLongPress = f;
    public static void AddLongPress(Component c, LuaFunction? f) => Get(c).onLongPress = f;
    public static void AddDown(SceneObject obj, LuaFunction? f) => Get(obj).onDown = f;
    public static void AddDown(Component c, LuaFunction? f) => Get(c).onDown = f;
    public static void AddUp(SceneObject obj, LuaFunction? f) => Get(obj).onUp = f;
    public static void AddUp(Component c, LuaFunction? f) => Get(c).onUp = f;
    public static void AddEnter(SceneObject obj, LuaFunction? f) => Get(obj).onEnter = f;
    public static void AddEnter(Component c, LuaFunction? f) => Get(c).onEnter = f;
    public static void AddExit(SceneObject obj, LuaFunction? f) => Get(obj).onExit = f;
    public static void AddExit(Component c, LuaFunction? f) => Get(c).onExit = f;
    public static void AddSelect(SceneObject obj, LuaFunction? f) => Get(obj).onSelect = f;
    public static void AddSelect(Component c, LuaFunction? f) => Get(c).onSelect = f;
    public static void AddUpdateSelect(SceneObject obj, LuaFunction? f) => Get(obj).onUpdateSelect = f;
    public static void AddUpdateSelect(Component c, LuaFunction? f) => Get(c).onUpdateSelect = f;
    public static void AddDragBegin(SceneObject obj, LuaFunction? f) => Get(obj).onDragBegin = f;
    public static void AddDragBegin(Component c, LuaFunction? f) => Get(c).onDragBegin = f;
    public static void AddDrag(SceneObject obj, LuaFunction? f) => Get(obj).onDrag = f;
    public static void AddDrag(Component c, LuaFunction? f) => Get(c).onDrag = f;
    public static void AddDragEnd(SceneObject obj, LuaFunction? f) => Get(obj).onDragEnd = f;
    public static void AddDragEnd(Component c, LuaFunction? f) => Get(c).onDragEnd = f;
    public static void AddPinch(SceneObject obj, LuaFunction? f) => Get(obj).onPinch = f;
    public static void AddPinch(Component c, LuaFunction? f) => Get(c).onPinch = f;

    // ---- events ------------------------------------------------------------------------------

    public void OnPointerDown(PointerEvent e)
    {
        _posDic[e.pointerId] = e.position;
        isDrag = false;
        timePressStarted = (float)GameTime.time;
        isPointerDown = true;
        longPressTriggered = false;
        _lastPress = e;
        Call(_onDown, e);
    }

    public void OnPointerUp(PointerEvent e)
    {
        _posDic.Remove(e.pointerId);
        isPointerDown = false;
        Call(_onUp, e);
    }

    public void OnPointerEnter(PointerEvent e) => Call(_onEnter, e);

    public void OnPointerExit(PointerEvent e)
    {
        isPointerDown = false;
        Call(_onExit, e);
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (!isDrag) Call(_onClick, e);
        Call(_onClickOnly, e);
        if (!IsSet(_onPassClick)) return;
        // The objects beneath are taken before the slot runs: it may rearrange the screen.
        _passHits.Clear();
        _passHits.AddRange(e.objectsUnderPointer);
        Call(_onPassClick, e);
        PassClickBeneath();
    }

    public void OnSelect(PointerEvent e) => Call(_onSelect, e);

    public void OnUpdateSelected(PointerEvent e) => Call(_onUpdateSelect, e);

    public void OnBeginDrag(PointerEvent e) => Call(_onDragBegin, e);

    public void OnDrag(PointerEvent e)
    {
        // Two recorded fingers among the touches make a pinch; their old places are the recorded ones.
        var found = 0;
        Vector2 old0 = default, old1 = default, new0 = default, new1 = default;
        var touches = InputState.touches;
        if (touches.Length > 1)
        {
            for (var i = 0; i < touches.Length && found < 2; i++)
            {
                if (!_posDic.TryGetValue(touches[i].fingerId, out var recorded)) continue;
                if (found == 0) (old0, new0) = (recorded, touches[i].position);
                else (old1, new1) = (recorded, touches[i].position);
                found++;
            }
        }
        _posDic[e.pointerId] = e.position;
        if (found == 2 && IsSet(_onPinch))
        {
            var amount = Vector2.Distance(new0, new1) - Vector2.Distance(old0, old1);
            if (Math.Abs(amount) > 0.1f)
            {
                Call(_onPinch, e, amount * -0.012f);
                return;
            }
        }
        Call(_onDrag, e);
        isDrag = true;
    }

    public void OnEndDrag(PointerEvent e) => Call(_onDragEnd, e);

    public void OnScroll(PointerEvent e) => Call(_onPinch, e, e.scrollDelta.Y * 0.2f);

    // ---- the engine's dispatch ------------------------------------------------------------------

    void IPointerPressHandler.OnPointerPress(PointerEvent e) => OnPointerDown(e);
    void IPointerReleaseHandler.OnPointerRelease(PointerEvent e) => OnPointerUp(e);
    void IHoverEnterHandler.OnHoverEnter(PointerEvent e) => OnPointerEnter(e);
    void IHoverExitHandler.OnHoverExit(PointerEvent e) => OnPointerExit(e);
    void IClickHandler.OnClick(PointerEvent e) => OnPointerClick(e);
    void ISelectedHandler.OnSelected(PointerEvent e) => OnSelect(e);
    void IDragStartHandler.OnDragStart(PointerEvent e) => OnBeginDrag(e);
    void IDragMoveHandler.OnDragMove(PointerEvent e) => OnDrag(e);
    void IDragEndHandler.OnDragEnd(PointerEvent e) => OnEndDrag(e);
    void IScrollWheelHandler.OnScrollWheel(PointerEvent e) => OnScroll(e);

    protected override void OnFrame()
    {
        var pointer = UiSystem.Current.Pointer;
        if (pointer.selected == sceneObject && IsSet(_onUpdateSelect)) OnUpdateSelected(pointer.current);
        if (!isPointerDown || longPressTriggered) return;
        if (GameTime.time - timePressStarted <= durationThreshold) return;
        longPressTriggered = true;
        Call(_onLongPress, _lastPress ?? pointer.current, durationThreshold);
    }

    protected override void OnDisable()
    {
        var fired = longPressTriggered;
        isPointerDown = false;
        longPressTriggered = false;
        if (fired && _onUp is { IsAlive: true } up) up.Call();
    }

    protected override void OnDestroy()
    {
        foreach (var slot in new[] { _onClick, _onClickOnly, _onPassClick, _onLongPress, _onDown, _onUp, _onEnter, _onExit, _onSelect, _onUpdateSelect, _onDragBegin, _onDrag, _onDragEnd, _onPinch })
            slot?.Dispose();
    }

    private void PassClickBeneath()
    {
        var dispatch = UiSystem.Current.Pointer;
        foreach (var hit in _passHits)
        {
            if (hit == sceneObject) continue;
            var clicked = dispatch.Send<IClickHandler>(hit, static (h, ev) => h.OnClick(ev));
            var pressed = dispatch.Send<IPointerPressHandler>(hit, static (h, ev) => h.OnPointerPress(ev));
            if (clicked || pressed) break;
        }
    }

    // ---- the seventeen pass-through entry points: scripts pass these events on; they do nothing ----

    public static void PassBeginDragEvent(PointerEvent e) { }
    public static void PassCancelEvent(PointerEvent e) { }
    public static void PassDeselectEvent(PointerEvent e) { }
    public static void PassDragEvent(PointerEvent e) { }
    public static void PassDropEvent(PointerEvent e) { }
    public static void PassEndDragEvent(PointerEvent e) { }
    public static void PassInitializePotentialEvent(PointerEvent e) { }
    public static void PassMoveEvent(PointerEvent e) { }
    public static void PassPointerClickEvent(PointerEvent e) { }
    public static void PassPointerDownEvent(PointerEvent e) { }
    public static void PassPointerEnterEvent(PointerEvent e) { }
    public static void PassPointerExitEvent(PointerEvent e) { }
    public static void PassPointerUpEvent(PointerEvent e) { }
    public static void PassScrollEvent(PointerEvent e) { }
    public static void PassSelectEvent(PointerEvent e) { }
    public static void PassSubmitEvent(PointerEvent e) { }
    public static void PassUpdateSelectedEvent(PointerEvent e) { }

    /// <summary>Whether any UI object under the screen position (x, y) is on <paramref name="layer"/>.</summary>
    public static bool raycastUI(Vector3 position, int layer)
    {
        var hits = RaycastBuffer;
        UiSystem.Current.RaycastObjects(new Vector2(position.X, position.Y), hits);
        foreach (var hit in hits)
            if (hit.layer == layer) return true;
        return false;
    }

    [ThreadStatic] private static List<SceneObject>? _raycastBuffer;

    private static List<SceneObject> RaycastBuffer => _raycastBuffer ??= [];

    private static bool IsSet(LuaFunction? slot) => slot is { IsAlive: true };

    private static void Call(LuaFunction? slot, PointerEvent e)
    {
        if (slot is { IsAlive: true }) slot.Call(e);
    }

    private static void Call(LuaFunction? slot, PointerEvent e, float amount)
    {
        if (slot is { IsAlive: true }) slot.Call(e, amount);
    }

    private static void Replace(ref LuaFunction? slot, LuaFunction? value)
    {
        if (ReferenceEquals(slot, value)) return;
        slot?.Dispose();
        slot = value;
    }
}
