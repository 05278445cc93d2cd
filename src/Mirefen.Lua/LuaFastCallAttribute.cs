namespace Mirefen.Lua;

/// <summary>
/// Puts a member on the FFI fast path without the proof that its code cannot call into Lua (members whose
/// parameters and result the path carries take it anyway when their code is proved plain). The member must
/// not call into Lua: the state refuses it while a fast call runs, as a Lua error naming the rule.
/// </summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property)]
public sealed class LuaFastCallAttribute : Attribute;
