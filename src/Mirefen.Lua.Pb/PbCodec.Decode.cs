using Mirefen.Lua.Native;

namespace Mirefen.Lua.Pb;

/// <summary>Decoding: the wire format to Lua tables built with raw sets.</summary>
internal sealed unsafe partial class PbCodec
{
    /// <summary>Decodes <paramref name="data"/> (found at <paramref name="base"/> in the whole input) and
    /// leaves the message table on top: a new one, or the table at <paramref name="into"/> (0: new).</summary>
    public void Decode(nint L, ReadOnlySpan<byte> data, int @base, PbMessage message, int into = 0, bool hook = true)
    {
        Descend(L);
        try
        {
            if (into == 0) PbLua.NewTable(L, 0, message.Fields.Length);
            else LuaApi.lua_pushvalue(L, into);
            var table = LuaApi.lua_gettop(L);
            var saved = EnterNames(L, message, table + 1);
            DecodeBody(L, data, @base, message, table, table + 1, into == 0);
            (namesOwner, namesIndex) = saved;
            LuaApi.lua_settop(L, table);
            if (hook && Options.DecodeHooks && message.DecodeHook != 0) CallHook(L, message.DecodeHook, table);
        }
        finally
        {
            depth--;
        }
    }

    /// <summary>Fills the table at <paramref name="table"/> from the bytes, with its defaults; the stack is
    /// left at <paramref name="bottom"/> (the table, or its names above it).</summary>
    private void DecodeBody(nint L, ReadOnlySpan<byte> data, int @base, PbMessage message, int table, int bottom, bool defaults)
    {
        // A table the script handed in gets no defaults, as in the module; the messages inside it do.
        var mode = defaults ? EffectiveDefaults(message) : PbDefaultsMode.None;
        if (mode == PbDefaultsMode.Metatable)
        {
            PushDefaultsTable(L, message);
            PbLua.SetMetatable(L, table);
        }
        var present = DecodeFields(L, data, @base, message, table, bottom, fresh: defaults);
        if (mode == PbDefaultsMode.Copy && !AllPresent(message.Defaulted, message.DefaultedMask, present)) CopyDefaults(L, table, bottom, message, present);
        // Lists and messages left out get empty tables where the options ask, as setting the default
        // of a table does in the module: lists in proto3 messages or under decode_default_array.
        var tables = defaults && (mode is PbDefaultsMode.Copy or PbDefaultsMode.Metatable || Options.DefaultArrays || Options.DefaultMessages);
        if (!tables) return;
        if ((message.Proto3 || Options.DefaultArrays) && !AllPresent(message.Lists, message.ListsMask, present)) FillAbsentLists(L, table, bottom, message, present);
        if (Options.DefaultMessages) FillAbsentMessages(L, table, bottom, message, present);
    }

    /// <summary>Whether every field of <paramref name="fields"/> (none included) is in <paramref name="present"/>.</summary>
    private static bool AllPresent(PbField[] fields, ulong mask, ulong present) =>
        fields.Length == 0 || (mask != 0 && (present & mask) == mask);

    /// <summary>A run of elements of a list of messages, from <paramref name="pos"/> (just after the first
    /// one's tag) while the same tag follows: each is decoded into a table made at the top (above the list
    /// and the element type's names, which <see cref="DecodeFields"/> pushed once for the list) and appended
    /// to the list at <paramref name="list"/>. Returns the list's length; <paramref name="pos"/> ends after
    /// the run. The tables are made here, one P/Invoke frame for the run.</summary>
    private int DecodeElements(nint L, ReadOnlySpan<byte> data, ref int pos, int @base, PbMessage message, ulong tag, int list, int count)
    {
        var table = list + 2;
        while (true)
        {
            var (start, length) = PbWire.ReadBytes(data, ref pos, @base);
            Descend(L);
            LuaApi.lua_createtable(L, 0, message.Fields.Length);
            DecodeBody(L, data.Slice(start, length), @base + start, message, table, table, defaults: true);
            if (Options.DecodeHooks && message.DecodeHook != 0) CallHook(L, message.DecodeHook, table);
            depth--;
            LuaApi.lua_rawseti_fast(L, list, ++count);
            if (!PbWire.TrySameTag(data, ref pos, tag)) return count;
        }
    }

