using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Mirefen.Lua.Binding;

/// <summary>
/// Whether a method's code can be proved never to call into Lua: it computes, reads and writes fields, makes
/// objects and calls only methods of which the same holds. Whatever the proof cannot see through counts as
/// "may call into Lua": a virtual or interface call whose target is not known, a delegate, a call through a
/// pointer, native code, recursion, or calls nested too deep. Only such leaf members may take the FFI path,
/// which cannot re-enter the state (a fast call runs while a compiled trace holds the state's stack).
/// The answer is kept per method for the process.
/// </summary>
internal static class LeafCode
{
    private const int MaxDepth = 8;
    private const int MaxInstructions = 4000;

    private static readonly ConcurrentDictionary<MethodBase, bool> Known = new();
    private static readonly OpCode[] OneByte = new OpCode[256];
    private static readonly OpCode[] TwoByte = new OpCode[256];

    /// <summary>Types whose methods only compute on their arguments (when those are plain values).</summary>
    private static readonly HashSet<Type> PureTypes =
    [
        typeof(Math), typeof(MathF), typeof(double), typeof(float), typeof(int), typeof(long), typeof(uint), typeof(ulong),
        typeof(short), typeof(ushort), typeof(byte), typeof(sbyte), typeof(bool), typeof(char), typeof(decimal),
        typeof(System.Numerics.Vector2), typeof(System.Numerics.Vector3), typeof(System.Numerics.Vector4),
        typeof(System.Numerics.Quaternion), typeof(System.Numerics.Matrix3x2), typeof(System.Numerics.Matrix4x4),
        typeof(System.Numerics.Plane), typeof(System.Numerics.BitOperations), typeof(string),
    ];

    /// <summary>Methods that only copy or clear memory, whatever the element type (no comparer, no Equals).</summary>
    private static readonly HashSet<(Type, string)> CopyingMethods =
    [
        (typeof(Array), nameof(Array.Copy)), (typeof(Array), nameof(Array.Clear)), (typeof(Array), nameof(Array.Resize)),
        (typeof(Array), nameof(Array.Empty)), (typeof(Buffer), nameof(Buffer.BlockCopy)), (typeof(Buffer), nameof(Buffer.MemoryCopy)),
    ];

    static LeafCode()
    {
        foreach (var field in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            var code = (OpCode)field.GetValue(null)!;
            var value = (ushort)code.Value;
            if (code.Size == 1) OneByte[value] = code;
            else TwoByte[value & 0xff] = code;
        }
    }

    /// <summary>True when <paramref name="method"/> cannot call into Lua, whatever its arguments.</summary>
    internal static bool IsLeaf(MethodBase method) => Leaf(method, 0, []);

    private static bool Leaf(MethodBase method, int depth, HashSet<MethodBase> visiting)
    {
        if (Known.TryGetValue(method, out var known)) return known;
        if (depth > MaxDepth || !visiting.Add(method)) return false; // too deep, or recursion: not proved
        bool result;
        try
        {
            result = Decide(method, depth, visiting);
        }
        catch (Exception e) when (e is ArgumentException or BadImageFormatException or NotSupportedException or InvalidOperationException or MemberAccessException or TypeLoadException)
        {
            result = false;
        }
        visiting.Remove(method);
        Known[method] = result;
        return result;
    }

    private static bool Decide(MethodBase method, int depth, HashSet<MethodBase> visiting)
    {
        var declaring = method.DeclaringType;
        if (declaring is not null && PureTypes.Contains(declaring)) return PlainSignature(method);
        if (declaring is not null && CopyingMethods.Contains((declaring, method.Name))) return true;
        if (declaring is not null && method.IsStatic && ThrowsOnly(declaring)) return true;
        if (declaring is not null && typeof(Delegate).IsAssignableFrom(declaring)) return false;
        if (method is ConstructorInfo && declaring == typeof(object)) return true;
        if (method is ConstructorInfo && declaring is not null && typeof(Exception).IsAssignableFrom(declaring) &&
            declaring.Assembly == typeof(object).Assembly) return PlainSignature(method);
        if ((method.Attributes & MethodAttributes.PinvokeImpl) != 0) return false;
        if (method.IsAbstract) return false;
        var body = method.GetMethodBody();
        if (body is null) return false; // native or runtime-provided code we cannot read
        var il = body.GetILAsByteArray();
        if (il is null || il.Length > MaxInstructions * 2) return false;
        if (declaring is not null && !Initialize(declaring)) return false;
        return Walk(method, il, depth, visiting);
    }

