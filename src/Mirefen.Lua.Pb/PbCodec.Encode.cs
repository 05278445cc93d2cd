using Mirefen.Lua.Native;

namespace Mirefen.Lua.Pb;

/// <summary>Encoding: a Lua table, field by field in number order, to the wire format.</summary>
internal sealed unsafe partial class PbCodec
{
    /// <summary>pb.encode: the message's encode hook (when enabled) first takes the table; what it gives
    /// back must be a table too.</summary>
    public void Encode(nint L, int idx, PbMessage message, PbWriter writer)
    {
        var top = LuaApi.lua_gettop(L);
        if (Options.EncodeHooks && message.EncodeHook != 0)
        {
            LuaApi.lua_pushvalue(L, idx);
            idx = top + 1;
            CallHook(L, message.EncodeHook, idx);
            if (LuaApi.lua_type(L, idx) != LuaType.Table) throw PbArgs.Expected(L, idx, Function, "table");
        }
        EncodeBody(L, idx, message, writer);
        LuaApi.lua_settop(L, top);
    }

    /// <summary>The fields of the message table at <paramref name="idx"/>; the stack is left as it was.</summary>
    private void EncodeBody(nint L, int idx, PbMessage message, PbWriter writer)
    {
        Descend(L);
        var top = LuaApi.lua_gettop(L);
        try
        {
            var saved = EnterNames(L, message, top + 1);
            EncodeFields(L, idx, message, writer, top + 1);
            (namesOwner, namesIndex) = saved;
        }
        finally
        {
            LuaApi.lua_settop(L, top);
            depth--;
        }
    }

    /// <summary>Writes the fields of the table at <paramref name="idx"/>; <paramref name="bottom"/> is the top
    /// of the stack, where it is left (unless the caller drops the values itself: not <paramref name="restore"/>).</summary>
    private void EncodeFields(nint L, int idx, PbMessage message, PbWriter writer, int bottom, bool restore = true)
    {
        // Each field's value stays on the stack until the message is done: one settop instead of one a field.
        var fields = message.Fields;
        if (fields.Length > 6 && LuaApi.lua_checkstack_fast(L, fields.Length + 8) == 0) throw new LuaBindingException("stack overflow (not enough stack space for fields)");
        var value = bottom;
        var direct = !Options.EncodeHooks;
        foreach (var field in fields)
        {
            if (field.Unresolved) continue;
            // The message's own names are the ones entered: its fields' keys are read from them directly.
            LuaApi.lua_rawgeti(L, namesIndex, field.Slot);
            LuaApi.lua_rawget(L, idx);
            ++value;
            // A non-zero result is a number (or a string Lua reads as one, which an integer field takes as that
            // number too) and is never left out: only zero needs the type looked at.
            if (direct && field.Direct is PbDirect.Int32 or PbDirect.UInt32 or PbDirect.Int64 or PbDirect.UInt64)
            {
                var d = LuaApi.lua_tonumber(L, value);
                if (d != 0)
                {
                    WriteDirectInteger(PbInteger.FromNumber(d, field.Unsigned), field, writer);
                    continue;
                }
            }
            var kind = LuaApi.lua_type(L, value);
            if (kind == LuaType.Nil) continue;
            if (!direct || field.Direct == PbDirect.None || !EncodeDirect(L, value, kind, field, writer)) EncodeField(L, value, kind, field, writer);
        }
        if (restore) LuaApi.lua_settop(L, bottom);
    }

    private static void WriteDirectInteger(ulong v, PbField field, PbWriter writer)
    {
        writer.Tag(field.Number, PbWire.Varint);
        writer.Varint(field.Direct switch { PbDirect.Int32 => (ulong)(long)(int)v, PbDirect.UInt32 => (uint)v, _ => v });
    }

