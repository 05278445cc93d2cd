using Mirefen.Engine.Core;
using Mirefen.Lua;

namespace Mirefen.Host.Script.Behaviours;

/// <summary>
/// Calls script callbacks at the object's life and frame events: created, enabled, started, every frame,
/// every frame after all frame hooks, disabled and destroyed. Scripts assign Lua functions to the seven
/// slots and may trigger all but <see cref="onDestroy"/> themselves.
/// </summary>
[LuaExpose]
public sealed class LifecycleCallback : Component
{
    public Action? onAwake { get; set; }
    public Action? onEnable { get; set; }
    public Action? onStart { get; set; }
    public Action? onUpdate { get; set; }
    public Action? onLateUpdate { get; set; }
    public Action? onDisable { get; set; }
    public Action? onDestroy { get; set; }

    public void Awake() => onAwake?.Invoke();

    public void Enable() => onEnable?.Invoke();

    public void Start() => onStart?.Invoke();

    public void Update() => onUpdate?.Invoke();

    public void LateUpdate() => onLateUpdate?.Invoke();

    public void Disable() => onDisable?.Invoke();

    protected override void OnCreate() => Awake();

    protected override void OnEnable() => Enable();

    protected override void OnStart() => Start();

    protected override void OnFrame() => onUpdate?.Invoke();

    protected override void OnLateFrame() => onLateUpdate?.Invoke();

    protected override void OnDisable() => Disable();

    protected override void OnDestroy() => onDestroy?.Invoke();
}
