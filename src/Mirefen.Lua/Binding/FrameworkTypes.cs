using System.Reflection;

namespace Mirefen.Lua.Binding;

/// <summary>What scripts see of the .NET libraries' own types when the host hands one out without registering it.</summary>
internal static class FrameworkTypes
{
    private static readonly Func<MemberInfo, bool> Nothing = _ => false;
    private static readonly Func<MemberInfo, bool> MessageOnly = m => m.Name == nameof(Exception.Message);

    /// <summary>Null (every public member) for the host's own types; a narrower filter for the libraries'.</summary>
    internal static Func<MemberInfo, bool>? FilterFor(Type type)
    {
        if (!IsFramework(type)) return null;
        if (typeof(Exception).IsAssignableFrom(type)) return MessageOnly;
        if (type.Namespace == "System.Collections.Generic" && type.IsGenericType) return CollectionMember;
        return Nothing;
    }

    /// <summary>A collection's own members; none that hand out its comparer or its internals.</summary>
    private static bool CollectionMember(MemberInfo m) => m switch
    {
        MethodInfo method => !method.Name.StartsWith("get_Comparer", StringComparison.Ordinal) && method.Name is not ("GetType" or "GetObjectData" or "OnDeserialization"),
        PropertyInfo p => p.Name is not ("Comparer" or "EqualityComparer"),
        _ => true,
    };

    private static bool IsFramework(Type type)
    {
        var assembly = type.Assembly;
        if (assembly == typeof(object).Assembly) return true;
        var name = assembly.GetName().Name ?? "";
        return name.StartsWith("System.", StringComparison.Ordinal) || name.StartsWith("Microsoft.", StringComparison.Ordinal) || name is "System" or "mscorlib" or "netstandard";
    }
}
