using Mirefen.Lua;

namespace Mirefen.Host.Network;

/// <summary>Where the game server is, as this run was told (the sample server's port under ./mirefen run).</summary>
[LuaExpose]
public static class GameServerAddress
{
    public static string host { get; set; } = "127.0.0.1";

    /// <summary>0 when no game server was given.</summary>
    public static int port { get; set; }
}
