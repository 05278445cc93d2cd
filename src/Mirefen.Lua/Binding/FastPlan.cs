using System.Reflection;
using System.Text;

namespace Mirefen.Lua.Binding;

/// <summary>How a value crosses the FFI: a number (a double), a boolean (0 or 1), a string (pointer and
/// length), a host object (its id, from the state's table of userdata ids: never a raw pointer).</summary>
internal enum FastKind { Number, Boolean, String, Object }

/// <summary>What a fast call gives back in its double: nothing, a number, a boolean (0 or 1), the length of a
/// string in the state's block (-1 for nil), or a host object's id (0 nil, -1 handed over).</summary>
internal enum FastResult { None, Number, Boolean, String, Object }

/// <summary>
/// A member that takes the fast path: its receiver, the kinds of its Lua arguments and result, and where
/// each goes among the entry point's pointer and number slots. Made at registration for every member whose
/// parameters and result the FFI can carry; every other member keeps its C API function only. Whether the
/// member's code cannot call into Lua (<see cref="LeafCode"/>) is found on its first call, outside any fast
/// call (a member that can is then called through its C API function for good); [LuaFastCall] says so
/// without the proof.
/// </summary>
internal sealed class FastPlan
{
    internal const int PointerSlots = 3;
    internal const int NumberSlots = 6;

    private const int Unknown = 0, Proved = 1, Refused = 2;

    private readonly MethodBase? code;
    private readonly Lock gate = new();
    private volatile FastInvoker? invoker;
    private volatile int leaf;

    private FastPlan(MemberInfo member, InvokerCache.Role role, Type declaring, Type? receiver, Type[] parameters, FastKind[] kinds, FastResult result, Type resultType, MethodBase? code, bool marked)
    {
        this.code = code;
        if (marked) leaf = Proved;
        Member = member;
        Role = role;
        Declaring = declaring;
        Receiver = receiver;
        ParameterTypes = parameters;
        Kinds = kinds;
        Result = result;
        ResultType = resultType;
    }

    public MemberInfo Member { get; }
    public InvokerCache.Role Role { get; }

    /// <summary>The type whose metatable or class table holds the member.</summary>
    public Type Declaring { get; }

    /// <summary>The exact type of the receiver (self at argument 1), null for static members.</summary>
    public Type? Receiver { get; }

    public Type[] ParameterTypes { get; }
    public FastKind[] Kinds { get; }
    public FastResult Result { get; }
    public Type ResultType { get; }

    /// <summary>True once the member is known not to call into Lua (then it has its adapter), false once it
    /// is known that it may; null before its first call.</summary>
    public bool? Leaf => leaf switch { Proved => true, Refused => false, _ => null };

    /// <summary>The adapter, once the member is known to be a leaf.</summary>
    public FastInvoker? Invoker => invoker;

    /// <summary>Decides <see cref="Leaf"/> and compiles the adapter: run from a host function (never inside a
    /// fast call), since the proof runs the static constructors of the types the code touches.</summary>
    internal bool Prepare()
    {
        lock (gate)
        {
            try
            {
                if (leaf == Unknown)
                {
                    // A field: reading or writing it runs nothing, once a static one's type is initialised.
                    var proved = code is null ? Receiver is not null || LeafCode.Initialize(Member.DeclaringType!) : LeafCode.IsLeaf(code);
                    leaf = proved ? Proved : Refused;
                }
                if (leaf == Proved) invoker ??= FastAdapters.For(this);
            }
            catch (Exception)
            {
                leaf = Refused; // whatever the proof or the adapter could not handle keeps the C API path
            }
            return leaf == Proved;
        }
    }

    /// <summary>Pointer arguments of the entry point: strings.</summary>
    public int Pointers => Kinds.Count(k => k is FastKind.String);

    /// <summary>Number arguments of the entry point: the receiver's id, numbers, booleans, host objects' ids,
    /// the lengths of strings.</summary>
    public int Numbers => (Receiver is null ? 0 : 1) + Kinds.Length;

    /// <summary>Static getters and setters are called with the class table first, which they ignore.</summary>
    public bool TakesClassTable => Receiver is null && Role != InvokerCache.Role.Call;

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(MemberInfo, InvokerCache.Role, Type), FastPlan?> Plans = new();
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, int> Shapes = new();
    private static readonly List<string> ShapeSources = [];
    private int shape = -1;

