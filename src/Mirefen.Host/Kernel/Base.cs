using Mirefen.Engine.Core;

namespace Mirefen.Host.Kernel;

/// <summary>Base of the host's script-aware components: gives them the facade.</summary>
public abstract class Base : Component
{
    protected Facade facade => Facade.Shared;
}

/// <summary>Base of the eleven managers; each replaces the start and per-frame hooks it needs.</summary>
public abstract class Manager : Base
{
}
