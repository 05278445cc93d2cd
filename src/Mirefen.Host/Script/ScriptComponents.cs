using Mirefen.Engine.Core;
using Mirefen.Host.Script.Behaviours;
using Mirefen.Host.Script.Events;

namespace Mirefen.Host.Script;

/// <summary>Registers the script-facing components under the names scene descriptions and Util.Add use.</summary>
public static class ScriptComponents
{
    public static void Register()
    {
        ComponentTypes.Register<LuaBehaviour>();
        ComponentTypes.Register<LuaGameObjectProperty>();
        ComponentTypes.Register<LuaNumberProperty>();
        ComponentTypes.Register<LuaStringProperty>();
        ComponentTypes.Register<LifecycleCallback>();
        ComponentTypes.Register<ColliderEnterTrigger>();
        ComponentTypes.Register<ColliderLeaveTrigger>();
        ComponentTypes.Register<EventListener>();
        ComponentTypes.Register<UIEvent>();
    }
}
