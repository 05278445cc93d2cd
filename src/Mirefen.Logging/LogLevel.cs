namespace Mirefen.Logging;

/// <summary>Severity of a log line. Ordered so that a minimum level can filter.</summary>
public enum LogLevel
{
    Info = 0,
    Warning = 1,
    Error = 2,
    Exception = 3,
}
