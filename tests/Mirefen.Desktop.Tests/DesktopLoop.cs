using Mirefen.Engine;
using Mirefen.Engine.Platform.Headless;
using Mirefen.Engine.Time;

namespace Mirefen.Desktop.Tests;

[CollectionDefinition("frame loop", DisableParallelization = true)]
public sealed class FrameLoopCollection
{
}

/// <summary>
/// A headless frame loop on a manual clock with the desktop installed as the phone side and attached to
/// the loop, as a booted host has it; the stand-ins start from a fresh process's state and are put back
/// to it when disposed.
/// </summary>
public sealed class DesktopLoop : IDisposable
{
    public DesktopLoop()
    {
        Desktop = DesktopPlatform.Install();
        Desktop.Reset();
        Loop = new FrameLoop(new HeadlessBackend(), new ManualClock());
        Desktop.Attach(Loop);
    }

    public DesktopPlatform Desktop { get; }

    public FrameLoop Loop { get; }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Loop.Step(1.0 / 60);
    }

    public void Dispose()
    {
        Loop.Dispose();
        Desktop.Reset();
    }
}
