using Mirefen.Lua.Native;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Mirefen.Lua.Modules.Pb;

/// <summary>
/// Protocol-buffer wire encoding between Lua tables and bytes, under one pb state's options. Tables
/// are read with raw access and decoded tables are built with raw sets; script code runs only in the
/// hooks the script enabled. Nothing here allocates managed memory on the way of a valid message.
/// </summary>
internal sealed unsafe class PbCodec(LuaState lua)
{
    /// <summary>Deeper nesting is refused: it guards the Lua and .NET stacks against hostile bytes and
    /// against tables that contain themselves.</summary>
    public const int MaxDepth = 100;

    private int depth;

    public PbState State = null!;

    private PbOptions Options => State.Options;

    private void Descend(nint L)
    {
        if (++depth > MaxDepth)
        {
            depth = 0;
            throw new LuaBindingException($"pb: messages nest deeper than {MaxDepth} levels");
        }
        if (LuaApi.lua_checkstack(L, 12) == 0)
        {
            depth = 0;
            throw new LuaBindingException("pb: Lua stack overflow");
        }
    }

    /// <summary>Called before each top-level encode or decode: a previous call that raised left the count.</summary>
    public void Reset() => depth = 0;

    private static void PushName(nint L, byte[] name)
    {
        fixed (byte* p = name) LuaApi.lua_pushlstring(L, p, (nuint)name.Length);
    }

    private static string KindName(nint L, int idx) => LuaApi.lua_type(L, idx) switch
    {
        LuaValueKind.None => "no value",
        var k => k.ToString().ToLowerInvariant() switch { "lightuserdata" => "userdata", var s => s },
    };

