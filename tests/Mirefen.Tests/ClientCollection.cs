namespace Mirefen.Tests;

/// <summary>Tests that run a client in this process share the engine's static world: one at a time.</summary>
[CollectionDefinition("client", DisableParallelization = true)]
public sealed class ClientCollection
{
}
