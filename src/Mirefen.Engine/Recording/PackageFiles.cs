using System.IO.Compression;
using System.Security.Cryptography;

namespace Mirefen.Engine.Recording;

/// <summary>
/// The files a recording may name instead of storing a web answer's body: the entries of the installed
/// package, and the update packages kept with it (the folder "packages" beside the package file, or
/// beside its folder, as the packer lays its output out). A body that is one of these files, byte for
/// byte, is recorded as the file's MD5, size and the range of it each block covers; a replay reads the
/// bytes back from the file with that MD5. MD5s are computed when first needed and kept.
/// </summary>
public sealed class PackageFiles
{
    /// <summary>The folder of update packages kept with an installed package.</summary>
    public const string PackagesFolder = "packages";

    private readonly List<PackageFile> _files;
    private readonly string _description;

    private PackageFiles(List<PackageFile> files, string description)
    {
        _files = files;
        _description = description;
    }

    /// <summary>What the files are, for messages: the package and the folders searched.</summary>
    public override string ToString() => _description;

    public int Count => _files.Count;

    /// <summary>The files of the installed package at <paramref name="packagePath"/> (none when it is null or missing).</summary>
    public static PackageFiles Of(string? packagePath)
    {
        var files = new List<PackageFile>();
        if (packagePath is null || !File.Exists(packagePath)) return new PackageFiles(files, "no installed package");
        var full = Path.GetFullPath(packagePath);
        try
        {
            using var zip = ZipFile.OpenRead(full);
            foreach (var entry in zip.Entries)
                if (!entry.FullName.EndsWith('/')) files.Add(new PackageFile(full, entry.FullName, entry.Length));
        }
        catch (InvalidDataException)
        {
            // Not a zip archive: its entries are not there to be named; the packages folder still is.
        }
        var beside = Path.GetDirectoryName(full)!;
        var folders = new[] { Path.Combine(beside, PackagesFolder), Path.Combine(Path.GetDirectoryName(beside) ?? beside, PackagesFolder) }.Distinct().Where(Directory.Exists).ToList();
        foreach (var folder in folders)
            foreach (var file in Directory.EnumerateFiles(folder).Order(StringComparer.Ordinal))
                files.Add(new PackageFile(file, null, new FileInfo(file).Length));
        var description = $"the installed package {full}" + (folders.Count == 0 ? $" (with no folder \"{PackagesFolder}\" beside it)" : " and " + string.Join(" and ", folders));
        return new PackageFiles(files, description);
    }

    /// <summary>
    /// A match for a web answer about to arrive, when a file of the package has exactly the size the answer
    /// announces (for a range answer, "Content-Range" names the whole and where the part starts); null when
    /// none can be. The answer's blocks are then compared with the file's bytes as they come.
    /// </summary>
    internal PackageBodyMatch? Match(long status, long contentLength, IReadOnlyDictionary<string, string> headers, string url)
    {
        if (contentLength <= 0 || status is < 200 or >= 300) return null;
        long start = 0, total = contentLength;
        if (status == 206 && !TryContentRange(headers, out start, out total)) return null;
        if (start + contentLength != total) return null;
        var name = UrlFileName(url);
        var candidates = _files.Where(f => f.Size == total).OrderBy(f => f.Name == name ? 0 : 1).ToList();
        return candidates.Count == 0 ? null : new PackageBodyMatch(candidates, start);
    }

    /// <summary>The file with this MD5 and size, or null.</summary>
    public PackageFile? Find(ReadOnlySpan<byte> md5, long size)
    {
        foreach (var file in _files)
            if (file.Size == size && file.Md5().AsSpan().SequenceEqual(md5)) return file;
        return null;
    }

    private static bool TryContentRange(IReadOnlyDictionary<string, string> headers, out long start, out long total)
    {
        start = total = 0;
        string? range = null;
        foreach (var (name, value) in headers)
            if (string.Equals(name, "Content-Range", StringComparison.OrdinalIgnoreCase)) range = value;
        // "bytes START-END/TOTAL"
        if (range is null || !range.StartsWith("bytes ", StringComparison.OrdinalIgnoreCase)) return false;
        var dash = range.IndexOf('-');
        var slash = range.IndexOf('/');
        return dash > 6 && slash > dash
            && long.TryParse(range.AsSpan(6, dash - 6), out start)
            && long.TryParse(range.AsSpan(slash + 1), out total);
    }

    private static string UrlFileName(string url)
    {
        var end = url.IndexOfAny(['?', '#']);
        var path = end < 0 ? url : url[..end];
        return path[(path.LastIndexOf('/') + 1)..];
    }
}

