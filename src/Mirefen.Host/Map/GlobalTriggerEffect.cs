using Mirefen.Engine.Core;
using Mirefen.Lua;

namespace Mirefen.Host.Map;

/// <summary>The triggers of the whole map rather than of one object.</summary>
[LuaExpose]
public sealed class GlobalTriggerEffect : Component
{
    public List<TriggerEffect?> triggerEffectList = new();
}
