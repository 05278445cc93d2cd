using System.Buffers.Binary;
using System.Globalization;
using Mirefen.Lua.Native;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Mirefen.Lua.Modules.Pb;

/// <summary>
/// Protocol-buffer wire encoding between Lua tables and bytes. Tables are read with raw access only
/// and decoded tables are built with raw sets, so nothing here runs script code or raises.
/// Fields: scalars as numbers (64-bit integers also from decimal strings), booleans, strings;
/// enums as their names (numbers accepted on encode, unknown numbers decoded as numbers); repeated
/// fields as arrays; maps as tables; nested messages as tables.
/// </summary>
internal static unsafe class PbCodec
{
    private const int Varint = 0, Bit64 = 1, Len = 2, Bit32 = 5;

    /// <summary>Deeper nesting is refused: it guards the Lua and .NET stacks against hostile bytes and
    /// against tables that contain themselves.</summary>
    private const int MaxDepth = 100;

    [ThreadStatic] private static int depth;

    private static void Descend()
    {
        if (++depth <= MaxDepth) return;
        depth--;
        throw new LuaBindingException($"pb: messages nest deeper than {MaxDepth} levels");
    }

    internal static void Encode(nint L, int idx, PbMessage message, PbWriter writer)
    {
        Descend();
        try
        {
            EncodeFields(L, idx, message, writer);
        }
        finally
        {
            depth--;
        }
    }

    private static void EncodeFields(nint L, int idx, PbMessage message, PbWriter writer)
    {
        foreach (var field in message.Fields)
        {
            LuaState.PushRaw(L, idx, System.Text.Encoding.UTF8.GetBytes(field.Name));
            try
            {
                if (LuaApi.lua_type(L, -1) == LuaValueKind.Nil) continue;
                var value = LuaApi.lua_gettop(L);
                if (field.IsMap) EncodeMap(L, value, field, writer);
                else if (field.Repeated) EncodeRepeated(L, value, field, writer);
                else EncodeSingle(L, value, field, writer);
            }
            finally
            {
                LuaApi.Pop(L, 1);
            }
        }
    }

    private static void EncodeRepeated(nint L, int idx, PbField field, PbWriter writer)
    {
        Expect(L, idx, LuaValueKind.Table, field);
        var n = (int)LuaApi.lua_objlen(L, idx);
        if (field.Packed)
        {
            if (n == 0) return;
            var packed = new PbWriter();
            for (var i = 1; i <= n; i++)
            {
                LuaApi.lua_rawgeti(L, idx, i);
                WriteScalar(L, LuaApi.lua_gettop(L), field, packed);
                LuaApi.Pop(L, 1);
            }
            writer.Tag(field.Number, Len);
            writer.Bytes(packed.Written);
            return;
        }
        for (var i = 1; i <= n; i++)
        {
            LuaApi.lua_rawgeti(L, idx, i);
            EncodeValue(L, LuaApi.lua_gettop(L), field, writer);
            LuaApi.Pop(L, 1);
        }
    }

    private static void EncodeMap(nint L, int idx, PbField field, PbWriter writer)
    {
        Expect(L, idx, LuaValueKind.Table, field);
        var entry = field.Message!;
        var keyField = entry.ByNumber[1];
        var valueField = entry.ByNumber[2];
        LuaApi.lua_pushnil(L);
        while (LuaApi.lua_next(L, idx) != 0)
        {
            var top = LuaApi.lua_gettop(L);
            var item = new PbWriter();
            LuaApi.lua_pushvalue(L, top - 1); // copy the key so converting it leaves lua_next's key alone
            EncodeValue(L, top + 1, keyField, item);
            LuaApi.Pop(L, 1);
            EncodeValue(L, top, valueField, item);
            writer.Tag(field.Number, Len);
            writer.Bytes(item.Written);
            LuaApi.Pop(L, 1);
        }
    }

    private static void EncodeSingle(nint L, int idx, PbField field, PbWriter writer)
    {
        if (field.SkipDefault && IsDefault(L, idx, field)) return;
        EncodeValue(L, idx, field, writer);
    }

    private static bool IsDefault(nint L, int idx, PbField field) => field.Type switch
    {
        FieldType.String or FieldType.Bytes => LuaApi.lua_objlen(L, idx) == 0,
        FieldType.Bool => LuaApi.lua_toboolean(L, idx) == 0,
        FieldType.Enum => EnumNumber(L, idx, field) == 0,
        _ => LuaApi.lua_type(L, idx) == LuaValueKind.Number && LuaApi.lua_tonumber(L, idx) == 0,
    };