    /// <summary>A singular scalar field (<see cref="PbField.Direct"/>) given as the Lua type it decodes to,
    /// without encode hooks: written here as <see cref="EncodeSingular"/> writes it. False (nothing
    /// written) for any other value, which the general path encodes or refuses.</summary>
    private bool EncodeDirect(nint L, int idx, LuaType kind, PbField field, PbWriter writer)
    {
        var skipZero = field.SkipsZero && !Options.EncodeDefaults;
        switch (field.Direct)
        {
            case PbDirect.Int32 or PbDirect.UInt32 or PbDirect.Int64 or PbDirect.UInt64:
                if (kind != LuaType.Number) return false;
                var v = PbInteger.FromNumber(LuaApi.lua_tonumber(L, idx), field.Unsigned);
                if (skipZero && v == 0) return true;
                WriteDirectInteger(v, field, writer);
                return true;
            case PbDirect.Enum:
                long n;
                if (kind == LuaType.String) n = EnumNumberOfString(L, idx, field);
                else if (kind == LuaType.Number) n = EnumNumberOfNumber(LuaApi.lua_tonumber(L, idx));
                else return false;
                if (skipZero && n == 0) return true;
                writer.Tag(field.Number, PbWire.Varint);
                writer.Varint(unchecked((ulong)n));
                return true;
            case PbDirect.Bytes:
                if (kind != LuaType.String) return false;
                var bytes = LuaApi.StringBytes(L, idx);
                if (skipZero && bytes.Length == 0) return true;
                writer.Tag(field.Number, PbWire.Len);
                writer.Bytes(bytes);
                return true;
            case PbDirect.Float or PbDirect.Double:
                if (kind != LuaType.Number) return false;
                var d = LuaApi.lua_tonumber(L, idx);
                if (!skipZero || d != 0 || double.IsNegative(d)) WriteReal(field, d, writer);
                return true;
            default:
                return false;
        }
    }

    /// <summary>One field whose value (of Lua type <paramref name="kind"/>, not nil) is at <paramref name="idx"/>.</summary>
    private void EncodeField(nint L, int idx, LuaType kind, PbField field, PbWriter writer)
    {
        if (field.Type == 0) throw new LuaBindingException("unknown type <unknown>");
        if (field.IsMap) EncodeMap(L, idx, kind, field, writer);
        else if (field.Repeated) EncodeRepeated(L, idx, kind, field, writer);
        else EncodeSingular(L, idx, kind, field, writer);
    }

    /// <summary>pb.pack: the values from stack index <paramref name="first"/> are the message's fields in
    /// number order (nil leaves one out). The message's own hooks do not run, only those of its fields' types.</summary>
    public void Pack(nint L, int first, PbMessage message, PbWriter writer)
    {
        var top = LuaApi.lua_gettop(L);
        var fields = message.Fields;
        for (var i = 0; i < fields.Length && first + i <= top; i++)
        {
            var field = fields[i];
            var kind = LuaApi.lua_type(L, first + i);
            if (kind == LuaType.Nil || field.Unresolved) continue;
            EncodeField(L, first + i, kind, field, writer);
            LuaApi.lua_settop(L, top);
        }
    }

    private void ExpectTable(nint L, int idx, PbField field) => ExpectTable(L, idx, LuaApi.lua_type(L, idx), field);

    /// <summary>The value at <paramref name="idx"/>, of Lua type <paramref name="kind"/>, must be a table.</summary>
    private void ExpectTable(nint L, int idx, LuaType kind, PbField field)
    {
        if (kind != LuaType.Table)
            throw FieldError($"table expected at field '{field.Name}', got {PbArgs.KindName(L, idx)}");
    }

    private void EncodeRepeated(nint L, int idx, LuaType kind, PbField field, PbWriter writer)
    {
        ExpectTable(L, idx, kind, field);
        var n = (int)LuaApi.lua_objlen(L, idx);
        var slot = LuaApi.lua_gettop(L) + 1;
        if (field.Packed)
        {
            // An empty packed list is written (as its tag and a zero length) only under encode_default_values.
            if (n == 0 && !Options.EncodeDefaults) return;
            writer.Tag(field.Number, PbWire.Len);
            var start = writer.BeginLength();
            var numeric = field.Type is not (PbFieldType.Bool or PbFieldType.Enum);
            // Elements are dropped a batch at a time rather than one by one.
            const int Batch = 32;
            var batch = LuaApi.lua_checkstack_fast(L, Batch + 8) != 0 ? Batch : 1;
            var at = slot;
            for (var i = 1; i <= n; i++)
            {
                if (at == slot + batch)
                {
                    LuaApi.lua_settop(L, slot - 1);
                    at = slot;
                }
                LuaApi.lua_rawgeti(L, idx, i);
                // A non-zero result is a number (or a string Lua reads as one); only zero needs the type looked at.
                var d = numeric ? LuaApi.lua_tonumber(L, at) : 0;
                if (d != 0 && field.Type is not (PbFieldType.Float or PbFieldType.Double)) WriteInteger(field, PbInteger.FromNumber(d, field.Unsigned), writer);
                else WriteScalar(L, at, field, writer);
                at++;
            }
            LuaApi.lua_settop(L, slot - 1);
            writer.EndLength(start);
            return;
        }
        if (field.Type == PbFieldType.Message && !Options.EncodeHooks)
        {
            EncodeMessages(L, idx, n, field, writer, slot);
            return;
        }
        for (var i = 1; i <= n; i++)
        {
            LuaApi.lua_rawgeti(L, idx, i);
            EncodeValue(L, slot, field, writer);
            LuaApi.Pop(L, 1);
        }
    }

