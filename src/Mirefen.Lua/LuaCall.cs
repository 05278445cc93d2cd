using Mirefen.Lua.Native;

namespace Mirefen.Lua;

/// <summary>A host function callable from Lua: reads its arguments from <paramref name="call"/>, pushes
/// its results and returns how many. Throwing raises a Lua error with the exception's message.</summary>
public delegate int LuaHostFunction(LuaCall call);

/// <summary>Kinds of Lua values, as host code sees them: the C API's type tags under public names.</summary>
public enum LuaValueKind
{
    None = (int)LuaType.None,
    Nil = (int)LuaType.Nil,
    Boolean = (int)LuaType.Boolean,
    LightUserdata = (int)LuaType.LightUserdata,
    Number = (int)LuaType.Number,
    String = (int)LuaType.String,
    Table = (int)LuaType.Table,
    Function = (int)LuaType.Function,
    Userdata = (int)LuaType.Userdata,
    Thread = (int)LuaType.Thread,
}

/// <summary>The stack of one call from Lua into a host function: arguments from 1 to <see cref="ArgumentCount"/>.</summary>
public readonly ref struct LuaCall
{
    internal LuaCall(LuaState state, nint L)
    {
        State = state;
        this.L = L;
    }

    internal readonly nint L;

    public LuaState State { get; }

    public int ArgumentCount => LuaApi.lua_gettop(L);

    public LuaValueKind KindOf(int index) => (LuaValueKind)LuaApi.lua_type(L, index);

    public double GetNumber(int index) => LuaApi.lua_tonumber(L, index);

    public bool GetBoolean(int index) => LuaApi.lua_toboolean(L, index) != 0;

    public string? GetString(int index) => LuaApi.lua_type(L, index) == LuaType.String ? LuaApi.ToStringValue(L, index) : null;

    /// <summary>The bytes of a Lua string argument, valid only during this call.</summary>
    public ReadOnlySpan<byte> GetBytes(int index) => LuaApi.lua_type(L, index) == LuaType.String ? LuaApi.ToBytes(L, index) : default;

    public T Get<T>(int index) => StackReader.Read<T>(State, L, index);

    public object? GetValue(int index) => State.ToObject(L, index, typeof(object));

    public void PushNil() => LuaApi.lua_pushnil(L);

    public void PushNumber(double value) => LuaApi.lua_pushnumber(L, value);

    public void PushBoolean(bool value) => LuaApi.lua_pushboolean(L, value ? 1 : 0);

    public void PushString(string value) => LuaApi.PushString(L, value);

    public void PushBytes(ReadOnlySpan<byte> value) => LuaApi.PushString(L, value);

    public void Push<T>(T value) => StackWriter.Push(State, L, value);
}
