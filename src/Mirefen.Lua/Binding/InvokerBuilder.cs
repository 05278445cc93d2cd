using System.Linq.Expressions;
using System.Reflection;
using Mirefen.Lua.Native;

namespace Mirefen.Lua.Binding;

/// <summary>
/// Compiles the adapters Lua calls members through: read the receiver and arguments from the stack
/// with the typed readers, call the member directly, push the result. Built once per member and
/// shared by every state; nothing is looked up by reflection when a script calls.
/// </summary>
internal static class InvokerBuilder
{
    private static readonly ParameterExpression StateParam = Expression.Parameter(typeof(LuaState), "state");
    private static readonly ParameterExpression LParam = Expression.Parameter(typeof(nint), "L");
    private static readonly MethodInfo GetTop = typeof(LuaApi).GetMethod(nameof(LuaApi.lua_gettop), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo SelfMethod = typeof(LuaState).GetMethod(nameof(LuaState.Self), BindingFlags.NonPublic | BindingFlags.Instance)!;
    private static readonly MethodInfo SelfBoxedMethod = typeof(LuaState).GetMethod(nameof(LuaState.SelfBoxed), BindingFlags.NonPublic | BindingFlags.Instance)!;

    private static readonly MethodInfo RefuseFunction = typeof(InvokerBuilder).GetMethod(nameof(RefuseLuaFunction), BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>A parameter the host runs on another thread takes no Lua function: the state is not thread-safe.</summary>
    private static void RefuseLuaFunction(nint L, int index, int argument, string member)
    {
        if (LuaApi.lua_type(L, index) == LuaType.Function)
            throw new LuaBindingException($"{member} runs its argument #{argument} on a worker thread, and a Lua function cannot run there (a Lua state belongs to its own thread); pass a host job instead");
    }

    /// <summary>Whether a method can be called from Lua at all (no by-ref, pointer or open generic parameters).</summary>
    internal static bool IsCallable(MethodBase method) =>
        !method.ContainsGenericParameters && !IsNativeEntry(method) &&
        method.GetParameters().All(p => !p.ParameterType.IsByRef && !p.ParameterType.IsPointer && !p.ParameterType.IsByRefLike) &&
        (method is not MethodInfo m || (!m.ReturnType.IsByRef && !m.ReturnType.IsByRefLike && !m.ReturnType.IsPointer));

    /// <summary>A native library's entry point, or anything taking a raw address: a script's number there
    /// would reach native memory unchecked, so the binding never offers these.</summary>
    private static bool IsNativeEntry(MethodBase method) =>
        (method.Attributes & MethodAttributes.PinvokeImpl) != 0
        || method.IsDefined(typeof(System.Runtime.InteropServices.LibraryImportAttribute), false)
        || method.GetParameters().Any(p => p.ParameterType == typeof(nint) || p.ParameterType == typeof(nuint));

    /// <summary>A method or constructor: static ones read arguments from 1, instance ones take self at 1.</summary>
    internal static HostInvoker Method(MethodBase method, Type declaring)
    {
        var name = $"{declaring.Name}.{method.Name}";
        var top = Expression.Variable(typeof(int), "top");
        var first = method.IsStatic || method is ConstructorInfo ? 1 : 2;
        var args = method.GetParameters().Select((p, i) => Argument(p, first + i, top, name)).ToArray();
        Expression call = method switch
        {
            ConstructorInfo ctor => Expression.New(ctor, args),
            MethodInfo m when m.IsStatic => Expression.Call(m, args),
            MethodInfo m => Expression.Call(Self(declaring, name), m, args),
            _ => throw new NotSupportedException(method.ToString()),
        };
        var resultType = method is MethodInfo mi ? mi.ReturnType : declaring;
        var body = WithTop(method.GetParameters(), top, Returning(call, resultType));
        return Expression.Lambda<HostInvoker>(body, name, [StateParam, LParam]).Compile();
    }

    /// <summary>The Invoke of a delegate pushed to Lua as callable userdata: self at 1, arguments from 2.</summary>
    internal static HostInvoker DelegateCall(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke")!;
        var top = Expression.Variable(typeof(int), "top");
        var args = invoke.GetParameters().Select((p, i) => Argument(p, 2 + i, top, delegateType.Name)).ToArray();
        var call = Expression.Invoke(Self(delegateType, delegateType.Name), args);
        var body = WithTop(invoke.GetParameters(), top, Returning(call, invoke.ReturnType));
        return Expression.Lambda<HostInvoker>(body, delegateType.Name, [StateParam, LParam]).Compile();
    }

    /// <summary>Getter of a property or field: (self) for instances, (class table) for statics.</summary>
    internal static HostInvoker Getter(MemberInfo member, Type declaring)
    {
        var name = $"{declaring.Name}.{member.Name}";
        var isStatic = IsStatic(member);
        var target = isStatic ? null : Self(declaring, name);
        Expression read = member switch
        {
            PropertyInfo p => Expression.Property(target, p),
            FieldInfo { IsLiteral: true } f => Expression.Constant(f.GetValue(null), f.FieldType),
            FieldInfo f => Expression.Field(target, f),
            _ => throw new NotSupportedException(member.ToString()),
        };
        return Expression.Lambda<HostInvoker>(Returning(read, read.Type), name, [StateParam, LParam]).Compile();
    }

    /// <summary>Setter of a property or field: the new value is argument 2 (after self or the class table).</summary>
    internal static HostInvoker Setter(MemberInfo member, Type declaring)
    {
        var name = $"{declaring.Name}.{member.Name}";
        var isStatic = IsStatic(member);
        var type = member is PropertyInfo p ? p.PropertyType : ((FieldInfo)member).FieldType;
        var target = isStatic ? null : Self(declaring, name);
        var slot = member is PropertyInfo prop ? Expression.Property(target, prop) : Expression.Field(target, (FieldInfo)member);
        var value = Expression.Call(StackReader.ReaderFor(type), StateParam, LParam, Expression.Constant(2));
        var body = Expression.Block(Expression.Assign(slot, value), Expression.Constant(0));
        return Expression.Lambda<HostInvoker>(body, name, [StateParam, LParam]).Compile();
    }

    /// <summary>Reads the argument count first only when an optional parameter needs it.</summary>
    private static Expression WithTop(ParameterInfo[] parameters, ParameterExpression top, Expression body) =>
        parameters.Any(p => p.HasDefaultValue)
            ? Expression.Block([top], Expression.Assign(top, Expression.Call(GetTop, LParam)), body)
            : body;

    internal static bool IsStatic(MemberInfo member) => member switch
    {
        PropertyInfo p => (p.GetMethod ?? p.SetMethod)!.IsStatic,
        FieldInfo f => f.IsStatic,
        MethodBase m => m.IsStatic,
        _ => false,
    };

    /// <summary>The receiver at stack index 1. A struct is used in its box, so a setter or a mutating
    /// method changes the value the script holds rather than a copy.</summary>
    private static Expression Self(Type declaring, string name)
    {
        if (declaring.IsValueType)
            return Expression.Unbox(Expression.Call(StateParam, SelfBoxedMethod.MakeGenericMethod(declaring), LParam, Expression.Constant(name)), declaring);
        return Expression.Call(StateParam, SelfMethod.MakeGenericMethod(declaring), LParam, Expression.Constant(name));
    }

    /// <summary>An argument read; an optional parameter the script left out takes its default value.</summary>
    private static Expression Argument(ParameterInfo parameter, int index, ParameterExpression top, string member)
    {
        var type = parameter.ParameterType;
        Expression read = Expression.Call(StackReader.ReaderFor(type), StateParam, LParam, Expression.Constant(index));
        if (parameter.GetCustomAttribute<LuaWorkerThreadAttribute>() is not null)
            read = Expression.Block(Expression.Call(RefuseFunction, LParam, Expression.Constant(index), Expression.Constant(parameter.Position + 1), Expression.Constant(member)), read);
        if (!parameter.HasDefaultValue) return read;
        var fallback = parameter.DefaultValue is null or DBNull
            ? (Expression)Expression.Default(type)
            : Expression.Convert(Expression.Constant(parameter.DefaultValue), type);
        return Expression.Condition(Expression.GreaterThan(Expression.Constant(index), top), fallback, read);
    }

    /// <summary>Pushes the value of <paramref name="call"/> (when it has one) and yields the result count.</summary>
    private static Expression Returning(Expression call, Type resultType)
    {
        if (resultType == typeof(void)) return Expression.Block(call, Expression.Constant(0));
        var push = Expression.Call(StackWriter.WriterFor(resultType), StateParam, LParam, call);
        return Expression.Block(push, Expression.Constant(1));
    }
}
