using System.Buffers.Binary;

namespace Mirefen.Lua.Pb;

/// <summary>Reading the wire format, with the error texts scripts see. Offsets in messages are 1-based
/// positions in the whole input.</summary>
internal static class PbWire
{
    public const int Varint = 0, Bit64 = 1, Len = 2, GroupStart = 3, GroupEnd = 4, Bit32 = 5;

    /// <summary>The wire type of a field without a type: 6, which no valid value has.</summary>
    public const int None = 6;

    /// <summary>Groups nest at most this deep when they are skipped.</summary>
    private const int MaxGroupDepth = 100;

    public static string WireName(int wire) => wire switch
    {
        Varint => "varint", Bit64 => "64bit", Len => "bytes", GroupStart => "gstart", GroupEnd => "gend", Bit32 => "32bit",
        _ => "<unknown>",
    };

    /// <summary>Tags and most lengths and small numbers are one byte: those are read inline.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static bool TryVarint(ReadOnlySpan<byte> data, ref int pos, out ulong value)
    {
        var p = pos;
        if ((uint)p < (uint)data.Length && data[p] < 0x80)
        {
            value = data[p];
            pos = p + 1;
            return true;
        }
        return TryLongVarint(data, ref pos, out value);
    }

    /// <summary>Moves <paramref name="pos"/> past the next tag when it is <paramref name="tag"/>: the
    /// next value of a run of the same field.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static bool TrySameTag(ReadOnlySpan<byte> data, ref int pos, ulong tag)
    {
        var p = pos;
        if (!TryVarint(data, ref p, out var next) || next != tag) return false;
        pos = p;
        return true;
    }

    private static bool TryLongVarint(ReadOnlySpan<byte> data, ref int pos, out ulong value)
    {
        var p = pos;
        value = 0;
        for (var shift = 0; shift < 70 && p < data.Length; shift += 7)
        {
            var b = data[p++];
            value |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                pos = p;
                return true;
            }
        }
        return false;
    }

    public static bool TryFixed32(ReadOnlySpan<byte> data, ref int pos, out uint value)
    {
        value = 0;
        if (data.Length - pos < 4) return false;
        value = BinaryPrimitives.ReadUInt32LittleEndian(data[pos..]);
        pos += 4;
        return true;
    }

    public static bool TryFixed64(ReadOnlySpan<byte> data, ref int pos, out ulong value)
    {
        value = 0;
        if (data.Length - pos < 8) return false;
        value = BinaryPrimitives.ReadUInt64LittleEndian(data[pos..]);
        pos += 8;
        return true;
    }

    public static bool TryBytes(ReadOnlySpan<byte> data, ref int pos, out int start, out int length)
    {
        start = length = 0;
        var p = pos;
        if (!TryVarint(data, ref p, out var n) || n > (ulong)(data.Length - p)) return false;
        start = p;
        length = (int)n;
        pos = p + length;
        return true;
    }

    /// <summary>A varint value; one byte is read inline, the rest (and the error) below.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static ulong ReadVarint(ReadOnlySpan<byte> data, ref int pos, int @base)
    {
        var p = pos;
        if ((uint)p < (uint)data.Length && data[p] < 0x80)
        {
            pos = p + 1;
            return data[p];
        }
        return ReadLongVarint(data, ref pos, @base);
    }

    private static ulong ReadLongVarint(ReadOnlySpan<byte> data, ref int pos, int @base)
    {
        if (!TryLongVarint(data, ref pos, out var v)) throw new LuaBindingException($"invalid varint value at offset {@base + pos + 1}");
        return v;
    }

    public static uint ReadFixed32(ReadOnlySpan<byte> data, ref int pos, int @base)
    {
        if (!TryFixed32(data, ref pos, out var v)) throw new LuaBindingException($"invalid fixed32 value at offset {@base + pos + 1}");
        return v;
    }

    public static ulong ReadFixed64(ReadOnlySpan<byte> data, ref int pos, int @base)
    {
        if (!TryFixed64(data, ref pos, out var v)) throw new LuaBindingException($"invalid fixed64 value at offset {@base + pos + 1}");
        return v;
    }

    /// <summary>A length-delimited value: its start (relative to <paramref name="data"/>) and length.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static (int Start, int Length) ReadBytes(ReadOnlySpan<byte> data, ref int pos, int @base)
    {
        // Most lengths are one byte and in range: read inline; the rest (and the errors) below.
        var p = pos;
        if ((uint)p < (uint)data.Length)
        {
            int n = data[p];
            if (n < 0x80 && n <= data.Length - p - 1)
            {
                pos = p + 1 + n;
                return (p + 1, n);
            }
        }
        return ReadLongBytes(data, ref pos, @base);
    }

    private static (int Start, int Length) ReadLongBytes(ReadOnlySpan<byte> data, ref int pos, int @base)
    {
        var at = pos;
        if (!TryVarint(data, ref pos, out var n)) throw new LuaBindingException($"invalid bytes length: 0 (at offset {@base + at + 1})");
        // The length is shown as the module shows it, as a C int.
        if (n > (ulong)(data.Length - pos)) throw new LuaBindingException($"unfinished bytes (len {unchecked((int)n)} at offset {@base + pos + 1})");
        var start = pos;
        pos += (int)n;
        return (start, (int)n);
    }

    /// <summary>The content of a group from <paramref name="pos"/> (just after its start tag) to its end
    /// tag, which must carry <paramref name="number"/>; <paramref name="pos"/> moves past the end tag.</summary>
    public static bool TryGroup(ReadOnlySpan<byte> data, ref int pos, int number, out int end)
    {
        end = pos;
        for (var p = pos; p < data.Length;)
        {
            var tagAt = p;
            if (!TryVarint(data, ref p, out var tag)) return false;
            var wire = (int)(tag & 7);
            if (wire == GroupEnd)
            {
                if ((tag >> 3) != (ulong)number) return false;
                end = tagAt;
                pos = p;
                return true;
            }
            if (!Skip(data, ref p, wire, (int)Math.Min(tag >> 3, int.MaxValue), 1)) return false;
        }
        return false;
    }

    /// <summary><see cref="Skip"/> with varints and length-delimited values (what map entries and lists of
    /// messages hold) skipped inline.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static bool SkipValue(ReadOnlySpan<byte> data, ref int pos, int wire, int number)
    {
        if (wire == Len)
        {
            var p = pos;
            if (!TryVarint(data, ref p, out var n) || n > (ulong)(data.Length - p)) return false;
            pos = p + (int)n;
            return true;
        }
        if (wire == Varint) return TryVarint(data, ref pos, out _);
        return Skip(data, ref pos, wire, number);
    }

    /// <summary>Skips one value of an unknown field; false when the bytes cannot be skipped.</summary>
    public static bool Skip(ReadOnlySpan<byte> data, ref int pos, int wire, int number, int depth = 0)
    {
        switch (wire)
        {
            case Varint: return TryVarint(data, ref pos, out _);
            case Bit64: return TryFixed64(data, ref pos, out _);
            case Len: return TryBytes(data, ref pos, out _, out _);
            case Bit32: return TryFixed32(data, ref pos, out _);
            case GroupStart:
                if (depth >= MaxGroupDepth) return false;
                while (pos < data.Length)
                {
                    if (!TryVarint(data, ref pos, out var tag)) return false;
                    var w = (int)(tag & 7);
                    if (w == GroupEnd) return (int)(tag >> 3) == number;
                    if (!Skip(data, ref pos, w, (int)(tag >> 3), depth + 1)) return false;
                }
                return false;
            default: return false;
        }
    }
}
