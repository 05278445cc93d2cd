namespace Mirefen.Logging;

/// <summary>One line of the engine log as subscribers receive it.</summary>
public readonly record struct LogMessage(LogLevel Level, string Text, string StackTrace, DateTime Time);
