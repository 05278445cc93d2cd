using Mirefen.Engine.Core;

namespace Mirefen.Host.Core;

/// <summary>Keeps its scene object alive across scene loads.</summary>
public class UnDestroy : Component
{
    protected override void OnStart() => sceneObject.KeepAlive();
}
