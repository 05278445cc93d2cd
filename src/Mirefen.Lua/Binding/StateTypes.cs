using System.Reflection;
using Mirefen.Lua.Native;

namespace Mirefen.Lua.Binding;

/// <summary>
/// One state's type binding: the types registered as globals (with their member filters), the types
/// scripts may import and those already imported, and what the state asks of the binding when a host
/// value crosses into Lua (the metatable of a type's instances, a delegate over a Lua function).
/// </summary>
internal sealed class StateTypes : ILuaStatePart, ILuaTypeBinding
{
    private readonly LuaState state;
    private readonly Dictionary<Type, Func<MemberInfo, bool>?> filters = [];
    private readonly Dictionary<string, Type> globalsByName = [];
    private readonly Dictionary<string, Type> importable = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, int> imported = [];
    private readonly Dictionary<nint, Type> typeTables = [];
    private readonly List<(Type From, Type To, Func<object, object?> Convert)> standIns = [];
    private readonly int factoriesRef;
    private bool importInstalled;

    private StateTypes(LuaState state, int factoriesRef)
    {
        this.state = state;
        this.factoriesRef = factoriesRef;
    }

    /// <summary>Gives a new state its type binding and the Lua half (Binding.lua: the factories of
    /// metatables and class tables).</summary>
    internal static void Open(LuaState state)
    {
        var L = state.MainThread;
        var top = LuaApi.lua_gettop(L);
        int factories;
        try
        {
            state.LoadEmbedded(L, "Mirefen.Lua.Binding.lua", "=binding");
            state.Check(L, state.PCall(L, 0, 1));
            factories = state.NewReferenceUncounted(L, -1);
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
        var types = new StateTypes(state, factories);
        state.AddPart(types);
        state.TypeBinding = types;
    }

    /// <summary>Pushes a factory of Binding.lua; returns its stack index so the caller can count the
    /// arguments it pushes after it.</summary>
    internal int PushFactory(nint L, ReadOnlySpan<byte> name)
    {
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, factoriesRef);
        LuaState.PushRaw(L, -1, name);
        LuaApi.lua_remove(L, -2);
        return LuaApi.lua_gettop(L);
    }

    internal static StateTypes Of(LuaState state) => state.Part<StateTypes>();

    /// <summary>The fast-call slots of the state go with it.</summary>
    void ILuaStatePart.Close() => FastCalls.Forget(state);

    int ILuaTypeBinding.BuildMetatable(nint L, Type type) => TypeBinder.BuildMetatable(state, L, type, FilterFor(type));

    Delegate ILuaTypeBinding.CreateDelegate(Type delegateType, LuaFunction function) => DelegateFactory.Create(delegateType, function);

    Type? ILuaTypeBinding.TypeAt(nint L, int idx) => LuaApi.lua_type(L, idx) switch
    {
        LuaType.Table => typeTables.GetValueOrDefault(LuaApi.lua_topointer(L, idx)),
        LuaType.String when LuaApi.ToStringValue(L, idx) is { } name =>
            globalsByName.GetValueOrDefault(name) ?? importable.GetValueOrDefault(name),
        _ => null,
    };

    object? ILuaTypeBinding.StandIn(object value, Type target)
    {
        foreach (var (from, to, convert) in standIns)
            if (target.IsAssignableFrom(to) && from.IsInstanceOfType(value)) return convert(value);
        return null;
    }

    internal void AddStandIn(Type from, Type to, Func<object, object?> convert) => standIns.Add((from, to, convert));

    /// <summary>Remembers the class or enumeration table on top as standing for <paramref name="type"/>, and
    /// keeps it alive so that its address is never another table's.</summary>
    private void RememberTypeTable(nint L, Type type)
    {
        typeTables[LuaApi.lua_topointer(L, -1)] = type;
        state.NewReferenceUncounted(L, -1);
    }

