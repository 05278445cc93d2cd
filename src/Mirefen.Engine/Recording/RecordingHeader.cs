using System.Buffers.Binary;
using System.Text;

namespace Mirefen.Engine.Recording;

/// <summary>
/// The start of a session recording: the format's version, the build and the content it was made with
/// (a replay needs both the same), when it began, the seeds of the run's random numbers and the settings
/// the run started with (screen size, platform, language, reachability, …) as names and values.
/// </summary>
public sealed class RecordingHeader
{
    /// <summary>"MFRC": the first four bytes of every recording.</summary>
    public static ReadOnlySpan<byte> Magic => "MFRC"u8;

    /// <summary>The format version this build writes and reads.</summary>
    public const ushort FormatVersion = 1;

    public string Build { get; init; } = string.Empty;

    public string Content { get; init; } = string.Empty;

    public DateTimeOffset Started { get; init; }

    /// <summary>The seed the scripts' <c>math.random</c> starts from.</summary>
    public long ScriptSeed { get; init; }

    /// <summary>The seed of the host's own random numbers.</summary>
    public long HostSeed { get; init; }

    public IReadOnlyDictionary<string, string> Settings { get; init; } = new Dictionary<string, string>();

    public string? Setting(string name) => Settings.TryGetValue(name, out var value) ? value : null;

    public byte[] ToBytes()
    {
        using var buffer = new MemoryStream();
        using var writer = new BinaryWriter(buffer, Encoding.UTF8);
        writer.Write(Magic);
        writer.Write(FormatVersion);
        WriteString(writer, Build);
        WriteString(writer, Content);
        writer.Write(Started.ToUnixTimeMilliseconds());
        writer.Write(ScriptSeed);
        writer.Write(HostSeed);
        writer.Write((ushort)Settings.Count);
        foreach (var (name, value) in Settings.OrderBy(s => s.Key, StringComparer.Ordinal))
        {
            WriteString(writer, name);
            WriteString(writer, value);
        }
        writer.Flush();
        return buffer.ToArray();
    }

    /// <summary>Reads a header from the start of <paramref name="data"/>; <paramref name="length"/> is how many bytes it took.</summary>
    public static RecordingHeader Read(ReadOnlySpan<byte> data, out int length)
    {
        var reader = new SpanReader(data);
        if (data.Length < 6 || !data[..4].SequenceEqual(Magic)) throw new RecordingFormatException("not a session recording (it does not begin with MFRC)");
        reader.Skip(4);
        var version = reader.UInt16();
        if (version != FormatVersion)
            throw new RecordingFormatException($"recording format version {version}; this build reads version {FormatVersion}");
        var build = reader.String();
        var content = reader.String();
        var started = DateTimeOffset.FromUnixTimeMilliseconds(reader.Int64());
        var scriptSeed = reader.Int64();
        var hostSeed = reader.Int64();
        var count = reader.UInt16();
        var settings = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < count; i++) settings[reader.String()] = reader.String();
        length = reader.Position;
        return new RecordingHeader { Build = build, Content = content, Started = started, ScriptSeed = scriptSeed, HostSeed = hostSeed, Settings = settings };
    }

    private static void WriteString(BinaryWriter writer, string value)
    {
        var bytes = Encoding.UTF8.GetBytes(value);
        if (bytes.Length > ushort.MaxValue) throw new ArgumentException("a header text is longer than 65535 bytes");
        writer.Write((ushort)bytes.Length);
        writer.Write(bytes);
    }
}

/// <summary>A recording that cannot be read: damaged, cut short, or of another format version.</summary>
public sealed class RecordingFormatException(string message) : Exception(message);

/// <summary>Reads the little-endian fields of a record; a read past the end is a damaged recording.</summary>
public ref struct SpanReader(ReadOnlySpan<byte> data)
{
    private readonly ReadOnlySpan<byte> _data = data;

    public int Position { get; private set; }

    public readonly int Left => _data.Length - Position;

    public void Skip(int count) => Take(count);

    public byte Byte() => Take(1)[0];

    public ushort UInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    public int Int32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public long Int64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

    public float Single() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    public double Double() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

    public string String() => Encoding.UTF8.GetString(Take(UInt16()));

    /// <summary>The text without making a string: for comparing with a known one.</summary>
    public ReadOnlySpan<byte> StringBytes() => Take(UInt16());

    public ReadOnlySpan<byte> Rest() => Take(Left);

    public ReadOnlySpan<byte> Bytes(int count) => Take(count);

    /// <summary>A count, then that many texts.</summary>
    public string[] Texts()
    {
        var texts = new string[UInt16()];
        for (var i = 0; i < texts.Length; i++) texts[i] = String();
        return texts;
    }

    private ReadOnlySpan<byte> Take(int count)
    {
        if (count > Left) throw new RecordingFormatException($"a record ends {count - Left} bytes early");
        var span = _data.Slice(Position, count);
        Position += count;
        return span;
    }
}
