using System.Buffers;
using System.Security.Cryptography;
using Mirefen.Lua;

namespace Mirefen.Host.Update;

/// <summary>MD5 checksums (RFC 1321) as 32 upper-case hexadecimal digits; callers lower-case to compare.</summary>
[LuaExpose]
public static class MD5Helper
{
    private const int ReadBlock = 1024 * 1024;

    /// <summary>The checksum of the stream's bytes from its current position to its end.</summary>
    public static string ComputeMD5(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        var buffer = ArrayPool<byte>.Shared.Rent(ReadBlock);
        try
        {
            int read;
            while ((read = stream.Read(buffer, 0, ReadBlock)) > 0) md5.AppendData(buffer, 0, read);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        return MD5ByteToStr(md5.GetHashAndReset());
    }

    public static string ComputeMD5(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return MD5ByteToStr(MD5.HashData(data));
    }

    public static string MD5ByteToStr(byte[] digest) => Convert.ToHexString(digest);
}
