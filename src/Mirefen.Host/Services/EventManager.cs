using Mirefen.Host.Core;

namespace Mirefen.Host.Services;

/// <summary>
/// Publishes integer and string events to host listener chains and then to the script layer's
/// "EVTM.dispatch". Events raised off the main thread are queued and delivered at the next frame step.
/// </summary>
public class EventManager : Manager
{
    public const string ScriptEntry = "EVTM.dispatch";

    private readonly Dictionary<int, List<Action<object?>>> _eventMap = [];
    private readonly Dictionary<string, List<Action<object?>>> _strEventMap = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<XEvent> _tobeDispatchedEvents = new();
    private int mainThreadId;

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

    protected override void OnCreate() => mainThreadId = Environment.CurrentManagedThreadId;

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

    private void Deliver<TKey>(Dictionary<TKey, List<Action<object?>>> map, TKey id, object? param) where TKey : notnull
    {
        if (map.TryGetValue(id, out var chain))
        {
            // A listener may unregister itself or others while we walk; walk a snapshot.
            foreach (var callback in chain.ToArray()) callback(param);
        }
    }

    private void Deliver(int id, object? param)
    {
        Deliver(_eventMap, id, param);
        CallScript(id, param);
    }

    private void Deliver(string id, object? param)
    {
        Deliver(_strEventMap, id, param);
        CallScript(id, param);
    }

    private static void CallScript(object id, object? param)
    {
        if (AppFacade.luaManager is { HasState: true } lua) lua.CallGlobal(ScriptEntry, id, param);
    }

    private static List<Action<object?>> Chain<TKey>(Dictionary<TKey, List<Action<object?>>> map, TKey id) where TKey : notnull
    {
        if (!map.TryGetValue(id, out var chain)) map[id] = chain = [];
        return chain;
    }

    private static void Unregister<TKey>(Dictionary<TKey, List<Action<object?>>> map, TKey id, Action<object?> callback) where TKey : notnull
    {
        if (!map.TryGetValue(id, out var chain)) return;
        var last = chain.LastIndexOf(callback);
        if (last >= 0) chain.RemoveAt(last);
        if (chain.Count == 0) map.Remove(id);
    }
}
