namespace Mirefen.Host.Kernel;

/// <summary>Base of the eleven managers; each replaces the start and per-frame hooks it needs.</summary>
public abstract class Manager : Base
{
}
