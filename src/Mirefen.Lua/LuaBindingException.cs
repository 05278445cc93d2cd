namespace Mirefen.Lua;

/// <summary>A script used a host value the wrong way (bad self, no matching overload, a value that
/// cannot become the parameter's type). Raised in Lua as an error with this message.</summary>
public sealed class LuaBindingException(string message) : Exception(message);
