using Mirefen.Lua.Native;

namespace Mirefen.Lua.Binding;

/// <summary>
/// The fast path: members whose parameters and result LuaJIT's FFI can carry, and whose code cannot call
/// into Lua, are called from scripts through C entry points (FastEntries.cs) that compiled traces call
/// directly, without the C API. Chosen at registration (<see cref="FastPlan"/>). Each such member's Lua
/// wrapper (FastCalls.lua) checks the argument types, calls its entry point with the member's slot and passes
/// the result on; for anything else (other argument types, the compiler off, an argument the adapter refuses)
/// it calls the member's ordinary C API function, so both paths give the same results and errors. The entry
/// point never throws: an exception is parked and the wrapper raises it through an ordinary host function.
/// A member's first call has it proved (<see cref="FastPlan.Prepare"/>) from a host function; one whose
/// code may call into Lua then stays with its C API function.
/// </summary>
internal static unsafe partial class FastCalls
{
    private sealed class Slot(FastPlan plan, LuaState state, string? name)
    {
        public readonly LuaState State = state;
        public readonly FastPlan Plan = plan;
        public readonly string? Name = name; // the member's name in errors, as its C API function gives it
    }

    private static readonly Lock Gate = new();
    private static Slot?[] slots = new Slot?[256];
    private static int nextSlot;
    private static readonly Stack<int> FreeSlots = new();

    /// <summary>Puts the wrapper for <paramref name="plan"/> at <paramref name="key"/> of the table at
    /// <paramref name="table"/> (its C API function <paramref name="slow"/> while the compiler is off).</summary>
    internal static void Bind(LuaState state, nint L, int table, string key, FastPlan plan, HostFunction slow)
    {
        if (table < 0) table = LuaApi.lua_gettop(L) + table + 1;
        var slot = AddSlot(new Slot(plan, state, slow.Name));
        var types = StateTypes.Of(state);
        var bind = types.PushFastBinder(L);
        LuaApi.lua_pushvalue(L, table);
        LuaApi.PushString(L, key);
        types.PushFastMaker(L, plan);
        LuaApi.lua_pushnumber(L, slot);
        state.PushHostFunction(L, slow);
        state.Check(L, state.PCall(L, LuaApi.lua_gettop(L) - bind, 0));
    }

    private static int AddSlot(Slot slot)
    {
        lock (Gate)
        {
            if (FreeSlots.Count > 0)
            {
                var free = FreeSlots.Pop();
                slots[free] = slot;
                return free;
            }
            if (nextSlot == slots.Length)
            {
                var bigger = new Slot?[slots.Length * 2];
                slots.CopyTo(bigger, 0);
                slots = bigger; // readers see the old array or the new one, both complete
            }
            slots[nextSlot] = slot;
            return nextSlot++;
        }
    }

    /// <summary>prepare(slot), called by a wrapper whose member is not proved yet: true when it is a leaf now.</summary>
    internal static int Prepare(LuaState state, nint L)
    {
        var slot = (int)LuaApi.lua_tonumber(L, 1);
        var s = (uint)slot < (uint)slots.Length ? slots[slot] : null;
        LuaApi.lua_pushboolean(L, s is not null && s.State == state && s.Plan.Prepare() ? 1 : 0);
        return 1;
    }

    /// <summary>Frees the slots of a closed state.</summary>
    internal static void Forget(LuaState state)
    {
        lock (Gate)
        {
            for (var i = 0; i < nextSlot; i++)
            {
                if (slots[i]?.State != state) continue;
                slots[i] = null;
                FreeSlots.Push(i);
            }
        }
    }

    /// <summary>What every entry point runs. The result, or NaN with the block's status saying why not (a
    /// wrapper reads the status only when the result is NaN, which a member may also return).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static double Run(int slot, nint p0, nint p1, nint p2, double d0, double d1, double d2, double d3, double d4, double d5)
    {
        var s = slots[slot]!;
        var state = s.State;
        if (s.Plan.Invoker is not { } invoker)
        {
            // Not known to be a leaf yet: the wrapper asks for the proof (prepare), or, when it failed,
            // demotes itself to the C API function.
            state.Block->FastStatus = s.Plan.Leaf == false ? StateBlock.NotFast : StateBlock.Unproved;
            return double.NaN;
        }
        state.InFastCall = true;
        state.FastCallCount++;
        try
        {
            return invoker(state, p0, p1, p2, d0, d1, d2, d3, d4, d5);
        }
        catch (FastBail)
        {
            state.Block->FastStatus = StateBlock.TakeCApiPath;
            return double.NaN;
        }
        catch (Exception e)
        {
            state.ParkFastError(e, s.Name);
            return double.NaN;
        }
        finally
        {
            state.InFastCall = false;
        }
    }
}
