using System.Reflection;
using Mirefen.Lua.Binding;
using Mirefen.Lua.Calls;
using Mirefen.Lua.Native;

namespace Mirefen.Lua;

/// <summary>Exposing host types to scripts, and the Lua-side runtime they rest on.</summary>
public sealed unsafe partial class LuaState
{
    private readonly Dictionary<Type, Func<MemberInfo, bool>?> filters = [];
    private readonly Dictionary<string, Type> globalsByName = [];
    private readonly int[] sharedRefs = new int[4];

    internal enum SharedFunction { Release, ToText, Equal, RaiseFastError }

    /// <summary>
    /// Exposes <typeparamref name="T"/>: a global named like the type (or <paramref name="name"/>) holding
    /// its static members and New(...) for its constructors; instances reach scripts as userdata with
    /// the instance members; an enumeration becomes a table of its members. <paramref name="filter"/>
    /// picks members (all public ones, except those marked [LuaHide], by default).
    /// </summary>
    public void Register<T>(Func<MemberInfo, bool>? filter = null, string? name = null) => Register(typeof(T), filter, name);

    public void Register(Type type, Func<MemberInfo, bool>? filter = null, string? name = null)
    {
        var L = Enter();
        var top = LuaApi.lua_gettop(L);
        try
        {
            name ??= TypeBinder.DisplayName(type);
            if (globalsByName.TryGetValue(name, out var taken) && taken != type)
                throw new InvalidOperationException($"the global '{name}' already exposes {taken.FullName}; give {type.FullName} another name");
            globalsByName[name] = type;
            if (type.IsEnum)
            {
                TypeBinder.PushEnumTable(L, type);
            }
            else
            {
                filters[type] = filter;
                metatables.Remove(type);
                if (!type.IsAbstract || !type.IsSealed) SetMetatable(type, TypeBinder.BuildMetatable(this, L, type));
                TypeBinder.PushClassTable(this, L, type, filter);
            }
            LuaApi.lua_pushvalue(L, LuaApi.GlobalsIndex);
            LuaApi.lua_insert(L, -2);
            SetRaw(L, -2, name);
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    /// <summary>Exposes every type of <paramref name="assembly"/> marked [LuaExpose].</summary>
    public void RegisterMarked(Assembly assembly)
    {
        foreach (var type in assembly.GetTypes())
            if (type.GetCustomAttribute<LuaExposeAttribute>() is { } mark) Register(type, null, mark.Name);
    }

    /// <summary>The member filter of the nearest registered type an unregistered one derives from.</summary>
    internal Func<MemberInfo, bool>? FilterFor(Type type)
    {
        for (var t = type; t is not null; t = t.BaseType)
            if (filters.TryGetValue(t, out var filter)) return filter;
        return null;
    }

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

    /// <summary>Pushes a new empty table and returns its stack index.</summary>
    internal int NewTableAt(nint L)
    {
        LuaApi.lua_createtable(L, 0, 0);
        return LuaApi.lua_gettop(L);
    }

    /// <summary>Pushes a function of Runtime.lua's helper table; returns its stack index so the
    /// caller can count the arguments it pushes after it.</summary>
    internal int PushRuntimeFunction(nint L, ReadOnlySpan<byte> name)
    {
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, runtimeRef);
        PushRaw(L, -1, name);
        LuaApi.lua_remove(L, -2);
        return LuaApi.lua_gettop(L);
    }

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

            AnchorShared(L, SharedFunction.RaiseFastError, static (state, _) => throw state.TakeFastError());

            using var stream = typeof(LuaState).Assembly.GetManifestResourceStream("Mirefen.Lua.Runtime.lua")
                ?? throw new InvalidOperationException("Runtime.lua is not embedded");
            using var buffer = new MemoryStream();
            stream.CopyTo(buffer);
            LoadChunk(L, buffer.ToArray(), "=runtime");
            LuaApi.lua_createtable(L, 0, 4);
            Coroutines.PushHostFunctions(L);
            Check(L, PCall(L, 1, 1));
            var reference = NewReferenceUncounted(L, -1);
            PushRaw(L, -1, "objects"u8);
            objectsRef = NewReferenceUncounted(L, -1);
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
