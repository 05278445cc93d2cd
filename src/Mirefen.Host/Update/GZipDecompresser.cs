using System.IO.Compression;
using Mirefen.Host.Services;
using Mirefen.Lua;

namespace Mirefen.Host.Update;

/// <summary>Gzip decompression of byte arrays for scripts; malformed input is an error to the caller.</summary>
[LuaExpose]
public static class GZipDecompresser
{
    private const int CopyBlock = 1024;

    public static byte[] Decompress(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        using var input = new MemoryStream(data, writable: false);
        using var gzip = new GZipStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream();
        var buffer = new byte[CopyBlock];
        int read;
        while ((read = gzip.Read(buffer, 0, buffer.Length)) > 0) output.Write(buffer, 0, read);
        return output.ToArray();
    }

    public static ThreadJob DecompressAsync(byte[] data) => GZipCompresser.Jobs().SetJob(() => Decompress(data));
}
