using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.InteropServices;
using Mirefen.Lua.Native;

namespace Mirefen.Lua.Binding;

/// <summary>
/// The FFI fast path for static methods marked [LuaFastCall] whose parameters (at most three) and result
/// are numbers or booleans. Lua calls them through LuaJIT's FFI as a plain C function pointer, which
/// compiled traces call directly. The unmanaged entry points never throw: an exception is parked,
/// a per-state flag is set, and the Lua wrapper, seeing the flag, raises the error through an ordinary
/// host function. Such a method must not call into Lua; the state refuses it while a fast call runs.
/// </summary>
internal static unsafe class FastCalls
{
    private sealed record Slot(Delegate Function, LuaState State);

    private static readonly Lock Gate = new();
    private static Slot?[] slots = new Slot?[64];
    private static int nextSlot;
    private static readonly Stack<int> FreeSlots = new();

    private static readonly HashSet<Type> NumberTypes = [typeof(double), typeof(float), typeof(int), typeof(long), typeof(short), typeof(byte), typeof(uint)];

    internal static bool Fits(MethodInfo method) =>
        method.IsStatic &&
        method.GetCustomAttribute<LuaFastCallAttribute>() is not null &&
        method.GetParameters().Length <= 3 &&
        method.GetParameters().All(p => NumberTypes.Contains(p.ParameterType) || p.ParameterType == typeof(bool)) &&
        (method.ReturnType == typeof(void) || method.ReturnType == typeof(bool) || NumberTypes.Contains(method.ReturnType));

    /// <summary>Pushes the Lua wrapper that calls <paramref name="method"/> through the FFI.</summary>
    internal static void Push(LuaState state, nint L, MethodInfo method)
    {
        var parameters = method.GetParameters();
        var slot = AddSlot(new Slot(Adapter(method), state));
        var (pointer, ctype) = parameters.Length switch
        {
            0 => ((nint)(delegate* unmanaged<int, double>)&Call0, "double(*)(int)"),
            1 => ((nint)(delegate* unmanaged<int, double, double>)&Call1, "double(*)(int, double)"),
            2 => ((nint)(delegate* unmanaged<int, double, double, double>)&Call2, "double(*)(int, double, double)"),
            _ => ((nint)(delegate* unmanaged<int, double, double, double, double>)&Call3, "double(*)(int, double, double, double)"),
        };
        var source = WrapperSource(parameters, method.ReturnType);
        var top = LuaApi.lua_gettop(L);
        state.LoadForBinding(L, source, "=fast " + method.Name);
        LuaApi.PushString(L, ctype);
        LuaApi.lua_pushlightuserdata(L, (void*)pointer);
        LuaApi.lua_pushnumber(L, slot);
        LuaApi.lua_pushlightuserdata(L, &state.Block->FastStatus);
        state.PushShared(L, LuaState.SharedFunction.RaiseFastError);
        state.Check(L, state.PCall(L, LuaApi.lua_gettop(L) - top - 1, 1));
    }

    /// <summary>Lua source of a wrapper: converts booleans, calls the pointer, checks the error flag.</summary>
    private static string WrapperSource(ParameterInfo[] parameters, Type result)
    {
        var names = string.Join(", ", parameters.Select((_, i) => $"a{i}"));
        var args = string.Concat(parameters.Select((p, i) => p.ParameterType == typeof(bool) ? $", (a{i} and 1 or 0)" : $", a{i}"));
        var ret = result == typeof(void) ? "" : result == typeof(bool) ? "return r ~= 0" : "return r";
        return $$"""
            local ffi = require("ffi")
            local ctype, pointer, slot, flag, raise = ...
            local f = ffi.cast(ctype, pointer)
            flag = ffi.cast("int*", flag)
            return function({{names}})
              local r = f(slot{{args}})
              if flag[0] ~= 0 then raise() end
              {{ret}}
            end
            """;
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

    /// <summary>A delegate over doubles calling the method with its own parameter and result types.</summary>
    private static Delegate Adapter(MethodInfo method)
    {
        var parameters = method.GetParameters().Select((_, i) => Expression.Parameter(typeof(double), $"a{i}")).ToArray();
        var args = method.GetParameters().Select((p, i) => p.ParameterType == typeof(bool)
            ? (Expression)Expression.NotEqual(parameters[i], Expression.Constant(0.0))
            : Expression.Convert(parameters[i], p.ParameterType));
        Expression call = Expression.Call(method, args);
        call = method.ReturnType == typeof(void) ? Expression.Block(call, Expression.Constant(0.0))
            : method.ReturnType == typeof(bool) ? Expression.Condition(call, Expression.Constant(1.0), Expression.Constant(0.0))
            : Expression.Convert(call, typeof(double));
        var type = parameters.Length switch
        {
            0 => typeof(Func<double>),
            1 => typeof(Func<double, double>),
            2 => typeof(Func<double, double, double>),
            _ => typeof(Func<double, double, double, double>),
        };
        return Expression.Lambda(type, call, parameters).Compile();
    }

    [UnmanagedCallersOnly]
    private static double Call0(int slot)
    {
        var s = slots[slot]!;
        s.State.InFastCall = true;
        try { return ((Func<double>)s.Function)(); }
        catch (Exception e) { s.State.ParkFastError(e); return 0; }
        finally { s.State.InFastCall = false; }
    }

    [UnmanagedCallersOnly]
    private static double Call1(int slot, double a)
    {
        var s = slots[slot]!;
        s.State.InFastCall = true;
        try { return ((Func<double, double>)s.Function)(a); }
        catch (Exception e) { s.State.ParkFastError(e); return 0; }
        finally { s.State.InFastCall = false; }
    }

    [UnmanagedCallersOnly]
    private static double Call2(int slot, double a, double b)
    {
        var s = slots[slot]!;
        s.State.InFastCall = true;
        try { return ((Func<double, double, double>)s.Function)(a, b); }
        catch (Exception e) { s.State.ParkFastError(e); return 0; }
        finally { s.State.InFastCall = false; }
    }

    [UnmanagedCallersOnly]
    private static double Call3(int slot, double a, double b, double c)
    {
        var s = slots[slot]!;
        s.State.InFastCall = true;
        try { return ((Func<double, double, double, double>)s.Function)(a, b, c); }
        catch (Exception e) { s.State.ParkFastError(e); return 0; }
        finally { s.State.InFastCall = false; }
    }
}
