/*
 * Turns an element type into the three host callbacks that serve its arrays to Lua. For closes the
 * generic class over that type and binds its methods; each callback fetches the array through Self
 * and returns its count of pushed results.
 */
using System.Reflection;
using Mirefen.Lua.Native;

namespace Mirefen.Lua.Binding;

/// <summary>Element access for host arrays shown to Lua: a[i] for i in 1..#a (Lua's own convention),
/// a.Length and #a. Out-of-range reads give nil; out-of-range writes are errors.</summary>
internal static class ArrayAccess<T>
{
    internal static int Get(LuaState state, nint L)
    {
        var array = state.Self<T[]>(L, "array index");
        // The cast drops any fraction, so 2.7 selects element 2; a value Lua cannot convert
        // arrives as 0 and fails the range test below.
        var i = (long)LuaApi.lua_tonumber(L, 2);
        if (i < 1 || i > array.Length) LuaApi.lua_pushnil(L);
        else StackWriter.Push(state, L, array[i - 1]);
        return 1;
    }

    internal static int Set(LuaState state, nint L)
    {
        var array = state.Self<T[]>(L, "array index");
        var i = (long)LuaApi.lua_tonumber(L, 2);
        if (i < 1 || i > array.Length) throw new LuaBindingException($"index {i} is outside the array (1..{array.Length})");
        array[i - 1] = StackReader.Read<T>(state, L, 3);
        return 0;
    }

    internal static int Length(LuaState state, nint L)
    {
        LuaApi.lua_pushnumber(L, state.Self<T[]>(L, "array length").Length);
        return 1;
    }
}

internal static class ArrayAccess
{
    internal static (HostInvoker Get, HostInvoker Set, HostInvoker Length) For(Type element)
    {
        var type = typeof(ArrayAccess<>).MakeGenericType(element);
        // Methods are found by string, so renaming one, or changing its visibility or signature,
        // breaks this at run time, not at compile time.
        HostInvoker Make(string name) => type.GetMethod(name, BindingFlags.NonPublic | BindingFlags.Static)!.CreateDelegate<HostInvoker>();
        return (Make("Get"), Make("Set"), Make("Length"));
    }
}
