using Mirefen.Engine.Core;
using Mirefen.Engine.Physics;
using Mirefen.Logging;
using Mirefen.Lua;

namespace Mirefen.Host.Script.Behaviours;

/// <summary>On an object with a trigger volume: when another body leaves it, logs its name and calls <see cref="callback"/>.</summary>
[LuaExpose]
public sealed class ColliderLeaveTrigger : Component, ITriggerLeaveHandler
{
    public Action? callback { get; set; }

    public void OnTriggerLeave(Collider own, Collider other)
    {
        if (!own.isTrigger) return;
        Log.Info($"ColliderLeaveTrigger '{name}': {other.name} left");
        callback?.Invoke();
    }
}
