using System.Reflection;
using Mirefen.Lua.Binding;
using Mirefen.Lua.Calls;
using Mirefen.Lua.Native;

namespace Mirefen.Lua;

/// <summary>
/// The import call: scripts reach host types that have no registration with
/// <c>local T = import("Name")</c> (the type's name or its full name). Reflection runs on the first
/// import of a type in a state; the class table and the call stubs built then serve every later call,
/// and a second import returns the same table. Only types the host allowed can be imported, so a script
/// cannot reach the file system or processes through an arbitrary .NET type.
/// </summary>
public sealed unsafe partial class LuaState
{
    private readonly Dictionary<string, Type> importable = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, int> imported = [];
    private bool importInstalled;

    /// <summary>Lets scripts import <paramref name="type"/> by its name or full name.</summary>
    public void AllowImport(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        AddImportName(TypeBinder.DisplayName(type), type);
        if (type.FullName is { } full) AddImportName(full, type);
        InstallImport();
    }

    /// <summary>Lets scripts import every type of <paramref name="assembly"/> marked [LuaImportable].</summary>
    public void AllowImportMarked(Assembly assembly)
    {
        foreach (var type in assembly.GetTypes())
            if (type.IsDefined(typeof(LuaImportableAttribute), inherit: false)) AllowImport(type);
        InstallImport();
    }

    /// <summary>Types that have been imported in this state (the reflection was paid for these).</summary>
    public int ImportedTypeCount => imported.Count;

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
        var L = Enter();
        var top = LuaApi.lua_gettop(L);
        try
        {
            PushHostFunction(L, new InvokerFunction(static (state, l) => state.Import(l)));
            LuaApi.lua_pushvalue(L, LuaApi.GlobalsIndex);
            LuaApi.lua_insert(L, -2);
            SetRaw(L, -2, "import");
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    /// <summary>import(name): pushes the type's class table (built once per state).</summary>
    private int Import(nint L)
    {
        var name = LuaApi.lua_type(L, 1) == LuaValueKind.String ? LuaApi.ToStringValue(L, 1) : null;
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
            if (!type.IsAbstract || !type.IsSealed) SetMetatable(type, TypeBinder.BuildMetatable(this, L, type));
            TypeBinder.PushClassTable(this, L, type, null);
        }
        imported[type] = NewReferenceUncounted(L, -1);
        return 1;
    }
}
