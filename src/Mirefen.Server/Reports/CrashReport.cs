using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Mirefen.Server.Reports;

/// <summary>One report as posted: the five texts of the document (the store adds when it arrived).</summary>
public sealed record CrashReport(string Game, string Version, string Error, string Server, string UserID)
{
    public static readonly string[] Keys = ["game", "version", "error", "server", "userid"];

    /// <summary>The stack trace of the report text ("Kind: message\ntrace"), which groups reports; the whole text when it has one line.</summary>
    public string StackTrace
    {
        get
        {
            var line = Error.IndexOf('\n');
            return line < 0 ? Error : Error[(line + 1)..];
        }
    }

    /// <summary>The key of the group this report belongs to: a digest of its stack trace (16 hexadecimal digits).</summary>
    public string TraceKey => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(StackTrace)))[..16];

    /// <summary>The report text's first line (kind and message).</summary>
    public string Message
    {
        get
        {
            var line = Error.IndexOf('\n');
            return line < 0 ? Error : Error[..line];
        }
    }

    /// <summary>
    /// Reads a report document: a JSON object whose five keys are all texts. Anything else gives null,
    /// also a text that is not valid Unicode (bytes that are not UTF-8, an escaped half of a surrogate pair).
    /// </summary>
    public static CrashReport? Parse(ReadOnlySpan<byte> body)
    {
        // JSON is UTF-8 throughout, keys the server does not read included.
        if (!System.Text.Unicode.Utf8.IsValid(body)) return null;
        try
        {
            using var document = JsonDocument.Parse(body.ToArray());
            if (document.RootElement.ValueKind != JsonValueKind.Object) return null;
            var values = new string[Keys.Length];
            for (var i = 0; i < Keys.Length; i++)
            {
                if (!document.RootElement.TryGetProperty(Keys[i], out var value) || value.ValueKind != JsonValueKind.String) return null;
                values[i] = value.GetString()!;
            }
            return new CrashReport(values[0], values[1], values[2], values[3], values[4]);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            // GetString throws InvalidOperationException for a text that does not transcode.
            return null;
        }
    }
}
