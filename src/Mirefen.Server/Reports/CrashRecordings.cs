using System.IO.Compression;
using Microsoft.AspNetCore.Http;
using Mirefen.Logging;

namespace Mirefen.Server.Reports;

/// <summary>
/// The session recordings crash reports bring (docs/recording.md): posted gzip-compressed after their
/// report to "/crash-recordings/ID", kept as one file per report (the first one posted for a report
/// stays), and handed out uncompressed from the page as "crash-ID.mfrec".
/// </summary>
public sealed class CrashRecordings(string folder)
{
    public const string PostPrefix = "/crash-recordings/";

    /// <summary>Largest compressed recording taken.</summary>
    public const int MaxCompressedBytes = 4 * 1024 * 1024;

    /// <summary>Largest recording once uncompressed: a small file must not unpack into a huge one.</summary>
    public const long MaxBytes = 64L * 1024 * 1024;

    public string Folder { get; } = folder;

    public bool Has(long report) => File.Exists(PathOf(report));

    public static string FileName(long report) => $"crash-{report}.mfrec";

    /// <summary>Takes a posted recording; the answer's status and text.</summary>
    public async Task<(int Status, string Text)> ReceiveAsync(long report, HttpRequest request)
    {
        if (report <= 0) return (StatusCodes.Status404NotFound, "no such report");
        if (request.ContentLength > MaxCompressedBytes) return (StatusCodes.Status413PayloadTooLarge, $"recordings are limited to {MaxCompressedBytes} bytes");
        var body = new MemoryStream();
        var block = new byte[16 * 1024];
        int read;
        while ((read = await request.Body.ReadAsync(block).ConfigureAwait(false)) > 0)
        {
            if (body.Length + read > MaxCompressedBytes) return (StatusCodes.Status413PayloadTooLarge, $"recordings are limited to {MaxCompressedBytes} bytes");
            body.Write(block, 0, read);
        }
        if (Unpacked(body.ToArray()) is { } problem) return (StatusCodes.Status400BadRequest, problem);
        if (Has(report)) return (StatusCodes.Status409Conflict, $"report {report} has its recording already");
        Directory.CreateDirectory(Folder);
        var path = PathOf(report);
        var part = path + ".part";
        await File.WriteAllBytesAsync(part, body.ToArray()).ConfigureAwait(false);
        File.Move(part, path, overwrite: false);
        Log.Info($"report server: recording of report {report}, {body.Length} bytes");
        return (StatusCodes.Status200OK, "ok " + report);
    }

    /// <summary>Writes the recording, uncompressed, as a download; false when the report has none.</summary>
    public async Task<bool> SendAsync(long report, HttpResponse response)
    {
        if (!Has(report)) return false;
        response.ContentType = "application/octet-stream";
        response.Headers.ContentDisposition = $"attachment; filename=\"{FileName(report)}\"";
        await using var file = File.OpenRead(PathOf(report));
        await using var gzip = new GZipStream(file, CompressionMode.Decompress);
        await gzip.CopyToAsync(response.Body).ConfigureAwait(false);
        return true;
    }

    /// <summary>Why the bytes are not a compressed recording within the bounds, or null when they are one.</summary>
    private static string? Unpacked(byte[] compressed)
    {
        try
        {
            using var gzip = new GZipStream(new MemoryStream(compressed), CompressionMode.Decompress);
            var head = new byte[4];
            if (gzip.ReadAtLeast(head, 4, throwOnEndOfStream: false) < 4 || !head.AsSpan().SequenceEqual("MFRC"u8))
                return "not a compressed session recording (gzip of a file beginning with MFRC)";
            var total = 4L;
            var block = new byte[64 * 1024];
            int read;
            while ((read = gzip.Read(block)) > 0)
            {
                total += read;
                if (total > MaxBytes) return $"the recording unpacks to more than {MaxBytes} bytes";
            }
            // A gzip stream cut short reads as a shorter one: its trailer's length tells.
            if (compressed.Length < 18 || System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(compressed.AsSpan(^4)) != (uint)total)
                return "not a compressed session recording (the gzip data is cut short)";
            return null;
        }
        catch (InvalidDataException)
        {
            return "not a compressed session recording (the gzip data is damaged)";
        }
    }

    private string PathOf(long report) => Path.Combine(Folder, FileName(report) + ".gz");
}
