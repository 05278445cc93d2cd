using Mirefen.Lua;
namespace Mirefen.Host.Kernel;

/// <summary>
/// A stage of the client: checking the client, updating resources, starting the scripts, or a stage of
/// the script layer's own. The controller begins it, drives it every frame and physics step, and ends it.
/// </summary>
[LuaExpose]
public abstract class Proc
{
    /// <summary>The stage's name; host stages use their class name.</summary>
    public virtual string type => GetType().Name;

    public virtual void process() { }

    public virtual void fixedUpdate() { }

    /// <summary>The stage becomes current; <paramref name="additionalParams"/> is the change's argument list.</summary>
    public virtual void onBegin(object?[] additionalParams) { }

    public virtual void onEnd() { }
}