    /// <summary>Calls the hook <paramref name="hook"/> with the value at <paramref name="idx"/>; a non-nil
    /// result replaces that value in place.</summary>
    private void CallHook(nint L, int hook, int idx)
    {
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, hook);
        LuaApi.lua_pushvalue(L, idx);
        if (lua.PCall(L, 1, 1) != 0)
        {
            var message = LuaApi.ToStringValue(L, -1) ?? "error in pb hook";
            LuaApi.Pop(L, 1);
            throw new LuaBindingException(message);
        }
        if (LuaApi.lua_type(L, -1) == LuaValueKind.Nil) LuaApi.Pop(L, 1);
        else LuaApi.lua_replace(L, idx);
    }

    // ---- encoding ---------------------------------------------------------------------------

    public void Encode(nint L, int idx, PbMessage message, PbWriter writer)
    {
        Descend(L);
        var top = LuaApi.lua_gettop(L);
        try
        {
            if (Options.EncodeHooks && message.EncodeHook != 0)
            {
                LuaApi.lua_pushvalue(L, idx);
                idx = LuaApi.lua_gettop(L);
                CallHook(L, message.EncodeHook, idx);
                if (LuaApi.lua_type(L, idx) != LuaValueKind.Table) throw new LuaBindingException($"table expected from the encode hook of '{message.FullName}'");
            }
            EncodeFields(L, idx, message, writer);
        }
        finally
        {
            LuaApi.lua_settop(L, top);
            depth--;
        }
    }

    private void EncodeFields(nint L, int idx, PbMessage message, PbWriter writer)
    {
        var value = LuaApi.lua_gettop(L) + 1;
        foreach (var field in message.Fields)
        {
            if (field.Unresolved) continue;
            PushName(L, field.NameBytes);
            LuaApi.lua_rawget(L, idx);
            if (LuaApi.lua_type(L, value) != LuaValueKind.Nil)
            {
                if (field.IsMap) EncodeMap(L, value, field, writer);
                else if (field.Repeated) EncodeRepeated(L, value, field, writer);
                else if (!field.SkipDefault || Options.EncodeDefaults || !IsDefault(L, value, field)) EncodeValue(L, value, field, writer);
            }
            LuaApi.lua_settop(L, value - 1);
        }
    }

    private static void ExpectTable(nint L, int idx, PbField field)
    {
        if (LuaApi.lua_type(L, idx) != LuaValueKind.Table)
            throw new LuaBindingException($"table expected at field '{field.Name}', got {KindName(L, idx)}");
    }

    private void EncodeRepeated(nint L, int idx, PbField field, PbWriter writer)
    {
        ExpectTable(L, idx, field);
        var n = (int)LuaApi.lua_objlen(L, idx);
        if (field.Packed)
        {
            if (n == 0) return;
            writer.Tag(field.Number, PbWire.Len);
            var start = writer.BeginLength();
            for (var i = 1; i <= n; i++)
            {
                LuaApi.lua_rawgeti(L, idx, i);
                WriteScalar(L, LuaApi.lua_gettop(L), field, writer);
                LuaApi.Pop(L, 1);
            }
            writer.EndLength(start);
            return;
        }
        for (var i = 1; i <= n; i++)
        {
            LuaApi.lua_rawgeti(L, idx, i);
            EncodeValue(L, LuaApi.lua_gettop(L), field, writer);
            LuaApi.Pop(L, 1);
        }
    }

    private void EncodeMap(nint L, int idx, PbField field, PbWriter writer)
    {
        ExpectTable(L, idx, field);
        var entry = field.Message!;
        var keyField = entry.Field(1);
        var valueField = entry.Field(2);
        if (keyField is null || valueField is null) return;
        LuaApi.lua_pushnil(L);
        while (LuaApi.lua_next(L, idx) != 0)
        {
            var top = LuaApi.lua_gettop(L);
            writer.Tag(field.Number, PbWire.Len);
            var start = writer.BeginLength();
            LuaApi.lua_pushvalue(L, top - 1); // a copy, so converting the key leaves lua_next's key alone
            EncodeValue(L, top + 1, keyField, writer);
            LuaApi.Pop(L, 1);
            EncodeValue(L, top, valueField, writer);
            writer.EndLength(start);
            LuaApi.Pop(L, 1);
        }
    }

    private bool IsDefault(nint L, int idx, PbField field) => field.Type switch
    {
        FieldType.String or FieldType.Bytes => LuaApi.lua_type(L, idx) == LuaValueKind.String && LuaApi.lua_objlen(L, idx) == 0,
        FieldType.Bool => LuaApi.lua_toboolean(L, idx) == 0,
        FieldType.Enum => LuaApi.lua_type(L, idx) is LuaValueKind.Number or LuaValueKind.String && EnumNumber(L, idx, field) == 0,
        FieldType.Float or FieldType.Double => LuaApi.lua_type(L, idx) == LuaValueKind.Number && LuaApi.lua_tonumber(L, idx) == 0 && !double.IsNegative(LuaApi.lua_tonumber(L, idx)),
        _ => LuaApi.lua_type(L, idx) is LuaValueKind.Number or LuaValueKind.String && PbInteger.TryRead(L, idx, out var v) && v == 0,
    };

    private void EncodeValue(nint L, int idx, PbField field, PbWriter writer)
    {
        switch (field.Type)
        {
            case FieldType.Message or FieldType.Group:
                ExpectTable(L, idx, field);
                writer.Tag(field.Number, PbWire.Len);
                var start = writer.BeginLength();
                Encode(L, idx, field.Message!, writer);
                writer.EndLength(start);
                return;
            case FieldType.String or FieldType.Bytes:
                if (LuaApi.lua_type(L, idx) != LuaValueKind.String)
                    throw new LuaBindingException($"string expected for field '{field.Name}', got {KindName(L, idx)}");
                writer.Tag(field.Number, PbWire.Len);
                writer.Bytes(LuaApi.ToBytes(L, idx));
                return;
            default:
                writer.Tag(field.Number, WireTypeOf(field.Type));
                WriteScalar(L, idx, field, writer);
                return;
        }
    }

    private void WriteScalar(nint L, int idx, PbField field, PbWriter writer)
    {
        switch (field.Type)
        {
            case FieldType.Double: writer.Fixed64(BitConverter.DoubleToUInt64Bits(Number(L, idx, field))); break;
            case FieldType.Float: writer.Fixed32(BitConverter.SingleToUInt32Bits((float)Number(L, idx, field))); break;
            case FieldType.Int64 or FieldType.Uint64: writer.Varint(Integer(L, idx, field)); break;
            case FieldType.Int32: writer.Varint((ulong)(long)(int)Integer(L, idx, field)); break;
            case FieldType.Uint32: writer.Varint((uint)Integer(L, idx, field)); break;
            case FieldType.Sint32: var s32 = (int)Integer(L, idx, field); writer.Varint((uint)((s32 << 1) ^ (s32 >> 31))); break;
            case FieldType.Sint64: var s64 = (long)Integer(L, idx, field); writer.Varint((ulong)((s64 << 1) ^ (s64 >> 63))); break;
            case FieldType.Fixed32 or FieldType.Sfixed32: writer.Fixed32((uint)Integer(L, idx, field)); break;
            case FieldType.Fixed64 or FieldType.Sfixed64: writer.Fixed64(Integer(L, idx, field)); break;
            case FieldType.Bool: writer.Varint(LuaApi.lua_toboolean(L, idx) != 0 ? 1UL : 0UL); break;
            case FieldType.Enum: writer.Varint((ulong)(long)EnumNumber(L, idx, field)); break;
            default: throw new LuaBindingException($"pb: field '{field.Name}' has an unsupported type {PbTypes.NameOf(field.Type)}");
        }
    }

    public static int WireTypeOf(FieldType type) => type switch
    {
        FieldType.Double or FieldType.Fixed64 or FieldType.Sfixed64 => PbWire.Bit64,
        FieldType.Float or FieldType.Fixed32 or FieldType.Sfixed32 => PbWire.Bit32,
        FieldType.String or FieldType.Bytes or FieldType.Message => PbWire.Len,
        FieldType.Group => PbWire.GroupStart,
        _ => PbWire.Varint,
    };

    private static double Number(nint L, int idx, PbField field)
    {
        var kind = LuaApi.lua_type(L, idx);
        if (kind == LuaValueKind.Number) return LuaApi.lua_tonumber(L, idx);
        if (kind == LuaValueKind.String)
        {
            var bytes = LuaApi.ToBytes(L, idx);
            if (bytes.Length > 0 && bytes[0] == (byte)'#') return (double)(long)PbInteger.Parse(bytes);
            if (double.TryParse(bytes, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var d)) return d;
        }
        throw new LuaBindingException($"number expected for field '{field.Name}', got {KindName(L, idx)}");
    }

    private static ulong Integer(nint L, int idx, PbField field)
    {
        if (PbInteger.TryRead(L, idx, out var v)) return v;
        throw new LuaBindingException($"number expected for field '{field.Name}', got {KindName(L, idx)}");
    }

    private int EnumNumber(nint L, int idx, PbField field)
    {
        if (Options.EncodeHooks && field.Enum is { EncodeHook: not 0 } hooked)
        {
            LuaApi.lua_pushvalue(L, idx);
            var copy = LuaApi.lua_gettop(L);
            CallHook(L, hooked.EncodeHook, copy);
            try
            {
                return EnumNumberOf(L, copy, field);
            }
            finally
            {
                LuaApi.lua_settop(L, copy - 1);
            }
        }
        return EnumNumberOf(L, idx, field);
    }

    private static int EnumNumberOf(nint L, int idx, PbField field)
    {
        var kind = LuaApi.lua_type(L, idx);
        if (kind == LuaValueKind.Number) return (int)(long)LuaApi.lua_tonumber(L, idx);
        if (kind != LuaValueKind.String)
            throw new LuaBindingException($"number/string expected at field '{field.Name}', got {KindName(L, idx)}");
        var bytes = LuaApi.ToBytes(L, idx);
        if (field.Enum is not null && bytes.Length <= 256)
        {
            Span<char> chars = stackalloc char[bytes.Length];
            var n = System.Text.Encoding.UTF8.GetChars(bytes, chars);
            if (field.Enum.ByNameSpan.TryGetValue(chars[..n], out var number)) return number;
        }
        if (bytes.Length > 0 && (bytes[0] == (byte)'#' || bytes[0] == (byte)'-' || char.IsAsciiDigit((char)bytes[0])))
            return (int)PbInteger.Parse(bytes);
        throw new LuaBindingException($"can not encode unknown enum '{System.Text.Encoding.UTF8.GetString(bytes)}' at field '{field.Name}'");
    }

    // ---- decoding ---------------------------------------------------------------------------

    /// <summary>Decodes <paramref name="data"/> (found at <paramref name="base"/> in the whole input) and
    /// leaves the message table on top: a new one, or the table at <paramref name="into"/> (0: new).</summary>
    public void Decode(nint L, ReadOnlySpan<byte> data, int @base, PbMessage message, int into = 0, bool defaultMessages = true)
    {
        Descend(L);
        try
        {
            if (into == 0) LuaApi.lua_createtable(L, 0, message.Fields.Length);
            else LuaApi.lua_pushvalue(L, into);
            var table = LuaApi.lua_gettop(L);
            if (Options.CopiesDefaults(message)) CopyDefaults(L, table, message);
            else if (Options.Defaults == PbDefaultsMode.Metatable)
            {
                PushDefaultsTable(L, message);
                LuaApi.lua_setmetatable(L, table);
            }
            DecodeFields(L, data, @base, message, table);
            LuaApi.lua_settop(L, table);
            if (Options.DefaultArrays || (Options.DefaultMessages && defaultMessages)) FillAbsent(L, table, message, defaultMessages);
            if (Options.DecodeHooks && message.DecodeHook != 0) CallHook(L, message.DecodeHook, table);
        }
        finally
        {
            depth--;
        }
    }

    private void DecodeFields(nint L, ReadOnlySpan<byte> data, int @base, PbMessage message, int table)
    {
        // The list or map being filled sits just above the table while consecutive values go to it.
        var list = table + 1;
        PbField? listField = null;
        var count = 0;
        var pos = 0;
        while (pos < data.Length)
        {
            if (!PbWire.TryVarint(data, ref pos, out var tag)) return;
            var wire = (int)(tag & 7);
            var number = tag >> 3 > int.MaxValue ? 0 : (int)(tag >> 3);
            var field = number == 0 ? null : message.Field(number);
            if (field is null || field.Unresolved || field.Type == FieldType.Group)
            {
                if (!PbWire.Skip(data, ref pos, wire, number)) return;
                continue;
            }
            if (field.Repeated)
            {
                if (!ReferenceEquals(listField, field))
                {
                    LuaApi.lua_settop(L, table);
                    ChildTable(L, table, field);
                    listField = field;
                    count = (int)LuaApi.lua_objlen(L, list);
                }
                if (field.IsMap)
                {
                    if (wire != PbWire.Len) throw Mismatch(field, wire, @base + pos);
                    var (start, length) = PbWire.ReadBytes(data, ref pos, @base);
                    DecodeMapEntry(L, data.Slice(start, length), @base + start, field, list);
                    continue;
                }
                if (wire == PbWire.Len && IsPackable(field.Type))
                {
                    var (start, length) = PbWire.ReadBytes(data, ref pos, @base);
                    var packed = data.Slice(start, length);
                    var inner = 0;
                    var element = WireTypeOf(field.Type);
                    while (inner < packed.Length)
                    {
                        PushScalar(L, packed, ref inner, @base + start, field, element);
                        LuaApi.lua_rawseti(L, list, ++count);
                    }
                    continue;
                }
                PushValue(L, data, ref pos, @base, field, wire);
                LuaApi.lua_rawseti(L, list, ++count);
                continue;
            }
            if (listField is not null)
            {
                LuaApi.lua_settop(L, table);
                listField = null;
            }
            PushName(L, field.NameBytes);
            PushValue(L, data, ref pos, @base, field, wire);
            LuaApi.lua_rawset(L, table);
            if (field.OneofNameBytes is not null)
            {
                PushName(L, field.OneofNameBytes);
                PushName(L, field.NameBytes);
                LuaApi.lua_rawset(L, table);
            }
        }
    }

    private static bool IsPackable(FieldType type) => type is not (FieldType.String or FieldType.Bytes or FieldType.Message or FieldType.Group);

    private static LuaBindingException Mismatch(PbField field, int wire, int at) =>
        new($"type mismatch at offset {at + 1}, {PbWire.WireName(WireTypeOf(field.Type))} expected for type {PbTypes.NameOf(field.Type)}, got {PbWire.WireName(wire)}");

    private void PushValue(nint L, ReadOnlySpan<byte> data, ref int pos, int @base, PbField field, int wire)
    {
        if (wire != WireTypeOf(field.Type)) throw Mismatch(field, wire, @base + pos);
        switch (field.Type)
        {
            case FieldType.Message:
                var (start, length) = PbWire.ReadBytes(data, ref pos, @base);
                Decode(L, data.Slice(start, length), @base + start, field.Message!);
                return;
            case FieldType.String or FieldType.Bytes:
                var (s, n) = PbWire.ReadBytes(data, ref pos, @base);
                LuaApi.PushString(L, data.Slice(s, n));
                return;
            default:
                PushScalar(L, data, ref pos, @base, field, wire);
                return;
        }
    }

    private void PushScalar(nint L, ReadOnlySpan<byte> data, ref int pos, int @base, PbField field, int wire)
    {
        var mode = Options.Int64;
        switch (field.Type)
        {
            case FieldType.Double: LuaApi.lua_pushnumber(L, BitConverter.UInt64BitsToDouble(PbWire.ReadFixed64(data, ref pos, @base))); return;
            case FieldType.Float: LuaApi.lua_pushnumber(L, BitConverter.UInt32BitsToSingle(PbWire.ReadFixed32(data, ref pos, @base))); return;
            case FieldType.Fixed32: LuaApi.lua_pushnumber(L, PbWire.ReadFixed32(data, ref pos, @base)); return;
            case FieldType.Sfixed32: LuaApi.lua_pushnumber(L, (int)PbWire.ReadFixed32(data, ref pos, @base)); return;
            case FieldType.Fixed64: PbInteger.Push(L, PbWire.ReadFixed64(data, ref pos, @base), false, mode); return;
            case FieldType.Sfixed64: PbInteger.Push(L, PbWire.ReadFixed64(data, ref pos, @base), true, mode); return;
        }
        var v = PbWire.ReadVarint(data, ref pos, @base);
        switch (field.Type)
        {
            case FieldType.Int32: LuaApi.lua_pushnumber(L, (int)v); return;
            case FieldType.Int64: PbInteger.Push(L, v, true, mode); return;
            case FieldType.Uint32: LuaApi.lua_pushnumber(L, (uint)v); return;
            case FieldType.Uint64: PbInteger.Push(L, v, false, mode); return;
            case FieldType.Sint32: LuaApi.lua_pushnumber(L, (int)((uint)v >> 1) ^ -(int)(v & 1)); return;
            case FieldType.Sint64: PbInteger.Push(L, (v >> 1) ^ unchecked(0UL - (v & 1)), true, mode); return;
            case FieldType.Bool: LuaApi.lua_pushboolean(L, v != 0 ? 1 : 0); return;
            case FieldType.Enum: PushEnum(L, field.Enum, (int)v); return;
            default: throw new LuaBindingException($"pb: field '{field.Name}' has an unsupported type {PbTypes.NameOf(field.Type)}");
        }
    }

    private void PushEnum(nint L, PbEnum? type, int number)
    {
        if (!Options.EnumAsValue && type is not null && type.ByNumber.TryGetValue(number, out var name)) PushName(L, name);
        else LuaApi.lua_pushnumber(L, number);
        if (Options.DecodeHooks && type is { DecodeHook: not 0 }) CallHook(L, type.DecodeHook, LuaApi.lua_gettop(L));
    }

    private void DecodeMapEntry(nint L, ReadOnlySpan<byte> entry, int @base, PbField field, int map)
    {
        var keyField = field.Message!.Field(1);
        var valueField = field.Message.Field(2);
        if (keyField is null || valueField is null) return;
        var keySlot = map + 1;
        var valueSlot = map + 2;
        LuaApi.lua_pushnil(L);
        LuaApi.lua_pushnil(L);
        var pos = 0;
        while (pos < entry.Length)
        {
            if (!PbWire.TryVarint(entry, ref pos, out var tag)) goto drop;
            var number = tag >> 3;
            var wire = (int)(tag & 7);
            var target = number == 1 ? keyField : number == 2 ? valueField : null;
            if (target is null || target.Unresolved)
            {
                if (!PbWire.Skip(entry, ref pos, wire, (int)Math.Min(number, int.MaxValue))) goto drop;
                continue;
            }
            PushValue(L, entry, ref pos, @base, target, wire);
            LuaApi.lua_replace(L, number == 1 ? keySlot : valueSlot);
        }
        if (LuaApi.lua_type(L, keySlot) == LuaValueKind.Nil)
        {
            PushZero(L, keyField);
            LuaApi.lua_replace(L, keySlot);
        }
        if (LuaApi.lua_type(L, valueSlot) == LuaValueKind.Nil)
        {
            if (valueField.Type == FieldType.Message && valueField.Message is not null) Decode(L, default, @base, valueField.Message);
            else PushZero(L, valueField);
            LuaApi.lua_replace(L, valueSlot);
        }
        LuaApi.lua_rawset(L, map);
    drop:
        LuaApi.lua_settop(L, map);
    }

    /// <summary>The value an absent scalar stands for.</summary>
    private void PushZero(nint L, PbField field)
    {
        switch (field.Type)
        {
            case FieldType.Message or FieldType.Group: LuaApi.lua_createtable(L, 0, 0); break;
            case FieldType.String or FieldType.Bytes: LuaApi.PushString(L, ""u8); break;
            case FieldType.Bool: LuaApi.lua_pushboolean(L, 0); break;
            case FieldType.Enum: PushEnum(L, field.Enum, 0); break;
            default: LuaApi.lua_pushnumber(L, 0); break;
        }
    }

    /// <summary>Pushes table[field], creating the list or map there first when absent.</summary>
    private void ChildTable(nint L, int table, PbField field)
    {
        PushName(L, field.NameBytes);
        LuaApi.lua_rawget(L, table);
        if (LuaApi.lua_type(L, -1) == LuaValueKind.Table) return;
        LuaApi.Pop(L, 1);
        NewChild(L, table, field);
    }

    private void NewChild(nint L, int table, PbField field)
    {
        LuaApi.lua_createtable(L, 0, 0);
        var meta = field.IsMap ? State.MapMeta : State.ArrayMeta;
        if (meta != 0)
        {
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, meta);
            LuaApi.lua_setmetatable(L, -2);
        }
        PushName(L, field.NameBytes);
        LuaApi.lua_pushvalue(L, -2);
        LuaApi.lua_rawset(L, table);
    }

    /// <summary>Empty lists for absent repeated fields and empty messages for absent message fields,
    /// as the decode_default_array and decode_default_message options ask.</summary>
    private void FillAbsent(nint L, int table, PbMessage message, bool defaultMessages)
    {
        foreach (var field in message.Fields)
        {
            if (field.Unresolved && !field.IsMap) continue;
            var wantsList = field.Repeated && Options.DefaultArrays;
            var wantsMessage = !field.Repeated && field.IsMessage && defaultMessages && Options.DefaultMessages && field.OneofIndex < 0;
            if (!wantsList && !wantsMessage) continue;
            PushName(L, field.NameBytes);
            LuaApi.lua_rawget(L, table);
            var absent = LuaApi.lua_type(L, -1) == LuaValueKind.Nil;
            LuaApi.Pop(L, 1);
            if (!absent) continue;
            if (wantsList) NewChild(L, table, field);
            else
            {
                PushName(L, field.NameBytes);
                Decode(L, default, 0, field.Message!, 0, defaultMessages: false);
                LuaApi.lua_rawset(L, table);
            }
            LuaApi.lua_settop(L, table);
        }
    }

    private void CopyDefaults(nint L, int table, PbMessage message)
    {
        if (message.CustomDefaults != 0)
        {
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, message.CustomDefaults);
            var source = LuaApi.lua_gettop(L);
            LuaApi.lua_pushnil(L);
            while (LuaApi.lua_next(L, source) != 0)
            {
                LuaApi.lua_pushvalue(L, -2);
                LuaApi.lua_insert(L, -2);
                LuaApi.lua_rawset(L, table);
            }
            LuaApi.lua_settop(L, table);
            return;
        }
        foreach (var field in message.Fields)
        {
            if (field.DefaultKind == PbDefaultKind.None) continue;
            PushName(L, field.NameBytes);
            PushDefault(L, field);
            LuaApi.lua_rawset(L, table);
        }
    }

    private void PushDefault(nint L, PbField field)
    {
        switch (field.DefaultKind)
        {
            case PbDefaultKind.Number: LuaApi.lua_pushnumber(L, field.DefaultNumber); break;
            case PbDefaultKind.Bool: LuaApi.lua_pushboolean(L, field.DefaultBool ? 1 : 0); break;
            case PbDefaultKind.String: PushName(L, field.DefaultBytes!); break;
            case PbDefaultKind.Enum:
                if (!Options.EnumAsValue && field.Enum!.ByNumber.TryGetValue((int)field.DefaultNumber, out var name)) PushName(L, name);
                else LuaApi.lua_pushnumber(L, field.DefaultNumber);
                break;
        }
    }

    /// <summary>Pushes the table pb.defaults gives for the message, built once and kept until cleared. It is
    /// its own __index so that it serves as the metatable of decoded tables.</summary>
    public void PushDefaultsTable(nint L, PbMessage message)
    {
        if (message.CustomDefaults != 0)
        {
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, message.CustomDefaults);
            return;
        }
        if (message.DefaultsTable == 0)
        {
            LuaApi.lua_createtable(L, 0, message.Fields.Length + 1);
            var table = LuaApi.lua_gettop(L);
            foreach (var field in message.Fields)
            {
                if (field.DefaultKind == PbDefaultKind.None) continue;
                PushName(L, field.NameBytes);
                PushDefault(L, field);
                LuaApi.lua_rawset(L, table);
            }
            LuaApi.PushString(L, "__index"u8);
            LuaApi.lua_pushvalue(L, table);
            LuaApi.lua_rawset(L, table);
            message.DefaultsTable = lua.NewReferenceUncounted(L, table);
            LuaApi.Pop(L, 1);
        }
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, message.DefaultsTable);
    }
}
