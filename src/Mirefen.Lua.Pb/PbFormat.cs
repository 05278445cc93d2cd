using Mirefen.Lua.Native;

namespace Mirefen.Lua.Pb;

/// <summary>
/// The format strings of buffer.pack and slice.unpack. Raw wire values: v (varint), d (fixed32), q
/// (fixed64), s (length-delimited bytes), c (bytes, counted). Typed values, by the character
/// pb.typefmt gives a type: F f I U i X x b t u y Y j J (and S, g, v's own name enum). "(" ")" wrap a
/// length-delimited value, "#" inserts a length; when reading, "@" gives the position, "*" and "+" move
/// it. Errors name the argument as the script counts it.
/// </summary>
internal static unsafe class PbFormat
{
    private const int MaxLevel = 100;

    /// <summary>The field type a format character stands for, as pb.typefmt maps it; null for none.</summary>
    public static PbFieldType? TypeOf(char c) => c switch
    {
        'F' => PbFieldType.Double, 'f' => PbFieldType.Float, 'I' => PbFieldType.Int64, 'U' => PbFieldType.UInt64,
        'i' => PbFieldType.Int32, 'X' => PbFieldType.Fixed64, 'x' => PbFieldType.Fixed32, 'b' => PbFieldType.Bool,
        't' => PbFieldType.String, 'g' => PbFieldType.Group, 'S' => PbFieldType.Message, 's' => PbFieldType.Bytes,
        'u' => PbFieldType.UInt32, 'v' => PbFieldType.Enum, 'y' => PbFieldType.SFixed32, 'Y' => PbFieldType.SFixed64,
        'j' => PbFieldType.SInt32, 'J' => PbFieldType.SInt64,
        _ => null,
    };

    /// <summary>The format character of a field type.</summary>
    public static char CharOf(PbFieldType type) => type switch
    {
        PbFieldType.Double => 'F', PbFieldType.Float => 'f', PbFieldType.Int64 => 'I', PbFieldType.UInt64 => 'U',
        PbFieldType.Int32 => 'i', PbFieldType.Fixed64 => 'X', PbFieldType.Fixed32 => 'x', PbFieldType.Bool => 'b',
        PbFieldType.String => 't', PbFieldType.Group => 'g', PbFieldType.Message => 'S', PbFieldType.Bytes => 's',
        PbFieldType.UInt32 => 'u', PbFieldType.Enum => 'v', PbFieldType.SFixed32 => 'y', PbFieldType.SFixed64 => 'Y',
        PbFieldType.SInt32 => 'j', PbFieldType.SInt64 => 'J',
        _ => '!',
    };

    /// <summary>Appends the values from stack index <paramref name="arg"/> on to <paramref name="writer"/>;
    /// argument errors give the index less <paramref name="shift"/> (the arguments the script did not pass).</summary>
    public static void Pack(nint L, PbWriter writer, ReadOnlySpan<byte> format, int arg, int shift)
    {
        Span<int> open = stackalloc int[MaxLevel + 1];
        var level = 0;
        foreach (var b in format)
        {
            var c = (char)b;
            switch (c)
            {
                case ' ' or '\t' or '\n': continue;
                case '(':
                    if (level == MaxLevel) throw PbArgs.Bad(1, "pack", "format level overflow");
                    open[level++] = writer.BeginLength();
                    continue;
                case ')':
                    if (level == 0) throw PbArgs.Bad(1, "pack", "unexpected ')' in format");
                    writer.EndLength(open[--level]);
                    continue;
            }
            var idx = arg++;
            ulong Integer() => CheckInteger(L, idx, shift);
            switch (c)
            {
                case '#':
                    var at = Integer();
                    if (at > (ulong)writer.Length) throw new LuaBindingException("encode bytes fail");
                    writer.InsertVarint((int)at, (ulong)writer.Length - at);
                    break;
                case 'v': writer.Varint(Integer()); break;
                case 'd': writer.Fixed32((uint)Integer()); break;
                case 'q': writer.Fixed64(Integer()); break;
                case 's': writer.Bytes(Bytes(L, idx, shift)); break;
                case 'c': writer.Raw(Bytes(L, idx, shift)); break;
                default:
                    if (TypeOf(c) is not { } type) throw PbArgs.Bad(1, "pack", $"invalid formater: '{c}'");
                    PackTyped(L, writer, idx, shift, type);
                    break;
            }
        }
        if (level != 0) throw PbArgs.Bad(2, "pack", "unmatch '(' in format");
    }

