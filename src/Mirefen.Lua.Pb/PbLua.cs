using System.Runtime.CompilerServices;
using Mirefen.Lua.Native;

namespace Mirefen.Lua.Pb;

/// <summary>
/// The Lua API calls of the codec that create objects (and so may step the collector), kept out of line.
/// A method that calls one of them inline needs a P/Invoke frame, set up on every call of that method
/// whether the call is reached or not; the per-value methods of decoding and encoding call these instead,
/// so only the calls that really create something pay for the frame.
/// </summary>
internal static class PbLua
{
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void NewTable(nint L, int narr, int nrec) => LuaApi.lua_createtable(L, narr, nrec);

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void PushBytes(nint L, ReadOnlySpan<byte> bytes) => LuaApi.PushString(L, bytes);

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void RawSet(nint L, int idx) => LuaApi.lua_rawset(L, idx);

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void SetMetatable(nint L, int idx) => LuaApi.lua_setmetatable(L, idx);
}
