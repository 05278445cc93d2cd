using System.Reflection;
using System.Runtime.CompilerServices;
using Mirefen.Lua.Native;

namespace Mirefen.Lua;

/// <summary>Pushes host values. Primitive types take a direct path with no boxing.</summary>
internal static class StackWriter
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void Push<T>(LuaState state, nint L, T value)
    {
        if (typeof(T) == typeof(double)) LuaApi.lua_pushnumber(L, (double)(object)value!);
        else if (typeof(T) == typeof(float)) LuaApi.lua_pushnumber(L, (float)(object)value!);
        else if (typeof(T) == typeof(int)) LuaApi.lua_pushnumber(L, (int)(object)value!);
        else if (typeof(T) == typeof(long)) LuaApi.lua_pushnumber(L, (long)(object)value!);
        else if (typeof(T) == typeof(bool)) LuaApi.lua_pushboolean(L, (bool)(object)value! ? 1 : 0);
        else state.PushObject(L, value);
    }

    internal static void PushDouble(LuaState state, nint L, double value) => LuaApi.lua_pushnumber(L, value);

    internal static void PushSingle(LuaState state, nint L, float value) => LuaApi.lua_pushnumber(L, value);

    internal static void PushInt32(LuaState state, nint L, int value) => LuaApi.lua_pushnumber(L, value);

    internal static void PushInt64(LuaState state, nint L, long value) => LuaApi.lua_pushnumber(L, value);

    internal static void PushBoolean(LuaState state, nint L, bool value) => LuaApi.lua_pushboolean(L, value ? 1 : 0);

    internal static void PushString(LuaState state, nint L, string? value)
    {
        if (value is null) LuaApi.lua_pushnil(L);
        else LuaApi.PushString(L, value);
    }

    internal static void PushEnum<T>(LuaState state, nint L, T value) where T : struct, Enum => LuaApi.lua_pushnumber(L, EnumNumber(value));

    /// <summary>The number scripts see for an enumeration value.</summary>
    internal static double EnumNumber<T>(T value) where T : struct, Enum => Unsafe.SizeOf<T>() switch
    {
        1 => Unsafe.BitCast<T, byte>(value),
        2 => Unsafe.BitCast<T, short>(value),
        4 => Unsafe.BitCast<T, int>(value),
        _ => Unsafe.BitCast<T, long>(value),
    };

    internal static void PushAny<T>(LuaState state, nint L, T value) => state.PushObject(L, value);

    /// <summary>The writer method for a result type, for the expression builder.</summary>
    internal static MethodInfo WriterFor(Type type)
    {
        string name;
        if (type == typeof(double)) name = nameof(PushDouble);
        else if (type == typeof(float)) name = nameof(PushSingle);
        else if (type == typeof(int)) name = nameof(PushInt32);
        else if (type == typeof(long)) name = nameof(PushInt64);
        else if (type == typeof(bool)) name = nameof(PushBoolean);
        else if (type == typeof(string)) name = nameof(PushString);
        else if (type.IsEnum) return typeof(StackWriter).GetMethod(nameof(PushEnum), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(type);
        else return typeof(StackWriter).GetMethod(nameof(PushAny), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(type);
        return typeof(StackWriter).GetMethod(name, BindingFlags.NonPublic | BindingFlags.Static)!;
    }
}