    private static ulong CheckInteger(nint L, int idx, int shift)
    {
        if (PbInteger.TryRead(L, idx, unsigned: true, out var value)) return value;
        if (LuaApi.lua_type(L, idx) == LuaType.String)
            throw new LuaBindingException($"integer format error: '{System.Text.Encoding.UTF8.GetString(LuaApi.StringBytes(L, idx))}'");
        throw PbArgs.Bad(idx - shift, "pack", $"number/string expected, got {PbArgs.KindName(L, idx)}");
    }

    private static ReadOnlySpan<byte> Bytes(nint L, int idx, int shift) =>
        LuaApi.lua_type(L, idx) == LuaType.String ? LuaApi.StringBytes(L, idx)
            : throw PbArgs.Bad(idx - shift, "pack", $"string/buffer/slice expected, got {PbArgs.KindName(L, idx)}");

    private static void PackTyped(nint L, PbWriter writer, int idx, int shift, PbFieldType type)
    {
        LuaBindingException Wrong(string expected) =>
            PbArgs.Bad(idx - shift, "pack", $"{expected} expected for type '{PbTypes.NameOf(type)}', got {PbArgs.KindName(L, idx)}");
        ulong Integer() => PbInteger.TryRead(L, idx, PbTypes.IsUnsigned(type), out var v) ? v : throw Wrong("number");
        double Number()
        {
            var d = LuaApi.lua_tonumber(L, idx);
            return d != 0 || LuaApi.lua_type(L, idx) == LuaType.Number ? d : throw Wrong("number");
        }
        switch (type)
        {
            case PbFieldType.Bool: writer.Varint(LuaApi.lua_toboolean(L, idx) != 0 ? 1UL : 0UL); break;
            case PbFieldType.Double: writer.Fixed64(BitConverter.DoubleToUInt64Bits(Number())); break;
            case PbFieldType.Float: writer.Fixed32(BitConverter.SingleToUInt32Bits((float)Number())); break;
            case PbFieldType.Int32: writer.Varint(unchecked((ulong)(long)(int)Integer())); break;
            case PbFieldType.UInt32: writer.Varint((uint)Integer()); break;
            case PbFieldType.SInt32: var s32 = (int)Integer(); writer.Varint((uint)((s32 << 1) ^ (s32 >> 31))); break;
            case PbFieldType.Fixed32 or PbFieldType.SFixed32: writer.Fixed32((uint)Integer()); break;
            case PbFieldType.Int64 or PbFieldType.UInt64: writer.Varint(Integer()); break;
            case PbFieldType.SInt64: var s64 = (long)Integer(); writer.Varint(unchecked((ulong)((s64 << 1) ^ (s64 >> 63)))); break;
            case PbFieldType.Fixed64 or PbFieldType.SFixed64: writer.Fixed64(Integer()); break;
            case PbFieldType.String or PbFieldType.Bytes:
                if (LuaApi.lua_type(L, idx) != LuaType.String) throw Wrong("string");
                writer.Bytes(LuaApi.StringBytes(L, idx));
                break;
            default: throw PbArgs.Bad(idx - shift, "pack", $"unknown type {PbTypes.NameOf(type)}");
        }
    }

