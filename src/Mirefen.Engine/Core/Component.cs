using System.Collections;
using Mirefen.Engine.Routines;

namespace Mirefen.Engine.Core;

/// <summary>
/// A piece of behaviour attached to a scene object. The frame loop calls its life hooks: creation when it
/// is attached to an active object, enable and disable as it is switched, start before its first frame,
/// then per frame, late per frame, per physics step and per GUI pass while it is enabled on an active
/// object, and destroy when it (or its object) is destroyed. A hook that throws is logged; the loop goes on.
/// </summary>
public abstract class Component : IRoutineOwner
{
    private bool _enabled = true;

    internal ComponentHooks Hooks;
    internal bool Created;
    internal bool Started;
    internal bool EnableCalled;
    internal bool DestroyRequested;
    internal bool Destroyed;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject sceneObject { get; internal set; } = null!;

    internal bool IsAttached => sceneObject is not null;

    public string name => sceneObject.name;

    /// <summary>True once the component has been destroyed (at the end of the frame it was asked to be).</summary>
    public bool IsDestroyed => Destroyed;

    /// <summary>Whether the per-frame hooks run. Switching it calls the enable or disable hook.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            // A component not yet attached only records the switch; attaching applies it.
            sceneObject?.World.RefreshEnabled(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => _enabled && !Destroyed && sceneObject.activeInHierarchy;

    /// <summary>
    /// True when the loop should call this component's frame hooks now. Kept as a field, refreshed on every
    /// change of its inputs, so the per-frame walk reads one flag instead of chasing the scene object.
    /// </summary>
    internal bool Runs;

    bool IRoutineOwner.RunsRoutines => !DestroyRequested && sceneObject.ActiveInHierarchyFast;

    internal void RefreshRuns() => Runs = Started && _enabled && !DestroyRequested && sceneObject.ActiveInHierarchyFast;

    public T? GetComponent<T>() where T : class => sceneObject.GetComponent<T>();

    public T AddComponent<T>() where T : Component, new() => sceneObject.AddComponent<T>();

    /// <summary>Starts a step-wise routine owned by this component; its first step runs at once.</summary>
    public StepRoutine StartRoutine(IEnumerator routine) => sceneObject.World.Routines.Start(this, routine);

    public void StopRoutine(StepRoutine routine) => routine.Stop();

    /// <summary>Stops every step-wise routine this component started.</summary>
    public void StopAllRoutines() => sceneObject.World.Routines.StopAll(this);

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnLateFrame() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnGuiPass() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnFocus(bool hasFocus) { }
    protected internal virtual void OnPause(bool paused) { }
    protected internal virtual void OnQuit() { }

    public override string ToString() => $"{sceneObject?.name} ({GetType().Name})";
}
