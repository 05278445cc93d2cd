using Mirefen.Engine.Core;
using Mirefen.Lua;

namespace Mirefen.Host.Kernel;

/// <summary>
/// The types the parts of the host, and the game built on it, show to every new Lua state of one world.
/// Each part keeps its own registration and adds it at boot; the script manager runs them all, in the
/// order they were added, when it starts a state. Adding one registration twice keeps one.
/// </summary>
public sealed class ScriptTypes
{
    private readonly List<Action<LuaState>> _registrations = [];

    public int Count => _registrations.Count;

    public void Add(Action<LuaState> registration)
    {
        ArgumentNullException.ThrowIfNull(registration);
        if (!_registrations.Contains(registration)) _registrations.Add(registration);
    }

    public void RegisterAll(LuaState state)
    {
        foreach (var registration in _registrations) registration(state);
    }
}

/// <summary>The world's script types, reached as <c>world.ScriptTypes</c>.</summary>
public static class WorldScriptTypes
{
    extension(World world)
    {
        public ScriptTypes ScriptTypes => world.Subsystem<ScriptTypes>();
    }
}
