/*
 * Parses a zip file's central directory into a map from entry name to location and serves entry
 * bytes from that map. Get returns a shared instance per full path, building it through
 * ReadDirectory when no cached one matches the file on disk. A caller then looks an entry up and
 * passes it to OpenData or ReadAllBytes, which both find the first data byte through DataStart and
 * branch on the compression method. No file handle is kept between calls: each read opens the file
 * by path again.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Mirefen.Engine.Assets;

/// <summary>
/// Read-only access to a zip archive by its central directory: the installed package. Entries stored
/// without compression are read in place (a bundle inside the package is opened by seeking, never
/// unpacked); compressed entries are inflated when read. Opened archives are shared per file and
/// re-read when the file changes.
/// </summary>
public sealed class PackageArchive
{
    /// <summary>
    /// Keyed by full path and accessed only under OpenLock.
    /// </summary>
    private static readonly Dictionary<string, PackageArchive> Open = new(StringComparer.Ordinal);
    private static readonly Lock OpenLock = new();

    /// <summary>
    /// Filled by ReadDirectory before Get hands the instance out and only read afterwards. Names
    /// match by ordinal comparison, so case matters.
    /// </summary>
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    /// <summary>
    /// Method 0 means stored and 8 means deflate; Inflate rejects other values. LocalHeaderOffset
    /// points at the entry's local header, not at its data.
    /// </summary>
    public readonly record struct Entry(string Name, ushort Method, long CompressedSize, long Size, long LocalHeaderOffset);

    private PackageArchive(string path, DateTime writeTime, long length)
    {
        this.path = path;
        _writeTime = writeTime;
        _length = length;
    }

    private readonly DateTime _writeTime;
    private readonly long _length;

    public string path { get; }

    public IReadOnlyCollection<string> EntryNames => _entries.Keys;

    /// <summary>The archive at <paramref name="archivePath"/>, or null when it is missing or not a zip archive.</summary>
    public static PackageArchive? Get(string archivePath)
    {
        var full = Path.GetFullPath(archivePath);
        var info = new FileInfo(full);
        if (!info.Exists) return null;
        // Held while the directory is read too, so concurrent callers for one file parse it once
        // and share the result.
        lock (OpenLock)
        {
            // Write time and length must both match. On a mismatch a new instance replaces the
            // cached one, while callers holding the older instance keep its entry map.
            if (Open.TryGetValue(full, out var cached) && cached._writeTime == info.LastWriteTimeUtc && cached._length == info.Length) return cached;
            var archive = new PackageArchive(full, info.LastWriteTimeUtc, info.Length);
            try
            {
                archive.ReadDirectory();
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Logging.Log.Warning($"Package archive '{full}' cannot be read: {e.Message}");
                // A failure is not cached: the outdated directory goes, and the next Get tries to
                // read the file again.
                Open.Remove(full);
                return null;
            }
            Open[full] = archive;
            return archive;
        }
    }

    /// <summary>Drops the cached directories, so the next <see cref="Get"/> reads the archives again.</summary>
    public static void ForgetAll()
    {
        lock (OpenLock) Open.Clear();
    }

    public bool Contains(string entryName) => _entries.ContainsKey(entryName);

    public bool TryGetEntry(string entryName, out Entry entry) => _entries.TryGetValue(entryName, out entry);

    /// <summary>The entry's bytes as positional data: in place when stored, inflated into memory otherwise.</summary>
    public IBundleData OpenData(in Entry entry)
    {
        var dataStart = DataStart(entry);
        // The slice opens its own file handle, so the caller must dispose the returned data.
        if (entry.Method == 0) return new FileSliceData(path, dataStart, entry.Size);
        return new MemoryBundleData(Inflate(entry, dataStart));
    }

    public byte[] ReadAllBytes(in Entry entry)
    {
        var dataStart = DataStart(entry);
        if (entry.Method != 0) return Inflate(entry, dataStart);
        using var data = new FileSliceData(path, dataStart, entry.Size);
        var bytes = new byte[entry.Size];
        data.ReadExactly(0, bytes);
        return bytes;
    }

    private byte[] Inflate(in Entry entry, long dataStart)
    {
        if (entry.Method != 8) throw new InvalidDataException($"entry '{entry.Name}' uses compression method {entry.Method}");
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        file.Position = dataStart;
        // The bound ends the input at the entry's compressed size, so the decompressor's buffered
        // reads cannot run on into the bytes that follow it.
        using var slice = new DeflateStream(new BoundedStream(file, entry.CompressedSize), CompressionMode.Decompress);
        var bytes = new byte[entry.Size];
        // Throws EndOfStreamException when the inflated data is shorter than the size the
        // directory gives.
        slice.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>
    /// The local header repeats the name and has its own extra field, whose length may differ from
    /// the directory's, so both lengths are read here. A header at 1000 with a 12-byte name and 4
    /// extra bytes puts the data at 1000 + 30 + 12 + 4 = 1046.
    /// </summary>
    private long DataStart(in Entry entry)
    {
        using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        Span<byte> local = stackalloc byte[30];
        if (RandomAccess.Read(handle, local, entry.LocalHeaderOffset) != 30 || BinaryPrimitives.ReadUInt32LittleEndian(local) != 0x04034b50)
            throw new InvalidDataException($"entry '{entry.Name}' has no local header");
        var nameLength = BinaryPrimitives.ReadUInt16LittleEndian(local[26..]);
        var extraLength = BinaryPrimitives.ReadUInt16LittleEndian(local[28..]);
        return entry.LocalHeaderOffset + 30 + nameLength + extraLength;
    }

    private void ReadDirectory()
    {
        using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        var length = RandomAccess.GetLength(handle);
        // The end record is 22 bytes plus a comment of at most 65535, so it must start within the
        // last 65557 bytes.
        var tailLength = (int)Math.Min(length, 22 + 65535);
        var tail = new byte[tailLength];
        RandomAccess.Read(handle, tail, length - tailLength);
        var eocd = -1;
        // Searches backwards, so the signature nearest the end wins. A file under 22 bytes starts
        // below zero, skips the loop and is rejected.
        for (var i = tailLength - 22; i >= 0; i--)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(tail.AsSpan(i)) == 0x06054b50) { eocd = i; break; }
        }
        if (eocd < 0) throw new InvalidDataException("no end-of-central-directory record");
        var count = BinaryPrimitives.ReadUInt16LittleEndian(tail.AsSpan(eocd + 10));
        var size = BinaryPrimitives.ReadUInt32LittleEndian(tail.AsSpan(eocd + 12));
        var offset = BinaryPrimitives.ReadUInt32LittleEndian(tail.AsSpan(eocd + 16));
        // The cast makes the sum 64-bit; two large 32-bit values would otherwise wrap and pass the
        // check.
        if (offset + (long)size > length) throw new InvalidDataException("central directory lies outside the file");
        var directory = new byte[size];
        RandomAccess.Read(handle, directory, offset);
        var at = 0;
        for (var i = 0; i < count; i++)
        {
            if (at + 46 > directory.Length || BinaryPrimitives.ReadUInt32LittleEndian(directory.AsSpan(at)) != 0x02014b50)
                throw new InvalidDataException("central directory is damaged");
            var d = directory.AsSpan(at);
            var method = BinaryPrimitives.ReadUInt16LittleEndian(d[10..]);
            long compressed = BinaryPrimitives.ReadUInt32LittleEndian(d[20..]);
            long uncompressed = BinaryPrimitives.ReadUInt32LittleEndian(d[24..]);
            var nameLength = BinaryPrimitives.ReadUInt16LittleEndian(d[28..]);
            var extraLength = BinaryPrimitives.ReadUInt16LittleEndian(d[30..]);
            var commentLength = BinaryPrimitives.ReadUInt16LittleEndian(d[32..]);
            long localOffset = BinaryPrimitives.ReadUInt32LittleEndian(d[42..]);
            var name = Encoding.UTF8.GetString(directory, at + 46, nameLength);
            // Names ending in a slash are folders and are left out. For a repeated name the last
            // record wins.
            if (!name.EndsWith('/')) _entries[name] = new Entry(name, method, compressed, uncompressed, localOffset);
            // Records vary in length: 46 fixed bytes, then name, extra field and comment.
            at += 46 + nameLength + extraLength + commentLength;
        }
    }

    /// <summary>Splits the engine's in-archive notation "ARCHIVE!ENTRY" (also "jar:file://ARCHIVE!/ENTRY").</summary>
    public static bool TrySplitPath(string path, out string archivePath, out string entryName)
    {
        archivePath = entryName = "";
        var bang = path.IndexOf('!');
        if (bang < 0) return false;
        archivePath = path[..bang];
        if (archivePath.StartsWith("jar:", StringComparison.Ordinal)) archivePath = archivePath[4..];
        if (archivePath.StartsWith("file://", StringComparison.Ordinal)) archivePath = archivePath[7..];
        entryName = path[(bang + 1)..].TrimStart('/');
        return archivePath.Length > 0 && entryName.Length > 0;
    }

    /// <summary>
    /// Forward-only view of the next limit bytes from inner's current position. It does not dispose
    /// inner; Inflate does.
    /// </summary>
    private sealed class BoundedStream(Stream inner, long limit) : Stream
    {
        private readonly long _limit = limit;
        private long _left = limit;
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => _limit;
        public override long Position { get => _limit - _left; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count)
        {
            if (_left <= 0) return 0;
            // The minimum never exceeds count, so the cast to int cannot overflow.
            var read = inner.Read(buffer, offset, (int)Math.Min(count, _left));
            _left -= read;
            return read;
        }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
