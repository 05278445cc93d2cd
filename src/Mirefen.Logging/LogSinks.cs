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
        if (message.Level == LogLevel.Exception && message.StackTrace.Length > 0) Console.Error.WriteLine(message.StackTrace);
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
            if (message.Level >= LogLevel.Error && message.StackTrace.Length > 0) _writer.WriteLine(message.StackTrace);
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

    private static string Tag(LogLevel level) => level switch
    {
        LogLevel.Info => "info",
        LogLevel.Warning => "warn",
        LogLevel.Error => "error",
        _ => "exception",
    };
}
