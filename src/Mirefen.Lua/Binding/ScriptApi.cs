using System.Reflection;
using System.Text;

namespace Mirefen.Lua.Binding;

/// <summary>
/// The listing of everything scripts can reach in a state: each registered or importable type, each type
/// a reachable member hands out, and each of their members with its signature, one line each, sorted.
/// Reviewed as a file (docs/script-api.txt), so that a change to what scripts see shows up in review.
/// </summary>
public static class ScriptApi
{
    extension(LuaState state)
    {
        /// <summary>The listing's lines, sorted.</summary>
        public IReadOnlyList<string> ApiListing() => Listing(state);

        /// <summary>Every member scripts can reach, structured (what the listing prints), for tools that call them.</summary>
        public IReadOnlyList<ApiMember> ApiMembers() => Members(state);

        /// <summary>The types scripts can reach (registered, importable, or handed out by a reachable member).</summary>
        public IReadOnlyList<Type> ReachableTypes() => Reach(StateTypes.Of(state)).Select(r => r.Type).ToList();
    }

    private sealed record Reached(Type Type, string? Global);

    private static List<ApiMember> Members(LuaState state)
    {
        var types = StateTypes.Of(state);
        var members = new List<ApiMember>();
        foreach (var (type, global) in Reach(types).Select(r => (r.Type, r.Global)))
        {
            if (type.IsEnum || type.IsArray || typeof(Delegate).IsAssignableFrom(type)) continue;
            var keep = types.MemberFilter(type);
            var shape = TypeShape.Of(type);
            var typeName = Name(type);
            if (global is not null)
            {
                foreach (var (member, methods) in shape.StaticMethods)
                    foreach (var m in methods.Where(x => keep(x)))
                        members.Add(new ApiMember(typeName, global, member, ApiMemberKind.StaticMethod, Kinds(m), false));
                foreach (var d in shape.StaticData.Where(x => keep(x)))
                    members.Add(new ApiMember(typeName, global, d.Name, ApiMemberKind.StaticData, [], TypeShape.CanWrite(d, keep)));
                foreach (var c in shape.Constructors.Where(x => keep(x)))
                    members.Add(new ApiMember(typeName, global, "New", ApiMemberKind.Constructor, Kinds(c), false));
            }
            if (type.IsAbstract && type.IsSealed) continue;
            foreach (var (member, methods) in shape.InstanceMethods)
                foreach (var m in methods.Where(x => keep(x)))
                    members.Add(new ApiMember(typeName, global, member, ApiMemberKind.InstanceMethod, Kinds(m), false));
            foreach (var d in shape.InstanceData.Where(x => keep(x)))
                members.Add(new ApiMember(typeName, global, d.Name, ApiMemberKind.InstanceData, [], TypeShape.CanWrite(d, keep)));
        }
        return members;
    }

    /// <summary>Each parameter's kind as a script passes it: "number", "string", "boolean", "function", "table" or "object".</summary>
    private static string[] Kinds(MethodBase m) => m.GetParameters().Select(p =>
    {
        var t = Nullable.GetUnderlyingType(p.ParameterType) ?? p.ParameterType;
        if (t == typeof(string) || t == typeof(byte[]) || t == typeof(char)) return "string";
        if (t == typeof(bool)) return "boolean";
        if (t.IsEnum || Type.GetTypeCode(t) is >= TypeCode.SByte and <= TypeCode.Decimal) return "number";
        if (typeof(Delegate).IsAssignableFrom(t) || t == typeof(LuaFunction)) return "function";
        if (t == typeof(LuaTable) || t.IsArray) return "table";
        return "object";
    }).ToArray();

    private static List<string> Listing(LuaState state)
    {
        var types = StateTypes.Of(state);
        var lines = new List<string>();
        foreach (var (type, global) in Reach(types).Select(r => (r.Type, r.Global)))
        {
            var keep = types.MemberFilter(type);
            var shape = TypeShape.Of(type);
            var name = global ?? Name(type);
            if (type.IsEnum)
            {
                foreach (var member in Enum.GetNames(type))
                    lines.Add($"{name}.{member} = {Convert.ToInt64(Enum.Parse(type, member), System.Globalization.CultureInfo.InvariantCulture)}");
                continue;
            }
            if (typeof(Delegate).IsAssignableFrom(type))
            {
                if (type.GetMethod("Invoke") is not { } invoke) continue;
                lines.Add($"{name}(self{Parameters(invoke, leading: true)}) -> {Name(invoke.ReturnType)}");
                continue;
            }
            if (type.IsArray)
            {
                lines.Add($"{name}[i]: {Name(type.GetElementType()!)} (1-based), #, Length");
                continue;
            }
            if (global is not null)
            {
                foreach (var (member, methods) in shape.StaticMethods)
                    foreach (var m in methods.Where(x => keep(x)))
                        lines.Add($"{name}.{member}({Parameters(m)}) -> {Name(m.ReturnType)}");
                foreach (var d in shape.StaticData.Where(keep))
                    lines.Add($"{name}.{d.Name}: {Name(DataType(d))} {Access(d, keep)}");
                foreach (var c in shape.Constructors.Where(x => keep(x)))
                    lines.Add($"{name}.New({Parameters(c)}) -> {Name(type)}");
            }
            if (type.IsAbstract && type.IsSealed) continue;
            foreach (var (member, methods) in shape.InstanceMethods)
                foreach (var m in methods.Where(x => keep(x)))
                    lines.Add($"{Name(type)}:{member}({Parameters(m)}) -> {Name(m.ReturnType)}");
            foreach (var d in shape.InstanceData.Where(keep))
                lines.Add($"{Name(type)}.{d.Name}: {Name(DataType(d))} {Access(d, keep)}");
        }
        lines.Sort(StringComparer.Ordinal);
        return lines.Distinct().ToList();
    }

