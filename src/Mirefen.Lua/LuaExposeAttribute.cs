namespace Mirefen.Lua;

/// <summary>Marks a type for <c>RegisterMarked</c> (Mirefen.Lua.Binding): every marked type of an assembly
/// is exposed with one call, under <see cref="Name"/> or the type's own name.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum | AttributeTargets.Interface)]
public sealed class LuaExposeAttribute : Attribute
{
    public string? Name { get; init; }
}
