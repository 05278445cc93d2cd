using System.Buffers.Text;
using Mirefen.Lua.Native;

namespace Mirefen.Lua.Pb;

/// <summary>
/// Integers between Lua and the wire. Read: numbers (integers in the range of a 64-bit integer: past
/// it, "number has no integer representation"), strings Lua reads as numbers, and "#"-prefixed decimal
/// or "0x" hexadecimal strings (any run of '#', '+' and '-' before the digits, each '-' flipping the
/// sign). Given back: numbers (the nearest double past 2^53), or under the int64 options "#" strings
/// for values outside 32 bits.
/// </summary>
internal static unsafe class PbInteger
{
    private const double TwoTo63 = 9223372036854775808.0, TwoTo64 = 18446744073709551616.0;

    /// <summary>The integer a number stands for (truncated). A type that is unsigned also takes numbers
    /// from 2^63 up to 2^64, so that what an unsigned 64-bit field decodes to encodes back.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static ulong FromNumber(double d, bool unsigned)
    {
        if (d >= -TwoTo63 && d < TwoTo63) return unchecked((ulong)(long)d);
        if (unsigned && d >= TwoTo63 && d < TwoTo64) return (ulong)d;
        throw new LuaBindingException("number has no integer representation");
    }

    /// <summary>The integer at <paramref name="idx"/>; false when it is neither a number nor a string
    /// that reads as one.</summary>
    public static bool TryRead(nint L, int idx, bool unsigned, out ulong value)
    {
        value = 0;
        var kind = LuaApi.lua_type(L, idx);
        if (kind == LuaType.Number)
        {
            value = FromNumber(LuaApi.lua_tonumber(L, idx), unsigned);
            return true;
        }
        if (kind != LuaType.String) return false;
        // What Lua reads as a number (" 12 ", "0x10", "1e3"); zero is ambiguous and is parsed below.
        var d = LuaApi.lua_tonumber(L, idx);
        if (d != 0)
        {
            value = FromNumber(d, unsigned);
            return true;
        }
        return TryParse(LuaApi.StringBytes(L, idx), out value);
    }

    /// <summary>The integer argument <paramref name="arg"/> of a function that needs one.</summary>
    public static ulong Check(nint L, int arg, bool unsigned, string function)
    {
        if (TryRead(L, arg, unsigned, out var value)) return value;
        if (LuaApi.lua_type(L, arg) == LuaType.String)
            throw new LuaBindingException($"integer format error: '{System.Text.Encoding.UTF8.GetString(LuaApi.StringBytes(L, arg))}'");
        throw PbArgs.Expected(L, arg, function, "number/string");
    }

    /// <summary>"#-123", "#0x7FFF", "--5": decimal or hexadecimal digits after any run of '#', '+' and
    /// '-' (each '-' flips the sign); the value wraps at 64 bits.</summary>
    public static bool TryParse(ReadOnlySpan<byte> text, out ulong value)
    {
        value = 0;
        var negative = false;
        var i = 0;
        for (; i < text.Length && text[i] is (byte)'#' or (byte)'+' or (byte)'-'; i++)
            if (text[i] == (byte)'-') negative = !negative;
        var digits = text[i..];
        ulong v = 0;
        if (digits.Length >= 2 && digits[0] == (byte)'0' && (digits[1] | 0x20) == (byte)'x')
        {
            foreach (var c in digits[2..])
            {
                var n = c is >= (byte)'0' and <= (byte)'9' ? c - '0' : (c | 0x20) is >= 'a' and <= 'f' ? (c | 0x20) - 'a' + 10 : -1;
                if (n < 0) return false;
                v = v << 4 | (uint)n;
            }
        }
        else
        {
            foreach (var c in digits)
            {
                if (c is < (byte)'0' or > (byte)'9') return false;
                v = unchecked(v * 10 + (uint)(c - '0'));
            }
        }
        value = negative ? unchecked(0UL - v) : v;
        return true;
    }

    /// <summary>Pushes a value of a 64-bit type (its two's-complement bits): a number, or under the int64
    /// options a "#" string when it is outside 32 bits.</summary>
    public static void Push(nint L, ulong raw, bool signed, PbInt64Mode mode)
    {
        var s = unchecked((long)raw);
        if (mode == PbInt64Mode.Number || (signed ? s >= int.MinValue && s <= uint.MaxValue : raw <= uint.MaxValue))
            LuaApi.lua_pushnumber(L, signed ? s : raw);
        else PushString(L, raw, signed && s < 0, mode);
    }

    /// <summary>Pushes a value the way the module's conversions give it (pb.conv, enum numbers): a number
    /// read as signed, or under the int64 options a "#" string of the unsigned bits when it is negative
    /// or above 32 bits.</summary>
    public static void PushBits(nint L, ulong raw, PbInt64Mode mode)
    {
        if (mode == PbInt64Mode.Number || raw <= uint.MaxValue) LuaApi.lua_pushnumber(L, unchecked((long)raw));
        else PushString(L, raw, false, mode);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void PushString(nint L, ulong raw, bool negative, PbInt64Mode mode)
    {
        Span<byte> text = stackalloc byte[24];
        text[0] = (byte)'#';
        var n = 1;
        if (negative) text[n++] = (byte)'-';
        var magnitude = negative ? unchecked(0UL - raw) : raw;
        if (mode == PbInt64Mode.HexString)
        {
            text[n++] = (byte)'0';
            text[n++] = (byte)'x';
            Utf8Formatter.TryFormat(magnitude, text[n..], out var w, new System.Buffers.StandardFormat('X'));
            n += w;
        }
        else
        {
            Utf8Formatter.TryFormat(magnitude, text[n..], out var w);
            n += w;
        }
        LuaApi.PushString(L, text[..n]);
    }
}
