using Mirefen.Host.Core;

namespace Mirefen.Host.Script;

/// <summary>
/// Owns the Lua state the script layer runs in. Until a state has been started every call into the
/// script layer is a no-op: there is nothing to call yet.
/// </summary>
public class LuaManager : Manager
{
    /// <summary>Whether a Lua state is running.</summary>
    public virtual bool HasState => false;

    /// <summary>Calls a global script function by (dotted) name if the state and the function exist.</summary>
    public virtual void CallGlobal(string functionName, params object?[] args)
    {
    }

    /// <summary>
    /// Builds a stage from the script class of that name (its global "new"), or returns null when the
    /// script layer has none. Errors raised by the script propagate to the caller.
    /// </summary>
    public virtual Proc? CreateScriptStage(string type) => null;
}
