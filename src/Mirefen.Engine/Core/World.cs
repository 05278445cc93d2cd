using Mirefen.Engine.Routines;
using Mirefen.Engine.Running;
using Mirefen.Logging;

namespace Mirefen.Engine.Core;

/// <summary>
/// Everything that lives in the running game: the scenes and their objects, the components and which
/// hooks each needs, and the step-wise routines. The frame loop drives it and owns it with the rest of
/// its run (<see cref="RunState"/>); the current world is the current run's.
/// The systems built on components (UI, 3-D graphics, physics, tweens) keep their per-world state here
/// through <see cref="Subsystem{T}"/> and name it themselves (<c>world.Ui</c> is the UI's own extension),
/// so the world knows none of them.
/// </summary>
public sealed class World
{

    private readonly ComponentList _frame = new();
    private readonly ComponentList _lateFrame = new();
    private readonly ComponentList _physics = new();
    private readonly ComponentList _gui = new();
    private readonly List<Component> _all = [];
    private readonly List<Component> _pendingStart = [];
    private readonly List<Component> _pendingDestroy = [];
    private readonly List<SceneObject> _pendingObjectDestroy = [];

    /// <summary>The world of <paramref name="run"/>: it becomes the run's, and its systems' state lives in the run.</summary>
    public World(RunState run)
    {
        Run = run;
        Scenes = new SceneSet(this);
        Routines = new RoutineScheduler();
        run.Install(this);
    }

    /// <summary>The world of the current run (<see cref="RunState.Current"/>): the one its loop is running.</summary>
    public static World Current => RunState.Current.Find<World>() ?? throw new InvalidOperationException("no world has been created yet");

    public static bool Exists => RunState.Current.Find<World>() is not null;

    /// <summary>The run this world belongs to, with the state of everything else its loop drives.</summary>
    public RunState Run { get; }

    public SceneSet Scenes { get; }

    public RoutineScheduler Routines { get; }

    /// <summary>This world's state of a system built on components: made on first use, one per world and type.</summary>
    public T Subsystem<T>() where T : class, new() => Run.Part<T>();

    internal Component Attach(SceneObject obj, Component component)
    {
        if (obj.IsDestroyed) throw new InvalidOperationException($"cannot add a component to destroyed object '{obj.name}'");
        if (component.IsAttached) throw new InvalidOperationException("the component is already attached");
        component.sceneObject = obj;
        component.Hooks = ComponentHookTable.For(component.GetType());
        obj.AddComponentEntry(component);
        _all.Add(component);
        if ((component.Hooks & ComponentHooks.Frame) != 0) _frame.Add(component);
        if ((component.Hooks & ComponentHooks.LateFrame) != 0) _lateFrame.Add(component);
        if ((component.Hooks & ComponentHooks.PhysicsStep) != 0) _physics.Add(component);
        if ((component.Hooks & ComponentHooks.GuiPass) != 0) _gui.Add(component);
        if (obj.ActiveInHierarchyFast) Awaken(component);
        return component;
    }

    /// <summary>First activation of a component: creation, enable, and a start before its first frame.</summary>
    private void Awaken(Component component)
    {
        if (!component.Created)
        {
            component.Created = true;
            Call(component, static c => c.OnCreate());
            if (component.DestroyRequested || !component.sceneObject.ActiveInHierarchyFast) return;
        }
        if (component.enabled && !component.EnableCalled)
        {
            component.EnableCalled = true;
            Call(component, static c => c.OnEnable());
            if (!component.Started && !_pendingStart.Contains(component)) _pendingStart.Add(component);
        }
    }

    private void Sleep(Component component)
    {
        if (!component.EnableCalled) return;
        component.EnableCalled = false;
        Call(component, static c => c.OnDisable());
    }

    internal void RefreshEnabled(Component component)
    {
        component.RefreshRuns();
        if (component.Destroyed || !component.sceneObject.ActiveInHierarchyFast) return;
        if (component.enabled) Awaken(component);
        else Sleep(component);
    }

    internal void RefreshActive(SceneObject obj)
    {
        var active = obj.ComputeActiveInHierarchy();
        if (active == obj.ActiveInHierarchyFast) return;
        obj.ActiveInHierarchyFast = active;
        // Snapshot: hooks may add components or children while we walk.
        foreach (var component in obj.components.ToArray())
        {
            component.RefreshRuns();
            if (component.DestroyRequested) continue;
            if (active) Awaken(component);
            else
            {
                Sleep(component);
                Routines.StopAll(component);
            }
        }
        foreach (var child in obj.children.ToArray()) RefreshActive(child);
    }

