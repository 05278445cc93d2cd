using Mirefen.Engine.Core;
using Mirefen.Engine.Physics;
using Mirefen.Logging;
using Mirefen.Lua;

namespace Mirefen.Host.Script.Behaviours;

/// <summary>On an object with a trigger volume: when another body enters it, logs its name and calls <see cref="callback"/>.</summary>
[LuaExpose]
public sealed class ColliderEnterTrigger : Component, ITriggerEnterHandler
{
    public Action? callback { get; set; }

    public void OnTriggerEnter(Collider own, Collider other)
    {
        if (!own.isTrigger) return; // this object's body entering someone else's volume is not ours to report
        Log.Info($"ColliderEnterTrigger '{name}': {other.name} entered");
        callback?.Invoke();
    }
}