    /// <summary>A plan for the member when it can take the fast path, else null; made once per process.</summary>
    internal static FastPlan? For(MemberInfo member, InvokerCache.Role role, Type declaring) =>
        Plans.GetOrAdd((member, role, declaring), key => Make(key.Item1, key.Item2, key.Item3)) is { Leaf: not false } plan ? plan : null;

    private static FastPlan? Make(MemberInfo member, InvokerCache.Role role, Type declaring)
    {
        Type[] parameters;
        Type result;
        bool isStatic;
        MethodBase? code;
        switch (member)
        {
            case MethodInfo m when role == InvokerCache.Role.Call:
                if (m.IsGenericMethodDefinition || m.GetParameters().Any(p => p.HasDefaultValue || p.ParameterType.IsByRef)) return null;
                parameters = m.GetParameters().Select(p => p.ParameterType).ToArray();
                result = m.ReturnType;
                isStatic = m.IsStatic;
                code = m;
                break;
            case PropertyInfo p when role == InvokerCache.Role.Get:
                (parameters, result, isStatic, code) = ([], p.PropertyType, p.GetMethod!.IsStatic, p.GetMethod);
                break;
            case PropertyInfo p when role == InvokerCache.Role.Set:
                (parameters, result, isStatic, code) = ([p.PropertyType], typeof(void), p.SetMethod!.IsStatic, p.SetMethod);
                break;
            case FieldInfo f when role == InvokerCache.Role.Get:
                (parameters, result, isStatic, code) = ([], f.FieldType, f.IsStatic, null);
                break;
            case FieldInfo f when role == InvokerCache.Role.Set:
                (parameters, result, isStatic, code) = ([f.FieldType], typeof(void), f.IsStatic, null);
                break;
            default:
                return null;
        }
        var receiver = isStatic ? null : declaring;
        // A receiver is of exactly the metatable's type: no instance is of an abstract one.
        if (receiver is not null && (receiver.IsAbstract || receiver.IsInterface || receiver.IsArray || typeof(Delegate).IsAssignableFrom(receiver))) return null;
        var kinds = new FastKind[parameters.Length];
        for (var i = 0; i < parameters.Length; i++)
        {
            if (ParameterKind(parameters[i]) is not { } kind) return null;
            kinds[i] = kind;
        }
        if (ResultKind(result) is not { } resultKind) return null;
        var pointers = kinds.Count(k => k is FastKind.String);
        var numbers = (receiver is null ? 0 : 1) + kinds.Length;
        if (pointers > PointerSlots || numbers > NumberSlots) return null;
        var marked = (code?.GetCustomAttribute<LuaFastCallAttribute>() ?? member.GetCustomAttribute<LuaFastCallAttribute>()) is not null;
        return new FastPlan(member, role, declaring, receiver, parameters, kinds, resultKind, result, code, marked);
    }

    private static FastKind? ParameterKind(Type t)
    {
        if (t == typeof(double) || t == typeof(float) || t == typeof(int) || t == typeof(long) || t.IsEnum) return FastKind.Number;
        if (t == typeof(bool)) return FastKind.Boolean;
        if (t == typeof(string)) return FastKind.String;
        if (t.IsPrimitive || t == typeof(decimal) || t.IsPointer || t.IsByRefLike || Nullable.GetUnderlyingType(t) is not null) return null;
        if (typeof(LuaReference).IsAssignableFrom(t) || t == typeof(byte[]) || t == typeof(Type)) return null;
        return FastKind.Object; // a class, interface, array, delegate or struct held by a userdata
    }

    private static FastResult? ResultKind(Type t)
    {
        if (t == typeof(void)) return FastResult.None;
        if (t == typeof(bool)) return FastResult.Boolean;
        if (t == typeof(string)) return FastResult.String;
        if (t == typeof(char) || t == typeof(nint) || t == typeof(nuint)) return null;
        if (t.IsPrimitive || t.IsEnum || t == typeof(decimal)) return FastResult.Number;
        if (t.IsValueType || t.IsPointer || t.IsByRefLike) return null; // a struct is a new userdata each time: the C API path does it in one call
        return FastResult.Object;
    }

