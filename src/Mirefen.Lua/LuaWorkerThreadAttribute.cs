namespace Mirefen.Lua;

/// <summary>
/// On a delegate parameter: the host runs it on another thread. A Lua state belongs to its own thread,
/// so a script passing a Lua function there gets a Lua error naming the member instead of a corrupted state.
/// </summary>
[AttributeUsage(AttributeTargets.Parameter)]
public sealed class LuaWorkerThreadAttribute : Attribute;
