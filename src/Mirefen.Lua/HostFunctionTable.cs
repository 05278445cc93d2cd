using System.Runtime.InteropServices;
using Mirefen.Lua.Native;

namespace Mirefen.Lua;

/// <summary>
/// Process-wide table of host functions, indexed by the integer the native closure carries as upvalue,
/// and the one entry point Lua calls through the glue. The entry point never lets an exception out:
/// it pushes the message and returns -1, and the glue raises the Lua error after this frame is gone.
/// </summary>
internal static unsafe class HostFunctionTable
{
    private static readonly Lock Gate = new();
    private static HostFunction?[] entries = new HostFunction?[256];
    private static readonly Stack<int> Free = new();
    private static int next = 1;
    private static bool installed;

    internal static int Add(LuaState state, HostFunction function)
    {
        EnsureInstalled();
        lock (Gate)
        {
            var id = Free.Count > 0 ? Free.Pop() : next++;
            if (id >= entries.Length)
            {
                var bigger = new HostFunction?[entries.Length * 2];
                entries.CopyTo(bigger, 0);
                entries = bigger;
            }
            function.State = state;
            entries[id] = function;
            return id;
        }
    }

    /// <summary>Frees the ids of a closed state; its closures can no longer be called.</summary>
    internal static void RemoveAll(IEnumerable<int> ids)
    {
        lock (Gate)
        {
            foreach (var id in ids)
            {
                entries[id] = null;
                Free.Push(id);
            }
        }
    }

    [UnmanagedCallersOnly]
    private static int Dispatch(nint L, int id)
    {
        var function = entries[id];
        if (function is null)
        {
            LuaApi.PushString(L, "host function called after its state closed"u8);
            return -1;
        }
        var state = function.State!;
        var outer = state.Current;
        var outerFunction = state.RunningHost;
        state.Current = L;
        state.RunningHost = function;
        state.Nesting++;
        int results;
        try
        {
            results = function.Invoke(state, L);
        }
        catch (Exception e)
        {
            state.Current = outer;
            state.RunningHost = outerFunction;
            state.Nesting--;
            return state.PushHostError(L, e, function.Name);
        }
        state.Current = outer;
        state.RunningHost = outerFunction;
        state.Nesting--;
        return results;
    }

    /// <summary>Gives the glue the entry point (once per process).</summary>
    internal static void EnsureInstalled()
    {
        if (Volatile.Read(ref installed)) return;
        lock (Gate)
        {
            if (installed) return;
            Glue.mf_set_host_callback(&Dispatch);
            installed = true;
        }
    }
}
