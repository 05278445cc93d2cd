namespace Mirefen.Lua;

/// <summary>
/// Lets scripts call a static method with number and boolean parameters (at most three) and a number,
/// boolean or no result through LuaJIT's FFI, several times faster than an ordinary host call. The
/// method must not call into Lua (the state refuses it while such a call runs); exceptions still come
/// back to the script as Lua errors.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class LuaFastCallAttribute : Attribute;
