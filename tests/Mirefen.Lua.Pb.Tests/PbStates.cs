namespace Mirefen.Lua.Pb.Tests;

/// <summary>States opened as the host opens the game's: with pb handed over as a module.</summary>
internal static class PbStates
{
    internal static LuaState New() => new(new LuaStateOptions { Modules = [PbModule.Open] });
}