    /// <summary>Asks for an object to be destroyed at the end of the frame, with its children and components.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.DestroyRequested || obj.IsDestroyed) return;
        obj.DestroyRequested = true;
        _pendingObjectDestroy.Add(obj);
        MarkTree(obj);
    }

    private void MarkTree(SceneObject obj)
    {
        obj.DestroyRequested = true;
        foreach (var component in obj.components) Destroy(component);
        foreach (var child in obj.children) MarkTree(child);
    }

    /// <summary>Asks for a component to be destroyed at the end of the frame.</summary>
    public void Destroy(Component component)
    {
        if (component.DestroyRequested || component.Destroyed) return;
        component.DestroyRequested = true;
        component.RefreshRuns();
        _pendingDestroy.Add(component);
    }

    /// <summary>Destroys an object and everything under it at once (scene unloads, shutdown).</summary>
    internal void DestroyNow(SceneObject obj)
    {
        MarkTree(obj);
        FinishObject(obj);
        _pendingObjectDestroy.Remove(obj);
    }

    internal void FlushDestroyed()
    {
        // Destroy hooks may destroy more; keep going until nothing is left.
        while (_pendingDestroy.Count > 0 || _pendingObjectDestroy.Count > 0)
        {
            for (var i = 0; i < _pendingDestroy.Count; i++) FinishComponent(_pendingDestroy[i]);
            _pendingDestroy.Clear();
            for (var i = 0; i < _pendingObjectDestroy.Count; i++) FinishObject(_pendingObjectDestroy[i]);
            _pendingObjectDestroy.Clear();
        }
    }

    private void FinishObject(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        foreach (var child in obj.children.ToArray()) FinishObject(child);
        foreach (var component in obj.components.ToArray()) FinishComponent(component);
        obj.DetachFromParent();
        obj.IsDestroyed = true;
        obj.ActiveInHierarchyFast = false;
    }

    private void FinishComponent(Component component)
    {
        if (component.Destroyed) return;
        component.DestroyRequested = true;
        component.RefreshRuns();
        Sleep(component);
        if (component.Created) Call(component, static c => c.OnDestroy());
        Routines.StopAll(component);
        component.Destroyed = true;
        component.sceneObject.RemoveComponentEntry(component);
        _all.Remove(component);
        _pendingStart.Remove(component);
        if ((component.Hooks & ComponentHooks.Frame) != 0) _frame.Remove(component);
        if ((component.Hooks & ComponentHooks.LateFrame) != 0) _lateFrame.Remove(component);
        if ((component.Hooks & ComponentHooks.PhysicsStep) != 0) _physics.Remove(component);
        if ((component.Hooks & ComponentHooks.GuiPass) != 0) _gui.Remove(component);
    }

    internal void RunStarts()
    {
        // Start hooks may create components that must start this frame too.
        for (var i = 0; i < _pendingStart.Count; i++)
        {
            var component = _pendingStart[i];
            if (component.Started || component.DestroyRequested || !component.isActiveAndEnabled) continue;
            component.Started = true;
            component.RefreshRuns();
            Call(component, static c => c.OnStart());
        }
        _pendingStart.Clear();
    }

    internal void RunFrameHooks() => RunHooks<FrameHook>(_frame);

    internal void RunLateFrameHooks() => RunHooks<LateFrameHook>(_lateFrame);

    internal void RunPhysicsHooks() => RunHooks<PhysicsHook>(_physics);

    internal void RunGuiHooks() => RunHooks<GuiHook>(_gui);

    /// <summary>
    /// Calls one hook on every running component of a list. The hook is a struct type argument so the
    /// call is specialised, and the try block spans the walk: a throwing hook is logged and the walk
    /// resumes after it, without paying for a handler per component.
    /// </summary>
    private static void RunHooks<THook>(ComponentList list) where THook : struct, IHookCall
    {
        var items = list.Items;
        var count = list.Count;
        var i = 0;
        while (i < count)
        {
            try
            {
                for (; i < count; i++)
                {
                    var c = items[i];
                    if (c is not null && c.Runs) default(THook).Call(c);
                }
            }
            catch (Exception e)
            {
                Log.Exception(e);
                i++;
            }
        }
    }

    private interface IHookCall
    {
        void Call(Component component);
    }

    private readonly struct FrameHook : IHookCall
    {
        public void Call(Component component) => component.OnFrame();
    }

    private readonly struct LateFrameHook : IHookCall
    {
        public void Call(Component component) => component.OnLateFrame();
    }

    private readonly struct PhysicsHook : IHookCall
    {
        public void Call(Component component) => component.OnPhysicsStep();
    }

    private readonly struct GuiHook : IHookCall
    {
        public void Call(Component component) => component.OnGuiPass();
    }

    internal void CompactLists()
    {
        _frame.Compact();
        _lateFrame.Compact();
        _physics.Compact();
        _gui.Compact();
    }

    /// <summary>Tells every live component that the application gained or lost focus.</summary>
    public void SendFocus(bool hasFocus) => Broadcast(c => c.OnFocus(hasFocus));

    /// <summary>Tells every live component that the application was paused or resumed.</summary>
    public void SendPause(bool paused) => Broadcast(c => c.OnPause(paused));

    internal void SendQuit() => Broadcast(static c => c.OnQuit());

    private void Broadcast(Action<Component> hook)
    {
        foreach (var component in _all.ToArray())
        {
            if (component.Created && !component.DestroyRequested) Call(component, hook);
        }
    }

    /// <summary>Destroys every object of every scene (the application is ending).</summary>
    internal void DestroyAll()
    {
        foreach (var scene in Scenes.AllScenes().ToArray())
        {
            foreach (var root in scene.rootObjects.ToArray()) DestroyNow(root);
        }
        FlushDestroyed();
        Routines.StopAll();
    }

    private static void Call(Component component, Action<Component> hook)
    {
        try
        {
            hook(component);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
