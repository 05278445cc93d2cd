using System.Text;
using Mirefen.Lua.Native;

namespace Mirefen.Lua.Pb;

/// <summary>
/// The pb module scripts see (also the global pb), with pb.io, pb.buffer, pb.slice, pb.conv and
/// pb.unsafe. The work is done here in C#; <see cref="PbScript"/> shapes it into the functions,
/// iterators and objects scripts call. Each Lua state has its own pb states.
/// </summary>
public sealed unsafe partial class PbModule
{
    private readonly LuaState lua;
    private readonly PbCodec codec;
    private readonly PbWriter writer = new();
    private readonly PbWriter packer = new();

    private PbModule(LuaState lua)
    {
        this.lua = lua;
        codec = new PbCodec(lua);
    }

    /// <summary>Opens pb in <paramref name="state"/>: hand it to <see cref="LuaStateOptions.Modules"/>.</summary>
    public static void Open(LuaState state)
    {
        var module = new PbModule(state);
        state.DoString("__pbcore = {}", "=pb");
        void Add(string name, LuaHostFunction f) => state.RegisterFunction("__pbcore." + name, f);
        Add("load", module.Load);
        Add("encode", module.Encode);
        Add("decode", module.Decode);
        Add("type", module.Type);
        Add("typenames", module.TypeNames);
        Add("fieldnames", module.FieldNames);
        Add("field", module.Field);
        Add("typefmt", module.TypeFmt);
        Add("enum", module.Enum);
        Add("defaults", module.Defaults);
        Add("hook", call => module.Hook(call, encode: false));
        Add("encode_hook", call => module.Hook(call, encode: true));
        Add("option", module.Option);
        Add("clear", module.Clear);
        Add("tohex", module.ToHex);
        Add("fromhex", module.FromHex);
        Add("state_current", call => { call.PushNumber(module.CurrentId()); return 1; });
        Add("state_set", module.StateSet);
        Add("state_retain", module.StateRetain);
        Add("state_release", module.StateRelease);
        Add("pack", module.Pack);
        Add("unpack", module.Unpack);
        Add("fmt_pack", module.FormatPack);
        Add("fmt_unpack", module.FormatUnpack);
        Add("unsafe_decode", module.UnsafeDecode);
        Add("unsafe_string", module.UnsafeString);
        Add("unsafe_touserdata", module.UnsafeToUserdata);
        Add("unsafe_load", module.UnsafeLoad);
        Add("unsafe_use", module.UnsafeUse);
        PbConv.Register(state, "__pbcore.", () => module.Current.Options.Int64);
        state.DoString(PbScript.Source, "=pb");
    }

    private static void Unref(nint L, ref int reference)
    {
        if (reference != 0) LuaApi.luaL_unref(L, LuaApi.RegistryIndex, reference);
        reference = 0;
    }

    private static void Release(nint L, PbType type)
    {
        Unref(L, ref type.DecodeHook);
        Unref(L, ref type.EncodeHook);
        if (type is PbEnum e)
        {
            Unref(L, ref e.Names);
            e.ByAddress.Clear();
        }
        if (type is PbMessage m)
        {
            Unref(L, ref m.Names);
            Unref(L, ref m.DefaultsTable);
        }
    }

    // ---- loading ----------------------------------------------------------------------------

    private int Load(LuaCall call) => LoadSet(call, PbArgs.Bytes(call.L, 1, "load"));

    /// <summary>true and the bytes read, or false and the offset where the descriptor set breaks.</summary>
    private int LoadSet(LuaCall call, ReadOnlySpan<byte> data)
    {
        try
        {
            var L = call.L;
            Current.Schema.Load(data, old => Release(L, old));
            anyLoaded = true;
            call.PushBoolean(true);
            call.PushNumber(data.Length + 1);
        }
        catch (PbDescriptorException broken)
        {
            call.PushBoolean(false);
            call.PushNumber(broken.Offset);
        }
        return 2;
    }

    /// <summary>Whether a descriptor set was ever loaded here (what pb.unsafe.use reports).</summary>
    private bool anyLoaded;

    // ---- encode and decode ------------------------------------------------------------------


