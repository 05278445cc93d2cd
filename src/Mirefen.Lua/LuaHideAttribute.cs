namespace Mirefen.Lua;

/// <summary>Keeps a public member of an exposed type out of Lua. On a class or struct, keeps every member
/// out: its instances reach scripts as opaque values (compared, printed, passed back), never used.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Constructor | AttributeTargets.Class | AttributeTargets.Struct)]
public sealed class LuaHideAttribute : Attribute;
