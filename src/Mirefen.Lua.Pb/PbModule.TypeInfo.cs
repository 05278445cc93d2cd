using System.Text;
using Mirefen.Lua.Native;

namespace Mirefen.Lua.Pb;

/// <summary>What scripts ask of the loaded types (pb.type, pb.types, pb.fields, pb.field, pb.enum), and
/// what changes them (pb.clear, pb.hook, pb.encode_hook, pb.option). As in the public module, asking
/// about a type that is not loaded gives nothing rather than an error.</summary>
public sealed partial class PbModule
{
    private PbType? TypeArg(LuaCall call, int idx, string function) =>
        Current.Schema.Find(Encoding.UTF8.GetString(PbArgs.Bytes(call.L, idx, function)));

    /// <summary>A field or enum value named by the argument: a number (or a string Lua reads as one)
    /// names it by number, another string by name.</summary>
    private static (int? Number, string? Name) KeyArg(LuaCall call, int idx, string function)
    {
        var d = LuaApi.lua_tonumber(call.L, idx);
        if (d != 0 || call.KindOf(idx) == LuaValueKind.Number) return ((int)d, null);
        return (null, Encoding.UTF8.GetString(PbArgs.Bytes(call.L, idx, function)));
    }

    private static PbField? FieldOf(PbMessage message, (int? Number, string? Name) key) =>
        key.Number is { } n ? message.Field(n) : message.ByName.GetValueOrDefault(key.Name!);

    private int Type(LuaCall call)
    {
        var type = TypeArg(call, 1, "type");
        if (type is null) return 0;
        call.PushString(type.FullName);
        call.PushString(type.BaseName);
        call.PushString(type is PbEnum ? "enum" : ((PbMessage)type).IsMapEntry ? "map" : "message");
        return 3;
    }

    private int TypeNames(LuaCall call)
    {
        var table = call.State.NewTableAt(call.L);
        var i = 1;
        foreach (var type in Current.Schema.Types)
        {
            LuaApi.PushString(call.L, type.FullName);
            LuaApi.lua_rawseti(call.L, table, i++);
        }
        return 1;
    }

    /// <summary>The names pb.fields walks: a message's fields, an enum's values; none for an unknown type.</summary>
    private int FieldNames(LuaCall call)
    {
        var type = TypeArg(call, 1, "fields");
        var table = call.State.NewTableAt(call.L);
        var names = type switch
        {
            PbEnum e => e.Values.Select(v => v.Name),
            PbMessage m => m.Fields.Select(f => f.Name),
            _ => [],
        };
        var i = 1;
        foreach (var name in names)
        {
            LuaApi.PushString(call.L, name);
            LuaApi.lua_rawseti(call.L, table, i++);
        }
        return 1;
    }

    /// <summary>pb.field: name, number, type, default (as the schema writes it), label ("packed",
    /// "repeated" or "optional", required fields too), then a oneof's name and index; an enum value's
    /// name and number.</summary>
    private int Field(LuaCall call)
    {
        var type = TypeArg(call, 1, "field");
        if (type is null) return 0;
        var key = KeyArg(call, 2, "field");
        if (type is PbEnum e)
        {
            foreach (var (name, number) in e.Values)
            {
                if (key.Number is { } n ? number != n : name != key.Name) continue;
                call.PushString(name);
                call.PushNumber(number);
                return 2;
            }
            return 0;
        }
        var field = FieldOf((PbMessage)type, key);
        if (field is null) return 0;
        call.PushString(field.Name);
        call.PushNumber(field.Number);
        call.PushString(field.TypeText);
        if (field.DefaultText is null) call.PushNil();
        else call.PushString(field.DefaultText);
        call.PushString(field.Repeated ? field.Packed ? "packed" : "repeated" : "optional");
        if (field.OneofName is null) return 5;
        call.PushString(field.OneofName);
        call.PushNumber(field.OneofIndex);
        return 7;
    }

    /// <summary>pb.enum: an enum's value number by name and name by number; for a message, likewise its
    /// field numbers and names.</summary>
    private int Enum(LuaCall call)
    {
        var type = TypeArg(call, 1, "enum");
        if (type is null) return 0;
        var key = KeyArg(call, 2, "enum");
        if (type is PbMessage message)
        {
            if (FieldOf(message, key) is not { } field) return 0;
            if (key.Number is null) call.PushNumber(field.Number);
            else call.PushString(field.Name);
            return 1;
        }
        var e = (PbEnum)type;
        if (key.Number is { } n)
        {
            if (!e.ByNumber.TryGetValue(n, out var name)) return 0;
            call.PushBytes(name);
            return 1;
        }
        if (!e.ByName.TryGetValue(key.Name!, out var number)) return 0;
        call.PushNumber(number);
        return 1;
    }

    private int Clear(LuaCall call)
    {
        var schema = Current.Schema;
        if (call.KindOf(1) is LuaValueKind.None or LuaValueKind.Nil)
        {
            foreach (var type in schema.ClearAll()) Release(call.L, type);
            return 0;
        }
        var name = Encoding.UTF8.GetString(PbArgs.Bytes(call.L, 1, "clear"));
        if (call.KindOf(2) is LuaValueKind.None or LuaValueKind.Nil)
        {
            if (schema.Clear(name) is { } removed) Release(call.L, removed);
            return 0;
        }
        var key = KeyArg(call, 2, "clear");
        if (schema.Find(name) is PbMessage message && FieldOf(message, key) is { } field) schema.Clear(name, field.Name);
        return 0;
    }

    private int Hook(LuaCall call, bool encode)
    {
        var function = encode ? "encode_hook" : "hook";
        var type = TypeArg(call, 1, function) ?? throw PbArgs.Bad(1, function, "type not found");
        ref var slot = ref encode ? ref type.EncodeHook : ref type.DecodeHook;
        var kind = call.KindOf(2);
        if (kind is not (LuaValueKind.None or LuaValueKind.Nil or LuaValueKind.Function)) throw PbArgs.Expected(call.L, 2, function, "function");
        PushRef(call.L, slot);
        if (kind == LuaValueKind.None) return 1;
        Unref(call.L, ref slot);
        if (kind == LuaValueKind.Function) slot = lua.NewReferenceUncounted(call.L, 2);
        return 1;
    }

    private int Option(LuaCall call)
    {
        var name = call.GetString(1) ?? throw PbArgs.Expected(call.L, 1, "option", "string");
        if (!Current.Options.Set(name)) throw PbArgs.Bad(1, "option", $"invalid option '{name}'");
        return 0;
    }
}
