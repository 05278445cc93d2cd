using System.Diagnostics;
using Mirefen.Engine;
using Mirefen.Engine.Core;
using Mirefen.Engine.Platform.Headless;
using Mirefen.Engine.Time;
using Mirefen.Host.Core;
using Mirefen.Host.Presentation;

namespace Mirefen.Bench;

/// <summary>
/// The frame loop's own cost: 10,000 components with empty per-frame hooks, against a plain loop making
/// the same 10,000 virtual calls; and the managed bytes a steady-state frame allocates, for that world
/// and for the booted host sitting in its first stage.
/// </summary>
public sealed class FrameBench : IBench
{
    private const int Components = 10_000;
    private const int Frames = 2_000;

    public string Name => "frame";

    public string Description => "frame loop cost for 10,000 components vs a plain virtual-call loop; bytes per frame";

    public int Run(string[] args)
    {
        var loopSeconds = MeasureLoop(out var worldBytes);
        var plainSeconds = MeasurePlain();
        var hostBytes = MeasureBootedHost();

        Console.WriteLine($"components per frame        {Components}");
        Console.WriteLine($"frame loop                  {loopSeconds / Frames * 1e6,10:0.0} us/frame");
        Console.WriteLine($"plain virtual-call loop     {plainSeconds / Frames * 1e6,10:0.0} us/frame");
        Console.WriteLine($"ratio (loop / plain)        {Measure.Ratio(loopSeconds, plainSeconds),10}");
        Console.WriteLine($"allocated per frame, world  {worldBytes,10:0.0} bytes");
        Console.WriteLine($"allocated per frame, host   {hostBytes,10:0.0} bytes");
        return 0;
    }

    private sealed class EmptyHook : Component
    {
        protected override void OnFrame()
        {
        }
    }

    private abstract class PlainBase
    {
        public abstract void Tick();
    }

    private sealed class PlainEmpty : PlainBase
    {
        public override void Tick()
        {
        }
    }

    private static double MeasureLoop(out double bytesPerFrame)
    {
        using var loop = new FrameLoop(new HeadlessBackend(), new ManualClock());
        for (var i = 0; i < Components; i++) new SceneObject("c" + i).AddComponent<EmptyHook>();
        for (var i = 0; i < 200; i++) loop.Step();
        var seconds = Measure.BestSeconds(5, () =>
        {
            for (var i = 0; i < Frames; i++) loop.Step();
        });
        bytesPerFrame = Measure.AllocatedBytes(() =>
        {
            for (var i = 0; i < Frames; i++) loop.Step();
        }) / (double)Frames;
        return seconds;
    }

    private static double MeasurePlain()
    {
        var items = new PlainBase[Components];
        for (var i = 0; i < items.Length; i++) items[i] = new PlainEmpty();
        return Measure.BestSeconds(5, () =>
        {
            for (var frame = 0; frame < Frames; frame++)
            {
                for (var i = 0; i < items.Length; i++) items[i].Tick();
            }
        });
    }

    private static double MeasureBootedHost()
    {
        new RunSettings { DataFolder = Directory.CreateTempSubdirectory("mirefen-bench").FullName }.Apply();
        using var loop = new FrameLoop(new HeadlessBackend(), new ManualClock());
        Mirefen.Desktop.DesktopPlatform.Install();
        HostBoot.Boot(loop);
        Mirefen.Sample.SamplePieces.Register(loop.World);
        new SceneObject("overlay").AddComponent<DebugOverlay>();
        for (var i = 0; i < 600; i++) loop.Step();
        Debug.Assert(AppFacade.gameManager?.CurrentStateName() == "ProcUpdateClient");
        AppFacade.Instance.AppGameManager!.GetComponent<ShowFPS>()!.enabled = true;
        for (var i = 0; i < 600; i++) loop.Step();
        return Measure.AllocatedBytes(() =>
        {
            for (var i = 0; i < Frames; i++) loop.Step();
        }) / (double)Frames;
    }
}
