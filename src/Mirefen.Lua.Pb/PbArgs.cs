using Mirefen.Lua.Native;

namespace Mirefen.Lua.Pb;

/// <summary>The argument errors pb raises, worded as Lua's own library words them: "bad argument #2 to
/// 'encode' (table expected, got nil)", with the value kinds type() names.</summary>
internal static class PbArgs
{
    /// <summary>The kind of the value at <paramref name="idx"/> as Lua names it ("no value" past the arguments).</summary>
    public static string KindName(nint L, int idx) => LuaApi.lua_type(L, idx) switch
    {
        LuaType.None => "no value",
        LuaType.Nil => "nil",
        LuaType.Boolean => "boolean",
        LuaType.LightUserdata or LuaType.Userdata => "userdata",
        LuaType.Number => "number",
        LuaType.String => "string",
        LuaType.Table => "table",
        LuaType.Function => "function",
        _ => "thread",
    };

    public static LuaBindingException Bad(int arg, string function, string message) =>
        new($"bad argument #{arg} to '{function}' ({message})");

    /// <summary>"bad argument #n to 'f' (what expected, got kind)".</summary>
    public static LuaBindingException Expected(nint L, int arg, string function, string what) =>
        Bad(arg, function, $"{what} expected, got {KindName(L, arg)}");

    /// <summary>The string argument at <paramref name="arg"/>, or the error a string/buffer/slice argument gives.</summary>
    public static ReadOnlySpan<byte> Bytes(nint L, int arg, string function) =>
        LuaApi.lua_type(L, arg) == LuaType.String ? LuaApi.StringBytes(L, arg) : throw Expected(L, arg, function, "string/buffer/slice");
}
