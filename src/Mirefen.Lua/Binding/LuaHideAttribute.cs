namespace Mirefen.Lua;

/// <summary>Keeps a public member of an exposed type out of Lua.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Constructor)]
public sealed class LuaHideAttribute : Attribute;

/// <summary>Marks a type for <see cref="LuaState.RegisterMarked"/>: every marked type of an assembly is
/// exposed with one call, under <see cref="Name"/> or the type's own name.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum | AttributeTargets.Interface)]
public sealed class LuaExposeAttribute : Attribute
{
    public string? Name { get; init; }
}

/// <summary>
/// Lets scripts reach a type through <c>import</c> although it has no registration of its own: its
/// members are looked up by reflection when a script first imports it, never when a script calls.
/// Hosts may also allow types with <see cref="LuaState.AllowImport(Type)"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum)]
public sealed class LuaImportableAttribute : Attribute;