    private static void EncodeValue(nint L, int idx, PbField field, PbWriter writer)
    {
        switch (field.Type)
        {
            case FieldType.Message:
                Expect(L, idx, LuaValueKind.Table, field);
                var nested = new PbWriter();
                Encode(L, idx, field.Message ?? throw new LuaBindingException($"pb: type {field.TypeName} is not loaded"), nested);
                writer.Tag(field.Number, Len);
                writer.Bytes(nested.Written);
                return;
            case FieldType.String or FieldType.Bytes:
                if (LuaApi.lua_type(L, idx) is not (LuaValueKind.String or LuaValueKind.Number)) Expect(L, idx, LuaValueKind.String, field);
                writer.Tag(field.Number, Len);
                writer.Bytes(LuaApi.ToBytes(L, idx));
                return;
            default:
                writer.Tag(field.Number, WireTypeOf(field.Type));
                WriteScalar(L, idx, field, writer);
                return;
        }
    }

    private static void WriteScalar(nint L, int idx, PbField field, PbWriter writer)
    {
        switch (field.Type)
        {
            case FieldType.Double: writer.Fixed64(BitConverter.DoubleToUInt64Bits(Number(L, idx, field))); break;
            case FieldType.Float: writer.Fixed32(BitConverter.SingleToUInt32Bits((float)Number(L, idx, field))); break;
            case FieldType.Int64 or FieldType.Uint64: writer.Varint((ulong)Integer(L, idx, field)); break;
            case FieldType.Int32: writer.Varint((ulong)(long)(int)Integer(L, idx, field)); break;
            case FieldType.Uint32: writer.Varint((uint)Integer(L, idx, field)); break;
            case FieldType.Sint32: var s32 = (int)Integer(L, idx, field); writer.Varint((uint)((s32 << 1) ^ (s32 >> 31))); break;
            case FieldType.Sint64: var s64 = Integer(L, idx, field); writer.Varint((ulong)((s64 << 1) ^ (s64 >> 63))); break;
            case FieldType.Fixed32 or FieldType.Sfixed32: writer.Fixed32((uint)Integer(L, idx, field)); break;
            case FieldType.Fixed64 or FieldType.Sfixed64: writer.Fixed64((ulong)Integer(L, idx, field)); break;
            case FieldType.Bool: writer.Varint(LuaApi.lua_toboolean(L, idx) != 0 ? 1UL : 0UL); break;
            case FieldType.Enum: writer.Varint((ulong)(long)EnumNumber(L, idx, field)); break;
            default: throw new LuaBindingException($"pb: field '{field.Name}' has an unsupported type {field.Type}");
        }
    }

    private static int WireTypeOf(FieldType type) => type switch
    {
        FieldType.Double or FieldType.Fixed64 or FieldType.Sfixed64 => Bit64,
        FieldType.Float or FieldType.Fixed32 or FieldType.Sfixed32 => Bit32,
        FieldType.String or FieldType.Bytes or FieldType.Message => Len,
        _ => Varint,
    };

    private static double Number(nint L, int idx, PbField field)
    {
        Expect(L, idx, LuaValueKind.Number, field);
        return LuaApi.lua_tonumber(L, idx);
    }