    /// <summary>The member filter of the nearest registered type an unregistered one derives from. An
    /// unregistered type of the .NET libraries shows scripts only what is safe in any script's hands (the
    /// generic collections, an exception's message): the rest (reflection, files, processes, threads) would
    /// let a script past everything the host keeps from it.</summary>
    private Func<MemberInfo, bool>? FilterFor(Type type)
    {
        for (var t = type; t is not null; t = t.BaseType)
            if (filters.TryGetValue(t, out var filter)) return filter;
        return FrameworkTypes.FilterFor(type);
    }

    /// <summary>The globals registered, by name.</summary>
    internal IReadOnlyDictionary<string, Type> Globals => globalsByName;

    /// <summary>The types scripts may import, by every name they answer to.</summary>
    internal IReadOnlyDictionary<string, Type> Importable => importable;

    /// <summary>The member filter instances of <paramref name="type"/> are bound with.</summary>
    internal Func<MemberInfo, bool> MemberFilter(Type type) => FilterFor(type) ?? (_ => true);

    // ---- registration -----------------------------------------------------------------------

    internal void Register(Type type, Func<MemberInfo, bool>? filter, string? name)
    {
        var L = state.Enter();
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
                state.ForgetMetatable(type);
                if (!type.IsAbstract || !type.IsSealed) state.SetMetatable(type, TypeBinder.BuildMetatable(state, L, type, filter));
                TypeBinder.PushClassTable(state, L, type, filter);
            }
            RememberTypeTable(L, type);
            LuaApi.lua_pushvalue(L, LuaApi.GlobalsIndex);
            LuaApi.lua_insert(L, -2);
            LuaState.SetRaw(L, -2, name);
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    // ---- import -----------------------------------------------------------------------------

    internal int ImportedCount => imported.Count;

    internal void AllowImport(Type type)
    {
        AddImportName(TypeBinder.DisplayName(type), type);
        if (type.FullName is { } full) AddImportName(full, type);
        InstallImport();
    }

    internal void AllowImportMarked(Assembly assembly)
    {
        foreach (var type in assembly.GetTypes())
            if (type.IsDefined(typeof(LuaImportableAttribute), inherit: false)) AllowImport(type);
        InstallImport();
    }

    private void AddImportName(string name, Type type)
    {
        if (importable.TryGetValue(name, out var taken) && taken != type)
            throw new InvalidOperationException($"'{name}' already imports {taken.FullName}; {type.FullName} must be imported by its full name");
        importable[name] = type;
    }

    private void InstallImport()
    {
        if (importInstalled) return;
        importInstalled = true;
        var L = state.Enter();
        var top = LuaApi.lua_gettop(L);
        try
        {
            state.PushHostFunction(L, new InvokerFunction((_, l) => Import(l)));
            LuaApi.lua_pushvalue(L, LuaApi.GlobalsIndex);
            LuaApi.lua_insert(L, -2);
            LuaState.SetRaw(L, -2, "import");
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    /// <summary>import(name): pushes the type's class table (built once per state).</summary>
    private int Import(nint L)
    {
        var name = LuaApi.lua_type(L, 1) == LuaType.String ? LuaApi.ToStringValue(L, 1) : null;
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("import takes the name of a host type");
        if (!importable.TryGetValue(name, out var type)) throw new ArgumentException($"import: no importable host type named '{name}'");
        if (imported.TryGetValue(type, out var reference))
        {
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, reference);
            return 1;
        }
        if (type.IsEnum)
        {
            TypeBinder.PushEnumTable(L, type);
        }
        else
        {
            filters.TryAdd(type, null);
            if (!type.IsAbstract || !type.IsSealed) state.SetMetatable(type, TypeBinder.BuildMetatable(state, L, type, FilterFor(type)));
            TypeBinder.PushClassTable(state, L, type, null);
        }
        RememberTypeTable(L, type);
        imported[type] = state.NewReferenceUncounted(L, -1);
        return 1;
    }
}