    /// <summary>The runtime library's throw helpers: they make one of its exceptions and throw it.</summary>
    private static bool ThrowsOnly(Type type) =>
        type.Assembly == typeof(object).Assembly && (type.FullName == "System.ThrowHelper" || typeof(Exception).IsAssignableFrom(type));

    /// <summary>Parameters and result of plain values (no object, delegate or interface the method could call).</summary>
    private static bool PlainSignature(MethodBase method)
    {
        static bool Plain(Type t) => t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal) || t == typeof(void) ||
            (t.IsValueType && t.Namespace == "System.Numerics") || t == typeof(char[]) || t == typeof(StringComparison);
        if (method is MethodInfo m && !Plain(m.ReturnType)) return false;
        return method.GetParameters().All(p => Plain(p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType));
    }

    /// <summary>Runs a type's static constructor now (on the registering thread), so that touching the type
    /// from a fast call never runs it.</summary>
    internal static bool Initialize(Type type)
    {
        if (type.ContainsGenericParameters) return false;
        try
        {
            RuntimeHelpers.RunClassConstructor(type.TypeHandle);
            return true;
        }
        catch (TypeInitializationException)
        {
            return false;
        }
    }

    private static bool Walk(MethodBase method, byte[] il, int depth, HashSet<MethodBase> visiting)
    {
        var module = method.Module;
        var typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        Type? constrained = null;
        var at = 0;
        while (at < il.Length)
        {
            OpCode code;
            if (il[at] == 0xFE)
            {
                if (at + 1 >= il.Length) return false;
                code = TwoByte[il[at + 1]];
                at += 2;
            }
            else
            {
                code = OneByte[il[at]];
                at += 1;
            }
            if (code.Size == 0) return false; // not an opcode we know
            var operand = at;
            at += OperandSize(code.OperandType, il, at);
            if (code == OpCodes.Calli || code == OpCodes.Jmp) return false;
            if (code == OpCodes.Constrained)
            {
                constrained = module.ResolveType(BitConverter.ToInt32(il, operand), typeArgs, methodArgs);
                continue;
            }
            if (code == OpCodes.Call || code == OpCodes.Callvirt || code == OpCodes.Newobj)
            {
                var target = module.ResolveMethod(BitConverter.ToInt32(il, operand), typeArgs, methodArgs);
                if (target is null) return false;
                if (code == OpCodes.Callvirt) target = Devirtualize(target, constrained);
                constrained = null;
                if (target is null || !Leaf(target, depth + 1, visiting)) return false;
                continue;
            }
            if (code == OpCodes.Ldsfld || code == OpCodes.Stsfld || code == OpCodes.Ldsflda)
            {
                var field = module.ResolveField(BitConverter.ToInt32(il, operand), typeArgs, methodArgs);
                if (field?.DeclaringType is { } owner && !Initialize(owner)) return false;
            }
            constrained = null;
        }
        return true;
    }

    /// <summary>The method a virtual call reaches when that is known from the code alone, else null.</summary>
    private static MethodBase? Devirtualize(MethodBase target, Type? constrained)
    {
        if (!target.IsVirtual || target.IsFinal) return target;
        if (target.DeclaringType is { IsSealed: true } || target.DeclaringType is { IsValueType: true }) return target;
        if (constrained is { IsValueType: true } && target is MethodInfo m)
        {
            // A call on a struct through its interface or object: the struct's own method, when it has one.
            var parameters = m.GetParameters().Select(p => p.ParameterType).ToArray();
            var own = constrained.GetMethod(m.Name, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, parameters);
            if (own is not null && own.DeclaringType == constrained) return own;
        }
        return null;
    }

    private static int OperandSize(OperandType type, byte[] il, int at) => type switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, at),
        _ => 4,
    };
}
