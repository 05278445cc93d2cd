namespace Mirefen.Lua;

/// <summary>
/// Lets scripts reach a type through <c>import</c> although it has no registration of its own: its
/// members are looked up by reflection when a script first imports it, never when a script calls.
/// Hosts may also allow types with <c>AllowImport(Type)</c> (Mirefen.Lua.Binding).
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum)]
public sealed class LuaImportableAttribute : Attribute;