    /// <summary>An integer field: a Lua number, or a decimal string for values beyond 2^53.</summary>
    private static long Integer(nint L, int idx, PbField field)
    {
        if (LuaApi.lua_type(L, idx) == LuaValueKind.String)
        {
            var text = LuaApi.ToStringValue(L, idx);
            if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l)) return l;
            if (ulong.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var u)) return (long)u;
        }
        var d = Number(L, idx, field);
        return d >= 9.2233720368547758E18 ? (long)(ulong)d : (long)d;
    }

    private static int EnumNumber(nint L, int idx, PbField field)
    {
        if (LuaApi.lua_type(L, idx) == LuaValueKind.String)
        {
            var name = LuaApi.ToStringValue(L, idx)!;
            if (field.Enum is not null && field.Enum.ByName.TryGetValue(name, out var n)) return n;
            throw new LuaBindingException($"pb: '{name}' is not a value of {field.TypeName} (field '{field.Name}')");
        }
        return (int)Number(L, idx, field);
    }

    private static void Expect(nint L, int idx, LuaValueKind type, PbField field)
    {
        var actual = LuaApi.lua_type(L, idx);
        if (actual != type)
            throw new LuaBindingException($"pb: field '{field.Name}' expects a {type.ToString().ToLowerInvariant()}, got {actual.ToString().ToLowerInvariant()}");
    }

    // ---- decoding ---------------------------------------------------------------------------

    /// <summary>Pushes a table with the fields present in <paramref name="data"/>.</summary>
    internal static void Decode(nint L, ReadOnlySpan<byte> data, PbMessage message)
    {
        Descend();
        try
        {
            DecodeFields(L, data, message);
        }
        finally
        {
            depth--;
        }
    }

    private static void DecodeFields(nint L, ReadOnlySpan<byte> data, PbMessage message)
    {
        LuaApi.lua_createtable(L, 0, message.Fields.Count);
        var table = LuaApi.lua_gettop(L);
        var pos = 0;
        while (pos < data.Length)
        {
            var tag = ReadVarint(data, ref pos);
            var number = (int)(tag >> 3);
            var wire = (int)(tag & 7);
            if (!message.ByNumber.TryGetValue(number, out var field))
            {
                Skip(data, ref pos, wire);
                continue;
            }
            if (field.Repeated && wire == Len && IsPackable(field.Type))
            {
                var packed = ReadLength(data, ref pos);
                var inner = 0;
                while (inner < packed.Length)
                {
                    PushScalar(L, packed, ref inner, field, WireTypeOf(field.Type));
                    Append(L, table, field);
                }
                continue;
            }
            if (field.IsMap)
            {
                DecodeMapEntry(L, table, ReadLength(data, ref pos), field);
                continue;
            }
            PushValue(L, data, ref pos, field, wire);
            if (field.Repeated) Append(L, table, field);
            else LuaState.SetRaw(L, table, field.Name);
        }
    }

    private static bool IsPackable(FieldType type) => type is not (FieldType.String or FieldType.Bytes or FieldType.Message or FieldType.Group);

    private static void PushValue(nint L, ReadOnlySpan<byte> data, ref int pos, PbField field, int wire)
    {
        switch (field.Type)
        {
            case FieldType.Message:
                Decode(L, ReadLength(data, ref pos), field.Message ?? throw new LuaBindingException($"pb: type {field.TypeName} is not loaded"));
                return;
            case FieldType.String or FieldType.Bytes:
                LuaApi.PushString(L, ReadLength(data, ref pos));
                return;
            default:
                PushScalar(L, data, ref pos, field, wire);
                return;
        }
    }

    private static void PushScalar(nint L, ReadOnlySpan<byte> data, ref int pos, PbField field, int wire)
    {
        switch (field.Type)
        {
            case FieldType.Double: LuaApi.lua_pushnumber(L, BitConverter.UInt64BitsToDouble(ReadFixed64(data, ref pos))); return;
            case FieldType.Float: LuaApi.lua_pushnumber(L, BitConverter.UInt32BitsToSingle(ReadFixed32(data, ref pos))); return;
            case FieldType.Fixed32: LuaApi.lua_pushnumber(L, ReadFixed32(data, ref pos)); return;
            case FieldType.Sfixed32: LuaApi.lua_pushnumber(L, (int)ReadFixed32(data, ref pos)); return;
            case FieldType.Fixed64: LuaApi.lua_pushnumber(L, ReadFixed64(data, ref pos)); return;
            case FieldType.Sfixed64: LuaApi.lua_pushnumber(L, (long)ReadFixed64(data, ref pos)); return;
        }
        var v = ReadVarint(data, ref pos);
        switch (field.Type)
        {
            case FieldType.Int32: LuaApi.lua_pushnumber(L, (int)v); return;
            case FieldType.Int64: LuaApi.lua_pushnumber(L, (long)v); return;
            case FieldType.Uint32: LuaApi.lua_pushnumber(L, (uint)v); return;
            case FieldType.Uint64: LuaApi.lua_pushnumber(L, v); return;
            case FieldType.Sint32: LuaApi.lua_pushnumber(L, (int)((uint)v >> 1) ^ -(int)(v & 1)); return;
            case FieldType.Sint64: LuaApi.lua_pushnumber(L, (long)(v >> 1) ^ -(long)(v & 1)); return;
            case FieldType.Bool: LuaApi.lua_pushboolean(L, v != 0 ? 1 : 0); return;
            case FieldType.Enum:
                if (field.Enum is not null && field.Enum.ByNumber.TryGetValue((int)v, out var name)) LuaApi.PushString(L, name);
                else LuaApi.lua_pushnumber(L, (int)v);
                return;
            default: throw new LuaBindingException($"pb: field '{field.Name}' has an unsupported type {field.Type}");
        }
    }

    private static void Append(nint L, int table, PbField field)
    {
        var list = ChildTable(L, table, field);
        LuaApi.lua_insert(L, -2); // list, value
        var n = (int)LuaApi.lua_objlen(L, -2);
        LuaApi.lua_rawseti(L, -2, n + 1);
        LuaApi.Pop(L, 1);
    }

    private static void DecodeMapEntry(nint L, int table, ReadOnlySpan<byte> entry, PbField field)
    {
        var map = ChildTable(L, table, field);
        var keyField = field.Message!.ByNumber[1];
        var valueField = field.Message.ByNumber[2];
        var keySlot = map + 1;
        var valueSlot = map + 2;
        LuaApi.lua_pushnil(L);
        LuaApi.lua_pushnil(L);
        var pos = 0;
        while (pos < entry.Length)
        {
            var tag = ReadVarint(entry, ref pos);
            var number = (int)(tag >> 3);
            var target = number == 1 ? keyField : number == 2 ? valueField : null;
            if (target is null)
            {
                Skip(entry, ref pos, (int)(tag & 7));
                continue;
            }
            PushValue(L, entry, ref pos, target, (int)(tag & 7));
            LuaApi.lua_replace(L, number == 1 ? keySlot : valueSlot);
        }
        if (LuaApi.lua_type(L, valueSlot) == LuaValueKind.Nil)
        {
            PushDefault(L, valueField);
            LuaApi.lua_replace(L, valueSlot);
        }
        if (LuaApi.lua_type(L, keySlot) != LuaValueKind.Nil) LuaApi.lua_rawset(L, map);
        LuaApi.lua_settop(L, map - 1);
    }

    /// <summary>The value a map entry without a value field stands for.</summary>
    private static void PushDefault(nint L, PbField field)
    {
        switch (field.Type)
        {
            case FieldType.Message: LuaApi.lua_createtable(L, 0, 0); break;
            case FieldType.String or FieldType.Bytes: LuaApi.PushString(L, ""u8); break;
            case FieldType.Bool: LuaApi.lua_pushboolean(L, 0); break;
            case FieldType.Enum when field.Enum?.ByNumber.TryGetValue(0, out var name) == true: LuaApi.PushString(L, name!); break;
            default: LuaApi.lua_pushnumber(L, 0); break;
        }
    }

    /// <summary>Pushes table[field.Name], creating an empty table there first when absent.</summary>
    private static int ChildTable(nint L, int table, PbField field)
    {
        var name = System.Text.Encoding.UTF8.GetBytes(field.Name);
        LuaState.PushRaw(L, table, name);
        if (LuaApi.lua_type(L, -1) != LuaValueKind.Table)
        {
            LuaApi.Pop(L, 1);
            LuaApi.lua_createtable(L, 0, 0);
            LuaApi.lua_pushvalue(L, -1);
            LuaState.SetRaw(L, table, field.Name);
        }
        return LuaApi.lua_gettop(L);
    }

    private static ulong ReadVarint(ReadOnlySpan<byte> data, ref int pos)
    {
        ulong result = 0;
        for (var shift = 0; shift < 64; shift += 7)
        {
            if (pos >= data.Length) throw new LuaBindingException("pb: truncated varint");
            var b = data[pos++];
            result |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return result;
        }
        throw new LuaBindingException("pb: malformed varint");
    }

    private static uint ReadFixed32(ReadOnlySpan<byte> data, ref int pos)
    {
        if (pos + 4 > data.Length) throw new LuaBindingException("pb: truncated fixed32");
        var v = BinaryPrimitives.ReadUInt32LittleEndian(data[pos..]);
        pos += 4;
        return v;
    }

    private static ulong ReadFixed64(ReadOnlySpan<byte> data, ref int pos)
    {
        if (pos + 8 > data.Length) throw new LuaBindingException("pb: truncated fixed64");
        var v = BinaryPrimitives.ReadUInt64LittleEndian(data[pos..]);
        pos += 8;
        return v;
    }

    private static ReadOnlySpan<byte> ReadLength(ReadOnlySpan<byte> data, ref int pos)
    {
        var n = ReadVarint(data, ref pos);
        if (n > (ulong)(data.Length - pos)) throw new LuaBindingException("pb: truncated length-delimited field");
        var slice = data.Slice(pos, (int)n);
        pos += (int)n;
        return slice;
    }

    private static void Skip(ReadOnlySpan<byte> data, ref int pos, int wire)
    {
        switch (wire)
        {
            case Varint: ReadVarint(data, ref pos); break;
            case Bit64: ReadFixed64(data, ref pos); break;
            case Len: ReadLength(data, ref pos); break;
            case Bit32: ReadFixed32(data, ref pos); break;
            default: throw new LuaBindingException($"pb: unsupported wire type {wire}");
        }
    }
}
