using Mirefen.Engine.Platform.Headless;
using Mirefen.Logging;
using Mirefen.Engine.Time;

namespace Mirefen.Engine.Tests;

[CollectionDefinition("frame loop", DisableParallelization = true)]
public sealed class FrameLoopCollection
{
}

/// <summary>A headless frame loop on a manual clock, plus the log lines written while it lives.</summary>
public sealed class TestWorld : IDisposable
{
    public const double Frame = 1.0 / 60;

    private readonly List<LogMessage> _log = [];

    public TestWorld()
    {
        Loop = new FrameLoop(new HeadlessBackend(), new ManualClock());
        Log.MessageLogged += Capture;
    }

    public FrameLoop Loop { get; }

    public IReadOnlyList<LogMessage> LogLines
    {
        get
        {
            lock (_log) return _log.ToList();
        }
    }

    public void Step(int frames = 1, double seconds = Frame)
    {
        for (var i = 0; i < frames; i++) Loop.Step(seconds);
    }

    private void Capture(LogMessage message)
    {
        lock (_log) _log.Add(message);
    }

    public void Dispose()
    {
        Log.MessageLogged -= Capture;
        Loop.Dispose();
    }
}
