using Mirefen.Engine.Core;

namespace Mirefen.Host.Core;

/// <summary>Base of the host's script-aware components: gives them the facade.</summary>
public abstract class Base : Component
{
    private AppFacade? m_Facade;

    protected AppFacade facade => m_Facade ??= AppFacade.Instance;
}

/// <summary>Base of the eleven managers; each replaces the start and per-frame hooks it needs.</summary>
public abstract class Manager : Base
{
}
