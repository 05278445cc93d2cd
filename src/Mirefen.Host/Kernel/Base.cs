using Mirefen.Engine.Core;

namespace Mirefen.Host.Kernel;

/// <summary>Base of the host's script-aware components: gives them the facade.</summary>
public abstract class Base : Component
{
    protected Facade facade => Facade.Shared;
}