    /// <summary>Registered and importable types, then every type their reachable members hand to scripts.</summary>
    private static List<Reached> Reach(StateTypes types)
    {
        var found = new Dictionary<Type, string?>();
        var queue = new Queue<Type>();
        void Add(Type type, string? global)
        {
            type = Nullable.GetUnderlyingType(type) ?? type;
            if (IsPlainValue(type) || type.IsGenericParameter || type.ContainsGenericParameters) return;
            if (found.TryGetValue(type, out var had))
            {
                if (had is null && global is not null) found[type] = global;
                return;
            }
            found[type] = global;
            queue.Enqueue(type);
        }
        foreach (var (name, type) in types.Globals) Add(type, name);
        foreach (var (name, type) in types.Importable) Add(type, type.FullName == name ? null : name);
        while (queue.Count > 0)
        {
            var type = queue.Dequeue();
            if (type.IsEnum) continue;
            if (type.IsArray)
            {
                Add(type.GetElementType()!, null);
                continue;
            }
            if (typeof(Delegate).IsAssignableFrom(type))
            {
                if (type.GetMethod("Invoke") is { } call) Add(call.ReturnType, null);
                continue;
            }
            var keep = types.MemberFilter(type);
            var shape = TypeShape.Of(type);
            var statics = found[type] is not null;
            foreach (var m in shape.InstanceMethods.Values.SelectMany(x => x).Concat(statics ? shape.StaticMethods.Values.SelectMany(x => x) : []).Where(x => keep(x)))
                Add(m.ReturnType, null);
            foreach (var d in shape.InstanceData.Concat(statics ? shape.StaticData : []).Where(keep).Where(TypeShape.CanRead))
                Add(DataType(d), null);
        }
        return found.Select(p => new Reached(p.Key, p.Value)).OrderBy(r => r.Global ?? Name(r.Type), StringComparer.Ordinal).ToList();
    }

    /// <summary>Values that cross as Lua values, not as host objects with members.</summary>
    private static bool IsPlainValue(Type type) =>
        type.IsPrimitive || type == typeof(void) || type == typeof(string) || type == typeof(decimal) || type == typeof(byte[])
        || type == typeof(object) || typeof(LuaReference).IsAssignableFrom(type) || type == typeof(nint);

    private static Type DataType(MemberInfo m) => m is PropertyInfo p ? p.PropertyType : ((FieldInfo)m).FieldType;

    private static string Access(MemberInfo m, Func<MemberInfo, bool> keep) => (TypeShape.CanRead(m), TypeShape.CanWrite(m, keep)) switch
    {
        (true, true) => "{get; set}",
        (true, false) => "{get}",
        _ => "{set}",
    };

    private static string Parameters(MethodBase m, bool leading = false)
    {
        var text = string.Join(", ", m.GetParameters().Select(p => $"{Name(p.ParameterType)} {p.Name}{(p.HasDefaultValue ? " = " + Default(p.DefaultValue) : "")}"));
        return leading && text.Length > 0 ? ", " + text : text;
    }

    private static string Default(object? value) => value switch
    {
        null or DBNull => "nil",
        string s => "\"" + s + "\"",
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    /// <summary>A type as scripts read it: its own name, generic arguments in angle brackets, nested types after their outer one.</summary>
    internal static string Name(Type type)
    {
        if (type == typeof(void)) return "void";
        if (Nullable.GetUnderlyingType(type) is { } inner) return Name(inner) + "?";
        if (type.IsArray) return Name(type.GetElementType()!) + "[]";
        var builder = new StringBuilder();
        if (type.IsNested && !type.IsGenericParameter) builder.Append(TypeBinder.DisplayName(type.DeclaringType!)).Append('.');
        builder.Append(TypeBinder.DisplayName(type));
        if (type.IsGenericType) builder.Append('<').Append(string.Join(", ", type.GetGenericArguments().Select(Name))).Append('>');
        return builder.ToString();
    }
}

public enum ApiMemberKind { StaticMethod, StaticData, Constructor, InstanceMethod, InstanceData }

/// <summary>One member scripts can reach: on the global <see cref="Global"/> (statics), or on instances of <see cref="TypeName"/>.</summary>
public sealed record ApiMember(string TypeName, string? Global, string Name, ApiMemberKind Kind, string[] Parameters, bool Writable);
