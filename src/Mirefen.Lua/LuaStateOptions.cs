namespace Mirefen.Lua;

/// <summary>How a new state is opened.</summary>
public sealed class LuaStateOptions
{
    /// <summary>Folder of the system's Lua 5.1 C modules (cjson.so, lpeg.so, socket/core.so).</summary>
    public string NativeModuleFolder { get; init; } = "/usr/lib/x86_64-linux-gnu/lua/5.1";

    /// <summary>Open cjson, cjson.safe, lpeg, bit and socket.core when the state opens.</summary>
    public bool OpenNativeModules { get; init; } = true;

    /// <summary>Modules built on the binding (pb: <c>Mirefen.Lua.Pb.PbModule.Open</c>), opened in this
    /// order before the C modules. The binding names none of them: whoever makes the state hands them over.</summary>
    public IReadOnlyList<Action<LuaState>> Modules { get; init; } = [];

    /// <summary>Receives the binding's warnings (a missing function called with the report flag, a
    /// failing coroutine nobody waits for). Null drops them.</summary>
    public Action<string>? Warning { get; init; }
}
