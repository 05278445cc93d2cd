using Mirefen.Lua.Native;

namespace Mirefen.Lua.Pb;

internal enum PbInt64Mode { Number, String, HexString }

internal enum PbDefaultsMode { Auto, None, Copy, Metatable }

/// <summary>The switches pb.option sets, per pb state.</summary>
internal sealed class PbOptions
{
    public bool EnumAsValue;
    public PbInt64Mode Int64 = PbInt64Mode.Number;
    public PbDefaultsMode Defaults = PbDefaultsMode.Auto;
    public bool DecodeHooks, EncodeHooks, EncodeDefaults, DefaultArrays, DefaultMessages, EncodeOrder;

    /// <summary>Applies one option by its name; false for a name pb does not know.</summary>
    public bool Set(string name)
    {
        switch (name)
        {
            case "enum_as_name": EnumAsValue = false; break;
            case "enum_as_value": EnumAsValue = true; break;
            case "int64_as_number": Int64 = PbInt64Mode.Number; break;
            case "int64_as_string": Int64 = PbInt64Mode.String; break;
            case "int64_as_hexstring": Int64 = PbInt64Mode.HexString; break;
            case "auto_default_values": Defaults = PbDefaultsMode.Auto; break;
            case "no_default_values": Defaults = PbDefaultsMode.None; break;
            case "use_default_values": Defaults = PbDefaultsMode.Copy; break;
            case "use_default_metatable": Defaults = PbDefaultsMode.Metatable; break;
            case "enable_hooks": DecodeHooks = true; break;
            case "disable_hooks": DecodeHooks = false; break;
            case "enable_enchooks": EncodeHooks = true; break;
            case "disable_enchooks": EncodeHooks = false; break;
            case "encode_default_values": EncodeDefaults = true; break;
            case "no_encode_default_values": EncodeDefaults = false; break;
            case "decode_default_array": DefaultArrays = true; break;
            case "no_decode_default_array": DefaultArrays = false; break;
            case "decode_default_message": DefaultMessages = true; break;
            case "no_decode_default_message": DefaultMessages = false; break;
            // Fields are always written in number order, so the same table always gives the same bytes.
            case "encode_order": EncodeOrder = true; break;
            case "no_encode_order": EncodeOrder = false; break;
            default: return false;
        }
        return true;
    }
}

/// <summary>One pb state: the loaded types with their hooks and defaults, and the options.</summary>
internal sealed class PbState
{
    public readonly PbSchema Schema = new();
    public readonly PbOptions Options = new();

    /// <summary>Registry references of the metatables pb.defaults("*array"/"*map", t) set (0: none).</summary>
    public int ArrayMeta, MapMeta;

    /// <summary>Message types by the address of a type-name string scripts passed, valid for
    /// <see cref="NameCacheVersion"/> of the schema; the strings are anchored in the table
    /// <see cref="NameAnchors"/> so that an address is never reused by another string meanwhile.</summary>
    public readonly Dictionary<nint, PbMessage> NameCache = [];
    public int NameCacheVersion = -1, NameAnchors;

    /// <summary>Live script handles (pb.State values) of this state.</summary>
    public int Handles;

    /// <summary>Lets go of the Lua values the state anchored; its types are released separately.</summary>
    public void Release(nint L)
    {
        foreach (var reference in (ReadOnlySpan<int>)[NameAnchors, ArrayMeta, MapMeta])
            if (reference != 0) LuaApi.luaL_unref(L, LuaApi.RegistryIndex, reference);
        NameAnchors = ArrayMeta = MapMeta = 0;
        NameCache.Clear();
        NameCacheVersion = -1;
    }
}
