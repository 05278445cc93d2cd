using System.Reflection;
using System.Runtime.CompilerServices;
using Mirefen.Lua.Native;

namespace Mirefen.Lua;

/// <summary>
/// Reads stack slots as host values. The generic entry folds to a direct read for the primitive types
/// (no boxing); the typed readers are what the compiled member accessors call.
/// </summary>
internal static class StackReader
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static T Read<T>(LuaState state, nint L, int idx)
    {
        if (typeof(T) == typeof(double)) return (T)(object)ReadDouble(state, L, idx);
        if (typeof(T) == typeof(float)) return (T)(object)ReadSingle(state, L, idx);
        if (typeof(T) == typeof(int)) return (T)(object)ReadInt32(state, L, idx);
        if (typeof(T) == typeof(long)) return (T)(object)ReadInt64(state, L, idx);
        if (typeof(T) == typeof(bool)) return (T)(object)ReadBoolean(state, L, idx);
        if (typeof(T) == typeof(string)) return (T)(object)ReadString(state, L, idx)!;
        return ReadObject<T>(state, L, idx);
    }

    /// <summary>A number, or a string Lua converts to one. lua_tonumber gives 0 for anything else, so
    /// only a 0 needs the type check that tells a real 0 from a wrong value.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static double ReadDouble(LuaState state, nint L, int idx)
    {
        var d = LuaApi.lua_tonumber(L, idx);
        if (d == 0 && LuaApi.lua_type(L, idx) != LuaType.Number) CheckZero(L, idx);
        return d;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void CheckZero(nint L, int idx)
    {
        if (LuaApi.lua_type(L, idx) == LuaType.String && LuaApi.ToStringValue(L, idx)?.Trim() is { Length: > 0 } text &&
            double.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out _)) return;
        throw new LuaBindingException($"bad argument #{idx} (number expected, got {LuaState.LuaTypeName(L, idx)})");
    }

    internal static float ReadSingle(LuaState state, nint L, int idx) => (float)ReadDouble(state, L, idx);

    internal static int ReadInt32(LuaState state, nint L, int idx)
    {
        var d = ReadDouble(state, L, idx);
        return d >= int.MaxValue ? int.MaxValue : d <= int.MinValue ? int.MinValue : (int)d;
    }

    internal static long ReadInt64(LuaState state, nint L, int idx) => (long)ReadDouble(state, L, idx);

    internal static bool ReadBoolean(LuaState state, nint L, int idx) => LuaApi.lua_toboolean(L, idx) != 0;

    internal static string? ReadString(LuaState state, nint L, int idx)
    {
        return LuaApi.lua_type(L, idx) switch
        {
            LuaType.String => LuaApi.ToStringValue(L, idx),
            LuaType.Number => LuaApi.lua_tonumber(L, idx).ToString(System.Globalization.CultureInfo.InvariantCulture),
            LuaType.Nil or LuaType.None => null,
            LuaType.Userdata => state.ToObject(L, idx, typeof(object))?.ToString(),
            // Lua turns only numbers into text; a table or a function named by its host type's name is no text.
            _ => throw new LuaBindingException($"bad argument #{idx} (string expected, got {LuaState.LuaTypeName(L, idx)})"),
        };
    }

    internal static T ReadEnum<T>(LuaState state, nint L, int idx) where T : struct, Enum
    {
        if (LuaApi.lua_type(L, idx) == LuaType.String && Enum.TryParse<T>(LuaApi.ToStringValue(L, idx), out var named)) return named;
        var value = (long)LuaApi.lua_tonumber(L, idx);
        return Unsafe.SizeOf<T>() switch
        {
            1 => Unsafe.BitCast<byte, T>((byte)value),
            2 => Unsafe.BitCast<short, T>((short)value),
            4 => Unsafe.BitCast<int, T>((int)value),
            _ => Unsafe.BitCast<long, T>(value),
        };
    }

    internal static T ReadObject<T>(LuaState state, nint L, int idx)
    {
        var value = state.ToObject(L, idx, typeof(T));
        if (value is T typed) return typed;
        if (value is null) return default!;
        if (value is LuaReference reference) reference.Dispose(); // made for the conversion, not wanted
        throw new LuaBindingException($"a {LuaState.LuaTypeName(L, idx)} value cannot become a {typeof(T).Name}");
    }

    /// <summary>The reader method for a parameter type, for the expression builder.</summary>
    internal static MethodInfo ReaderFor(Type type)
    {
        string name;
        if (type == typeof(double)) name = nameof(ReadDouble);
        else if (type == typeof(float)) name = nameof(ReadSingle);
        else if (type == typeof(int)) name = nameof(ReadInt32);
        else if (type == typeof(long)) name = nameof(ReadInt64);
        else if (type == typeof(bool)) name = nameof(ReadBoolean);
        else if (type == typeof(string)) name = nameof(ReadString);
        else if (type.IsEnum) return typeof(StackReader).GetMethod(nameof(ReadEnum), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(type);
        else return typeof(StackReader).GetMethod(nameof(ReadObject), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(type);
        return typeof(StackReader).GetMethod(name, BindingFlags.NonPublic | BindingFlags.Static)!;
    }
}
