using Mirefen.Engine;
using Mirefen.Engine.Platform.Headless;
using Mirefen.Engine.Time;
using Mirefen.Host.Core;

namespace Mirefen.Bench;

/// <summary>The host the Lua rows measure: booted headless on the desktop's side with the sample's pieces, a
/// few frames run, and a fresh state started (<see cref="AppFacade.luaManager"/>).</summary>
internal static class BootedLuaHost
{
    /// <summary>Boots the host with its data in a new temporary folder named after <paramref name="folder"/>;
    /// the caller owns the loop.</summary>
    public static FrameLoop Start(string folder)
    {
        new RunSettings { DataFolder = Directory.CreateTempSubdirectory(folder).FullName }.Apply();
        var loop = new FrameLoop(new HeadlessBackend(), new ManualClock());
        Mirefen.Desktop.DesktopPlatform.Install();
        HostBoot.Boot(loop);
        Mirefen.Sample.SamplePieces.Register(loop.World);
        for (var i = 0; i < 3; i++) loop.Step(1.0 / 60);
        AppFacade.luaManager!.InitStart();
        return loop;
    }
}
