using System.Collections.Concurrent;
using System.Reflection;

namespace Mirefen.Lua.Binding;

/// <summary>Compiled adapters shared by all states, keyed by member, receiver type and role.</summary>
internal static class InvokerCache
{
    internal enum Role { Call, Get, Set }

    private static readonly ConcurrentDictionary<(MemberInfo, Type, Role), HostInvoker> Invokers = new();

    internal static HostInvoker Get(MemberInfo member, Type declaring, Role role) =>
        Invokers.GetOrAdd((member, declaring, role), key => key.Item3 switch
        {
            Role.Call => InvokerBuilder.Method((MethodBase)key.Item1, key.Item2),
            Role.Get => InvokerBuilder.Getter(key.Item1, key.Item2),
            _ => InvokerBuilder.Setter(key.Item1, key.Item2),
        });

    /// <summary>A host function for a member, compiled when a script first uses it.</summary>
    internal static HostFunction Lazy(MemberInfo member, Type declaring, Role role) =>
        new LazyInvokerFunction(() => Get(member, declaring, role)) { Name = $"{TypeBinder.DisplayName(declaring)}.{(member is ConstructorInfo ? "New" : member.Name)}" };

    /// <summary>One method, or an overload set when the name has several.</summary>
    internal static HostFunction Callable(string name, MethodBase[] methods, Type declaring) =>
        methods.Length == 1 ? Named(Lazy(methods[0], declaring, Role.Call), name) : new OverloadSet(name, methods, declaring) { Name = name };

    private static HostFunction Named(HostFunction function, string name)
    {
        function.Name = name;
        return function;
    }
}

/// <summary>A host function whose invoker is compiled the first time a script calls it, so that
/// registering a type with many members stays cheap.</summary>
internal sealed class LazyInvokerFunction(Func<HostInvoker> build) : HostFunction
{
    private HostInvoker? invoker;

    internal override int Invoke(LuaState state, nint L) => (invoker ??= build())(state, L);
}
