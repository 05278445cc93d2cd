/*
 * Wraps a Lua function in a typed host delegate. Create looks up the factory for the delegate
 * type, building it on first use, and applies it to the function. The resulting delegate boxes its
 * arguments, goes through InvokeBoxed and unboxes the result.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Mirefen.Lua.Binding;

/// <summary>Makes host delegates of any delegate type that call a Lua function. One compiled factory
/// per delegate type; the delegate owns the function reference.</summary>
internal static class DelegateFactory
{
    private static readonly ConcurrentDictionary<Type, Func<LuaFunction, Delegate>> Factories = new();
    private static readonly MethodInfo InvokeBoxed = typeof(LuaFunction).GetMethod(nameof(LuaFunction.InvokeBoxed), BindingFlags.NonPublic | BindingFlags.Instance)!;
    private static readonly MethodInfo Unbox = typeof(DelegateFactory).GetMethod(nameof(UnboxResult), BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>
    /// Action needs no argument or result conversion, so it binds straight to CallUnlessClosed and
    /// skips expression compilation.
    /// </summary>
    internal static Delegate Create(Type delegateType, LuaFunction function) =>
        delegateType == typeof(Action) ? (Action)function.CallUnlessClosed : Factories.GetOrAdd(delegateType, Build)(function);

    private static Func<LuaFunction, Delegate> Build(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke")!;
        var function = Expression.Parameter(typeof(LuaFunction), "function");
        var parameters = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var args = Expression.NewArrayInit(typeof(object), parameters.Select(p => Expression.Convert(p, typeof(object))));
        Expression call = Expression.Call(function, InvokeBoxed, args, Expression.Constant(invoke.ReturnType, typeof(Type)));
        // For Func<int, string> the body becomes UnboxResult<string>(function.InvokeBoxed(args,
        // typeof(string))); a void delegate simply discards the returned object.
        if (invoke.ReturnType != typeof(void)) call = Expression.Call(Unbox.MakeGenericMethod(invoke.ReturnType), call);
        var inner = Expression.Lambda(delegateType, call, parameters);
        return Expression.Lambda<Func<LuaFunction, Delegate>>(inner, function).Compile();
    }

    /// <summary>
    /// A null result becomes default, such as 0 for int, where a plain unboxing cast would throw.
    /// Otherwise the boxed type must match T: a boxed double does not unbox to int.
    /// </summary>
    private static T UnboxResult<T>(object? value) => value is null ? default! : (T)value;
}
