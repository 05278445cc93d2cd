using System.Diagnostics;

namespace Mirefen.Logging;

/// <summary>
/// The engine log. Every failure the host reports ends up here; subscribers (the console, the log file,
/// crash reporting, tests) receive each message. Safe to call from any thread: subscribers must be too.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static Action<LogMessage>[] _subscribers = [];

    /// <summary>Raised for every message, on the thread that logged it.</summary>
    public static event Action<LogMessage> MessageLogged
    {
        add { lock (Gate) _subscribers = [.. _subscribers, value]; }
        remove { lock (Gate) _subscribers = _subscribers.Where(s => s != value).ToArray(); }
    }

    /// <summary>When false, nothing is logged (scripts switch logging off in release builds).</summary>
    public static bool enabled { get; set; } = true;

    public static void Info(string text) => Write(LogLevel.Info, text, string.Empty);

    public static void Warning(string text) => Write(LogLevel.Warning, text, string.Empty);

    public static void Error(string text) => Write(LogLevel.Error, text, CallerStack());

    /// <summary>Logs an exception; its full text (script tracebacks included) goes with it as the stack.</summary>
    public static void Exception(Exception exception) =>
        Write(LogLevel.Exception, $"{exception.GetType().Name}: {exception.Message}", exception.ToString());

    public static void Write(LogLevel level, string text, string stackTrace)
    {
        if (!enabled) return;
        var message = new LogMessage(level, text, stackTrace, DateTime.Now);
        var subscribers = Volatile.Read(ref _subscribers);
        foreach (var subscriber in subscribers)
        {
            try
            {
                subscriber(message);
            }
            catch
            {
                // A failing subscriber must not take the logger (or the caller) down with it.
            }
        }
    }

    /// <summary>
    /// The stack of the script calling the host right now, when one is (the script host installs it): an
    /// error a script caused is located in the script, not in the host frames that carried the call.
    /// </summary>
    public static Func<string?>? ScriptStack { get; set; }

    private static string CallerStack()
    {
        string? script = null;
        try
        {
            script = ScriptStack?.Invoke();
        }
        catch
        {
            // No script stack: the host's own is still worth having.
        }
        return script is { Length: > 0 } ? script : new StackTrace(2, false).ToString();
    }
}
