using System.Runtime.InteropServices;

namespace Mirefen.Lua.Native;

/// <summary>The C API's type tags (LUA_TNONE … LUA_TTHREAD), as lua_type returns them.</summary>
internal enum LuaType
{
    None = -1,
    Nil = 0,
    Boolean = 1,
    LightUserdata = 2,
    Number = 3,
    String = 4,
    Table = 5,
    Function = 6,
    Userdata = 7,
    Thread = 8,
}

/// <summary>
/// The part of the Lua 5.1 / LuaJIT 2.1 C API the binding uses, declared from the reference manual.
/// Functions marked with SuppressGCTransition neither allocate nor run Lua code, so they can never
/// re-enter managed code; everything that can raise is called only from the glue's protected helpers.
/// </summary>
internal static unsafe partial class LuaApi
{
    internal const int RegistryIndex = -10000;
    internal const int GlobalsIndex = -10002;
    internal const int MultipleResults = -1;

    internal const int StatusOk = 0;
    internal const int StatusYield = 1;

    internal const int GcCollect = 2;
    internal const int GcCount = 3;
    internal const int GcCountBytes = 4;

    private const string Lib = NativeLibraries.LuaJit;

    [LibraryImport(Lib, EntryPoint = "luaL_newstate")]
    internal static partial nint luaL_newstate();

    [LibraryImport(Lib, EntryPoint = "lua_close")]
    internal static partial void lua_close(nint L);

    /// <summary>Pushes the traceback of <paramref name="L1"/> from <paramref name="level"/> (allocates a string; runs no Lua code).</summary>
    [LibraryImport(Lib, EntryPoint = "luaL_traceback", StringMarshalling = StringMarshalling.Utf8)]
    internal static partial void luaL_traceback(nint L, nint L1, string? msg, int level);

    [LibraryImport(Lib, EntryPoint = "lua_gettop"), SuppressGCTransition]
    internal static partial int lua_gettop(nint L);

    [LibraryImport(Lib, EntryPoint = "lua_settop"), SuppressGCTransition]
    internal static partial void lua_settop(nint L, int idx);

    [LibraryImport(Lib, EntryPoint = "lua_pushvalue"), SuppressGCTransition]
    internal static partial void lua_pushvalue(nint L, int idx);

    [LibraryImport(Lib, EntryPoint = "lua_insert"), SuppressGCTransition]
    internal static partial void lua_insert(nint L, int idx);

    [LibraryImport(Lib, EntryPoint = "lua_remove"), SuppressGCTransition]
    internal static partial void lua_remove(nint L, int idx);

    [LibraryImport(Lib, EntryPoint = "lua_replace"), SuppressGCTransition]
    internal static partial void lua_replace(nint L, int idx);

    [LibraryImport(Lib, EntryPoint = "lua_checkstack")]
    internal static partial int lua_checkstack(nint L, int extra);

    /// <summary>Growing the stack reallocates it without stepping the collector, so no finaliser can run.</summary>
    [LibraryImport(Lib, EntryPoint = "lua_checkstack"), SuppressGCTransition]
    internal static partial int lua_checkstack_fast(nint L, int extra);

    [LibraryImport(Lib, EntryPoint = "lua_type"), SuppressGCTransition]
    internal static partial LuaType lua_type(nint L, int idx);

    [LibraryImport(Lib, EntryPoint = "lua_tonumber"), SuppressGCTransition]
    internal static partial double lua_tonumber(nint L, int idx);

    [LibraryImport(Lib, EntryPoint = "lua_toboolean"), SuppressGCTransition]
    internal static partial int lua_toboolean(nint L, int idx);

    /// <summary>Allocates when the value is a number (converted in place), so no GC-transition shortcut.</summary>
    [LibraryImport(Lib, EntryPoint = "lua_tolstring")]
    internal static partial byte* lua_tolstring(nint L, int idx, out nuint len);

    [LibraryImport(Lib, EntryPoint = "lua_touserdata"), SuppressGCTransition]
    internal static partial void* lua_touserdata(nint L, int idx);

    [LibraryImport(Lib, EntryPoint = "lua_tothread"), SuppressGCTransition]
    internal static partial nint lua_tothread(nint L, int idx);

    [LibraryImport(Lib, EntryPoint = "lua_topointer"), SuppressGCTransition]
    internal static partial nint lua_topointer(nint L, int idx);

    [LibraryImport(Lib, EntryPoint = "lua_objlen"), SuppressGCTransition]
    internal static partial nuint lua_objlen(nint L, int idx);

    [LibraryImport(Lib, EntryPoint = "lua_rawequal"), SuppressGCTransition]
    internal static partial int lua_rawequal(nint L, int a, int b);

    [LibraryImport(Lib, EntryPoint = "lua_pushnil"), SuppressGCTransition]
    internal static partial void lua_pushnil(nint L);

    [LibraryImport(Lib, EntryPoint = "lua_pushnumber"), SuppressGCTransition]
    internal static partial void lua_pushnumber(nint L, double n);

    [LibraryImport(Lib, EntryPoint = "lua_pushboolean"), SuppressGCTransition]
    internal static partial void lua_pushboolean(nint L, int b);

    [LibraryImport(Lib, EntryPoint = "lua_pushlightuserdata"), SuppressGCTransition]
    internal static partial void lua_pushlightuserdata(nint L, void* p);

    [LibraryImport(Lib, EntryPoint = "lua_pushlstring")]
    internal static partial void lua_pushlstring(nint L, byte* s, nuint len);