    /// <summary>Reads the fields into the table; returns the slots (up to 64) of the singular fields seen.</summary>
    /// <remarks>The stack is at <paramref name="bottom"/> before and after. A <paramref name="fresh"/> table is
    /// one this decode made, which holds nothing it did not put there.</remarks>
    private ulong DecodeFields(nint L, ReadOnlySpan<byte> data, int @base, PbMessage message, int table, int bottom, bool fresh)
    {
        // Singular scalars of this message's own fields go straight into the table (see ReadDirect): a
        // message made of them only (a position, an item) never needs the general loop below.
        var direct = ReferenceEquals(namesOwner, message) && DirectReads;
        var present = 0UL;
        var pos = direct ? DecodeDirectRun(L, data, @base, message, table, ref present) : 0;
        return pos < data.Length ? DecodeFieldsFrom(L, data, pos, @base, message, table, bottom, present, direct, fresh) : present;
    }

    /// <summary>Reads fields while they are singular scalars (<see cref="PbField.Direct"/>) of their wire
    /// type; returns where the first other field (or a tag that cannot be read) starts.</summary>
    private int DecodeDirectRun(nint L, ReadOnlySpan<byte> data, int @base, PbMessage message, int table, ref ulong present)
    {
        var pos = 0;
        var names = namesIndex;
        while (pos < data.Length)
        {
            var start = pos;
            if (!PbWire.TryVarint(data, ref pos, out var tag)) return start;
            var field = message.FieldOfTag(tag, out _);
            if (field is null || field.Direct == PbDirect.None || (int)(tag & 7) != field.Wire || field.Unresolved) return start;
            if (field.Slot <= 64) present |= 1UL << (field.Slot - 1);
            LuaApi.lua_rawgeti(L, names, field.Slot);
            ReadDirect(L, data, ref pos, @base, field.Direct, field);
            LuaApi.lua_rawset_fast(L, table);
        }
        return pos;
    }

    /// <summary>The general loop of <see cref="DecodeFields"/>, from <paramref name="pos"/> on.</summary>
    private ulong DecodeFieldsFrom(nint L, ReadOnlySpan<byte> data, int pos, int @base, PbMessage message, int table, int bottom, ulong present, bool direct, bool fresh)
    {
        // The list or map being filled sits above the bottom while consecutive values go to it; for a list
        // of messages the element type's names sit above the list.
        var list = bottom + 1;
        PbField? listField = null;
        var elementNames = false;
        (PbMessage? Owner, int Index) outerNames = default;
        var count = 0;
        while (pos < data.Length)
        {
            if (!PbWire.TryVarint(data, ref pos, out var tag)) break;
            var wire = (int)(tag & 7);
            var field = message.FieldOfTag(tag, out var number);
            if (field is null || field.Unresolved)
            {
                if (!PbWire.Skip(data, ref pos, wire, number)) break;
                continue;
            }
            if (direct && field.Direct != PbDirect.None && wire == field.Wire && listField is null)
            {
                if (field.Slot <= 64) present |= 1UL << (field.Slot - 1);
                LuaApi.lua_rawgeti(L, namesIndex, field.Slot);
                ReadDirect(L, data, ref pos, @base, field.Direct, field);
                LuaApi.lua_rawset_fast(L, table);
                continue;
            }
            if (field.Repeated)
            {
                if (!ReferenceEquals(listField, field))
                {
                    LuaApi.lua_settop(L, bottom);
                    if (elementNames) (namesOwner, namesIndex) = outerNames;
                    var size = CountRun(data, pos, tag, field, wire);
                    // A list met for the first time in a fresh table cannot be there yet.
                    var created = fresh && field.Slot <= 64 && (present & (1UL << (field.Slot - 1))) == 0;
                    if (created) NewChild(L, table, field, size);
                    else ChildTable(L, table, field, size);
                    if (field.Slot <= 64) present |= 1UL << (field.Slot - 1);
                    listField = field;
                    count = created ? 0 : (int)LuaApi.lua_objlen(L, list);
                    elementNames = field.Type == PbFieldType.Message && !field.IsMap;
                    if (elementNames) outerNames = EnterNames(L, field.Message!, list + 1);
                }
                if (elementNames)
                {
                    if (wire != PbWire.Len) throw Mismatch(field, wire, @base + pos);
                    count = DecodeElements(L, data, ref pos, @base, field.Message!, tag, list, count);
                    continue;
                }
                if (field.IsMap)
                {
                    if (wire != PbWire.Len) throw Mismatch(field, wire, @base + pos);
                    // The entries that follow with the same tag are read here too.
                    while (true)
                    {
                        var (start, length) = PbWire.ReadBytes(data, ref pos, @base);
                        DecodeMapEntry(L, data.Slice(start, length), @base + start, field, list);
                        if (!PbWire.TrySameTag(data, ref pos, tag)) break;
                    }
                    continue;
                }
                if (wire == PbWire.Len && IsPackable(field.Type))
                {
                    var (start, length) = PbWire.ReadBytes(data, ref pos, @base);
                    var packed = data.Slice(start, length);
                    var inner = 0;
                    var element = field.Wire;
                    if (direct && field.ElementDirect is not (PbDirect.None or PbDirect.Bytes))
                    {
                        while (inner < packed.Length)
                        {
                            ReadDirect(L, packed, ref inner, @base + start, field.ElementDirect, field);
                            LuaApi.lua_rawseti_fast(L, list, ++count);
                        }
                        continue;
                    }
                    while (inner < packed.Length)
                    {
                        PushScalar(L, packed, ref inner, @base + start, field, element);
                        LuaApi.lua_rawseti_fast(L, list, ++count);
                    }
                    continue;
                }
                PushValue(L, data, ref pos, @base, field, wire);
                LuaApi.lua_rawseti_fast(L, list, ++count);
                continue;
            }
            if (listField is not null)
            {
                LuaApi.lua_settop(L, bottom);
                listField = null;
                if (elementNames) (namesOwner, namesIndex) = outerNames;
                elementNames = false;
            }
            if (field.Slot <= 64) present |= 1UL << (field.Slot - 1);
            PushKey(L, field, field.Slot);
            PushValue(L, data, ref pos, @base, field, wire);
            LuaApi.lua_rawset_fast(L, table);
            if (field.OneofSlot != 0)
            {
                PushKey(L, field, field.OneofSlot);
                PushKey(L, field, field.Slot);
                LuaApi.lua_rawset_fast(L, table);
            }
        }
        if (listField is not null)
        {
            LuaApi.lua_settop(L, bottom);
            if (elementNames) (namesOwner, namesIndex) = outerNames;
        }
        return present;
    }

