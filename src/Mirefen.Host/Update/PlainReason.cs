using System.Text.RegularExpressions;
using Mirefen.Engine.Web;

namespace Mirefen.Host.Update;

/// <summary>
/// A short reason a player can read ("HTTP 404", "timed out after 20 s", "connection refused", "bad
/// signature") for a failure whose full text (a .NET exception's message, a verification detail) goes to
/// the log. The loading screen's boxes and status line show these.
/// </summary>
public static partial class PlainReason
{
    /// <summary>A failed request or a refused answer: its status (0 when none came) and the error text.</summary>
    public static string Of(long responseCode, string? error)
    {
        if (responseCode >= 400) return "HTTP " + responseCode;
        var text = error ?? string.Empty;
        if (text.StartsWith(WebRequest.TimeoutError, StringComparison.Ordinal))
        {
            var quiet = QuietFor().Match(text);
            if (quiet.Success) return $"no data for {quiet.Groups[1].Value} s";
            var whole = Within().Match(text);
            return whole.Success ? $"timed out after {whole.Groups[1].Value} s" : "timed out";
        }
        foreach (var (pattern, reason) in Known)
        {
            if (text.Contains(pattern, StringComparison.OrdinalIgnoreCase)) return reason;
        }
        return text.Length == 0 ? "no answer" : "network error";
    }

    /// <summary>Why unpacking failed, from the exception text the unpacker reports.</summary>
    public static string OfUnpack(string? error)
    {
        var text = error ?? string.Empty;
        if (text.Contains("No space", StringComparison.OrdinalIgnoreCase) || text.Contains("disk full", StringComparison.OrdinalIgnoreCase)) return "the disk is full";
        if (text.Contains("denied", StringComparison.OrdinalIgnoreCase)) return "no permission to write the game's files";
        return "the package is damaged";
    }

    private static readonly (string Pattern, string Reason)[] Known =
    [
        (AnswerFreshness.Expired, AnswerFreshness.Expired),
        ("older than one this client", "the update answer is out of date"),
        ("carries no issue time", "the update answer is out of date"),
        ("Connection refused", "connection refused"),
        ("Name or service not known", "unknown server"),
        ("No such host", "unknown server"),
        ("Network is unreachable", "network unreachable"),
        ("No route to host", "network unreachable"),
        ("Connection reset", "connection lost"),
        ("prematurely", "connection lost"),
        ("answer is not signed", "missing signature"),
        ("signature", "bad signature"),
        ("not signed", "bad signature"),
        ("not JSON", "not an update answer"),
        ("JSON object", "not an update answer"),
        ("no update server", "no update server configured"),
        ("public key", "no update key configured"),
        ("package name", "bad package name"),
        (WebRequest.AbortedError, "stopped"),
    ];

    [GeneratedRegex("no data received for ([0-9.]+) s")]
    private static partial Regex QuietFor();

    [GeneratedRegex("within ([0-9.]+) s")]
    private static partial Regex Within();
}
