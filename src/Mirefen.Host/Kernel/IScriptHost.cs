using Mirefen.Lua;

namespace Mirefen.Host.Kernel;

/// <summary>What the host's parts need of the script manager: its state, when one runs.</summary>
public interface IScriptHost
{
    LuaState? lua { get; }
}
