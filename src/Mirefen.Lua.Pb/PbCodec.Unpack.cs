using Mirefen.Lua.Native;

namespace Mirefen.Lua.Pb;

/// <summary>pb.unpack: a message read into one value per field, in field-number order, instead of a table.</summary>
internal sealed unsafe partial class PbCodec
{
    /// <summary>Pushes one value per field of <paramref name="message"/> (lists and maps as tables) and
    /// returns how many. Absent fields give their default where the default-values option fills them.</summary>
    public int Unpack(nint L, ReadOnlySpan<byte> data, PbMessage message)
    {
        Descend(L);
        try
        {
            var fields = message.Fields;
            LuaState.EnsureStack(L, fields.Length + 8);
            var top = LuaApi.lua_gettop(L);
            for (var i = 0; i < fields.Length; i++) LuaApi.lua_pushnil(L);
            var saved = EnterNames(L, message, top + fields.Length + 1);
            var pos = 0;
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
                var slot = top + field.Slot;
                if (field.Repeated)
                {
                    if (LuaApi.lua_type(L, slot) != LuaType.Table)
                    {
                        NewList(L, field, 0);
                        LuaApi.lua_replace(L, slot);
                    }
                    AppendValue(L, data, ref pos, field, wire, slot);
                }
                else
                {
                    PushValue(L, data, ref pos, 0, field, wire);
                    LuaApi.lua_replace(L, slot);
                }
            }
            (namesOwner, namesIndex) = saved;
            LuaApi.lua_settop(L, top + fields.Length);
            if (EffectiveDefaults(message) is PbDefaultsMode.Copy or PbDefaultsMode.Metatable)
            {
                for (var i = 0; i < fields.Length; i++)
                {
                    if (LuaApi.lua_type(L, top + 1 + i) != LuaType.Nil || !PushFieldDefault(L, fields[i])) continue;
                    LuaApi.lua_replace(L, top + 1 + i);
                }
            }
            return fields.Length;
        }
        finally
        {
            depth--;
        }
    }

    /// <summary>Reads one occurrence of a repeated field (a map entry, one element, or a packed run) into
    /// the table at <paramref name="list"/>.</summary>
    private void AppendValue(nint L, ReadOnlySpan<byte> data, ref int pos, PbField field, int wire, int list)
    {
        if (field.IsMap)
        {
            if (wire != PbWire.Len) throw Mismatch(field, wire, pos);
            var (start, length) = PbWire.ReadBytes(data, ref pos, 0);
            DecodeMapEntry(L, data.Slice(start, length), start, field, list);
            return;
        }
        var count = (int)LuaApi.lua_objlen(L, list);
        if (wire == PbWire.Len && IsPackable(field.Type))
        {
            var (start, length) = PbWire.ReadBytes(data, ref pos, 0);
            var packed = data.Slice(start, length);
            for (var inner = 0; inner < packed.Length;)
            {
                PushScalar(L, packed, ref inner, start, field, field.Wire);
                LuaApi.lua_rawseti(L, list, ++count);
            }
            return;
        }
        PushValue(L, data, ref pos, 0, field, wire);
        LuaApi.lua_rawseti(L, list, count + 1);
    }
}
