using System.Runtime.CompilerServices;
using Mirefen.Lua.Native;

namespace Mirefen.Lua.Pb;

/// <summary>
/// Protocol-buffer wire encoding between Lua tables and bytes, under one pb state's options. Tables
/// are read with raw access and decoded tables are built with raw sets; script code runs only in the
/// hooks the script enabled. Nothing here allocates managed memory on the way of a valid message.
/// </summary>
internal sealed unsafe partial class PbCodec(LuaState lua)
{
    /// <summary>Deeper nesting is refused: it guards the Lua and .NET stacks against hostile bytes and
    /// against tables that contain themselves.</summary>
    public const int MaxDepth = 1000;

    private int depth;

    /// <summary>The names table of the message being encoded or decoded, kept on the stack meanwhile.</summary>
    private PbMessage? namesOwner;
    private int namesIndex;

    /// <summary>Pushes the message's names table and makes it the one <see cref="PushKey"/> reads.</summary>
    private (PbMessage? Owner, int Index) EnterNames(nint L, PbMessage message, int at)
    {
        var saved = (namesOwner, namesIndex);
        if (message.NamesStale) BuildNames(L, message);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, message.Names);
        namesOwner = message;
        namesIndex = at;
        return saved;
    }

    public PbState State = null!;

    /// <summary>The pb function being run ("encode", "pack", "decode"...), named by the errors it raises.</summary>
    public string Function = "encode";

    /// <summary>A value of the table that cannot be encoded: the module reports it against the table argument.</summary>
    private LuaBindingException FieldError(string message) => PbArgs.Bad(2, Function, message);

    private PbOptions Options => State.Options;

    private void Descend(nint L)
    {
        if (++depth > MaxDepth || ((depth & 7) == 1 && (LuaApi.lua_checkstack_fast(L, 100) == 0 || !RuntimeHelpers.TryEnsureSufficientExecutionStack())))
        {
            depth = 0;
            // The module's words when its stack runs out, encoding a table that contains itself or decoding.
            throw new LuaBindingException(Function is "encode" or "pack" ? "stack overflow (message too many levels)" : "stack overflow (too many levels)");
        }
    }

    /// <summary>Called before each top-level encode or decode: a previous call that raised left the count.</summary>
    public void Reset()
    {
        depth = 0;
        namesOwner = null;
        defaultPath.Clear();
    }

    private static void PushName(nint L, byte[] name)
    {
        fixed (byte* p = name) LuaApi.lua_pushlstring(L, p, (nuint)name.Length);
    }

    /// <summary>Pushes the field's name (slot <see cref="PbField.Slot"/>), its oneof's name or its default
    /// string (slot -Slot) from the message's table of names: no string is created on the way.</summary>
    private void PushKey(nint L, PbField field, int slot)
    {
        var owner = field.Owner!;
        if (ReferenceEquals(owner, namesOwner))
        {
            LuaApi.lua_rawgeti(L, namesIndex, slot);
            return;
        }
        if (owner.NamesStale) BuildNames(L, owner);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, owner.Names);
        LuaApi.lua_rawgeti(L, -1, slot);
        LuaApi.lua_remove(L, -2);
    }

    /// <summary>Enum values numbered 0 to this - 1 have their names in the names table of each message
    /// that has a field of the enum: decoding one is a single lookup.</summary>
    private const int EnumNameRange = 256;

    private void BuildNames(nint L, PbMessage message)
    {
        if (message.Names != 0) LuaApi.luaL_unref(L, LuaApi.RegistryIndex, message.Names);
        LuaApi.lua_createtable(L, message.SlotCount, 0);
        // The names of small enum values go below the default strings, EnumNameRange a field.
        var enumBase = -(message.SlotCount + 1);
        foreach (var field in message.Fields)
        {
            field.EnumNames = 0;
            if (field.Enum is { } type)
            {
                field.EnumNames = enumBase;
                enumBase -= EnumNameRange;
                foreach (var (n, name) in type.ByNumber)
                {
                    if ((uint)n >= EnumNameRange) continue;
                    PushName(L, name);
                    LuaApi.lua_rawseti(L, -2, field.EnumNames - n);
                }
            }
            PushName(L, field.NameBytes);
            LuaApi.lua_rawseti(L, -2, field.Slot);
            if (field.OneofNameBytes is not null)
            {
                PushName(L, field.OneofNameBytes);
                LuaApi.lua_rawseti(L, -2, field.OneofSlot);
            }
            if (field.DefaultKind == PbDefaultKind.String)
            {
                PushName(L, field.DefaultBytes!);
                LuaApi.lua_rawseti(L, -2, -field.Slot);
            }
        }
        message.Names = LuaApi.luaL_ref(L, LuaApi.RegistryIndex);
        message.NamesStale = false;
    }

    /// <summary>Pushes the name of an enum value, or false when the number has none.</summary>
    private static void EnsureEnumNames(nint L, PbEnum type)
    {
        if (type.Names != 0) return;
        LuaApi.lua_createtable(L, 0, type.ByNumber.Count + type.ByName.Count);
        foreach (var (n, name) in type.ByNumber)
        {
            PushName(L, name);
            LuaApi.lua_rawseti(L, -2, n);
        }
        // Aliases are anchored too (under their number's negated twin key), so every name has an address.
        foreach (var (name, n) in type.ByName)
        {
            LuaApi.PushString(L, name);
            type.ByAddress[(nint)LuaApi.lua_tolstring_string(L, -1, out _)] = n;
            LuaApi.lua_pushboolean(L, 1);
            LuaApi.lua_rawset(L, -3);
        }
        type.Names = LuaApi.luaL_ref(L, LuaApi.RegistryIndex);
    }

    private static bool PushEnumName(nint L, PbEnum type, int number)
    {
        EnsureEnumNames(L, type);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, type.Names);
        LuaApi.lua_rawgeti(L, -1, number);
        LuaApi.lua_remove(L, -2);
        if (LuaApi.lua_type(L, -1) != LuaType.Nil) return true;
        LuaApi.Pop(L, 1);
        return false;
    }

    private static string KindName(nint L, int idx) => LuaApi.lua_type(L, idx) switch
    {
        LuaType.None => "no value",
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
            // The hook's error goes on as the script raised it, without the traceback the call added.
            var traceback = message.IndexOf("\nstack traceback:", StringComparison.Ordinal);
            throw new LuaBindingException(traceback >= 0 ? message[..traceback] : message);
        }
        if (LuaApi.lua_type(L, -1) == LuaType.Nil) LuaApi.Pop(L, 1);
        else LuaApi.lua_replace(L, idx);
    }

    // ---- encoding ---------------------------------------------------------------------------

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
    /// of the stack, where it is left.</summary>
    private void EncodeFields(nint L, int idx, PbMessage message, PbWriter writer, int bottom)
    {
        // Each field's value stays on the stack until the message is done: one settop instead of one a field.
        var fields = message.Fields;
        if (fields.Length > 6 && LuaApi.lua_checkstack_fast(L, fields.Length + 8) == 0) throw new LuaBindingException("stack overflow (not enough stack space for fields)");
        var value = bottom;
        foreach (var field in fields)
        {
            if (field.Unresolved) continue;
            // The message's own names are the ones entered: its fields' keys are read from them directly.
            LuaApi.lua_rawgeti(L, namesIndex, field.Slot);
            LuaApi.lua_rawget(L, idx);
            var kind = LuaApi.lua_type(L, ++value);
            if (kind != LuaType.Nil) EncodeField(L, value, kind, field, writer);
        }
        LuaApi.lua_settop(L, bottom);
    }

    /// <summary>One field whose value (of Lua type <paramref name="kind"/>, not nil) is at <paramref name="idx"/>.</summary>
    private void EncodeField(nint L, int idx, LuaType kind, PbField field, PbWriter writer)
    {
        if (field.Type == 0) throw new LuaBindingException("unknown type <unknown>");
        if (field.IsMap) EncodeMap(L, idx, field, writer);
        else if (field.Repeated) EncodeRepeated(L, idx, field, writer);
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

    private void ExpectTable(nint L, int idx, PbField field)
    {
        if (LuaApi.lua_type(L, idx) != LuaType.Table)
            throw FieldError($"table expected at field '{field.Name}', got {KindName(L, idx)}");
    }

    private void EncodeRepeated(nint L, int idx, PbField field, PbWriter writer)
    {
        ExpectTable(L, idx, field);
        var n = (int)LuaApi.lua_objlen(L, idx);
        var slot = LuaApi.lua_gettop(L) + 1;
        if (field.Packed)
        {
            // An empty packed list is written (as its tag and a zero length) only under encode_default_values.
            if (n == 0 && !Options.EncodeDefaults) return;
            writer.Tag(field.Number, PbWire.Len);
            var start = writer.BeginLength();
            var numeric = field.Type is not (PbFieldType.Bool or PbFieldType.Enum);
            for (var i = 1; i <= n; i++)
            {
                LuaApi.lua_rawgeti(L, idx, i);
                // A non-zero result is a number for sure; only zero needs the type looked at.
                var d = numeric ? LuaApi.lua_tonumber(L, slot) : 0;
                if (d != 0 && field.Type is not (PbFieldType.Float or PbFieldType.Double)) WriteInteger(field, PbInteger.FromNumber(d, field.Unsigned), writer);
                else WriteScalar(L, slot, field, writer);
                LuaApi.Pop(L, 1);
            }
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
            EncodeFields(L, item, element, writer, item);
            depth--;
            writer.EndLength(start);
            LuaApi.lua_settop(L, names);
        }
        (namesOwner, namesIndex) = saved;
        LuaApi.lua_settop(L, names - 1);
    }

    private void EncodeMap(nint L, int idx, PbField field, PbWriter writer)
    {
        ExpectTable(L, idx, field);
        var entry = field.Message!;
        var keyField = entry.Field(1);
        var valueField = entry.Field(2);
        if (keyField is null || valueField is null) return;
        if (Options.EncodeHooks)
        {
            // A hook may change the map while it is walked, which lua_next cannot survive: walk a copy.
            LuaApi.lua_createtable(L, 0, 0);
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
                if (kind != LuaType.String) throw FieldError($"string expected for field '{field.Name}', got {KindName(L, idx)}");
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
                if (skipZero && d == 0 && !double.IsNegative(d)) return;
                writer.Tag(field.Number, field.Wire);
                if (field.Type == PbFieldType.Double) writer.Fixed64(BitConverter.DoubleToUInt64Bits(d));
                else writer.Fixed32(BitConverter.SingleToUInt32Bits((float)d));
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
                else WriteInteger(field, v, writer);
                return;
        }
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
                    throw FieldError($"string expected for field '{field.Name}', got {KindName(L, idx)}");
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
        throw FieldError($"number expected for field '{field.Name}', got {KindName(L, idx)}");
    }

    private ulong Integer(nint L, int idx, PbField field)
    {
        if (PbInteger.TryRead(L, idx, field.Unsigned, out var v)) return v;
        throw FieldError($"number expected for field '{field.Name}', got {KindName(L, idx)}");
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
            throw FieldError($"number/string expected at field '{field.Name}', got {KindName(L, idx)}");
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

    // ---- decoding ---------------------------------------------------------------------------

    /// <summary>Decodes <paramref name="data"/> (found at <paramref name="base"/> in the whole input) and
    /// leaves the message table on top: a new one, or the table at <paramref name="into"/> (0: new).</summary>
    public void Decode(nint L, ReadOnlySpan<byte> data, int @base, PbMessage message, int into = 0, bool hook = true)
    {
        Descend(L);
        try
        {
            if (into == 0) LuaApi.lua_createtable(L, 0, message.Fields.Length);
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
            LuaApi.lua_setmetatable(L, table);
        }
        var present = DecodeFields(L, data, @base, message, table, bottom);
        if (mode == PbDefaultsMode.Copy) CopyDefaults(L, table, bottom, message, present);
        // Lists and messages left out get empty tables where the options ask, as setting the default
        // of a table does in the module: lists in proto3 messages or under decode_default_array.
        var tables = defaults && (mode is PbDefaultsMode.Copy or PbDefaultsMode.Metatable || Options.DefaultArrays || Options.DefaultMessages);
        if (!tables) return;
        if (message.Proto3 || Options.DefaultArrays) FillAbsentLists(L, table, bottom, message, present);
        if (Options.DefaultMessages) FillAbsentMessages(L, table, bottom, message, present);
    }

    /// <summary>One element of a list of messages: its table is made at the top (above the list and the
    /// element type's names, which <see cref="DecodeFields"/> pushed once for the list) and stays there.</summary>
    private void DecodeElement(nint L, ReadOnlySpan<byte> data, int @base, PbMessage message)
    {
        Descend(L);
        LuaApi.lua_createtable(L, 0, message.Fields.Length);
        var table = LuaApi.lua_gettop(L);
        DecodeBody(L, data, @base, message, table, table, defaults: true);
        if (Options.DecodeHooks && message.DecodeHook != 0) CallHook(L, message.DecodeHook, table);
        depth--;
    }

    /// <summary>Reads the fields into the table; returns the slots (up to 64) of the singular fields seen.</summary>
    /// <remarks>The stack is at <paramref name="bottom"/> before and after.</remarks>
    private ulong DecodeFields(nint L, ReadOnlySpan<byte> data, int @base, PbMessage message, int table, int bottom)
    {
        // The list or map being filled sits above the bottom while consecutive values go to it; for a list
        // of messages the element type's names sit above the list.
        var list = bottom + 1;
        var present = 0UL;
        PbField? listField = null;
        var elementNames = false;
        (PbMessage? Owner, int Index) outerNames = default;
        var count = 0;
        var pos = 0;
        while (pos < data.Length)
        {
            if (!PbWire.TryVarint(data, ref pos, out var tag)) break;
            var wire = (int)(tag & 7);
            var number = tag >> 3 > int.MaxValue ? 0 : (int)(tag >> 3);
            var field = number == 0 ? null : message.Field(number);
            if (field is null || field.Unresolved)
            {
                if (!PbWire.Skip(data, ref pos, wire, number)) break;
                continue;
            }
            if (field.Repeated)
            {
                if (!ReferenceEquals(listField, field))
                {
                    LuaApi.lua_settop(L, bottom);
                    if (elementNames) (namesOwner, namesIndex) = outerNames;
                    ChildTable(L, table, field, CountRun(data, pos, tag, field, wire));
                    if (field.Slot <= 64) present |= 1UL << (field.Slot - 1);
                    listField = field;
                    count = (int)LuaApi.lua_objlen(L, list);
                    elementNames = field.Type == PbFieldType.Message && !field.IsMap;
                    if (elementNames) outerNames = EnterNames(L, field.Message!, list + 1);
                }
                if (elementNames)
                {
                    if (wire != PbWire.Len) throw Mismatch(field, wire, @base + pos);
                    var (start, length) = PbWire.ReadBytes(data, ref pos, @base);
                    DecodeElement(L, data.Slice(start, length), @base + start, field.Message!);
                    LuaApi.lua_rawseti_fast(L, list, ++count);
                    continue;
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
                    var element = field.Wire;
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
            if (!PbWire.Skip(entry, ref pos, wire, (int)Math.Min(number, int.MaxValue))) return;
        }
        if (keyAt >= 0) PushValue(L, entry, ref keyAt, @base, keyField, keyWire);
        else PushZero(L, keyField);
        // Only a hand-made descriptor gives a map floating-point keys; NaN cannot be a Lua key.
        if (keyField.Type is PbFieldType.Float or PbFieldType.Double && double.IsNaN(LuaApi.lua_tonumber(L, -1)))
        {
            LuaApi.lua_settop(L, map);
            return;
        }
        if (valueAt >= 0 && !valueField.Unresolved) PushValue(L, entry, ref valueAt, @base, valueField, valueWire);
        else if (valueField.Type == PbFieldType.Message && valueField.Message is not null) Decode(L, default, @base, valueField.Message);
        else PushZero(L, valueField);
        LuaApi.lua_rawset_fast(L, map);
    }

    /// <summary>The value an absent scalar stands for.</summary>
    private void PushZero(nint L, PbField field)
    {
        switch (field.Type)
        {
            case PbFieldType.Message or PbFieldType.Group: LuaApi.lua_createtable(L, 0, 0); break;
            case PbFieldType.String or PbFieldType.Bytes: LuaApi.PushString(L, ""u8); break;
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
            if (!PbWire.Skip(data, ref pos, wire, (int)(tag >> 3))) break;
            count++;
            var next = pos;
            if (!PbWire.TryVarint(data, ref next, out var nextTag) || nextTag != tag) break;
            pos = next;
        }
        return count;
    }

    private void NewChild(nint L, int table, PbField field, int size = 0)
    {
        if (field.IsMap) LuaApi.lua_createtable(L, 0, size);
        else LuaApi.lua_createtable(L, size, 0);
        var meta = field.IsMap ? State.MapMeta : State.ArrayMeta;
        if (meta != 0)
        {
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, meta);
            LuaApi.lua_setmetatable(L, -2);
        }
        PushKey(L, field, field.Slot);
        LuaApi.lua_pushvalue(L, -2);
        LuaApi.lua_rawset(L, table);
    }

    /// <summary>Whether the field is in the decoded table: by the mask of slots seen when it fits, else by looking.</summary>
    private bool IsPresent(nint L, int table, int bottom, PbField field, ulong present)
    {
        if (field.Slot <= 64) return (present & (1UL << (field.Slot - 1))) != 0;
        PushKey(L, field, field.Slot);
        LuaApi.lua_rawget(L, table);
        var found = LuaApi.lua_type(L, -1) != LuaType.Nil;
        LuaApi.lua_settop(L, bottom);
        return found;
    }

    /// <summary>Empty lists and maps for the repeated fields the bytes left out.</summary>
    private void FillAbsentLists(nint L, int table, int bottom, PbMessage message, ulong present)
    {
        foreach (var field in message.Lists)
        {
            if (IsPresent(L, table, bottom, field, present)) continue;
            NewChild(L, table, field);
            LuaApi.lua_settop(L, bottom);
        }
    }

    /// <summary>The message types whose default tables are being built, outermost first.</summary>
    private readonly List<PbMessage> defaultPath = [];

    /// <summary>Tables of their defaults for the message fields (outside oneofs) the bytes left out, as
    /// decode_default_message asks, nested as deep as the types go. A type already being defaulted further
    /// out is left out, so a message that contains itself ends instead of recursing for good.</summary>
    private void FillAbsentMessages(nint L, int table, int bottom, PbMessage message, ulong present)
    {
        foreach (var field in message.Messages)
        {
            var type = field.Message!;
            if (defaultPath.Contains(type) || IsPresent(L, table, bottom, field, present)) continue;
            PushKey(L, field, field.Slot);
            defaultPath.Add(type);
            try
            {
                Decode(L, default, 0, type, hook: false);
            }
            finally
            {
                defaultPath.RemoveAt(defaultPath.Count - 1);
            }
            LuaApi.lua_rawset(L, table);
            LuaApi.lua_settop(L, bottom);
        }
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

    /// <summary>Sets the default values of the singular fields (outside oneofs) not in <paramref name="present"/>.</summary>
    private void CopyDefaults(nint L, int table, int bottom, PbMessage message, ulong present)
    {
        foreach (var field in message.Defaulted)
        {
            if (IsPresent(L, table, bottom, field, present)) continue;
            PushKey(L, field, field.Slot);
            PushDefault(L, field);
            LuaApi.lua_rawset_fast(L, table);
        }
    }

    private void PushDefault(nint L, PbField field)
    {
        switch (field.DefaultKind)
        {
            case PbDefaultKind.Number: LuaApi.lua_pushnumber(L, field.DefaultNumber); break;
            case PbDefaultKind.Integer: PbInteger.Push(L, field.DefaultInteger, !field.Unsigned, Options.Int64); break;
            case PbDefaultKind.Bool: LuaApi.lua_pushboolean(L, field.DefaultBool ? 1 : 0); break;
            case PbDefaultKind.String: PushKey(L, field, -field.Slot); break;
            case PbDefaultKind.Enum:
                if (field.DefaultNumber is >= int.MinValue and <= int.MaxValue) PushEnumValue(L, field, unchecked((ulong)(long)field.DefaultNumber));
                else LuaApi.lua_pushnumber(L, field.DefaultNumber);
                break;
        }
    }

    /// <summary>Pushes the table pb.defaults gives for the message, built once and kept until cleared. It is
    /// its own __index so that it serves as the metatable of decoded tables.</summary>
    public void PushDefaultsTable(nint L, PbMessage message)
    {
        if (message.DefaultsTable == 0)
        {
            LuaApi.lua_createtable(L, 0, message.Fields.Length + 1);
            var table = LuaApi.lua_gettop(L);
            foreach (var field in message.Defaulted)
            {
                PushKey(L, field, field.Slot);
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
