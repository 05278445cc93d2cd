using Mirefen.Lua.Native;

namespace Mirefen.Lua;

/// <summary>
/// A global function path ("EVTM.dispatch") the host calls often. A small Lua function made once per
/// path and state looks the path up at each call, in Lua, and calls what it finds — so scripts may
/// replace the function at any time, a missing step or value makes the call do nothing, and the host
/// pays one call by reference instead of a lookup from outside. The state keeps it until it closes.
/// </summary>
public sealed class LuaEntryPoint
{
    private readonly LuaState _state;
    private readonly nint _main;
    private readonly int _reference;

    internal LuaEntryPoint(LuaState state, int reference, string path)
    {
        _state = state;
        _main = state.MainThread;
        _reference = reference;
        Path = path;
    }

    public string Path { get; }

    /// <summary>False once the state closed.</summary>
    public bool IsAlive => !_state.IsDisposed;

    public void Call<T1, T2>(T1 a, T2 b)
    {
        if (_state.Settled)
        {
            // The common case: from the host's own frames, nothing pending.
            var main = _main;
            var top = LuaApi.lua_gettop(main);
            LuaApi.lua_rawgeti(main, LuaApi.RegistryIndex, _reference);
            try
            {
                StackWriter.Push(_state, main, a);
                StackWriter.Push(_state, main, b);
            }
            catch
            {
                LuaApi.lua_settop(main, top); // a value that could not be pushed: the stack as it was
                throw;
            }
            if (_state.TopLevelPCall(main, 2, 0) != 0) throw _state.PopError(main);
            return;
        }
        CallChecked(a, b);
    }

    private void CallChecked<T1, T2>(T1 a, T2 b)
    {
        var L = _state.Enter();
        var top = LuaApi.lua_gettop(L);
        try
        {
            int status;
            if (_state.AtTopLevel(L))
            {
                // The function first, then the arguments: no shuffling before the call.
                LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _reference);
                StackWriter.Push(_state, L, a);
                StackWriter.Push(_state, L, b);
                status = LuaApi.lua_pcall(L, 2, 0, 1);
            }
            else
            {
                StackWriter.Push(_state, L, a);
                StackWriter.Push(_state, L, b);
                status = _state.PCallRef(L, _reference, 2, 0);
            }
            _state.Check(L, status);
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    /// <summary>The Lua source of the caller of a dotted path of names.</summary>
    internal static string Source(string path)
    {
        var segments = path.Split('.');
        foreach (var s in segments)
        {
            if (s.Length == 0 || !(char.IsAsciiLetter(s[0]) || s[0] == '_') || !s.All(c => char.IsAsciiLetterOrDigit(c) || c == '_'))
                throw new ArgumentException($"'{path}' is not a dotted path of Lua names", nameof(path));
        }
        var code = new System.Text.StringBuilder("return function(a, b) local v = ").Append(segments[0]);
        for (var i = 1; i < segments.Length; i++) code.Append(" if v == nil then return end v = v.").Append(segments[i]);
        return code.Append(" if type(v) == \"function\" then return v(a, b) end end").ToString();
    }
}
