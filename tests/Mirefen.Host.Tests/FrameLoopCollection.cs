namespace Mirefen.Host.Tests;

[CollectionDefinition("frame loop", DisableParallelization = true)]
public sealed class FrameLoopCollection
{
}