    /// <summary>A list of messages: the element type's names are pushed (at <paramref name="names"/>, the
    /// top + 1) once for the whole list rather than once an element.</summary>
    private void EncodeMessages(nint L, int list, int n, PbField field, PbWriter writer, int names)
    {
        var element = field.Message!;
        var saved = EnterNames(L, element, names);
        var item = names + 1;
        for (var i = 1; i <= n; i++)
        {
            LuaApi.lua_rawgeti(L, list, i);
            ExpectTable(L, item, field);
            writer.Tag(field.Number, PbWire.Len);
            var start = writer.BeginLength();
            Descend(L);
            // The element and its values are dropped together, below.
            EncodeFields(L, item, element, writer, item, restore: false);
            depth--;
            writer.EndLength(start);
            LuaApi.lua_settop(L, names);
        }
        (namesOwner, namesIndex) = saved;
        LuaApi.lua_settop(L, names - 1);
    }

    private void EncodeMap(nint L, int idx, LuaType kind, PbField field, PbWriter writer)
    {
        ExpectTable(L, idx, kind, field);
        var entry = field.Message!;
        var keyField = entry.Field(1);
        var valueField = entry.Field(2);
        if (keyField is null || valueField is null) return;
        if (Options.EncodeHooks)
        {
            // A hook may change the map while it is walked, which lua_next cannot survive: walk a copy.
            PbLua.NewTable(L, 0, 0);
            var copy = LuaApi.lua_gettop(L);
            CopyPairs(L, idx, copy);
            idx = copy;
        }
        // Keys are read in place: nothing here converts a value (lua_tolstring only meets strings).
        var key = LuaApi.lua_gettop(L) + 1;
        LuaApi.lua_pushnil(L);
        while (LuaApi.lua_next_fast(L, idx) != 0)
        {
            writer.Tag(field.Number, PbWire.Len);
            var start = writer.BeginLength();
            EncodeValue(L, key, keyField, writer);
            EncodeValue(L, key + 1, valueField, writer);
            writer.EndLength(start);
            LuaApi.Pop(L, 1);
        }
        if (Options.EncodeHooks) LuaApi.Pop(L, 1);
    }

    /// <summary>A singular field whose value (of Lua type <paramref name="kind"/>) is at <paramref name="idx"/>;
    /// proto3 fields without presence leave out their zero value.</summary>
    private void EncodeSingular(nint L, int idx, LuaType kind, PbField field, PbWriter writer)
    {
        var skipZero = field.SkipsZero && !Options.EncodeDefaults;
        switch (field.Type)
        {
            case PbFieldType.Message or PbFieldType.Group:
                EncodeValue(L, idx, field, writer);
                return;
            case PbFieldType.String or PbFieldType.Bytes:
                if (kind != LuaType.String) throw FieldError($"string expected for field '{field.Name}', got {PbArgs.KindName(L, idx)}");
                var bytes = LuaApi.StringBytes(L, idx);
                if (skipZero && bytes.Length == 0) return;
                writer.Tag(field.Number, PbWire.Len);
                writer.Bytes(bytes);
                return;
            case PbFieldType.Bool:
                var yes = LuaApi.lua_toboolean(L, idx) != 0;
                if (skipZero && !yes) return;
                writer.Tag(field.Number, PbWire.Varint);
                writer.Varint(yes ? 1UL : 0UL);
                return;
            case PbFieldType.Float or PbFieldType.Double:
                var d = kind == LuaType.Number ? LuaApi.lua_tonumber(L, idx) : Number(L, idx, field);
                if (!skipZero || d != 0 || double.IsNegative(d)) WriteReal(field, d, writer);
                return;
            case PbFieldType.Enum:
                var n = Options.EncodeHooks ? EnumNumber(L, idx, field)
                    : kind == LuaType.Number ? EnumNumberOfNumber(LuaApi.lua_tonumber(L, idx))
                    : kind == LuaType.String ? EnumNumberOfString(L, idx, field)
                    : EnumNumberOf(L, idx, field);
                if (skipZero && n == 0) return;
                writer.Tag(field.Number, PbWire.Varint);
                writer.Varint(unchecked((ulong)n));
                return;
            default:
                var v = kind == LuaType.Number ? PbInteger.FromNumber(LuaApi.lua_tonumber(L, idx), field.Unsigned) : Integer(L, idx, field);
                if (skipZero && v == 0) return;
                writer.Tag(field.Number, field.Wire);
                if (field.Type is PbFieldType.Int64 or PbFieldType.UInt64) writer.Varint(v);
                else if (field.Type == PbFieldType.Int32) writer.Varint((ulong)(long)(int)v);
                else WriteInteger(field, v, writer);
                return;
        }
    }

