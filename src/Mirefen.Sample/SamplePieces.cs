using Mirefen.Engine.Core;
using Mirefen.Host.Kernel;
using Mirefen.Lua;
using Mirefen.Lua.Binding;

namespace Mirefen.Sample;

/// <summary>
/// The sample game's own C# pieces (the hall's crowd and hero, the screen helpers, the map view), added to a
/// host by whoever composes one: the client, the script runner and the test hosts call <see cref="Register"/>
/// once the host's parts are registered. The host itself never names them.
/// </summary>
public static class SamplePieces
{
    /// <summary>Gives every Lua state of <paramref name="world"/> the sample's classes marked for scripts.</summary>
    public static void Register(World world) => world.ScriptTypes.Add(RegisterScriptTypes);

    private static void RegisterScriptTypes(LuaState state)
    {
        state.RegisterMarked(typeof(SamplePieces).Assembly);
        state.AllowImportMarked(typeof(SamplePieces).Assembly);
    }
}
