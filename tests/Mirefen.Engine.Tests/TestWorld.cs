using Mirefen.Engine.Platform.Headless;
using Mirefen.Engine.Running;
using Mirefen.Engine.Time;
using Mirefen.Logging;

namespace Mirefen.Engine.Tests;

/// <summary>
/// A headless frame loop on a manual clock, plus the log lines written in its run while it lives. Its run
/// starts from the engine's defaults, whatever other tests running beside it have changed in theirs.
/// </summary>
public sealed class TestWorld : IDisposable
{
    public const double Frame = 1.0 / 60;

    private readonly RunLog _log;

    public TestWorld()
    {
        Loop = new FrameLoop(new HeadlessBackend(), new ManualClock(), settingsFrom: null);
        _log = new RunLog(Loop.Run);
    }

    public FrameLoop Loop { get; }

    public IReadOnlyList<LogMessage> LogLines => _log.Lines;

    public void Step(int frames = 1, double seconds = Frame)
    {
        for (var i = 0; i < frames; i++) Loop.Step(seconds);
    }

    public void Dispose()
    {
        _log.Dispose();
        Loop.Dispose();
    }
}

/// <summary>
/// A run of its own for a test that uses the engine's state without a frame loop, so that tests running
/// beside it see none of it; with the log lines written in it.
/// </summary>
public sealed class TestRun : IDisposable
{
    private readonly RunLog _log;

    public TestRun()
    {
        Run = new RunState();
        Run.Enter();
        _log = new RunLog(Run);
    }

    public RunState Run { get; }

    public IReadOnlyList<LogMessage> LogLines => _log.Lines;

    public void Dispose()
    {
        _log.Dispose();
        Run.Leave();
    }
}

/// <summary>
/// The lines of the process's log written in one run: by its frames, and by the work started from them on
/// other threads (which carries the run), not by the tests running beside it.
/// </summary>
public sealed class RunLog : IDisposable
{
    private readonly RunState _run;
    private readonly List<LogMessage> _lines = [];

    public RunLog(RunState run)
    {
        _run = run;
        Log.MessageLogged += Capture;
    }

    public IReadOnlyList<LogMessage> Lines
    {
        get
        {
            lock (_lines) return _lines.ToList();
        }
    }

    private void Capture(LogMessage message)
    {
        if (!ReferenceEquals(RunState.Current, _run)) return;
        lock (_lines) _lines.Add(message);
    }

    public void Dispose() => Log.MessageLogged -= Capture;
}
