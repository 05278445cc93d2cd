using System.Collections.Concurrent;
using System.Reflection;

namespace Mirefen.Lua.Binding;

/// <summary>The members of a host type that Lua can reach, found by reflection once per type (at
/// registration, never on a call).</summary>
internal sealed class TypeShape
{
    private static readonly ConcurrentDictionary<Type, TypeShape> Shapes = new();

    private TypeShape(Type type)
    {
        Type = type;
        // A hidden type shows scripts nothing but its identity.
        var hidden = type.GetCustomAttribute<LuaHideAttribute>(inherit: false) is not null;
        const BindingFlags instance = BindingFlags.Public | BindingFlags.Instance;
        const BindingFlags statics = BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy;
        InstanceMethods = Methods(hidden ? [] : type.GetMethods(instance).Where(m => m.DeclaringType != typeof(object)));
        StaticMethods = Methods(hidden ? [] : type.GetMethods(statics));
        InstanceData = hidden ? [] : Data(type.GetProperties(instance), type.GetFields(instance));
        StaticData = hidden ? [] : Data(type.GetProperties(statics), type.GetFields(statics));
        Constructors = type.IsAbstract || hidden ? [] : type.GetConstructors().Where(Visible).Where(InvokerBuilder.IsCallable).ToArray();
    }

    internal static TypeShape Of(Type type) => Shapes.GetOrAdd(type, t => new TypeShape(t));

    public Type Type { get; }
    public IReadOnlyDictionary<string, MethodInfo[]> InstanceMethods { get; }
    public IReadOnlyDictionary<string, MethodInfo[]> StaticMethods { get; }
    public IReadOnlyList<MemberInfo> InstanceData { get; }
    public IReadOnlyList<MemberInfo> StaticData { get; }
    public ConstructorInfo[] Constructors { get; }

    private static Dictionary<string, MethodInfo[]> Methods(IEnumerable<MethodInfo> methods) =>
        methods.Where(m => (!m.IsSpecialName || m.Name is "get_Item" or "set_Item") && Visible(m) && InvokerBuilder.IsCallable(m))
            .GroupBy(m => m.Name)
            .ToDictionary(g => g.Key, g => HideOverridden(g).ToArray());

    /// <summary>An override and the method it overrides are one member to a script.</summary>
    private static IEnumerable<MethodInfo> HideOverridden(IEnumerable<MethodInfo> methods) =>
        methods.GroupBy(m => string.Join(",", m.GetParameters().Select(p => p.ParameterType.FullName)))
            .Select(g => g.OrderByDescending(m => Depth(m.DeclaringType)).First());

    private static int Depth(Type? t)
    {
        var depth = 0;
        for (; t is not null; t = t.BaseType) depth++;
        return depth;
    }

    private static List<MemberInfo> Data(PropertyInfo[] properties, FieldInfo[] fields)
    {
        var members = new List<MemberInfo>();
        members.AddRange(properties.Where(p => p.GetIndexParameters().Length == 0 && Visible(p) && !p.PropertyType.IsByRefLike && !p.PropertyType.IsPointer)
            .GroupBy(p => p.Name).Select(g => g.OrderByDescending(p => Depth(p.DeclaringType)).First()));
        members.AddRange(fields.Where(f => Visible(f) && !f.FieldType.IsPointer && !f.FieldType.IsByRefLike));
        return members;
    }

    private static bool Visible(MemberInfo m) => m.GetCustomAttribute<LuaHideAttribute>() is null;

    internal static bool CanRead(MemberInfo m) => m switch
    {
        PropertyInfo p => p.GetMethod is { IsPublic: true },
        FieldInfo => true,
        _ => false,
    };

    /// <summary>Writable, and the registration's filter keeps the setter (a filter may refuse "set_…" to make a property read-only to scripts).</summary>
    internal static bool CanWrite(MemberInfo m, Func<MemberInfo, bool> keep) => CanWrite(m) && (m is not PropertyInfo p || keep(p.SetMethod!));

    internal static bool CanWrite(MemberInfo m) => m switch
    {
        PropertyInfo p => p.SetMethod is { IsPublic: true },
        FieldInfo f => !f.IsInitOnly && !f.IsLiteral,
        _ => false,
    };
}
