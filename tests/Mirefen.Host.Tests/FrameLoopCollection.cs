namespace Mirefen.Host.Tests;

[CollectionDefinition("frame loop", DisableParallelization = true)]
public sealed class FrameLoopCollection
{
}

/// <summary>The file dialogs are process-wide: tests that answer them run one at a time.</summary>
[CollectionDefinition("file dialogs", DisableParallelization = true)]
public sealed class FileDialogCollection
{
}
