using Mirefen.Host.Kernel;
using Mirefen.Lua;

namespace Mirefen.Host.Services;

/// <summary>
/// Publishes integer and string events to host listener chains and then to the script layer's
/// "EVTM.dispatch". Events raised off the main thread are queued and delivered at the next frame step.
/// </summary>
[LuaExpose]
public class EventManager : Manager
{
    public const string ScriptEntry = "EVTM.dispatch";

    private readonly Dictionary<int, ListenerChain> _eventMap = [];
    private readonly Dictionary<string, ListenerChain> _strEventMap = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<XEvent> _tobeDispatchedEvents = new();
    private int mainThreadId;
    private LuaEntryPoint? _scriptEntry;

    public enum EventType
    {
        INT = 0,
        STRING = 1,
    }

    /// <summary>An event waiting for the main thread.</summary>
    public sealed record XEvent(EventType EventType, int id, string? strId, object? param);

    public bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    /// <summary>Events queued by other threads and not yet delivered.</summary>
    public int PendingCount => _tobeDispatchedEvents.Count;

    protected override void OnCreate()
    {
        mainThreadId = Environment.CurrentManagedThreadId;
    }

    protected override void OnFrame()
    {
        // Events queued while draining are delivered in the same drain; a failing listener stops it until next frame.
        while (_tobeDispatchedEvents.Dequeue() is { } pending)
        {
            if (pending.EventType == EventType.INT) Deliver(pending.id, pending.param);
            else Deliver(pending.strId!, pending.param);
        }
    }

    public void RegisterEvent(int id, Action<object?> callback) => Chain(_eventMap, id).Add(callback);

    public void RegisterEvent(string id, Action<object?> callback) => Chain(_strEventMap, id).Add(callback);

    public void UnregisterEvent(int id, Action<object?> callback) => Unregister(_eventMap, id, callback);

    public void UnregisterEvent(string id, Action<object?> callback) => Unregister(_strEventMap, id, callback);

    public void DispatchEvent(int id, object? param)
    {
        if (!IsMainThread)
        {
            _tobeDispatchedEvents.Enqueue(new XEvent(EventType.INT, id, null, param));
            return;
        }
        Deliver(id, param);
    }

    public void DispatchEvent(string id, object? param)
    {
        if (!IsMainThread)
        {
            _tobeDispatchedEvents.Enqueue(new XEvent(EventType.STRING, 0, id, param));
            return;
        }
        Deliver(id, param);
    }

    /// <summary>Removes every integer-identified chain; string chains stay.</summary>
    public void Clear() => _eventMap.Clear();

    /// <summary>The host chain in registration order, then the script entry (when a Lua state exists).</summary>
    private void Deliver<TKey>(Dictionary<TKey, ListenerChain> map, TKey id, object? param) where TKey : notnull
    {
        if (map.Count != 0 && map.TryGetValue(id, out var chain))
        {
            // The chain's array is replaced, never changed, so a listener that unregisters during the walk
            // does not disturb it, and a dispatch allocates nothing.
            foreach (var callback in chain.Listeners) callback(param);
        }
        if (ScriptHost()?.lua is not { IsDisposed: false } state) return;
        // One caller per state, which looks EVTM.dispatch up in Lua at each event: scripts may replace it.
        if (_scriptEntry is not { IsAlive: true } entry || !ReferenceEquals(_scriptState, state))
        {
            entry = _scriptEntry = state.EntryPoint(ScriptEntry);
            _scriptState = state;
        }
        entry.Call(id, param);
    }

    private LuaState? _scriptState;
    private IScriptHost? _scriptHost;
    private int _registryVersion = -1;

    // Looking the script manager up by its key costs as much as the rest of a dispatch: keep it until the registry changes.
    private IScriptHost? ScriptHost()
    {
        if (_registryVersion == Facade.RegistryVersion) return _scriptHost;
        _registryVersion = Facade.RegistryVersion;
        return _scriptHost = Facade.Get<IScriptHost>(ManagerName.Lua);
    }

    private void Deliver(int id, object? param) => Deliver(_eventMap, id, param);

    private void Deliver(string id, object? param) => Deliver(_strEventMap, id, param);

    private static ListenerChain Chain<TKey>(Dictionary<TKey, ListenerChain> map, TKey id) where TKey : notnull
    {
        if (!map.TryGetValue(id, out var chain)) map[id] = chain = new ListenerChain();
        return chain;
    }

    private static void Unregister<TKey>(Dictionary<TKey, ListenerChain> map, TKey id, Action<object?> callback) where TKey : notnull
    {
        if (!map.TryGetValue(id, out var chain)) return;
        chain.RemoveLast(callback);
        if (chain.Listeners.Length == 0) map.Remove(id);
    }

    /// <summary>Listeners of one identifier; the same callback may appear more than once.</summary>
    private sealed class ListenerChain
    {
        public Action<object?>[] Listeners { get; private set; } = [];

        public void Add(Action<object?> callback) => Listeners = [.. Listeners, callback];

        public void RemoveLast(Action<object?> callback)
        {
            var last = Array.LastIndexOf(Listeners, callback);
            if (last < 0) return;
            var kept = new Action<object?>[Listeners.Length - 1];
            Array.Copy(Listeners, kept, last);
            Array.Copy(Listeners, last + 1, kept, last, kept.Length - last);
            Listeners = kept;
        }
    }
}
