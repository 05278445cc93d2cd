using Mirefen.Lua.Native;

namespace Mirefen.Lua;

/// <summary>
/// Something Lua can call: arguments are on the stack of <c>L</c> from index 1; the function pushes its
/// results and returns how many. It may throw: the dispatcher turns the exception into a Lua error.
/// </summary>
internal abstract class HostFunction
{
    /// <summary>The state the function was registered in; set by <see cref="HostFunctionTable.Add"/>.</summary>
    internal LuaState? State;

    /// <summary>What scripts call it ("Type.Member"), for errors and the time limit's messages; null for anonymous ones.</summary>
    internal string? Name;

    internal abstract int Invoke(LuaState state, nint L);
}

/// <summary>Signature of the compiled member accessors and call adapters.</summary>
internal delegate int HostInvoker(LuaState state, nint L);

/// <summary>A host function around a compiled invoker.</summary>
internal sealed class InvokerFunction(HostInvoker invoker) : HostFunction
{
    internal override int Invoke(LuaState state, nint L) => invoker(state, L);
}

/// <summary>A host function written against the public <see cref="LuaCall"/> view.</summary>
internal sealed class UserFunction(LuaHostFunction function) : HostFunction
{
    internal override int Invoke(LuaState state, nint L)
    {
        var results = function(new LuaCall(state, L));
        // Lua takes the results from the top of the stack: claiming more than were pushed would hand
        // back values below this call's frame.
        if (results < 0 || results > LuaApi.lua_gettop(L))
            throw new InvalidOperationException($"a host function returned {results} results but pushed fewer");
        return results;
    }
}
