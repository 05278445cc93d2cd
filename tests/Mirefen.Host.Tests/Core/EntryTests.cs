using Mirefen.Engine.Gui;
using Mirefen.Host.Core;
using Mirefen.Host.Platform;
using Mirefen.Host.Presentation;

namespace Mirefen.Host.Tests.Core;

[Collection("frame loop")]
public class EntryTests
{
    [Fact]
    public void The_game_entry_starts_the_sdks_then_registers_and_enters_the_client_check()
    {
        PlatformSdks.Current = new PlatformSdks();
        using var host = TestHost.Booted();
        host.Step(); // scene loads, Main starts: the SDKs
        Assert.Contains("FBInit", PlatformSdks.Current.Calls);
        Assert.Null(AppFacade.gameManager);
        host.Step(); // one frame later: start-up
        Assert.NotNull(AppFacade.gameManager);
        Assert.Null(AppFacade.gameManager!.CurrentStateName());
        host.Step();
        Assert.Equal("ProcUpdateClient", AppFacade.gameManager.CurrentStateName());
        // Push messaging is set up by the dependency check's continuation on a worker thread, at no fixed point among these.
        Assert.Equal(["CheckAndFixDependencies", "InitAppsFlyer", "FBInit", "InitLocalNotifications"], PlatformSdks.Current.Calls.Where(c => c != "InitializeFirebase").Take(4));
    }

    [Fact]
    public void A_failed_dependency_check_only_logs()
    {
        PlatformSdks.Current = new PlatformSdks { DependencyStatus = 3 };
        using var host = TestHost.Booted();
        host.Step(3);
        SpinWait.SpinUntil(() => host.Errors.Contains("Could not resolve all Firebase dependencies: 3"), TimeSpan.FromSeconds(5));
        Assert.Contains("Could not resolve all Firebase dependencies: 3", host.Errors);
        Assert.DoesNotContain("InitializeFirebase", PlatformSdks.Current.Calls);
        Assert.Equal("ProcUpdateClient", AppFacade.gameManager!.CurrentStateName());
        PlatformSdks.Current = new PlatformSdks();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_diagnostics_marker_shows_the_frame_rate_and_the_log_viewer(bool marker)
    {
        using var host = TestHost.Booted();
        if (marker) File.WriteAllText(Path.Combine(host.DataFolder, Main.DiagnosticsMarker), "");
        host.Step(3);
        var hostObject = AppFacade.Instance.AppGameManager!;
        Assert.Equal(marker, hostObject.GetComponent<ShowFPS>()!.enabled);
        Assert.Equal(marker, hostObject.GetComponent<LogViewer>() is not null);
        Assert.Equal(marker, ImmediateGui.DrawList.LabelTexts().Contains("平均帧率:0"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_editor_entry_goes_straight_to_its_stage_without_the_sdks(bool marker)
    {
        PlatformSdks.Current = new PlatformSdks();
        using var host = TestHost.Booted(HostBoot.EditorStartScene);
        if (marker) File.WriteAllText(Path.Combine(host.DataFolder, DiagnosticsMode.Marker), "");
        host.Step(2);
        Assert.Equal("ProcBattleEditor", AppFacade.gameManager!.CurrentStateName());
        Assert.Empty(PlatformSdks.Current.Calls);
        Assert.DoesNotContain(host.LogLines, l => l.Text.Contains("ProcUpdateClient"));
        // The log viewer is a developer's: only the diagnostics mode shows it.
        Assert.Equal(marker, AppFacade.Instance.AppGameManager!.GetComponent<LogViewer>() is not null);
    }

    [Fact]
    public void Lifecycle_calls_without_a_script_state_are_silent_and_quit_marks_shutting_down()
    {
        var host = TestHost.Booted();
        host.Step(3);
        var errorsBefore = host.Errors.Count();
        host.Loop.World.SendFocus(false);
        host.Loop.World.SendPause(true);
        Assert.Equal(errorsBefore, host.Errors.Count());
        host.Loop.End();
        Assert.True(AppFacade.isShuttingDown);
        Assert.Contains(host.LogLines, l => l.Text == "~GameManager was destroyed");
        host.Dispose();
    }

    [Fact]
    public void The_game_manager_keeps_the_screen_awake()
    {
        using var host = TestHost.Booted();
        host.Step(2);
        Assert.Equal(Engine.Settings.SleepTimeout.NeverSleep, Engine.Settings.Screen.sleepTimeout);
    }
}