    /// <summary>A float or double field's tag and value.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static void WriteReal(PbField field, double d, PbWriter writer)
    {
        writer.Tag(field.Number, field.Wire);
        if (field.Type == PbFieldType.Double) writer.Fixed64(BitConverter.DoubleToUInt64Bits(d));
        else writer.Fixed32(BitConverter.SingleToUInt32Bits((float)d));
    }

    private static void WriteInteger(PbField field, ulong v, PbWriter writer)
    {
        switch (field.Type)
        {
            case PbFieldType.Int64 or PbFieldType.UInt64: writer.Varint(v); break;
            case PbFieldType.Int32: writer.Varint((ulong)(long)(int)v); break;
            case PbFieldType.UInt32: writer.Varint((uint)v); break;
            case PbFieldType.SInt32: var s32 = (int)v; writer.Varint((uint)((s32 << 1) ^ (s32 >> 31))); break;
            case PbFieldType.SInt64: var s64 = (long)v; writer.Varint((ulong)((s64 << 1) ^ (s64 >> 63))); break;
            case PbFieldType.Fixed32 or PbFieldType.SFixed32: writer.Fixed32((uint)v); break;
            case PbFieldType.Fixed64 or PbFieldType.SFixed64: writer.Fixed64(v); break;
            default: throw new LuaBindingException($"pb: field '{field.Name}' has an unsupported type {PbTypes.NameOf(field.Type)}");
        }
    }

    private void EncodeValue(nint L, int idx, PbField field, PbWriter writer)
    {
        switch (field.Type)
        {
            case PbFieldType.Message or PbFieldType.Group:
                EncodeMessageValue(L, idx, field, writer);
                return;
            case PbFieldType.String or PbFieldType.Bytes:
                if (LuaApi.lua_type(L, idx) != LuaType.String)
                    throw FieldError($"string expected for field '{field.Name}', got {PbArgs.KindName(L, idx)}");
                writer.Tag(field.Number, PbWire.Len);
                writer.Bytes(LuaApi.StringBytes(L, idx));
                return;
            default:
                writer.Tag(field.Number, field.Wire);
                WriteScalar(L, idx, field, writer);
                return;
        }
    }

    /// <summary>A message value of a field: its type's encode hook (when enabled) takes the value as it is,
    /// whatever it is, and what it gives back (or the value, for nil) must be a table.</summary>
    private void EncodeMessageValue(nint L, int idx, PbField field, PbWriter writer)
    {
        var message = field.Message!;
        var top = LuaApi.lua_gettop(L);
        if (Options.EncodeHooks && message.EncodeHook != 0)
        {
            LuaApi.lua_pushvalue(L, idx);
            idx = top + 1;
            CallHook(L, message.EncodeHook, idx);
        }
        ExpectTable(L, idx, field);
        if (field.Type == PbFieldType.Group)
        {
            writer.Tag(field.Number, PbWire.GroupStart);
            EncodeBody(L, idx, message, writer);
            writer.Tag(field.Number, PbWire.GroupEnd);
        }
        else
        {
            writer.Tag(field.Number, PbWire.Len);
            var start = writer.BeginLength();
            EncodeBody(L, idx, message, writer);
            writer.EndLength(start);
        }
        LuaApi.lua_settop(L, top);
    }

    private void WriteScalar(nint L, int idx, PbField field, PbWriter writer)
    {
        switch (field.Type)
        {
            case PbFieldType.Double: writer.Fixed64(BitConverter.DoubleToUInt64Bits(Number(L, idx, field))); break;
            case PbFieldType.Float: writer.Fixed32(BitConverter.SingleToUInt32Bits((float)Number(L, idx, field))); break;
            case PbFieldType.Bool: writer.Varint(LuaApi.lua_toboolean(L, idx) != 0 ? 1UL : 0UL); break;
            case PbFieldType.Enum: writer.Varint(unchecked((ulong)EnumNumber(L, idx, field))); break;
            default: WriteInteger(field, Integer(L, idx, field), writer); break;
        }
    }

