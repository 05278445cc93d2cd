using System.IO.Compression;
using System.Text;

namespace Mirefen.Host.Tests.Update;

/// <summary>Small zip archives made in memory for the unpacking and update tests.</summary>
internal static class ZipFixture
{
    public static byte[] Make(params (string Name, string Text)[] entries) =>
        Make(entries.Select(e => (e.Name, Encoding.UTF8.GetBytes(e.Text))).ToArray());

    public static byte[] Make(params (string Name, byte[] Data)[] entries)
    {
        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true, entryNameEncoding: Encoding.UTF8))
        {
            foreach (var (name, data) in entries)
            {
                var entry = zip.CreateEntry(name, CompressionLevel.Fastest);
                if (name.EndsWith('/')) continue;
                using var stream = entry.Open();
                stream.Write(data);
            }
        }
        return buffer.ToArray();
    }

    /// <summary>Bytes that do not compress, so a package is as large on the wire as its content.</summary>
    public static byte[] Noise(int length, int seed)
    {
        var data = new byte[length];
        new Random(seed).NextBytes(data);
        return data;
    }
}
