using Mirefen.Lua.Native;

namespace Mirefen.Lua.Pb;

/// <summary>
/// The format strings of buffer:pack and slice:unpack: one character per wire value (v d q s c b f F
/// i j u x y I J U X Y), "(" ")" around a length-delimited value, "#" to prefix a length, and the
/// cursor moves "@" "*" "+" when reading.
/// </summary>
internal static unsafe class PbFormat
{
    private static string TypeOf(char c) => c switch
    {
        'v' => "varint", 'd' => "fixed32", 'q' => "fixed64", 's' or 'c' => "string", 'b' => "bool",
        'f' => "float", 'F' => "double", 'i' => "int32", 'j' => "sint32", 'u' => "uint32", 'x' => "fixed32",
        'y' => "sfixed32", 'I' => "int64", 'J' => "sint64", 'U' => "uint64", 'X' => "fixed64", 'Y' => "sfixed64",
        _ => "?",
    };

    private static string KindName(nint L, int idx) => LuaApi.lua_type(L, idx) == LuaType.None ? "no value" : LuaApi.lua_type(L, idx).ToString().ToLowerInvariant();

    private static ulong IntegerArg(nint L, int idx, char c)
    {
        if (PbInteger.TryRead(L, idx, out var v)) return v;
        throw new LuaBindingException($"number expected for type '{TypeOf(c)}', got {KindName(L, idx)}");
    }

    private static double NumberArg(nint L, int idx, char c)
    {
        if (LuaApi.lua_type(L, idx) is LuaType.Number or LuaType.String)
        {
            var d = LuaApi.lua_tonumber(L, idx);
            if (d != 0 || LuaApi.lua_type(L, idx) == LuaType.Number) return d;
            return (double)(long)IntegerArg(L, idx, c);
        }
        throw new LuaBindingException($"number expected for type '{TypeOf(c)}', got {KindName(L, idx)}");
    }

    private static ReadOnlySpan<byte> StringArg(nint L, int idx)
    {
        if (LuaApi.lua_type(L, idx) is LuaType.String or LuaType.Number) return LuaApi.ToBytes(L, idx);
        throw new LuaBindingException($"string expected, got {KindName(L, idx)}");
    }

    /// <summary>Appends the values from stack index <paramref name="arg"/> on to <paramref name="writer"/>.</summary>
    public static void Pack(nint L, PbWriter writer, ReadOnlySpan<byte> format, int arg)
    {
        Span<int> open = stackalloc int[32];
        var depth = 0;
        foreach (var b in format)
        {
            var c = (char)b;
            switch (c)
            {
                case ' ' or '\t' or '\n': continue;
                case '(':
                    if (depth == open.Length) throw new LuaBindingException("format nests too deep");
                    open[depth++] = writer.BeginLength();
                    continue;
                case ')':
                    if (depth == 0) throw new LuaBindingException("unexpected ')' in format");
                    writer.EndLength(open[--depth]);
                    continue;
                case '#':
                    var offset = (long)IntegerArg(L, arg++, 'v');
                    var start = (int)Math.Max(offset, 1) - 1;
                    if (start > writer.Length) throw new LuaBindingException("encode bytes fail");
                    writer.InsertVarint(start, (ulong)(writer.Length - start));
                    continue;
            }
            var idx = arg++;
            switch (c)
            {
                case 'v' or 'I' or 'U': writer.Varint(IntegerArg(L, idx, c)); break;
                case 'd' or 'x': writer.Fixed32((uint)IntegerArg(L, idx, c)); break;
                case 'y': writer.Fixed32((uint)(int)IntegerArg(L, idx, c)); break;
                case 'q' or 'X' or 'Y': writer.Fixed64(IntegerArg(L, idx, c)); break;
                case 's': writer.Bytes(StringArg(L, idx)); break;
                case 'c': writer.Raw(StringArg(L, idx)); break;
                case 'b': writer.Varint(LuaApi.lua_toboolean(L, idx) != 0 ? 1UL : 0UL); break;
                case 'f': writer.Fixed32(BitConverter.SingleToUInt32Bits((float)NumberArg(L, idx, c))); break;
                case 'F': writer.Fixed64(BitConverter.DoubleToUInt64Bits(NumberArg(L, idx, c))); break;
                case 'i': writer.Varint((ulong)(long)(int)IntegerArg(L, idx, c)); break;
                case 'u': writer.Varint((uint)IntegerArg(L, idx, c)); break;
                case 'j': var s32 = (int)IntegerArg(L, idx, c); writer.Varint((uint)((s32 << 1) ^ (s32 >> 31))); break;
                case 'J': var s64 = (long)IntegerArg(L, idx, c); writer.Varint((ulong)((s64 << 1) ^ (s64 >> 63))); break;
                default: throw new LuaBindingException($"invalid formater: '{c}'");
            }
        }
        if (depth != 0) throw new LuaBindingException("unmatch '(' in format");
    }

