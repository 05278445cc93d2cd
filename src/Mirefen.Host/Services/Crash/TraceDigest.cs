namespace Mirefen.Host.Services.Crash;

/// <summary>
/// What makes two errors "the same" for crash reports: their stack trace. An exception's logged trace is
/// its full text, which starts with its message; that start is left out so that one throw site with
/// different messages counts once. Kept as a 64-bit digest so a burst of errors stays small in memory.
/// </summary>
internal static class TraceDigest
{
    public static ulong Of(string condition, string stackTrace)
    {
        var trace = stackTrace.AsSpan();
        var colon = condition.IndexOf(": ", StringComparison.Ordinal);
        var message = colon < 0 ? condition : condition[(colon + 2)..];
        if (message.Length > 0)
        {
            var at = stackTrace.IndexOf(message, StringComparison.Ordinal);
            if (at >= 0) trace = trace[(at + message.Length)..];
        }
        // FNV-1a over the characters, 64 bits.
        var hash = 14695981039346656037UL;
        foreach (var c in trace)
        {
            hash = (hash ^ c) * 1099511628211UL;
        }
        return hash;
    }
}