    private PbMessage MessageArg(LuaCall call, int idx, string function)
    {
        if (call.KindOf(idx) != LuaValueKind.String) throw PbArgs.Expected(call.L, idx, function, "string/buffer/slice");
        var state = Current;
        var schema = state.Schema;
        var address = (nint)LuaApi.lua_tolstring_string(call.L, idx, out _);
        // Loops call with one name over and over: the last one found is checked before the cache.
        if (address == lastName && ReferenceEquals(state, lastNameState) && lastNameVersion == schema.Version && state.NameCacheVersion == schema.Version)
            return lastNameMessage!;
        if (state.NameCacheVersion == schema.Version && state.NameCache.TryGetValue(address, out var cached))
        {
            // Only a cached name is anchored, so only it can be known by its address alone.
            (lastName, lastNameState, lastNameVersion, lastNameMessage) = (address, state, schema.Version, cached);
            return cached;
        }
        var message = FindMessageNamed(call, idx, schema) ?? throw PbArgs.Bad(idx, function, $"type '{Encoding.UTF8.GetString(LuaApi.StringBytes(call.L, idx))}' does not exists");
        Remember(call.L, idx, state, address, message);
        return message;
    }

    private nint lastName;
    private PbState? lastNameState;
    private int lastNameVersion;
    private PbMessage? lastNameMessage;

    private const int NameCacheLimit = 1024;

