using Mirefen.Logging;

namespace Mirefen.Tests.EndToEnd;

/// <summary>The error and exception lines the log receives while it is in use (from any thread).</summary>
public sealed class LoggedErrors : IDisposable
{
    private readonly List<string> _lines = [];

    public LoggedErrors() => Log.MessageLogged += Capture;

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lines) return [.. _lines];
        }
    }

    private void Capture(LogMessage message)
    {
        if (message.Level >= LogLevel.Error) lock (_lines) _lines.Add(message.Text);
    }

    public void Dispose() => Log.MessageLogged -= Capture;
}
