using System.Reflection;
using Mirefen.Lua.Native;

namespace Mirefen.Lua.Binding;

/// <summary>
/// Builds, in one state, what scripts see of a host type: the metatable of its instances (methods,
/// property getters and setters as tables of host functions) and, for exposed types, the global class
/// table (static members and construction) or, for enumerations, the table of members.
/// </summary>
internal static unsafe class TypeBinder
{
    /// <summary>Metatable for instances of <paramref name="type"/>, with the members <paramref name="filter"/>
    /// keeps; returns its registry reference.</summary>
    internal static int BuildMetatable(LuaState state, nint L, Type type, Func<MemberInfo, bool>? filter)
    {
        var top = LuaApi.lua_gettop(L);
        try
        {
            if (type.IsArray && type.GetArrayRank() == 1) return ArrayMetatable(state, L, type);
            if (typeof(Delegate).IsAssignableFrom(type)) return DelegateMetatable(state, L, type);
            return InstanceMetatable(state, L, type, filter);
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    internal static int InstanceMetatable(LuaState state, nint L, Type type, Func<MemberInfo, bool>? filter)
    {
        var shape = TypeShape.Of(type);
        var keep = filter ?? (_ => true);
        var function = StateTypes.Of(state).PushFactory(L, "instance_metatable"u8);
        LuaApi.PushString(L, DisplayName(type));
        NewTable(L);
        foreach (var (name, methods) in shape.InstanceMethods)
        {
            var kept = methods.Where(m => keep(m)).ToArray();
            if (kept.Length == 0) continue;
            AddFunction(state, L, name, InvokerCache.Callable($"{type.Name}.{name}", kept, type));
        }
        AddData(state, L, shape.InstanceData.Where(keep), type, keep);
        state.PushShared(L, LuaState.SharedFunction.Release);
        state.PushShared(L, LuaState.SharedFunction.ToText);
        state.PushShared(L, LuaState.SharedFunction.Equal);
        state.Check(L, state.PCall(L, LuaApi.lua_gettop(L) - function, 1));
        return state.NewReferenceUncounted(L, -1);
    }

    private static int ArrayMetatable(LuaState state, nint L, Type type)
    {
        var (get, set, length) = ArrayAccess.For(type.GetElementType()!);
        var function = StateTypes.Of(state).PushFactory(L, "array_metatable"u8);
        LuaApi.PushString(L, DisplayName(type));
        state.PushHostFunction(L, new InvokerFunction(get));
        state.PushHostFunction(L, new InvokerFunction(set));
        state.PushHostFunction(L, new InvokerFunction(length));
        state.PushShared(L, LuaState.SharedFunction.Release);
        state.Check(L, state.PCall(L, LuaApi.lua_gettop(L) - function, 1));
        return state.NewReferenceUncounted(L, -1);
    }

    private static int DelegateMetatable(LuaState state, nint L, Type type)
    {
        var function = StateTypes.Of(state).PushFactory(L, "delegate_metatable"u8);
        LuaApi.PushString(L, DisplayName(type));
        state.PushHostFunction(L, new LazyInvokerFunction(() => InvokerBuilder.DelegateCall(type)));
        state.PushShared(L, LuaState.SharedFunction.Release);
        state.Check(L, state.PCall(L, LuaApi.lua_gettop(L) - function, 1));
        return state.NewReferenceUncounted(L, -1);
    }

    /// <summary>Pushes the global class table of <paramref name="type"/>.</summary>
    internal static void PushClassTable(LuaState state, nint L, Type type, Func<MemberInfo, bool>? filter)
    {
        var shape = TypeShape.Of(type);
        var keep = filter ?? (_ => true);
        var function = StateTypes.Of(state).PushFactory(L, "class_table"u8);
        LuaApi.PushString(L, DisplayName(type));
        NewTable(L);
        foreach (var (name, methods) in shape.StaticMethods)
        {
            var kept = methods.Where(m => keep(m)).ToArray();
            if (kept.Length == 0) continue;
            if (kept.Length == 1 && FastCalls.Fits(kept[0]))
            {
                FastCalls.Push(state, L, kept[0]);
                LuaState.SetRaw(L, -2, name);
                continue;
            }
            AddFunction(state, L, name, InvokerCache.Callable($"{type.Name}.{name}", kept, type));
        }
        AddData(state, L, shape.StaticData.Where(keep), type, keep);
        var constructors = shape.Constructors.Where(c => keep(c)).ToArray();
        if (constructors.Length == 0) LuaApi.lua_pushnil(L);
        else state.PushHostFunction(L, InvokerCache.Callable($"{type.Name}.New", constructors, type));
        state.Check(L, state.PCall(L, LuaApi.lua_gettop(L) - function, 1));
    }

    /// <summary>Pushes a table of the enumeration's members and their numeric values.</summary>
    internal static void PushEnumTable(nint L, Type type)
    {
        var names = Enum.GetNames(type);
        LuaApi.lua_createtable(L, 0, names.Length);
        foreach (var name in names)
        {
            LuaApi.lua_pushnumber(L, Convert.ToDouble(Enum.Parse(type, name), System.Globalization.CultureInfo.InvariantCulture));
            LuaState.SetRaw(L, -2, name);
        }
    }

    /// <summary>Pushes the getters table then the setters table for data members.</summary>
    private static void AddData(LuaState state, nint L, IEnumerable<MemberInfo> members, Type type, Func<MemberInfo, bool> keep)
    {
        var list = members.ToList();
        NewTable(L);
        foreach (var m in list.Where(TypeShape.CanRead))
            AddFunction(state, L, m.Name, InvokerCache.Lazy(m, type, InvokerCache.Role.Get));
        NewTable(L);
        foreach (var m in list.Where(m => TypeShape.CanWrite(m, keep)))
            AddFunction(state, L, m.Name, InvokerCache.Lazy(m, type, InvokerCache.Role.Set));
    }

    private static void NewTable(nint L) => LuaApi.lua_createtable(L, 0, 0);

    private static void AddFunction(LuaState state, nint L, string name, HostFunction function)
    {
        state.PushHostFunction(L, function);
        LuaState.SetRaw(L, -2, name);
    }

    internal static string DisplayName(Type type)
    {
        if (type.IsArray) return DisplayName(type.GetElementType()!) + "[]";
        var name = type.Name;
        var tick = name.IndexOf('`');
        return tick < 0 ? name : name[..tick];
    }
}
