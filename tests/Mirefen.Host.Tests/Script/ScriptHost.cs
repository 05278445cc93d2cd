using Mirefen.Host.Core;
using Mirefen.Host.Script;
using Mirefen.Lua;
using Mirefen.Sample;

namespace Mirefen.Host.Tests.Script;

/// <summary>A started host (managers registered, first stage entered, the sample's pieces added as the client adds them) with a running Lua state.</summary>
public static class ScriptHost
{
    public static (TestHost Host, LuaManager Manager, LuaState Lua) Start(Action<TestHost>? beforeState = null, RunSettings? settings = null)
    {
        var host = TestHost.Booted(settings: settings);
        host.Step(3);
        beforeState?.Invoke(host);
        SamplePieces.Register(host.Loop.World);
        var manager = AppFacade.luaManager!;
        manager.InitStart();
        return (host, manager, manager.lua!);
    }
}