/// <summary>One file a recording can name: a file of its own, or an entry of the installed package.</summary>
public sealed class PackageFile
{
    private byte[]? _md5;

    internal PackageFile(string path, string? entry, long size)
    {
        Path = path;
        Entry = entry;
        Size = size;
    }

    /// <summary>The file, or the package holding the entry.</summary>
    public string Path { get; }

    /// <summary>The entry's name inside the package, or null for a file of its own.</summary>
    public string? Entry { get; }

    public long Size { get; }

    /// <summary>The last part of the file's name (an entry's too), which an address asking for it usually ends with.</summary>
    public string Name => Entry is { } entry ? entry[(entry.LastIndexOf('/') + 1)..] : System.IO.Path.GetFileName(Path);

    public override string ToString() => Entry is null ? Path : $"{Path}!{Entry}";

    /// <summary>The file's MD5 (16 bytes), computed once.</summary>
    public byte[] Md5()
    {
        if (_md5 is not null) return _md5;
        using var reader = Open();
        return _md5 = MD5.HashData(reader);
    }

    /// <summary>Reads the file from its start.</summary>
    public Stream Open()
    {
        if (Entry is null) return new FileStream(Path, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
        var zip = ZipFile.OpenRead(Path);
        var entry = zip.GetEntry(Entry) ?? throw new FileNotFoundException($"{Path} no longer holds {Entry}");
        return new OwningStream(entry.Open(), zip);
    }

    /// <summary>An entry's stream that closes its archive with it.</summary>
    private sealed class OwningStream(Stream inner, IDisposable owner) : Stream
    {
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => inner.Read(buffer, offset, count);
        public override int Read(Span<byte> buffer) => inner.Read(buffer);
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                inner.Dispose();
                owner.Dispose();
            }
            base.Dispose(disposing);
        }
    }
}

/// <summary>
/// Reads a package file's bytes at increasing offsets through one open stream (reopened when asked to go
/// back): how a recording compares a web answer's blocks, and a replay takes them.
/// </summary>
internal sealed class PackageFileReader(PackageFile file) : IDisposable
{
    private Stream? _stream;
    private long _position;

    public PackageFile File { get; } = file;

    /// <summary>Fills <paramref name="into"/> with the file's bytes from <paramref name="offset"/>; false when the file is shorter.</summary>
    public bool Read(long offset, Span<byte> into)
    {
        if (_stream is null || offset < _position)
        {
            _stream?.Dispose();
            _stream = File.Open();
            _position = 0;
        }
        Span<byte> skip = stackalloc byte[4096];
        while (_position < offset)
        {
            var read = _stream.Read(skip[..(int)Math.Min(skip.Length, offset - _position)]);
            if (read == 0) return false;
            _position += read;
        }
        var done = 0;
        while (done < into.Length)
        {
            var read = _stream.Read(into[done..]);
            if (read == 0) return false;
            done += read;
        }
        _position += done;
        return true;
    }

    public void Dispose()
    {
        _stream?.Dispose();
        _stream = null;
    }
}

/// <summary>
/// A web answer being compared with the package files of its size: each block is checked against the
/// candidate's bytes at that place. While they agree the block is recorded as a range of the file; at the
/// first block that does not, the match is over and the rest of the body is stored whole (what was
/// recorded as a range was checked byte for byte, so it stays right).
/// </summary>
internal sealed class PackageBodyMatch : IDisposable
{
    private readonly List<PackageFile> _candidates;
    private PackageFileReader? _reader;
    private byte[] _compare = [];
    private long _offset;

    public PackageBodyMatch(List<PackageFile> candidates, long start)
    {
        _candidates = candidates;
        _offset = start;
    }

    /// <summary>The file the blocks have matched so far (after a first block matched).</summary>
    public PackageFile? File => _reader?.File;

    /// <summary>Whether <paramref name="block"/> is the file's next bytes; if so, where in the file it lies.</summary>
    public bool Next(ReadOnlySpan<byte> block, out long offset)
    {
        offset = _offset;
        if (_compare.Length < block.Length) _compare = new byte[block.Length];
        var compare = _compare.AsSpan(0, block.Length);
        if (_reader is null)
        {
            // The first block picks the candidate (the one the address names first).
            foreach (var candidate in _candidates)
            {
                var reader = new PackageFileReader(candidate);
                if (reader.Read(_offset, compare) && compare.SequenceEqual(block))
                {
                    _reader = reader;
                    break;
                }
                reader.Dispose();
            }
            if (_reader is null) return false;
        }
        else if (!_reader.Read(_offset, compare) || !compare.SequenceEqual(block)) return false;
        _offset += block.Length;
        return true;
    }

    public void Dispose() => _reader?.Dispose();
}
