using System.Buffers.Binary;
using System.Text;
using Mirefen.Lua;

namespace Mirefen.Host.Script;

/// <summary>
/// Big-endian reading and writing of values in byte arrays, for scripts that build or take apart
/// binary records. It has no registration: scripts reach it with
/// <c>local B = import("LuaBitConverterHelper")</c>.
/// </summary>
[LuaImportable]
public static class LuaBitConverterHelper
{
    public static BitReader OpenReader(byte[] bytes) => new(bytes ?? throw new ArgumentNullException(nameof(bytes), "OpenReader needs a byte array"));

    public static void FinishRead(BitReader reader) => reader?.Close();

    /// <summary>Moves the reader by <paramref name="offset"/> bytes from where it is.</summary>
    public static void Seek(BitReader reader, int offset) => Open(reader).Seek(offset);

    public static int ReadInt32(BitReader reader) => BinaryPrimitives.ReadInt32BigEndian(Open(reader).Take(4));

    /// <summary>8 bytes, signed, returned as a 32-bit float: values beyond 2^24 lose precision.</summary>
    public static float ReadInt64(BitReader reader) => BinaryPrimitives.ReadInt64BigEndian(Open(reader).Take(8));

    public static float ReadFloat(BitReader reader) => BinaryPrimitives.ReadSingleBigEndian(Open(reader).Take(4));

    public static bool ReadBool(BitReader reader) => Open(reader).Take(1)[0] != 0;

    /// <summary>The UTF-8 text up to the next 0 byte, which is consumed.</summary>
    public static string ReadString(BitReader reader) => Open(reader).TakeString();

    public static BitWriter OpenWrite() => new();

    /// <summary>Every byte written; the writer is closed.</summary>
    public static byte[] FinishWrite(BitWriter writer) => Open(writer).Finish();

    public static void WriteInt32(BitWriter writer, int value) => BinaryPrimitives.WriteInt32BigEndian(Open(writer).Reserve(4), value);

    /// <summary>Writes 4 bytes, exactly like <see cref="WriteInt32"/>: readers of these records expect 4.</summary>
    public static void WriteInt16(BitWriter writer, int value) => WriteInt32(writer, value);

    public static void WriteInt64(BitWriter writer, long value) => BinaryPrimitives.WriteInt64BigEndian(Open(writer).Reserve(8), value);

    /// <summary>One byte: the low 8 bits of <paramref name="value"/>.</summary>
    public static void WriteByte(BitWriter writer, int value) => Open(writer).Reserve(1)[0] = (byte)value;

    public static void WriteFloat(BitWriter writer, float value) => BinaryPrimitives.WriteSingleBigEndian(Open(writer).Reserve(4), value);

    public static void WriteBool(BitWriter writer, bool value) => Open(writer).Reserve(1)[0] = value ? (byte)1 : (byte)0;

    /// <summary>The UTF-8 bytes of <paramref name="value"/> and one 0 byte.</summary>
    public static void WriteString(BitWriter writer, string value)
    {
        var text = value ?? "";
        var bytes = Open(writer).Reserve(Encoding.UTF8.GetByteCount(text) + 1);
        Encoding.UTF8.GetBytes(text, bytes);
        bytes[^1] = 0;
    }

    private static BitReader Open(BitReader reader) =>
        reader is null ? throw new ArgumentNullException(nameof(reader), "no reader given") :
        reader.IsClosed ? throw new InvalidOperationException("the reader was finished") : reader;

    private static BitWriter Open(BitWriter writer) =>
        writer is null ? throw new ArgumentNullException(nameof(writer), "no writer given") :
        writer.IsClosed ? throw new InvalidOperationException("the writer was finished") : writer;
}

/// <summary>A position in a byte array being read; reading past its end is an error, not a short value.</summary>
public sealed class BitReader
{
    private readonly byte[] _bytes;
    private int _position;

    internal BitReader(byte[] bytes) => _bytes = bytes;

    public int Position => _position;

    public int Length => _bytes.Length;

    internal bool IsClosed { get; private set; }

    internal void Close() => IsClosed = true;

    internal void Seek(int offset)
    {
        var target = (long)_position + offset;
        if (target < 0 || target > _bytes.Length)
            throw new ArgumentOutOfRangeException(nameof(offset), $"seek by {offset} from {_position} leaves the {_bytes.Length} bytes");
        _position = (int)target;
    }

    internal ReadOnlySpan<byte> Take(int count)
    {
        if (_bytes.Length - _position < count)
            throw new EndOfStreamException($"read past the end: {count} bytes wanted at offset {_position} of {_bytes.Length}");
        var span = _bytes.AsSpan(_position, count);
        _position += count;
        return span;
    }

    internal string TakeString()
    {
        var rest = _bytes.AsSpan(_position);
        var end = rest.IndexOf((byte)0);
        if (end < 0) throw new EndOfStreamException($"read past the end: no 0 byte ends the text at offset {_position}");
        _position += end + 1;
        return Encoding.UTF8.GetString(rest[..end]);
    }
}

/// <summary>A growable buffer being written.</summary>
public sealed class BitWriter
{
    private byte[] _buffer = new byte[64];
    private int _length;

    public int Length => _length;

    internal bool IsClosed { get; private set; }

    internal Span<byte> Reserve(int count)
    {
        if (_buffer.Length - _length < count) Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + count));
        var span = _buffer.AsSpan(_length, count);
        _length += count;
        return span;
    }

    internal byte[] Finish()
    {
        IsClosed = true;
        return _buffer.AsSpan(0, _length).ToArray();
    }
}