    /// <summary>Reads values of the view [<paramref name="lo"/>, <paramref name="hi"/>) of
    /// <paramref name="data"/> from <paramref name="pos"/> (0-based), pushing each; extra arguments
    /// (counts and cursor moves) come from stack index <paramref name="arg"/>. Returns how many were pushed.</summary>
    public static int Unpack(nint L, ReadOnlySpan<byte> data, ref int pos, int lo, int hi, ReadOnlySpan<byte> format, int arg, PbInt64Mode mode)
    {
        var view = data[..hi];
        var pushed = 0;
        foreach (var b in format)
        {
            var c = (char)b;
            if (c is ' ' or '\t' or '\n') continue;
            LuaState.EnsureStack(L, pushed + 2);
            switch (c)
            {
                case '@':
                    LuaApi.lua_pushnumber(L, pos - lo + 1);
                    pushed++;
                    continue;
                case '*':
                    pos = Math.Clamp(lo + (int)(long)IntegerArg(L, arg++, c) - 1, lo, hi);
                    continue;
                case '+':
                    pos = Math.Clamp(pos + (int)(long)IntegerArg(L, arg++, c), lo, hi);
                    continue;
            }
            if (!IsValueFormat(c)) throw new LuaBindingException($"invalid formater: '{c}'");
            var count = c == 'c' ? (int)(long)IntegerArg(L, arg++, c) : 0;
            if (pos >= hi && c != 'c')
            {
                LuaApi.lua_pushnil(L);
                pushed++;
                continue;
            }
            var at = pos - lo + 1;
            switch (c)
            {
                case 'v' or 'U': PbInteger.Push(L, Varint(view, ref pos, at), false, mode); break;
                case 'I': PbInteger.Push(L, Varint(view, ref pos, at), true, mode); break;
                case 'i': LuaApi.lua_pushnumber(L, (int)Varint(view, ref pos, at)); break;
                case 'u': LuaApi.lua_pushnumber(L, (uint)Varint(view, ref pos, at)); break;
                case 'b': LuaApi.lua_pushboolean(L, Varint(view, ref pos, at) != 0 ? 1 : 0); break;
                case 'j': var z = (uint)Varint(view, ref pos, at); LuaApi.lua_pushnumber(L, (int)(z >> 1) ^ -(int)(z & 1)); break;
                case 'J': var zz = Varint(view, ref pos, at); PbInteger.Push(L, (zz >> 1) ^ unchecked(0UL - (zz & 1)), true, mode); break;
                case 'd' or 'x': LuaApi.lua_pushnumber(L, Fixed32(view, ref pos, at)); break;
                case 'y': LuaApi.lua_pushnumber(L, (int)Fixed32(view, ref pos, at)); break;
                case 'f': LuaApi.lua_pushnumber(L, BitConverter.UInt32BitsToSingle(Fixed32(view, ref pos, at))); break;
                case 'q' or 'X': PbInteger.Push(L, Fixed64(view, ref pos, at), false, mode); break;
                case 'Y': PbInteger.Push(L, Fixed64(view, ref pos, at), true, mode); break;
                case 'F': LuaApi.lua_pushnumber(L, BitConverter.UInt64BitsToDouble(Fixed64(view, ref pos, at))); break;
                case 's':
                    if (!PbWire.TryBytes(view, ref pos, out var start, out var length)) throw new LuaBindingException($"invalid bytes value at offset {at}");
                    LuaApi.PushString(L, view.Slice(start, length));
                    break;
                case 'c':
                    if (count < 0 || count > hi - pos) throw new LuaBindingException($"invalid sub string at offset {at}");
                    LuaApi.PushString(L, view.Slice(pos, count));
                    pos += count;
                    break;
            }
            pushed++;
        }
        return pushed;
    }

    private static bool IsValueFormat(char c) => "vdqscbfFijuxyIJUXY".Contains(c);

    private static ulong Varint(ReadOnlySpan<byte> data, ref int pos, int at) =>
        PbWire.TryVarint(data, ref pos, out var v) ? v : throw new LuaBindingException($"invalid varint value at offset {at}");

    private static uint Fixed32(ReadOnlySpan<byte> data, ref int pos, int at) =>
        PbWire.TryFixed32(data, ref pos, out var v) ? v : throw new LuaBindingException($"invalid fixed32 value at offset {at}");

    private static ulong Fixed64(ReadOnlySpan<byte> data, ref int pos, int at) =>
        PbWire.TryFixed64(data, ref pos, out var v) ? v : throw new LuaBindingException($"invalid fixed64 value at offset {at}");

    /// <summary>The pack/unpack character of a field type name, or the type name of a character.</summary>
    public static string? TypeFormat(string name) => name switch
    {
        "double" => "F", "float" => "f", "int64" => "I", "uint64" => "U", "int32" => "i", "fixed64" => "X",
        "fixed32" => "x", "bool" => "b", "string" or "bytes" or "message" or "group" => "s", "uint32" => "u",
        "enum" => "v", "sfixed32" => "y", "sfixed64" => "Y", "sint32" => "j", "sint64" => "J",
        "F" => "double", "f" => "float", "I" => "int64", "U" => "uint64", "i" => "int32", "X" => "fixed64",
        "x" => "fixed32", "b" => "bool", "s" => "string", "u" => "uint32", "v" => "enum", "y" => "sfixed32",
        "Y" => "sfixed64", "j" => "sint32", "J" => "sint64",
        _ => null,
    };
}
