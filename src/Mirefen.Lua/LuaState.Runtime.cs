using Mirefen.Lua.Native;

namespace Mirefen.Lua;

/// <summary>The Lua half of the state (Runtime.lua) and the helpers the parts build on it with.</summary>
public sealed unsafe partial class LuaState
{
    private readonly int[] sharedRefs = new int[5];

    internal enum SharedFunction { Release, ToText, Equal, RaiseFastError, TakeFastResult }

    /// <summary>A registry anchor the binding keeps for the state's lifetime (not a handed-out reference).</summary>
    internal int NewReferenceUncounted(nint L, int idx)
    {
        LuaApi.lua_pushvalue(L, idx);
        return LuaApi.luaL_ref(L, LuaApi.RegistryIndex);
    }

    /// <summary>Takes the value on top of the stack as an owned reference (pops it).</summary>
    internal LuaFunction NewReferenceFromTop(nint L)
    {
        var function = new LuaFunction(this, NewReference(L, -1));
        LuaApi.Pop(L, 1);
        return function;
    }

    /// <summary>Compiles binding-generated Lua source onto the stack.</summary>
    internal void LoadForBinding(nint L, string source, string chunkName) =>
        LoadChunk(L, System.Text.Encoding.UTF8.GetBytes(source), chunkName);

    /// <summary>Compiles Lua source embedded in this assembly (a part's Lua half) onto the stack.</summary>
    internal void LoadEmbedded(nint L, string resourceName, string chunkName)
    {
        using var stream = typeof(LuaState).Assembly.GetManifestResourceStream(resourceName)
            ?? throw new InvalidOperationException($"{resourceName} is not embedded");
        using var buffer = new MemoryStream();
        stream.CopyTo(buffer);
        LoadChunk(L, buffer.ToArray(), chunkName);
    }

    /// <summary>Pushes a new empty table and returns its stack index.</summary>
    internal int NewTableAt(nint L)
    {
        LuaApi.lua_createtable(L, 0, 0);
        return LuaApi.lua_gettop(L);
    }

    /// <summary>Pushes the weak table of host objects' userdata (object id -> userdata).</summary>
    internal void PushObjectsTable(nint L) => LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, objectsRef);

    /// <summary>Pushes the weak table of host objects' ids (userdata -> object id).</summary>
    internal void PushIdsTable(nint L) => LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, idsRef);

    internal void PushShared(nint L, SharedFunction which) =>
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, sharedRefs[(int)which]);

    /// <summary>Runs Runtime.lua with the host functions it needs and keeps its helper table.</summary>
    private int StartRuntime()
    {
        var L = main;
        var top = LuaApi.lua_gettop(L);
        try
        {
            AnchorShared(L, SharedFunction.Release, (state, l) => state.ReleaseObject(l));
            AnchorShared(L, SharedFunction.ToText, static (state, l) =>
            {
                LuaApi.PushString(l, state.ObjectAt(l, 1)?.ToString() ?? "userdata");
                return 1;
            });
            AnchorShared(L, SharedFunction.Equal, static (state, l) =>
            {
                var a = state.ObjectAt(l, 1);
                LuaApi.lua_pushboolean(l, a is not null && a.Equals(state.ObjectAt(l, 2)) ? 1 : 0);
                return 1;
            });

            AnchorShared(L, SharedFunction.RaiseFastError, static (state, l) => state.RaiseFastError(l));
            AnchorShared(L, SharedFunction.TakeFastResult, static (state, l) => state.PushFastResult(l));

            WatchCompiler(L);
            LoadEmbedded(L, "Mirefen.Lua.Runtime.lua", "=runtime");
            Check(L, PCall(L, 0, 1));
            var reference = NewReferenceUncounted(L, -1);
            PushRaw(L, -1, "objects"u8);
            objectsRef = NewReferenceUncounted(L, -1);
            LuaApi.Pop(L, 1);
            PushRaw(L, -1, "ids"u8);
            idsRef = NewReferenceUncounted(L, -1);
            return reference;
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    private void AnchorShared(nint L, SharedFunction which, HostInvoker invoker)
    {
        PushHostFunction(L, new InvokerFunction(invoker));
        sharedRefs[(int)which] = NewReferenceUncounted(L, -1);
        LuaApi.Pop(L, 1);
    }
}
