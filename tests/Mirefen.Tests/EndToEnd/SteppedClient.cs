using Mirefen.Commands.Samples;
using Mirefen.Engine;
using Mirefen.Engine.Platform.Headless;
using Mirefen.Engine.Time;
using Mirefen.Host.Core;
using Mirefen.Host.Update;
using Mirefen.Sample;
using Mirefen.Tests.Shared;

namespace Mirefen.Tests.EndToEnd;

/// <summary>A headless client on a manual clock, stepped while the real servers answer.</summary>
public sealed class SteppedClient : IDisposable
{
    private readonly FrameLoop _loop;

    public FrameLoop Loop => _loop;

    /// <remarks>Crash reports go to these servers' own report server.</remarks>
    public SteppedClient(string persistent, SampleServers servers, string startScene = HostBoot.GameStartScene, RunSettings? settings = null)
        : this(persistent, servers.PackagePath, servers.UpdateUrl, servers.GamePort, startScene, settings, servers.ReportHost)
    {
    }

    /// <remarks>
    /// <paramref name="settings"/> change the run's defaults; the folder, package and servers given here win.
    /// Without a <paramref name="reportHost"/> (here or in the settings), crash reports are posted nowhere (kept
    /// unsent), never to whatever report server this machine runs on the usual port.
    /// </remarks>
    public SteppedClient(string persistent, string packagePath, string updateUrl, int gamePort, string startScene = HostBoot.GameStartScene,
        RunSettings? settings = null, string? reportHost = null)
    {
        Settings = (settings ?? RunSettings.Defaults) with
        {
            DataFolder = persistent,
            PackagePath = packagePath,
            UpdateUrl = updateUrl,
            GameServerPort = gamePort,
            ReportHost = reportHost ?? settings?.ReportHost,
        };
        _loop = new FrameLoop(new HeadlessBackend(), new ManualClock());
        Mirefen.Desktop.DesktopPlatform.Install();
        HostBoot.Boot(_loop, startScene, Settings);
        SamplePieces.Register(_loop.World);
    }

    /// <summary>The settings this client runs with.</summary>
    public RunSettings Settings { get; }

    public string? Stage => AppFacade.gameManager?.CurrentStateName();

    public ConfirmBox? Box => Engine.Core.SceneObject.Find(ProcUpdateClient.LoadingInstanceName)?.FindChild("ConfirmBox")?.GetComponent<ConfirmBox>();

    public bool StepUntil(Func<bool> condition) => StepUntil(condition, TimeSpan.FromSeconds(60));

    /// <summary>Steps frames until the condition holds (true) or the real-time limit passes (false).</summary>
    /// <remarks>The condition is first looked at after a frame, so a wait that follows an action sees its effect.</remarks>
    public bool StepUntil(Func<bool> condition, TimeSpan limit)
    {
        var pace = new PacedFrames(1.0 / 60);
        void StepFrame() => _loop.Step(pace.Next());
        StepFrame();
        return Stepping.TryUntil(StepFrame, condition, guard: limit);
    }

    public void StepFrames(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            _loop.Step(1.0 / 60);
            Thread.Sleep(1);
        }
    }

    /// <summary>Clicks the box's confirming button (the one-button row, else the two-button row's confirm).</summary>
    public void ConfirmBox()
    {
        var box = Box ?? throw new InvalidOperationException("no confirm box");
        var button = box.OneButtonGroup is { activeSelf: true } ? box.OneButtonConfirm : box.TwoButtonConfirm;
        button!.Click();
    }

    /// <summary>Ends the loop and puts every run setting back to its default.</summary>
    public void Dispose()
    {
        _loop.End();
        RunSettings.Reset();
    }
}