    /// <summary>Reads values of the view [<paramref name="lo"/>, <paramref name="hi"/>) of
    /// <paramref name="data"/> from <paramref name="pos"/> (0-based), pushing each; extra arguments
    /// (counts and cursor moves) come from stack index <paramref name="arg"/> to <paramref name="top"/>,
    /// and the script counts the first as 3. Reading stops, with a nil, at the end of the view. Returns how many values were pushed.</summary>
    public static int Unpack(nint L, ReadOnlySpan<byte> data, ref int pos, int lo, int hi, ReadOnlySpan<byte> format, int arg, int top, PbInt64Mode mode)
    {
        var view = data[..hi];
        var shift = arg - 3;
        var length = hi - lo;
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
                case '*' or '+':
                    var move = (long)CountArg(L, arg++, top, shift);
                    long to = c == '+' ? pos - lo + move + 1 : move >= 0 ? move : Math.Max(length + move + 1, 0);
                    pos = lo + (int)Math.Clamp(to, 1, length + 1) - 1;
                    continue;
            }
            if (pos >= hi)
            {
                LuaApi.lua_pushnil(L);
                return pushed + 1;
            }
            if (c is not ('v' or 'd' or 'q' or 's' or 'c') && TypeOf(c) is null) throw PbArgs.Bad(1, "unpack", $"invalid formater: '{c}'");
            var at = pos - lo + 1;
            switch (c)
            {
                case 'v': PbInteger.Push(L, Varint(view, ref pos, at), false, mode); break;
                case 'd': LuaApi.lua_pushnumber(L, Fixed32(view, ref pos, at)); break;
                case 'q': PbInteger.Push(L, Fixed64(view, ref pos, at), false, mode); break;
                case 's':
                    if (!PbWire.TryBytes(view, ref pos, out var start, out var size)) throw new LuaBindingException($"invalid bytes value at offset {at}");
                    LuaApi.PushString(L, view.Slice(start, size));
                    break;
                case 'c':
                    var count = CountArg(L, arg++, top, shift);
                    if (count < 0 || count > hi - pos) throw new LuaBindingException($"invalid sub string at offset {at}");
                    LuaApi.PushString(L, view.Slice(pos, (int)count));
                    pos += (int)count;
                    break;
                default: UnpackTyped(L, view, ref pos, lo, at, TypeOf(c)!.Value, mode); break;
            }
            pushed++;
        }
        return pushed;
    }

    private static double CountArg(nint L, int idx, int top, int shift)
    {
        if (idx > top) throw PbArgs.Bad(1, "unpack", "format argument exceed");
        var d = LuaApi.lua_tonumber(L, idx);
        return d != 0 || LuaApi.lua_type(L, idx) == LuaType.Number ? Math.Truncate(d) : throw PbArgs.Bad(idx - shift, "unpack", $"number expected, got {PbArgs.KindName(L, idx)}");
    }

    private static void UnpackTyped(nint L, ReadOnlySpan<byte> view, ref int pos, int lo, int at, PbFieldType type, PbInt64Mode mode)
    {
        switch (type)
        {
            case PbFieldType.Float: LuaApi.lua_pushnumber(L, BitConverter.UInt32BitsToSingle(Fixed32(view, ref pos, at))); return;
            case PbFieldType.Fixed32: LuaApi.lua_pushnumber(L, Fixed32(view, ref pos, at)); return;
            case PbFieldType.SFixed32: LuaApi.lua_pushnumber(L, (int)Fixed32(view, ref pos, at)); return;
            case PbFieldType.Double: LuaApi.lua_pushnumber(L, BitConverter.UInt64BitsToDouble(Fixed64(view, ref pos, at))); return;
            case PbFieldType.Fixed64: PbInteger.Push(L, Fixed64(view, ref pos, at), false, mode); return;
            case PbFieldType.SFixed64: PbInteger.Push(L, Fixed64(view, ref pos, at), true, mode); return;
            case PbFieldType.String or PbFieldType.Bytes or PbFieldType.Message:
                var (start, size) = PbWire.ReadBytes(view, ref pos, -lo);
                LuaApi.PushString(L, view.Slice(start, size));
                return;
            case PbFieldType.Group: throw new LuaBindingException("unknown type group (10)");
        }
        var v = Varint(view, ref pos, at);
        switch (type)
        {
            case PbFieldType.Bool: LuaApi.lua_pushboolean(L, v != 0 ? 1 : 0); break;
            case PbFieldType.Int32: LuaApi.lua_pushnumber(L, (int)v); break;
            case PbFieldType.UInt32: LuaApi.lua_pushnumber(L, (uint)v); break;
            case PbFieldType.SInt32: LuaApi.lua_pushnumber(L, (int)((uint)v >> 1) ^ -(int)(v & 1)); break;
            case PbFieldType.Int64: PbInteger.Push(L, v, true, mode); break;
            case PbFieldType.UInt64: PbInteger.Push(L, v, false, mode); break;
            case PbFieldType.SInt64: PbInteger.Push(L, (v >> 1) ^ unchecked(0UL - (v & 1)), true, mode); break;
        }
    }

    private static ulong Varint(ReadOnlySpan<byte> data, ref int pos, int at) =>
        PbWire.TryVarint(data, ref pos, out var v) ? v : throw new LuaBindingException($"invalid varint value at offset {at}");

    private static uint Fixed32(ReadOnlySpan<byte> data, ref int pos, int at) =>
        PbWire.TryFixed32(data, ref pos, out var v) ? v : throw new LuaBindingException($"invalid fixed32 value at offset {at}");

    private static ulong Fixed64(ReadOnlySpan<byte> data, ref int pos, int at) =>
        PbWire.TryFixed64(data, ref pos, out var v) ? v : throw new LuaBindingException($"invalid fixed64 value at offset {at}");
}
