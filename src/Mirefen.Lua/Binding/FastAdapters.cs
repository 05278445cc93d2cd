using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Mirefen.Lua.Binding;

/// <summary>The fast path's adapter of one member: the entry point's slots in, the member's result out.</summary>
internal delegate double FastInvoker(LuaState state, nint p0, nint p1, nint p2, double d0, double d1, double d2, double d3, double d4, double d5);

/// <summary>
/// Compiles the fast path's adapters: read the receiver and arguments from the entry point's pointer and
/// number slots with the same conversions the C API path uses, call the member, encode the result. Built
/// on a member's first fast call and shared by every state.
/// </summary>
internal static class FastAdapters
{
    private static readonly ConcurrentDictionary<(MemberInfo, Type, InvokerCache.Role), FastInvoker> Adapters = new();

    private static readonly ParameterExpression State = Expression.Parameter(typeof(LuaState), "state");
    private static readonly ParameterExpression[] Pointers = Enumerable.Range(0, FastPlan.PointerSlots).Select(i => Expression.Parameter(typeof(nint), $"p{i}")).ToArray();
    private static readonly ParameterExpression[] Numbers = Enumerable.Range(0, FastPlan.NumberSlots).Select(i => Expression.Parameter(typeof(double), $"d{i}")).ToArray();

    internal static FastInvoker For(FastPlan plan) =>
        Adapters.GetOrAdd((plan.Member, plan.Declaring, plan.Role), _ => Build(plan));

    private static FastInvoker Build(FastPlan plan)
    {
        var pointer = 0;
        var number = 0;
        Expression? self = null;
        if (plan.Receiver is { } receiver)
        {
            var box = Expression.Call(Helper(nameof(FastArgs.Self)), State, Numbers[number++], Expression.Constant(receiver, typeof(Type)));
            self = receiver.IsValueType ? Expression.Unbox(box, receiver) : Expression.Convert(box, receiver);
        }
        var args = new Expression[plan.Kinds.Length];
        for (var i = 0; i < args.Length; i++)
        {
            var type = plan.ParameterTypes[i];
            args[i] = plan.Kinds[i] switch
            {
                FastKind.Number => NumberAs(Numbers[number++], type),
                FastKind.Boolean => Expression.NotEqual(Numbers[number++], Expression.Constant(0.0)),
                FastKind.String => Expression.Call(Helper(nameof(FastArgs.String)), State, Pointers[pointer++], Numbers[number++]),
                _ => Expression.Call(Helper(nameof(FastArgs.Object)).MakeGenericMethod(type), State, Numbers[number++]),
            };
        }
        Expression call = plan.Member switch
        {
            MethodInfo m => Expression.Call(m.IsStatic ? null : self, m, args),
            PropertyInfo p when plan.Role == InvokerCache.Role.Get => Expression.Property(self, p),
            PropertyInfo p => Expression.Assign(Expression.Property(self, p), args[0]),
            FieldInfo { IsLiteral: true } f => Expression.Constant(f.GetValue(null), f.FieldType),
            FieldInfo f when plan.Role == InvokerCache.Role.Get => Expression.Field(self, f),
            FieldInfo f => Expression.Assign(Expression.Field(self, f), args[0]),
            _ => throw new NotSupportedException(plan.Member.ToString()),
        };
        var body = Encode(call, plan);
        var name = $"fast {plan.Declaring.Name}.{plan.Member.Name}";
        return Expression.Lambda<FastInvoker>(body, name, [State, .. Pointers, .. Numbers]).Compile();
    }

    /// <summary>The double the entry point returns for the member's result (see <see cref="FastResult"/>).</summary>
    private static Expression Encode(Expression call, FastPlan plan)
    {
        if (plan.Role == InvokerCache.Role.Set) return Expression.Block(call, Expression.Constant(0.0));
        return plan.Result switch
        {
            FastResult.None => Expression.Block(call, Expression.Constant(0.0)),
            FastResult.Boolean => Expression.Condition(call, Expression.Constant(1.0), Expression.Constant(0.0)),
            FastResult.String => Expression.Call(Helper(nameof(FastArgs.Text)), State, call),
            FastResult.Object => Expression.Call(Helper(nameof(FastArgs.Result)), State, Expression.Convert(call, typeof(object))),
            _ when plan.ResultType.IsEnum => Expression.Call(typeof(StackWriter).GetMethod(nameof(StackWriter.EnumNumber), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(plan.ResultType), call),
            _ when plan.ResultType == typeof(decimal) => Expression.Convert(call, typeof(double)),
            _ => Expression.Convert(call, typeof(double)),
        };
    }

    /// <summary>A number slot as the parameter's type, converted as the C API path's readers convert.</summary>
    private static Expression NumberAs(Expression d, Type type)
    {
        if (type == typeof(double)) return d;
        if (type == typeof(float)) return Expression.Convert(d, typeof(float));
        if (type == typeof(int)) return Expression.Call(typeof(StackReader).GetMethod(nameof(StackReader.ClampInt32), BindingFlags.NonPublic | BindingFlags.Static)!, d);
        if (type == typeof(long)) return Expression.Convert(d, typeof(long));
        return Expression.Call(typeof(StackReader).GetMethod(nameof(StackReader.EnumFromNumber), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(type), d);
    }

    private static MethodInfo Helper(string name) => typeof(FastArgs).GetMethod(name, BindingFlags.NonPublic | BindingFlags.Static)!;
}

/// <summary>The adapters' reads of pointer slots and writes of results, with the state's tables.</summary>
internal static class FastArgs
{
    /// <summary>The receiver: a host object of exactly the metatable's type (the code that was proved).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static object Self(LuaState state, double id, Type exact)
    {
        var self = state.ObjectById(id);
        if (self is null || self.GetType() != exact) throw FastBail.Instance;
        return self;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static T Object<T>(LuaState state, double id) => state.ObjectById(id) is T value ? value : throw FastBail.Instance;

    internal static string String(LuaState state, nint text, double length) => state.FastString(text, (int)length);

    internal static double Text(LuaState state, string? value) => state.FastText(value);

    internal static double Result(LuaState state, object? value) => state.FastObject(value);
}

/// <summary>Thrown by an adapter before the member runs when an argument does not fit the fast path (a
/// receiver of another type, a host object not of the parameter's type): the call is made again on the C
/// API path, which gives the usual result or error.</summary>
internal sealed class FastBail : Exception
{
    internal static readonly FastBail Instance = new();
}
