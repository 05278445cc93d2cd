using Mirefen.Engine.Core;

namespace Mirefen.Host.Script.Behaviours;

/// <summary>Registers the script behaviours and their property and relay components under the names scene descriptions and Util.Add use.</summary>
public static class BehaviourComponents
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
    }
}
