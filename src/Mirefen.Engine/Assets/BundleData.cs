using Microsoft.Win32.SafeHandles;

namespace Mirefen.Engine.Assets;

/// <summary>
/// The bytes of one bundle, read by position: a plain file, a stored entry inside the installed package
/// archive (read in place), or bytes in memory. Reads are positional and safe from several threads.
/// </summary>
public interface IBundleData : IDisposable
{
    long Length { get; }

    /// <summary>Fills <paramref name="buffer"/> from <paramref name="offset"/>; throws when the data ends early.</summary>
    void ReadExactly(long offset, Span<byte> buffer);
}

/// <summary>A slice of a file: the whole file, or an uncompressed archive entry.</summary>
public sealed class FileSliceData : IBundleData
{
    private readonly SafeFileHandle _handle;
    private readonly long _start;

    public FileSliceData(string path, long start = 0, long length = -1)
    {
        _handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, FileOptions.RandomAccess);
        _start = start;
        Length = length >= 0 ? length : RandomAccess.GetLength(_handle) - start;
    }

    public long Length { get; }

    public void ReadExactly(long offset, Span<byte> buffer)
    {
        if (offset < 0 || offset + buffer.Length > Length) throw new EndOfStreamException("read past the end of the bundle");
        var done = 0;
        while (done < buffer.Length)
        {
            var read = RandomAccess.Read(_handle, buffer[done..], _start + offset + done);
            if (read <= 0) throw new EndOfStreamException("the bundle file ended early");
            done += read;
        }
    }

    public void Dispose() => _handle.Dispose();
}

public sealed class MemoryBundleData(byte[] bytes) : IBundleData
{
    public long Length => bytes.Length;

    public void ReadExactly(long offset, Span<byte> buffer)
    {
        if (offset < 0 || offset + buffer.Length > bytes.Length) throw new EndOfStreamException("read past the end of the bundle");
        bytes.AsSpan((int)offset, buffer.Length).CopyTo(buffer);
    }

    public void Dispose() { }
}
