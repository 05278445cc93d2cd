using System.Globalization;

namespace Mirefen.Server.Update;

/// <summary>One byte range of a "Range: bytes=…" request header, resolved against a file length.</summary>
public readonly record struct ByteRange(long Start, long End)
{
    public long Length => End - Start + 1;

    /// <summary>
    /// Reads a single range ("bytes=N-", "bytes=N-M", "bytes=-K"). Null when there is no usable header
    /// (the whole file is sent); <paramref name="unsatisfiable"/> when the range lies beyond the file.
    /// </summary>
    public static ByteRange? Parse(string? header, long fileLength, out bool unsatisfiable)
    {
        unsatisfiable = false;
        if (string.IsNullOrWhiteSpace(header) || !header.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase)) return null;
        var wanted = header[6..].Trim();
        if (wanted.Contains(',')) return null;
        var dash = wanted.IndexOf('-');
        if (dash < 0) return null;
        var first = wanted[..dash].Trim();
        var last = wanted[(dash + 1)..].Trim();
        if (first.Length == 0)
        {
            if (!long.TryParse(last, NumberStyles.None, CultureInfo.InvariantCulture, out var suffix)) return null;
            if (suffix == 0 || fileLength == 0)
            {
                unsatisfiable = true;
                return null;
            }
            return new ByteRange(Math.Max(0, fileLength - suffix), fileLength - 1);
        }
        if (!long.TryParse(first, NumberStyles.None, CultureInfo.InvariantCulture, out var start)) return null;
        var end = fileLength - 1;
        if (last.Length > 0)
        {
            if (!long.TryParse(last, NumberStyles.None, CultureInfo.InvariantCulture, out end) || end < start) return null;
            end = Math.Min(end, fileLength - 1);
        }
        if (start >= fileLength)
        {
            unsatisfiable = true;
            return null;
        }
        return new ByteRange(start, end);
    }
}
