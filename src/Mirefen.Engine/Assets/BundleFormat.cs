using System.Buffers.Binary;
using System.Text;

namespace Mirefen.Engine.Assets;

/// <summary>What an entry of a bundle holds, and so how its bytes are decoded.</summary>
public enum AssetKind : byte
{
    Bytes = 0,
    Text = 1,
    Texture = 2,
    Sprite = 3,
    AudioWav = 4,
    AudioOgg = 5,
    Prefab = 6,
    Scene = 7,
    Data = 8,
    Manifest = 9,
    Model = 10,
    Shader = 11,
}

/// <summary>One entry of a bundle's index: its name, kind and where its bytes lie in the file.</summary>
public readonly record struct BundleEntry(string Name, AssetKind Kind, long Offset, long Length);

/// <summary>
/// The <c>.assetpk</c> file format (docs/bundles.md), little-endian:
/// a 32-byte header — magic "MFAB", format version (u16), flags (u16, 0), entry count (u32), index length
/// in bytes (u32), total file length (i64), FNV-1a hash of the index bytes (u32), reserved (u32, 0) — then
/// the index (per entry: name length u16, UTF-8 name, kind u8, offset i64 from the file start, length i64),
/// then the entries' bytes. A reader needs the header and index only and seeks to each entry.
/// </summary>
public static class BundleFormat
{
    public const uint Magic = 0x4241464D; // "MFAB" read little-endian
    public const ushort Version = 1;
    public const int HeaderSize = 32;
    public const string Extension = ".assetpk";
    public const string ManifestAssetName = "AssetBundleManifest";
    public const int MaxEntries = 1 << 20;

    /// <summary>Writes a bundle of <paramref name="entries"/> (name, kind, bytes) in the order given.</summary>
    public static byte[] Write(IReadOnlyList<(string Name, AssetKind Kind, byte[] Bytes)> entries)
    {
        var output = new MemoryStream();
        Write(output, entries.Select(e => (e.Name, e.Kind, (long)e.Bytes.Length)).ToList(), (i, stream) => stream.Write(entries[i].Bytes));
        return output.ToArray();
    }

    /// <summary>
    /// Streams a bundle to <paramref name="output"/>: the header and index from the entries' names, kinds and
    /// lengths, then each entry's bytes as <paramref name="writeEntry"/> writes them (exactly its length), so
    /// an entry never has to be held in memory whole.
    /// </summary>
    public static void Write(Stream output, IReadOnlyList<(string Name, AssetKind Kind, long Length)> entries, Action<int, Stream> writeEntry)
    {
        var index = new MemoryStream();
        var names = new byte[entries.Count][];
        long indexLength = 0;
        for (var i = 0; i < entries.Count; i++)
        {
            names[i] = Encoding.UTF8.GetBytes(entries[i].Name);
            if (names[i].Length > ushort.MaxValue) throw new ArgumentException($"asset name too long: {entries[i].Name}");
            indexLength += 2 + names[i].Length + 1 + 8 + 8;
        }
        long offset = HeaderSize + indexLength;
        Span<byte> buffer = stackalloc byte[8];
        for (var i = 0; i < entries.Count; i++)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(buffer, (ushort)names[i].Length);
            index.Write(buffer[..2]);
            index.Write(names[i]);
            index.WriteByte((byte)entries[i].Kind);
            BinaryPrimitives.WriteInt64LittleEndian(buffer, offset);
            index.Write(buffer);
            BinaryPrimitives.WriteInt64LittleEndian(buffer, entries[i].Length);
            index.Write(buffer);
            offset += entries[i].Length;
        }
        var indexBytes = index.ToArray();
        Span<byte> header = stackalloc byte[HeaderSize];
        header.Clear();
        BinaryPrimitives.WriteUInt32LittleEndian(header, Magic);
        BinaryPrimitives.WriteUInt16LittleEndian(header[4..], Version);
        BinaryPrimitives.WriteUInt16LittleEndian(header[6..], 0);
        BinaryPrimitives.WriteUInt32LittleEndian(header[8..], (uint)entries.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(header[12..], (uint)indexBytes.Length);
        BinaryPrimitives.WriteInt64LittleEndian(header[16..], offset);
        BinaryPrimitives.WriteUInt32LittleEndian(header[24..], Fnv1a(indexBytes));
        output.Write(header);
        output.Write(indexBytes);
        for (var i = 0; i < entries.Count; i++)
        {
            var before = output.CanSeek ? output.Position : -1;
            writeEntry(i, output);
            if (before >= 0 && output.Position - before != entries[i].Length)
                throw new InvalidDataException($"entry '{entries[i].Name}' wrote {output.Position - before} bytes, not the {entries[i].Length} its index says (did the file change while packing?)");
        }
    }

