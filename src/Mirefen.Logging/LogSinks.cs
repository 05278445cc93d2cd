namespace Mirefen.Logging;

/// <summary>Writes log lines at or above a minimum level to standard error.</summary>
public sealed class ConsoleLogSink : IDisposable
{
    private readonly LogLevel _minimum;

    public ConsoleLogSink(LogLevel minimum)
    {
        _minimum = minimum;
        Log.MessageLogged += OnMessage;
    }

    private void OnMessage(LogMessage message)
    {
        if (message.Level < _minimum) return;
        Console.Error.WriteLine(LogFormat.Line(message));
        if (message.Level == LogLevel.Exception && LogFormat.Trace(message) is { Length: > 0 } trace) Console.Error.WriteLine(trace);
    }

    public void Dispose() => Log.MessageLogged -= OnMessage;
}

/// <summary>Appends every log line to a file (flushed per line so a crash keeps what was written).</summary>
public sealed class FileLogSink : IDisposable
{
    private readonly object _gate = new();
    private readonly StreamWriter _writer;

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        Log.MessageLogged += OnMessage;
    }

    private void OnMessage(LogMessage message)
    {
        lock (_gate)
        {
            _writer.WriteLine(LogFormat.Line(message));
            if (message.Level >= LogLevel.Error && LogFormat.Trace(message) is { Length: > 0 } trace) _writer.WriteLine(trace);
        }
    }

    public void Dispose()
    {
        Log.MessageLogged -= OnMessage;
        lock (_gate) _writer.Dispose();
    }
}

internal static class LogFormat
{
    public static string Line(LogMessage m) => $"{m.Time:HH:mm:ss.fff} [{Tag(m.Level)}] {m.Text}";

    /// <summary>
    /// The stack trace to print under the line; an exception's trace opens with the same "Type: message"
    /// the line already shows (and a script's message may run over several lines), so that part is left out.
    /// </summary>
    public static string Trace(LogMessage m)
    {
        var trace = m.StackTrace;
        // The trace names the type in full ("System.InvalidOperationException: …") where the line has its short name.
        var colon = m.Text.IndexOf(": ", StringComparison.Ordinal);
        var message = colon >= 0 ? m.Text[(colon + 2)..] : m.Text;
        if (message.Length == 0) return trace;
        var at = trace.IndexOf(message, StringComparison.Ordinal);
        var firstLineEnd = trace.IndexOf('\n');
        if (at < 0 || (firstLineEnd >= 0 && at > firstLineEnd)) return trace;
        return trace[(at + message.Length)..].TrimStart('\r', '\n');
    }

    private static string Tag(LogLevel level) => level switch
    {
        LogLevel.Info => "info",
        LogLevel.Warning => "warn",
        LogLevel.Error => "error",
        _ => "exception",
    };
}