    public static int WireTypeOf(PbFieldType type) => type switch
    {
        PbFieldType.Double or PbFieldType.Fixed64 or PbFieldType.SFixed64 => PbWire.Bit64,
        PbFieldType.Float or PbFieldType.Fixed32 or PbFieldType.SFixed32 => PbWire.Bit32,
        PbFieldType.String or PbFieldType.Bytes or PbFieldType.Message => PbWire.Len,
        PbFieldType.Group => PbWire.GroupStart,
        // A field without a type matches no wire type the bytes can hold.
        0 => PbWire.None,
        _ => PbWire.Varint,
    };

    private double Number(nint L, int idx, PbField field)
    {
        var kind = LuaApi.lua_type(L, idx);
        if (kind == LuaType.Number) return LuaApi.lua_tonumber(L, idx);
        if (kind == LuaType.String)
        {
            var bytes = LuaApi.StringBytes(L, idx);
            if (bytes.Length > 0 && bytes[0] == (byte)'#' && PbInteger.TryParse(bytes, out var integer)) return unchecked((long)integer);
            if (double.TryParse(bytes, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var d)) return d;
        }
        throw FieldError($"number expected for field '{field.Name}', got {PbArgs.KindName(L, idx)}");
    }

    private ulong Integer(nint L, int idx, PbField field)
    {
        // Non-zero: a number, or a string Lua reads as one, which PbInteger.TryRead takes as that number too.
        var d = LuaApi.lua_tonumber(L, idx);
        if (d != 0) return PbInteger.FromNumber(d, field.Unsigned);
        if (LuaApi.lua_type(L, idx) == LuaType.Number) return 0;
        if (PbInteger.TryRead(L, idx, field.Unsigned, out var v)) return v;
        throw FieldError($"number expected for field '{field.Name}', got {PbArgs.KindName(L, idx)}");
    }

    private long EnumNumber(nint L, int idx, PbField field)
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

    private long EnumNumberOf(nint L, int idx, PbField field)
    {
        var kind = LuaApi.lua_type(L, idx);
        if (kind == LuaType.Number) return EnumNumberOfNumber(LuaApi.lua_tonumber(L, idx));
        if (kind != LuaType.String)
            throw FieldError($"number/string expected at field '{field.Name}', got {PbArgs.KindName(L, idx)}");
        return EnumNumberOfString(L, idx, field);
    }

    /// <summary>An enum number given as a number: its integer part (NaN and numbers past 64 bits give 0).</summary>
    private static long EnumNumberOfNumber(double d) => d is > -9.2233720368547758E18 and < 9.2233720368547758E18 ? (long)d : 0;

    /// <summary>The number of the enum name (a Lua string) at <paramref name="idx"/>: names the enum's
    /// table anchors are found by their address, others by their text.</summary>
    private long EnumNumberOfString(nint L, int idx, PbField field)
    {
        if (field.Enum is not null)
        {
            EnsureEnumNames(L, field.Enum);
            if (field.Enum.ByAddress.TryGetValue((nint)LuaApi.lua_tolstring_string(L, idx, out _), out var known)) return known;
        }
        var bytes = LuaApi.StringBytes(L, idx);
        if (field.Enum is not null && bytes.Length <= 256)
        {
            Span<char> chars = stackalloc char[bytes.Length];
            var n = System.Text.Encoding.UTF8.GetChars(bytes, chars);
            if (field.Enum.ByNameSpan.TryGetValue(chars[..n], out var number)) return number;
        }
        // Not a name: a number written as a string, as integers may be.
        if (PbInteger.TryRead(L, idx, unsigned: true, out var value)) return unchecked((long)value);
        throw FieldError($"can not encode unknown enum '{System.Text.Encoding.UTF8.GetString(bytes)}' at field '{field.Name}'");
    }

    /// <summary>Raw-copies every key and value of the table at <paramref name="from"/> into <paramref name="to"/>.</summary>
    private static void CopyPairs(nint L, int from, int to)
    {
        LuaApi.lua_pushnil(L);
        while (LuaApi.lua_next_fast(L, from) != 0)
        {
            LuaApi.lua_pushvalue(L, -2);
            LuaApi.lua_insert(L, -2);
            LuaApi.lua_rawset(L, to);
        }
    }
}
