using System.Reflection;
using Mirefen.Lua.Native;

namespace Mirefen.Lua.Binding;

/// <summary>
/// Several host methods under one Lua name. The first candidate (fewest parameters first) whose
/// parameter count and parameter kinds fit the Lua arguments is called.
/// </summary>
internal sealed class OverloadSet : HostFunction
{
    private sealed class Candidate(MethodBase method, Type declaring)
    {
        private HostInvoker? invoker;
        public readonly Type[] Parameters = method.GetParameters().Select(p => p.ParameterType).ToArray();
        public readonly int Required = method.GetParameters().Count(p => !p.HasDefaultValue);
        public readonly int FirstArgument = method.IsStatic || method is ConstructorInfo ? 1 : 2;
        public HostInvoker Invoker => invoker ??= InvokerCache.Get(method, declaring, InvokerCache.Role.Call);
    }

    private readonly Candidate[] candidates;
    private readonly string name;

    internal OverloadSet(string name, IEnumerable<MethodBase> methods, Type declaring)
    {
        this.name = name;
        candidates = methods.Select(m => new Candidate(m, declaring)).OrderBy(c => c.Parameters.Length).ToArray();
    }

    internal override int Invoke(LuaState state, nint L)
    {
        var top = LuaApi.lua_gettop(L);
        foreach (var c in candidates)
        {
            var given = top - c.FirstArgument + 1;
            if (given < c.Required || given > c.Parameters.Length) continue;
            if (Fits(state, L, c, given)) return c.Invoker(state, L);
        }
        var kinds = string.Join(", ", Enumerable.Range(1, top).Select(i => LuaState.LuaTypeName(L, i)));
        throw new LuaBindingException($"no overload of {name} takes ({kinds})");
    }

    private static bool Fits(LuaState state, nint L, Candidate c, int given)
    {
        for (var i = 0; i < given; i++)
            if (!Accepts(state, L, c.FirstArgument + i, c.Parameters[i])) return false;
        return true;
    }

    /// <summary>Whether the Lua value at <paramref name="idx"/> can become a <paramref name="type"/>.</summary>
    internal static bool Accepts(LuaState state, nint L, int idx, Type type)
    {
        if (type == typeof(object)) return true;
        if (type == typeof(Type)) return LuaApi.lua_type(L, idx) is LuaType.Table or LuaType.String or LuaType.Nil or LuaType.None || state.ObjectAt(L, idx) is Type;
        var underlying = Nullable.GetUnderlyingType(type);
        return LuaApi.lua_type(L, idx) switch
        {
            LuaType.Nil or LuaType.None => !type.IsValueType || underlying is not null,
            LuaType.Number => IsNumeric(underlying ?? type),
            LuaType.String => type == typeof(string) || type == typeof(byte[]) || type == typeof(char) || type.IsEnum,
            LuaType.Boolean => (underlying ?? type) == typeof(bool),
            LuaType.Table => type == typeof(LuaTable) || type.IsArray,
            LuaType.Function => type == typeof(LuaFunction) || typeof(Delegate).IsAssignableFrom(type),
            LuaType.Userdata => state.ObjectAt(L, idx) is { } o && (type.IsInstanceOfType(o) || state.TypeBinding.StandIn(o, type) is not null),
            _ => false,
        };
    }

    private static bool IsNumeric(Type t) => t.IsEnum || Type.GetTypeCode(t) is >= TypeCode.SByte and <= TypeCode.Decimal;
}