    /// <summary>Whether <see cref="ReadDirect"/> may stand in for <see cref="PushValue"/>: the options for
    /// 64-bit integers, enums and hooks are the defaults.</summary>
    private bool DirectReads => !Options.DecodeHooks && Options.Int64 == PbInt64Mode.Number && !Options.EnumAsValue;

    /// <summary>Pushes one value of the kind <paramref name="kind"/> (<see cref="PbField.Direct"/> or
    /// <see cref="PbField.ElementDirect"/>, whose wire type the caller checked) as <see cref="PushValue"/>
    /// pushes it under <see cref="DirectReads"/>.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private void ReadDirect(nint L, ReadOnlySpan<byte> data, ref int pos, int @base, PbDirect kind, PbField field)
    {
        switch (kind)
        {
            case PbDirect.Float: LuaApi.lua_pushnumber(L, BitConverter.UInt32BitsToSingle(PbWire.ReadFixed32(data, ref pos, @base))); return;
            case PbDirect.Double: LuaApi.lua_pushnumber(L, BitConverter.UInt64BitsToDouble(PbWire.ReadFixed64(data, ref pos, @base))); return;
            case PbDirect.Bytes:
                var (s, n) = PbWire.ReadBytes(data, ref pos, @base);
                PbLua.PushBytes(L, data.Slice(s, n));
                return;
        }
        var v = PbWire.ReadVarint(data, ref pos, @base);
        switch (kind)
        {
            case PbDirect.Int32: LuaApi.lua_pushnumber(L, (int)v); return;
            case PbDirect.UInt32: LuaApi.lua_pushnumber(L, (uint)v); return;
            case PbDirect.Int64: LuaApi.lua_pushnumber(L, unchecked((long)v)); return;
            case PbDirect.UInt64: LuaApi.lua_pushnumber(L, v); return;
            case PbDirect.Bool: LuaApi.lua_pushboolean(L, v != 0 ? 1 : 0); return;
            default: PushEnumValue(L, field, v); return;
        }
    }

    private static bool IsPackable(PbFieldType type) => type is not (PbFieldType.String or PbFieldType.Bytes or PbFieldType.Message or PbFieldType.Group);

    private static LuaBindingException Mismatch(PbField field, int wire, int at) =>
        new($"type mismatch for {(field.Packed ? "packed " : "")}{(field.Repeated ? "repeated " : "")}field '{field.Name}' at offset {at + 1}, " +
            $"{PbWire.WireName(field.Wire)} expected for type {PbTypes.NameOf(field.Type)}, got {PbWire.WireName(wire)}");

