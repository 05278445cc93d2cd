using System.IO.Compression;
using Mirefen.Host.Kernel;
using Mirefen.Host.Services;
using Mirefen.Lua;

namespace Mirefen.Host.Update;

/// <summary>Gzip compression of byte arrays for scripts, at once or as a background job.</summary>
[LuaExpose]
public static class GZipCompresser
{
    private const int CopyBlock = 1024;

    /// <summary>
    /// The gzip member of no bytes: header, an empty final deflate block, CRC and length 0. The codec
    /// writes nothing at all for empty input, which no gzip reader accepts.
    /// </summary>
    private static readonly byte[] EmptyMember = [0x1f, 0x8b, 8, 0, 0, 0, 0, 0, 0, 0xff, 3, 0, 0, 0, 0, 0, 0, 0, 0, 0];

    public static byte[] Compress(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length == 0) return (byte[])EmptyMember.Clone();
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionMode.Compress, leaveOpen: true))
        {
            for (var offset = 0; offset < data.Length; offset += CopyBlock) gzip.Write(data, offset, Math.Min(CopyBlock, data.Length - offset));
        }
        return output.ToArray();
    }

    public static ThreadJob CompressAsync(byte[] data) => Jobs().SetJob(() => Compress(data));

    internal static ThreadManager Jobs() =>
        Facade.Get<ThreadManager>(ManagerName.Thread) ?? throw new InvalidOperationException("the thread manager is not registered");
}