    [LibraryImport(Lib, EntryPoint = "lua_createtable")]
    internal static partial void lua_createtable(nint L, int narr, int nrec);

    [LibraryImport(Lib, EntryPoint = "lua_newuserdata")]
    internal static partial void* lua_newuserdata(nint L, nuint size);

    [LibraryImport(Lib, EntryPoint = "lua_rawget"), SuppressGCTransition]
    internal static partial void lua_rawget(nint L, int idx);

    [LibraryImport(Lib, EntryPoint = "lua_rawgeti"), SuppressGCTransition]
    internal static partial void lua_rawgeti(nint L, int idx, int n);

    [LibraryImport(Lib, EntryPoint = "lua_rawset")]
    internal static partial void lua_rawset(nint L, int idx);

    [LibraryImport(Lib, EntryPoint = "lua_rawseti")]
    internal static partial void lua_rawseti(nint L, int idx, int n);

    /// <summary>rawset and rawseti never step the collector (only the API calls that create objects do), so
    /// they cannot run finalisers or Lua code; hot loops that store many values call them without the GC
    /// transition. Keys must be neither nil nor NaN (those raise).</summary>
    [LibraryImport(Lib, EntryPoint = "lua_rawset"), SuppressGCTransition]
    internal static partial void lua_rawset_fast(nint L, int idx);

    [LibraryImport(Lib, EntryPoint = "lua_rawseti"), SuppressGCTransition]
    internal static partial void lua_rawseti_fast(nint L, int idx, int n);

    /// <summary>lua_tolstring of a value already known to be a string: it converts nothing, so it
    /// allocates nothing.</summary>
    [LibraryImport(Lib, EntryPoint = "lua_tolstring"), SuppressGCTransition]
    internal static partial byte* lua_tolstring_string(nint L, int idx, out nuint len);

    internal static ReadOnlySpan<byte> StringBytes(nint L, int idx)
    {
        var p = lua_tolstring_string(L, idx, out var len);
        return new ReadOnlySpan<byte>(p, checked((int)len));
    }

    [LibraryImport(Lib, EntryPoint = "lua_getmetatable"), SuppressGCTransition]
    internal static partial int lua_getmetatable(nint L, int idx);

    [LibraryImport(Lib, EntryPoint = "lua_setmetatable")]
    internal static partial int lua_setmetatable(nint L, int idx);

    /// <summary>Table iteration; raises only for a key that is not in the table, which we never pass.</summary>
    [LibraryImport(Lib, EntryPoint = "lua_next")]
    internal static partial int lua_next(nint L, int idx);

    /// <summary>lua_next neither creates objects nor steps the collector, so loops over big tables may skip
    /// the GC transition; the key passed must be one of the table's (as lua_next requires anyway).</summary>
    [LibraryImport(Lib, EntryPoint = "lua_next"), SuppressGCTransition]
    internal static partial int lua_next_fast(nint L, int idx);

    [LibraryImport(Lib, EntryPoint = "luaL_ref")]
    internal static partial int luaL_ref(nint L, int t);

    [LibraryImport(Lib, EntryPoint = "luaL_unref")]
    internal static partial void luaL_unref(nint L, int t, int r);

    /// <summary>Loading is protected inside the library: it returns a status and never raises.</summary>
    [LibraryImport(Lib, EntryPoint = "luaL_loadbuffer")]
    internal static partial int luaL_loadbuffer(nint L, byte* buff, nuint size, byte* name);

    /// <summary>Protected call (it never raises); errfunc is the stack index of the message handler or 0.</summary>
    [LibraryImport(Lib, EntryPoint = "lua_pcall")]
    internal static partial int lua_pcall(nint L, int nargs, int nresults, int errfunc);

    [LibraryImport(Lib, EntryPoint = "lua_resume")]
    internal static partial int lua_resume(nint L, int narg);

    [LibraryImport(Lib, EntryPoint = "lua_status"), SuppressGCTransition]
    internal static partial int lua_status(nint L);

    [LibraryImport(Lib, EntryPoint = "lua_xmove")]
    internal static partial void lua_xmove(nint from, nint to, int n);

    [LibraryImport(Lib, EntryPoint = "lua_gc")]
    internal static partial int lua_gc(nint L, int what, int data);

    internal static void Pop(nint L, int n) => lua_settop(L, -n - 1);

    internal static void PushString(nint L, ReadOnlySpan<byte> utf8)
    {
        fixed (byte* p = utf8) lua_pushlstring(L, p, (nuint)utf8.Length);
    }

    internal static void PushString(nint L, string s)
    {
        var max = s.Length * 3;
        if (max <= 512)
        {
            Span<byte> buffer = stackalloc byte[max];
            var n = System.Text.Encoding.UTF8.GetBytes(s, buffer);
            PushString(L, buffer[..n]);
            return;
        }
        PushString(L, System.Text.Encoding.UTF8.GetBytes(s));
    }

    internal static string? ToStringValue(nint L, int idx)
    {
        var p = lua_tolstring(L, idx, out var len);
        return p == null ? null : System.Text.Encoding.UTF8.GetString(p, checked((int)len));
    }

    internal static ReadOnlySpan<byte> ToBytes(nint L, int idx)
    {
        var p = lua_tolstring(L, idx, out var len);
        return p == null ? default : new ReadOnlySpan<byte>(p, checked((int)len));
    }
}