    /// <summary>The number of this plan's shape of wrapper: plans with the same source share it, so that each
    /// state compiles each shape once.</summary>
    internal int Shape
    {
        get
        {
            if (shape >= 0) return shape;
            var text = BuildSource();
            lock (ShapeSources)
            {
                if (!Shapes.TryGetValue(text, out var number))
                {
                    number = ShapeSources.Count;
                    ShapeSources.Add(text);
                    Shapes[text] = number;
                }
                return shape = number;
            }
        }
    }

    /// <summary>The Lua source of the wrappers of a shape (see FastCalls.lua for its upvalues).</summary>
    internal static string ShapeSource(int shape)
    {
        lock (ShapeSources) return ShapeSources[shape];
    }

    private string BuildSource()
    {
        var args = new List<string>();
        var ids = new List<string>();
        var checks = new List<string>();
        var pointers = new List<string>();
        var numbers = new List<string>();
        if (Receiver is not null || TakesClassTable) args.Add("self");
        if (Receiver is not null)
        {
            ids.Add("local id0 = ids[self]");
            checks.Add("id0");
            numbers.Add("id0");
        }
        for (var i = 0; i < Kinds.Length; i++)
        {
            var a = $"a{i + 1}";
            args.Add(a);
            switch (Kinds[i])
            {
                case FastKind.Number:
                    checks.Add($"type({a}) == \"number\"");
                    numbers.Add(a);
                    break;
                case FastKind.Boolean:
                    numbers.Add($"({a} and 1 or 0)");
                    break;
                case FastKind.String:
                    checks.Add($"type({a}) == \"string\"");
                    pointers.Add(a);
                    numbers.Add($"#{a}");
                    break;
                default:
                    ids.Add($"local id{i + 1} = ids[{a}]");
                    checks.Add($"id{i + 1}");
                    numbers.Add($"id{i + 1}");
                    break;
            }
        }
        var ctype = string.Join(", ", new[] { "int" }.Concat(pointers.Select(_ => "const void *")).Concat(numbers.Select(_ => "double")));
        var done = Result switch
        {
            FastResult.None => "return",
            FastResult.Number => "return r",
            FastResult.Boolean => "return r ~= 0",
            FastResult.String => "if r < 0 then return nil end return ffistring(block.text, r)",
            _ => "if r > 0 then local u = objects[r] if u ~= nil then return u end elseif r == 0 then return nil end return take(r)",
        };
        // The entry point returns NaN when the member did not run (the block's status says why), and a member
        // returning a number may return NaN too: the status is read only then.
        var source = new StringBuilder();
        source.AppendLine("local ffi, entry, block, mode, raise, take, objects, ids, type, ffistring, prepare, demote = ...");
        source.Append("local call = ffi.cast(\"double (*)(").Append(ctype).AppendLine(")\", entry)");
        source.AppendLine("return function(slot, slow)");
        source.AppendLine("local fast = true");
        source.AppendLine("local wrapper");
        source.AppendLine("wrapper = function(...)");
        if (args.Count > 0) source.Append("  local ").Append(string.Join(", ", args)).AppendLine(" = ...");
        foreach (var id in ids) source.Append("  ").AppendLine(id);
        source.Append("  if fast and mode.on");
        foreach (var c in checks) source.Append(" and ").Append(c);
        source.AppendLine(" then");
        source.Append("    local r = call(").Append(string.Join(", ", new[] { "slot" }.Concat(pointers).Concat(numbers))).AppendLine(")");
        source.Append("    if r == r then ").Append(done).AppendLine(" end");
        source.AppendLine("    local status = block.status");
        source.Append("    if status == 0 then ").Append(done).AppendLine(" end");
        source.AppendLine("    if status == 1 then return raise() end");
        source.AppendLine("    block.status = 0");
        source.AppendLine("    if status == 4 and prepare(slot) then return wrapper(...) end");
        source.AppendLine("    if status >= 3 then fast = false demote(wrapper) end");
        source.AppendLine("  end");
        source.AppendLine("  return slow(...)");
        source.AppendLine("end");
        source.AppendLine("return wrapper");
        source.AppendLine("end");
        return source.ToString();
    }
}