    private void PushValue(nint L, ReadOnlySpan<byte> data, ref int pos, int @base, PbField field, int wire)
    {
        if (wire != field.Wire) throw Mismatch(field, wire, @base + pos);
        switch (field.Type)
        {
            case PbFieldType.Message:
                var (start, length) = PbWire.ReadBytes(data, ref pos, @base);
                Decode(L, data.Slice(start, length), @base + start, field.Message!);
                return;
            case PbFieldType.Group:
                var at = pos;
                if (!PbWire.TryGroup(data, ref pos, field.Number, out var end))
                    throw new LuaBindingException($"unfinished group (field {field.Number} at offset {@base + at + 1})");
                Decode(L, data[at..end], @base + at, field.Message!);
                return;
            case PbFieldType.String or PbFieldType.Bytes:
                var (s, n) = PbWire.ReadBytes(data, ref pos, @base);
                PbLua.PushBytes(L, data.Slice(s, n));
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
            case 0: throw new LuaBindingException("unknown type <unknown> (0)");
            case PbFieldType.Double: LuaApi.lua_pushnumber(L, BitConverter.UInt64BitsToDouble(PbWire.ReadFixed64(data, ref pos, @base))); return;
            case PbFieldType.Float: LuaApi.lua_pushnumber(L, BitConverter.UInt32BitsToSingle(PbWire.ReadFixed32(data, ref pos, @base))); return;
            case PbFieldType.Fixed32: LuaApi.lua_pushnumber(L, PbWire.ReadFixed32(data, ref pos, @base)); return;
            case PbFieldType.SFixed32: LuaApi.lua_pushnumber(L, (int)PbWire.ReadFixed32(data, ref pos, @base)); return;
            case PbFieldType.Fixed64: PbInteger.Push(L, PbWire.ReadFixed64(data, ref pos, @base), false, mode); return;
            case PbFieldType.SFixed64: PbInteger.Push(L, PbWire.ReadFixed64(data, ref pos, @base), true, mode); return;
        }
        var v = PbWire.ReadVarint(data, ref pos, @base);
        switch (field.Type)
        {
            case PbFieldType.Int32: LuaApi.lua_pushnumber(L, (int)v); return;
            case PbFieldType.Int64: PbInteger.Push(L, v, true, mode); return;
            case PbFieldType.UInt32: LuaApi.lua_pushnumber(L, (uint)v); return;
            case PbFieldType.UInt64: PbInteger.Push(L, v, false, mode); return;
            case PbFieldType.SInt32: LuaApi.lua_pushnumber(L, (int)((uint)v >> 1) ^ -(int)(v & 1)); return;
            case PbFieldType.SInt64: PbInteger.Push(L, (v >> 1) ^ unchecked(0UL - (v & 1)), true, mode); return;
            case PbFieldType.Bool: LuaApi.lua_pushboolean(L, v != 0 ? 1 : 0); return;
            case PbFieldType.Enum: PushEnum(L, field, v); return;
            default: throw new LuaBindingException($"unknown type {PbTypes.NameOf(field.Type)} ({(int)field.Type})");
        }
    }

    private void PushEnum(nint L, PbField field, ulong raw)
    {
        PushEnumValue(L, field, raw);
        if (Options.DecodeHooks && field.Enum is { DecodeHook: not 0 } hooked) CallHook(L, hooked.DecodeHook, LuaApi.lua_gettop(L));
    }

    /// <summary>The value's name (looked up by its low 32 bits), or its number when the options ask for
    /// numbers or it has no name. A number is read as signed: a negative value stays a number under the
    /// int64 options too (the public module gives its unsigned 64-bit pattern as a string there).</summary>
    private void PushEnumValue(nint L, PbField field, ulong raw)
    {
        var type = field.Enum;
        var number = unchecked((int)raw);
        if (Options.EnumAsValue || type is null) PbInteger.Push(L, raw, true, Options.Int64);
        else if (field.EnumNames != 0 && (uint)number < EnumNameRange && ReferenceEquals(field.Owner, namesOwner))
        {
            LuaApi.lua_rawgeti(L, namesIndex, field.EnumNames - number);
            if (LuaApi.lua_type(L, -1) == LuaType.Nil)
            {
                LuaApi.Pop(L, 1);
                PbInteger.Push(L, raw, true, Options.Int64);
            }
        }
        else if (!PushEnumName(L, type, number)) PbInteger.Push(L, raw, true, Options.Int64);
    }

