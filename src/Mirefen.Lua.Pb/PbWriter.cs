using System.Buffers.Binary;

namespace Mirefen.Lua.Pb;

/// <summary>A growable buffer with the protocol-buffer wire primitives. Nested messages are written in
/// place: a one-byte length is reserved and widened afterwards when the content needs more.</summary>
internal sealed class PbWriter
{
    private byte[] buffer = new byte[256];

    public int Length { get; private set; }

    public ReadOnlySpan<byte> Written => buffer.AsSpan(0, Length);

    public void Clear() => Length = 0;

    /// <summary>Drops everything written after <paramref name="length"/>.</summary>
    public void Truncate(int length) => Length = length;

    private Span<byte> Reserve(int n)
    {
        if (Length + n > buffer.Length) Array.Resize(ref buffer, Math.Max(buffer.Length * 2, Length + n));
        return buffer.AsSpan(Length, n);
    }

    public void Varint(ulong value)
    {
        var n = Length;
        if (n + 10 > buffer.Length) Reserve(10);
        var b = buffer;
        while (value >= 0x80)
        {
            b[n++] = (byte)(value | 0x80);
            value >>= 7;
        }
        b[n++] = (byte)value;
        Length = n;
    }

    public static int VarintSize(ulong value)
    {
        var n = 1;
        while (value >= 0x80) { value >>= 7; n++; }
        return n;
    }

    /// <summary>Tags of fields 1 to 15 are one byte, written here without the varint loop.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public void Tag(int number, int wireType)
    {
        var tag = (uint)((number << 3) | wireType);
        var n = Length;
        if (tag < 0x80 && n < buffer.Length)
        {
            buffer[n] = (byte)tag;
            Length = n + 1;
            return;
        }
        Varint(tag);
    }

    public void Fixed32(uint value)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(Reserve(4), value);
        Length += 4;
    }

    public void Fixed64(ulong value)
    {
        BinaryPrimitives.WriteUInt64LittleEndian(Reserve(8), value);
        Length += 8;
    }

    public void Bytes(ReadOnlySpan<byte> bytes)
    {
        Varint((ulong)bytes.Length);
        Raw(bytes);
    }

    public void Raw(ReadOnlySpan<byte> bytes)
    {
        bytes.CopyTo(Reserve(bytes.Length));
        Length += bytes.Length;
    }

    /// <summary>Reserves the length of a length-delimited value; returns where its content starts.</summary>
    public int BeginLength()
    {
        if (Length >= buffer.Length) Reserve(1);
        return ++Length;
    }

    /// <summary>Writes the length of the content written since <see cref="BeginLength"/>.</summary>
    public void EndLength(int start)
    {
        var length = Length - start;
        var size = VarintSize((ulong)length);
        if (size > 1)
        {
            Reserve(size - 1);
            buffer.AsSpan(start, length).CopyTo(buffer.AsSpan(start + size - 1));
            Length += size - 1;
        }
        var at = start - 1;
        var value = (uint)length;
        while (value >= 0x80)
        {
            buffer[at++] = (byte)(value | 0x80);
            value >>= 7;
        }
        buffer[at] = (byte)value;
    }

    /// <summary>Inserts a varint at <paramref name="offset"/>, moving what follows.</summary>
    public void InsertVarint(int offset, ulong value)
    {
        var size = VarintSize(value);
        Reserve(size);
        buffer.AsSpan(offset, Length - offset).CopyTo(buffer.AsSpan(offset + size));
        Length += size;
        var at = offset;
        while (value >= 0x80)
        {
            buffer[at++] = (byte)(value | 0x80);
            value >>= 7;
        }
        buffer[at] = (byte)value;
    }
}