    /// <summary>Reads and checks the header and index; throws <see cref="InvalidDataException"/> naming the flaw.</summary>
    public static BundleEntry[] ReadIndex(IBundleData data)
    {
        if (data.Length < HeaderSize) throw new InvalidDataException($"file of {data.Length} bytes is shorter than the {HeaderSize}-byte header");
        Span<byte> header = stackalloc byte[HeaderSize];
        data.ReadExactly(0, header);
        if (BinaryPrimitives.ReadUInt32LittleEndian(header) != Magic) throw new InvalidDataException("not an asset bundle (bad magic)");
        var version = BinaryPrimitives.ReadUInt16LittleEndian(header[4..]);
        if (version != Version) throw new InvalidDataException($"bundle format version {version} is not supported (this build reads {Version})");
        var count = BinaryPrimitives.ReadUInt32LittleEndian(header[8..]);
        var indexLength = BinaryPrimitives.ReadUInt32LittleEndian(header[12..]);
        var total = BinaryPrimitives.ReadInt64LittleEndian(header[16..]);
        var hash = BinaryPrimitives.ReadUInt32LittleEndian(header[24..]);
        if (count > MaxEntries) throw new InvalidDataException($"entry count {count} is implausible");
        if (total != data.Length) throw new InvalidDataException($"file is {data.Length} bytes but its header says {total} (truncated or padded)");
        if (HeaderSize + (long)indexLength > total) throw new InvalidDataException("index runs past the end of the file");
        var index = new byte[indexLength];
        data.ReadExactly(HeaderSize, index);
        if (Fnv1a(index) != hash) throw new InvalidDataException("index checksum does not match (corrupt)");
        var entries = new BundleEntry[count];
        var at = 0;
        var dataStart = HeaderSize + (long)indexLength;
        for (var i = 0; i < count; i++)
        {
            if (at + 2 > index.Length) throw new InvalidDataException("index is cut short");
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(index.AsSpan(at));
            at += 2;
            if (at + nameLength + 17 > index.Length) throw new InvalidDataException("index is cut short");
            var name = Encoding.UTF8.GetString(index, at, nameLength);
            at += nameLength;
            var kind = (AssetKind)index[at++];
            var offset = BinaryPrimitives.ReadInt64LittleEndian(index.AsSpan(at));
            var length = BinaryPrimitives.ReadInt64LittleEndian(index.AsSpan(at + 8));
            at += 16;
            if (offset < dataStart || length < 0 || offset + length > total) throw new InvalidDataException($"entry '{name}' lies outside the file");
            entries[i] = new BundleEntry(name, kind, offset, length);
        }
        return entries;
    }

    public static uint Fnv1a(ReadOnlySpan<byte> bytes)
    {
        var hash = 2166136261u;
        foreach (var b in bytes) hash = (hash ^ b) * 16777619u;
        return hash;
    }

    /// <summary>The kind an entry of a content file gets from its file name.</summary>
    public static AssetKind KindOf(string fileName)
    {
        var lower = fileName.ToLowerInvariant();
        if (lower.EndsWith(".scene.json", StringComparison.Ordinal)) return AssetKind.Scene;
        if (lower.EndsWith(".prefab", StringComparison.Ordinal) || lower.EndsWith(".prefab.json", StringComparison.Ordinal)) return AssetKind.Prefab;
        if (lower.EndsWith(".sprite.png", StringComparison.Ordinal)) return AssetKind.Sprite;
        return Path.GetExtension(lower) switch
        {
            ".png" => AssetKind.Texture,
            ".glb" or ".gltf" => AssetKind.Model,
            ".glsl" => AssetKind.Shader,
            ".wav" => AssetKind.AudioWav,
            ".ogg" => AssetKind.AudioOgg,
            ".json" or ".asset" => AssetKind.Data,
            ".txt" or ".lua" or ".xml" or ".csv" or ".md" => AssetKind.Text,
            _ => AssetKind.Bytes,
        };
    }
}
