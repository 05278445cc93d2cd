using Mirefen.Engine.Running;
using Mirefen.Logging;

namespace Mirefen.Tests.EndToEnd;

/// <summary>
/// The error and exception lines the log receives while it is in use (from any thread), but those of
/// another loop's work once the client's loop is known (<see cref="Of"/>): a test beside this one, or work
/// that outlived its own test.
/// </summary>
public sealed class LoggedErrors : IDisposable
{
    private readonly List<(string Text, RunState? Run)> _lines = [];
    private RunState? _run;

    public LoggedErrors() => Log.MessageLogged += Capture;

    /// <summary>Keeps the lines of this loop's work (and of work outside any loop) only.</summary>
    public void Of(Engine.FrameLoop loop) => _run = loop.Run;

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lines) return [.. _lines.Where(l => l.Run is null || _run is null || ReferenceEquals(l.Run, _run)).Select(l => l.Text)];
        }
    }

    private void Capture(LogMessage message)
    {
        if (message.Level >= LogLevel.Error) lock (_lines) _lines.Add((message.Text, RunState.OfCallingFlow));
    }

    public void Dispose() => Log.MessageLogged -= Capture;
}
