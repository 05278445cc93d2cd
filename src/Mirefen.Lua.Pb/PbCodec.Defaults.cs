using Mirefen.Lua.Native;

namespace Mirefen.Lua.Pb;

/// <summary>The default values a decoded message is given, as the default-values options choose them.</summary>
internal sealed unsafe partial class PbCodec
{
    /// <summary>The defaults option as it applies to <paramref name="message"/>: the automatic choice copies
    /// defaults into proto3 messages and gives proto2 messages none.</summary>
    private PbDefaultsMode EffectiveDefaults(PbMessage message) => Options.Defaults switch
    {
        PbDefaultsMode.Auto => message.Proto3 ? PbDefaultsMode.Copy : PbDefaultsMode.None,
        var mode => mode,
    };

    /// <summary>Pushes the value an absent field stands for, as pb.unpack and map entries give it: its
    /// default, or for a message (a list of messages, a map) a table of the message's own defaults.
    /// False (nothing pushed) when the field has no default.</summary>
    private bool PushFieldDefault(nint L, PbField field)
    {
        if (field.IsMessage)
        {
            if (field.Message is null) return false;
            Decode(L, default, 0, field.Message, hook: false);
            return true;
        }
        if (field.DefaultKind == PbDefaultKind.None) return false;
        PushDefault(L, field);
        return true;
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
            PbLua.RawSet(L, table);
            LuaApi.lua_settop(L, bottom);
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