    private void Remember(nint L, int idx, PbState state, nint address, PbMessage message)
    {
        if (state.NameCacheVersion != state.Schema.Version)
        {
            state.NameCache.Clear();
            if (state.NameAnchors != 0) LuaApi.luaL_unref(L, LuaApi.RegistryIndex, state.NameAnchors);
            LuaApi.lua_createtable(L, 0, 0);
            state.NameAnchors = LuaApi.luaL_ref(L, LuaApi.RegistryIndex);
            state.NameCacheVersion = state.Schema.Version;
        }
        if (state.NameCache.Count >= NameCacheLimit) return;
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, state.NameAnchors);
        LuaApi.lua_pushvalue(L, idx);
        LuaApi.lua_pushboolean(L, 1);
        LuaApi.lua_rawset(L, -3);
        LuaApi.Pop(L, 1);
        state.NameCache[address] = message;
    }

    private static PbMessage? FindMessageNamed(LuaCall call, int idx, PbSchema schema)
    {
        var bytes = LuaApi.StringBytes(call.L, idx);
        // Look the name up without building a string when it is short (the common case).
        if (bytes.Length > 128) return schema.FindMessage(Encoding.UTF8.GetString(bytes));
        Span<char> chars = stackalloc char[bytes.Length + 1];
        var n = Encoding.UTF8.GetChars(bytes, chars[1..]);
        var name = bytes.Length > 0 && bytes[0] == (byte)'.' ? chars.Slice(1, n) : chars[..(n + 1)];
        chars[0] = '.';
        return schema.FindMessage(name);
    }

    private int Encode(LuaCall call)
    {
        var message = MessageArg(call, 1, "encode");
        if (call.KindOf(2) != LuaValueKind.Table) throw PbArgs.Expected(call.L, 2, "encode", "table");
        Prepare("encode");
        writer.Clear();
        codec.Encode(call.L, 2, message, writer);
        call.PushBytes(writer.Written);
        return 1;
    }

    /// <summary>Readies the codec for a call of the pb function <paramref name="function"/> in the current state.</summary>
    private void Prepare(string function)
    {
        codec.State = Current;
        codec.Reset();
        codec.Function = function;
    }

    private int Decode(LuaCall call)
    {
        var message = MessageArg(call, 1, "decode");
        var kind = call.KindOf(2);
        if (kind is not (LuaValueKind.String or LuaValueKind.Nil or LuaValueKind.None))
            throw PbArgs.Expected(call.L, 2, "decode", "string/buffer/slice");
        var into = call.KindOf(3) == LuaValueKind.Table ? 3 : 0;
        Prepare("decode");
        codec.Decode(call.L, kind == LuaValueKind.String ? LuaApi.StringBytes(call.L, 2) : default, 0, message, into);
        return 1;
    }

    // ---- pb.unsafe: raw memory ---------------------------------------------------------------

    /// <summary>The pointer argument of a pb.unsafe function: a userdata (full or light) that is not NULL.</summary>
    private static void* PointerArg(LuaCall call, int idx, string function)
    {
        var p = LuaApi.lua_touserdata(call.L, idx);
        return p != null ? p : throw PbArgs.Expected(call.L, idx, function, "userdata");
    }

    private static int LengthArg(LuaCall call, int idx, string function)
    {
        var d = LuaApi.lua_tonumber(call.L, idx);
        if (d == 0 && call.KindOf(idx) != LuaValueKind.Number) throw PbArgs.Expected(call.L, idx, function, "number");
        return d is >= 0 and <= int.MaxValue ? (int)d : throw PbArgs.Bad(idx, function, "length out of range");
    }

    private static ReadOnlySpan<byte> Memory(LuaCall call, int pointer, string function)
    {
        var length = LengthArg(call, pointer + 1, function);
        return new ReadOnlySpan<byte>(PointerArg(call, pointer, function), length);
    }

    private int UnsafeDecode(LuaCall call)
    {
        var data = Memory(call, 2, "decode");
        var message = MessageArg(call, 1, "decode");
        Prepare("decode");
        codec.Decode(call.L, data, 0, message, call.KindOf(4) == LuaValueKind.Table ? 4 : 0);
        return 1;
    }

    private int UnsafeLoad(LuaCall call) => LoadSet(call, Memory(call, 1, "load"));

    private int UnsafeString(LuaCall call)
    {
        call.PushBytes(Memory(call, 1, "slice"));
        return 1;
    }

    /// <summary>unsafe_touserdata(string, offset, length): a light userdata pointing into the string and the
    /// length; for anything but a string, NULL and 0.</summary>
    private int UnsafeToUserdata(LuaCall call)
    {
        if (call.KindOf(1) != LuaValueKind.String)
        {
            LuaApi.lua_pushlightuserdata(call.L, null);
            call.PushNumber(0);
            return 2;
        }
        var p = LuaApi.lua_tolstring(call.L, 1, out var size);
        var offset = Math.Clamp((long)call.GetNumber(2), 0, (long)size);
        LuaApi.lua_pushlightuserdata(call.L, p + offset);
        call.PushNumber(Math.Clamp((long)call.GetNumber(3), 0, (long)size - offset));
        return 2;
    }

    private int UnsafeUse(LuaCall call)
    {
        var mode = call.GetString(1);
        if (mode is not ("global" or "local"))
            throw call.KindOf(1) == LuaValueKind.String ? PbArgs.Bad(1, "use", $"invalid option '{mode}'") : PbArgs.Expected(call.L, 1, "use", "string");
        call.PushBoolean(anyLoaded);
        return 1;
    }

    // ---- type information --------------------------------------------------------------------

    /// <summary>pb.typefmt: a format character gives its type's name and number; a loaded type gives
    /// "message" and the bytes wire type; a type name its character and wire type; a wire type name
    /// ("varint", "64bit", "bytes", "gstart", "gend", "32bit") its character and number; anything else "!".</summary>
    private int TypeFmt(LuaCall call)
    {
        var bytes = PbArgs.Bytes(call.L, 1, "typefmt");
        if (bytes.Length == 1)
        {
            var type = PbFormat.TypeOf((char)bytes[0]);
            call.PushString(type is { } t ? PbTypes.NameOf(t) : "!");
            call.PushNumber(type is { } n ? (int)n : -1);
            return 2;
        }
        var name = Encoding.UTF8.GetString(bytes);
        var (format, number) = Current.Schema.Find(name) is not null ? ("message", PbWire.Len)
            : PbTypes.FromName(name) is { } type2 and not PbFieldType.Message ? (PbFormat.CharOf(type2).ToString(), PbCodec.WireTypeOf(type2))
            : name switch
            {
                "varint" => ("v", PbWire.Varint), "64bit" => ("q", PbWire.Bit64), "bytes" => ("s", PbWire.Len),
                "gstart" => ("!", PbWire.GroupStart), "gend" => ("!", PbWire.GroupEnd), "32bit" => ("d", PbWire.Bit32),
                // The module answers an unknown name with the number of the message type.
                _ => ("!", (int)PbFieldType.Message),
            };
        call.PushString(format);
        call.PushNumber(number);
        return 2;
    }

    /// <summary>pb.defaults(type[, clear]): the table of the type's default values (made once, and the
    /// metatable use_default_metatable gives); "*array" and "*map" give the metatables of decoded lists and
    /// maps, made on first use. A true second argument drops the table once it is returned.</summary>
    private int Defaults(LuaCall call)
    {
        var L = call.L;
        var name = Encoding.UTF8.GetString(PbArgs.Bytes(L, 1, "defaults"));
        var clear = call.GetBoolean(2);
        var state = Current;
        if (name is "*array" or "*map")
        {
            ref var slot = ref name == "*array" ? ref state.ArrayMeta : ref state.MapMeta;
            if (slot == 0)
            {
                LuaApi.lua_createtable(L, 0, 0);
                slot = LuaApi.luaL_ref(L, LuaApi.RegistryIndex);
            }
            PushRef(L, slot);
            if (clear) Unref(L, ref slot);
            return 1;
        }
        var type = state.Schema.Find(name) ?? throw PbArgs.Bad(1, "defaults", "type not found");
        if (type is not PbMessage message)
        {
            LuaApi.lua_createtable(L, 0, 1);
            return 1;
        }
        codec.State = state;
        codec.PushDefaultsTable(L, message);
        if (clear) Unref(L, ref message.DefaultsTable);
        return 1;
    }

    private static void PushRef(nint L, int reference)
    {
        if (reference == 0) LuaApi.lua_pushnil(L);
        else LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, reference);
    }

    // ---- bytes --------------------------------------------------------------------------------

    /// <summary>The range [i, j] of a string, 1-based and inclusive, negative counting from the end.</summary>
    internal static ReadOnlySpan<byte> Range(ReadOnlySpan<byte> data, LuaCall call, int iIdx)
    {
        var n = data.Length;
        long i = call.KindOf(iIdx) == LuaValueKind.Number ? (long)call.GetNumber(iIdx) : 1;
        long j = call.KindOf(iIdx + 1) == LuaValueKind.Number ? (long)call.GetNumber(iIdx + 1) : -1;
        if (i < 0) i = Math.Max(n + i + 1, 1);
        if (j < 0) j = n + j + 1;
        i = Math.Max(i, 1);
        j = Math.Min(j, n);
        return i > j ? default : data.Slice((int)i - 1, (int)(j - i + 1));
    }

    private int ToHex(LuaCall call)
    {
        var data = Range(call.GetBytes(1), call, 2);
        var text = new byte[Math.Max(data.Length * 3 - 1, 0)];
        for (var k = 0; k < data.Length; k++)
        {
            if (k > 0) text[k * 3 - 1] = (byte)' ';
            text[k * 3] = (byte)"0123456789ABCDEF"[data[k] >> 4];
            text[k * 3 + 1] = (byte)"0123456789ABCDEF"[data[k] & 15];
        }
        call.PushBytes(text);
        return 1;
    }

    private int FromHex(LuaCall call)
    {
        var text = call.GetBytes(1);
        var bytes = new List<byte>(text.Length / 2);
        var high = -1;
        foreach (var c in text)
        {
            var v = c is >= (byte)'0' and <= (byte)'9' ? c - '0' : (c | 0x20) is >= 'a' and <= 'f' ? (c | 0x20) - 'a' + 10 : -1;
            if (v < 0) continue;
            if (high < 0) high = v;
            else
            {
                bytes.Add((byte)(high * 16 + v));
                high = -1;
            }
        }
        call.PushBytes(bytes.ToArray());
        return 1;
    }

    /// <summary>pb.pack(type, ...): the message whose fields, in number order, are the values after the type.</summary>
    private int Pack(LuaCall call)
    {
        var message = MessageArg(call, 1, "pack");
        Prepare("pack");
        writer.Clear();
        codec.Pack(call.L, 2, message, writer);
        call.PushBytes(writer.Written);
        return 1;
    }

    /// <summary>pb.unpack(type, data): one value per field of the message, in field-number order.</summary>
    private int Unpack(LuaCall call)
    {
        var message = MessageArg(call, 1, "unpack");
        var data = PbArgs.Bytes(call.L, 2, "unpack");
        Prepare("unpack");
        return codec.Unpack(call.L, data, message);
    }

    /// <summary>fmt_pack(prefix, format, ...): prefix followed by the packed values ("#" may measure into the prefix).</summary>
    private int FormatPack(LuaCall call)
    {
        // Without a buffer (false first), the script passed one argument fewer than this function sees.
        var shift = call.KindOf(1) == LuaValueKind.String ? 0 : 1;
        packer.Clear();
        packer.Raw(call.GetBytes(1));
        if (call.KindOf(2) != LuaValueKind.String) throw PbArgs.Bad(2 - shift, "pack", $"string expected, got {PbArgs.KindName(call.L, 2)}");
        PbFormat.Pack(call.L, packer, call.GetBytes(2), 3, shift);
        call.PushBytes(packer.Written);
        return 1;
    }

    /// <summary>fmt_unpack(data, format, pos, i, j, ...): the new position, then the values read from the
    /// view [i, j] (1-based, inclusive) from pos.</summary>
    private int FormatUnpack(LuaCall call)
    {
        var data = call.GetBytes(1);
        var format = call.GetBytes(2);
        var lo = Math.Clamp((int)call.GetNumber(4) - 1, 0, data.Length);
        var hi = Math.Clamp((int)call.GetNumber(5), lo, data.Length);
        var pos = Math.Clamp((int)call.GetNumber(3) - 1, lo, hi);
        var top = call.ArgumentCount;
        LuaApi.lua_pushnil(call.L); // the position goes here
        var n = PbFormat.Unpack(call.L, data, ref pos, lo, hi, format, 6, top, Current.Options.Int64);
        LuaApi.lua_pushnumber(call.L, pos + 1);
        LuaApi.lua_replace(call.L, top + 1);
        return n + 1;
    }
}