    private void DecodeMapEntry(nint L, ReadOnlySpan<byte> entry, int @base, PbField field, int map)
    {
        var keyField = field.Message!.Field(1);
        var valueField = field.Message.Field(2);
        if (keyField is null || valueField is null) return;
        // Find the (last) key and value first, so that an entry that cannot be read leaves nothing behind.
        int keyAt = -1, keyWire = 0, valueAt = -1, valueWire = 0;
        var pos = 0;
        while (pos < entry.Length)
        {
            if (!PbWire.TryVarint(entry, ref pos, out var tag)) return;
            var number = tag >> 3;
            var wire = (int)(tag & 7);
            if (number == 1) (keyAt, keyWire) = (pos, wire);
            else if (number == 2) (valueAt, valueWire) = (pos, wire);
            if (!PbWire.SkipValue(entry, ref pos, wire, (int)Math.Min(number, int.MaxValue))) return;
        }
        var direct = DirectReads;
        if (keyAt >= 0 && direct && keyField.Direct != PbDirect.None && keyWire == keyField.Wire) ReadDirect(L, entry, ref keyAt, @base, keyField.Direct, keyField);
        else if (keyAt >= 0) PushValue(L, entry, ref keyAt, @base, keyField, keyWire);
        else PushZero(L, keyField);
        // Only a hand-made descriptor gives a map floating-point keys; NaN cannot be a Lua key.
        if (keyField.Type is PbFieldType.Float or PbFieldType.Double && double.IsNaN(LuaApi.lua_tonumber(L, -1)))
        {
            LuaApi.lua_settop(L, map);
            return;
        }
        if (valueAt >= 0 && direct && valueField.Direct != PbDirect.None && valueWire == valueField.Wire) ReadDirect(L, entry, ref valueAt, @base, valueField.Direct, valueField);
        else if (valueAt >= 0 && !valueField.Unresolved) PushValue(L, entry, ref valueAt, @base, valueField, valueWire);
        else if (valueField.Type == PbFieldType.Message && valueField.Message is not null) Decode(L, default, @base, valueField.Message);
        else PushZero(L, valueField);
        LuaApi.lua_rawset_fast(L, map);
    }

    /// <summary>The value an absent scalar stands for.</summary>
    private void PushZero(nint L, PbField field)
    {
        switch (field.Type)
        {
            case PbFieldType.Message or PbFieldType.Group: PbLua.NewTable(L, 0, 0); break;
            case PbFieldType.String or PbFieldType.Bytes: PbLua.PushBytes(L, ""u8); break;
            case PbFieldType.Bool: LuaApi.lua_pushboolean(L, 0); break;
            case PbFieldType.Enum: PushEnum(L, field, 0); break;
            default: LuaApi.lua_pushnumber(L, 0); break;
        }
    }

    /// <summary>Pushes table[field], creating the list or map there first when absent.</summary>
    private void ChildTable(nint L, int table, PbField field, int size)
    {
        PushKey(L, field, field.Slot);
        LuaApi.lua_rawget(L, table);
        if (LuaApi.lua_type(L, -1) == LuaType.Table) return;
        LuaApi.Pop(L, 1);
        NewChild(L, table, field, size);
    }

    /// <summary>How many values the run of <paramref name="tag"/> starting at <paramref name="pos"/> (just
    /// after the tag) holds, so that the list is made at its size instead of growing; 0 when unsure.</summary>
    private static int CountRun(ReadOnlySpan<byte> data, int pos, ulong tag, PbField field, int wire)
    {
        if (wire == PbWire.Len && IsPackable(field.Type))
        {
            var p = pos;
            if (!PbWire.TryBytes(data, ref p, out var start, out var length)) return 0;
            var element = field.Wire;
            if (element == PbWire.Bit32) return length / 4;
            if (element == PbWire.Bit64) return length / 8;
            var n = 0;
            foreach (var b in data.Slice(start, length)) if (b < 0x80) n++;
            return n;
        }
        var count = 0;
        while (count < 4096)
        {
            if (!PbWire.SkipValue(data, ref pos, wire, (int)(tag >> 3))) break;
            count++;
            if (!PbWire.TrySameTag(data, ref pos, tag)) break;
        }
        return count;
    }

    /// <summary>Pushes a new list or map for <paramref name="field"/>, room for <paramref name="size"/> values,
    /// with the metatable pb.defaults("*array"/"*map") gave.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private void NewList(nint L, PbField field, int size)
    {
        if (field.IsMap) PbLua.NewTable(L, 0, size);
        else PbLua.NewTable(L, size, 0);
        var meta = field.IsMap ? State.MapMeta : State.ArrayMeta;
        if (meta == 0) return;
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, meta);
        PbLua.SetMetatable(L, -2);
    }

    /// <summary>Sets table[field] to a new list or map (<see cref="NewList"/>) and leaves it on top.</summary>
    private void NewChild(nint L, int table, PbField field, int size = 0)
    {
        NewList(L, field, size);
        PushKey(L, field, field.Slot);
        LuaApi.lua_pushvalue(L, -2);
        LuaApi.lua_rawset_fast(L, table);
    }
}
