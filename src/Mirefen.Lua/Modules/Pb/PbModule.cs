namespace Mirefen.Lua.Modules.Pb;

/// <summary>
/// The pb module scripts see: pb.load(descriptorSetBytes) -> true or false, message;
/// pb.encode(typeName, table) -> bytes; pb.decode(typeName, bytes) -> table; pb.types() -> sorted list
/// of the loaded message and enum names. Each state has its own set of loaded types.
/// </summary>
internal sealed class PbModule
{
    private readonly PbSchema schema = new();
    private readonly PbWriter writer = new();

    internal static void Open(LuaState state)
    {
        var module = new PbModule();
        state.DoString("pb = {} package.loaded.pb = pb", "=pb");
        state.RegisterFunction("pb.load", module.Load);
        state.RegisterFunction("pb.encode", module.Encode);
        state.RegisterFunction("pb.decode", module.Decode);
        state.RegisterFunction("pb.types", module.Types);
    }

    private int Load(LuaCall call)
    {
        try
        {
            schema.Load(call.GetBytes(1).ToArray());
            call.PushBoolean(true);
            return 1;
        }
        catch (Google.Protobuf.InvalidProtocolBufferException e)
        {
            call.PushBoolean(false);
            call.PushString("pb.load: " + e.Message);
            return 2;
        }
    }

    private int Encode(LuaCall call)
    {
        var message = MessageNamed(call);
        if (call.KindOf(2) != LuaValueKind.Table) throw new LuaBindingException("pb.encode: the second argument must be a table");
        writer.Clear();
        PbCodec.Encode(call.L, 2, message, writer);
        call.PushBytes(writer.Written);
        return 1;
    }

    private int Decode(LuaCall call)
    {
        var message = MessageNamed(call);
        if (call.KindOf(2) != LuaValueKind.String) throw new LuaBindingException("pb.decode: the second argument must be a string");
        PbCodec.Decode(call.L, call.GetBytes(2), message);
        return 1;
    }

    private int Types(LuaCall call)
    {
        var table = call.State.NewTableAt(call.L);
        var i = 1;
        foreach (var name in schema.TypeNames)
        {
            Native.LuaApi.PushString(call.L, name);
            Native.LuaApi.lua_rawseti(call.L, table, i++);
        }
        return 1;
    }

    private PbMessage MessageNamed(LuaCall call)
    {
        var name = call.GetString(1) ?? throw new LuaBindingException("pb: the first argument must be a message type name");
        return schema.FindMessage(name) ?? throw new LuaBindingException($"pb: unknown message type '{name}'");
    }
}
