using Mirefen.Commands.Samples;
using Mirefen.Engine;
using Mirefen.Engine.Platform.Headless;
using Mirefen.Engine.Settings;
using Mirefen.Engine.Time;
using Mirefen.Host.Core;
using Mirefen.Host.Update;
using Mirefen.Sample;
using Mirefen.Tests.Shared;

namespace Mirefen.Tests.EndToEnd;

/// <summary>
/// The whole start-up against the real sample servers on loopback: the installed package holds content
/// version 1, the update server offers the patch to version 2, and the client walks to the script layer.
/// </summary>
[Collection("client")]
public sealed class StartUpWalkTests : IAsyncLifetime
{
    private readonly string _persistent = Directory.CreateTempSubdirectory("mirefen-walk").FullName;
    private SampleServers _servers = null!;

    public async Task InitializeAsync() => _servers = await SampleServers.StartAsync(Mirefen.Tests.Shared.RepositoryFolders.Root(), ownReports: true);

    [Fact]
    public void A_fresh_client_updates_starts_the_scripts_and_a_second_start_downloads_nothing()
    {
        var first = Walk();
        Assert.Equal(["ProcUpdateClient", "ProcUpdate", "ProcInit", "ProcLogin"], first.Stages);
        Assert.True(first.LoginLoadedAtUpdate, "the login scene was not loaded when the resource update began");
        Assert.Equal("com.vantorel.stormkeep", first.BundleIdSeenByScripts);
        Assert.True(first.LuaStartFired, "ui_lua_start did not fire when ProcInit ended");
        Assert.Equal("Welcome to Mirefen, updated", first.LoginTitle);
        Assert.Equal("Logged in as guest (player 1)", first.StatusAfterLogin);
        Assert.True(first.LobbyAfterLogin, "the lobby did not open after the login");
        Assert.Equal("2", File.ReadAllText(Path.Combine(_persistent, "data", "res", "version.txt")).Trim());
        var downloads = _servers.UpdateRequests.Count(r => r.Path.StartsWith("/packages/", StringComparison.Ordinal));
        Assert.Equal(1, downloads);

        // The second time the player types a name in Arabic and Latin letters with emoji: the emoji are refused as
        // they are typed, a joined sequence with all its joiners, heart and selector, so nothing invisible stays.
        var second = Walk(typedName: "مرحبا😀 Lee👨\u200D\u2764\uFE0F\u200D👨");
        Assert.Equal(["ProcUpdateClient", "ProcUpdate", "ProcInit", "ProcLogin"], second.Stages);
        Assert.Equal("Logged in as مرحبا Lee (player 2)", second.StatusAfterLogin);
        Assert.Equal(downloads, _servers.UpdateRequests.Count(r => r.Path.StartsWith("/packages/", StringComparison.Ordinal)));
        Assert.Equal("Welcome to Mirefen, updated", second.LoginTitle);
    }

    [Fact]
    public void On_carrier_data_the_download_waits_for_the_players_consent_then_goes_on()
    {
        var onCarrierData = new RunSettings { Reachability = NetworkReachability.ReachableViaCarrierDataNetwork, GrantMobileDataAtStart = false };
        using var client = new SteppedClient(_persistent, _servers, settings: onCarrierData);
        Assert.True(client.StepUntil(() => client.Stage == "ProcUpdate" && client.Box?.isShown == true), "no mobile-data box");
        client.StepFrames(30);
        Assert.Equal("ProcUpdate", client.Stage);
        Assert.False(File.Exists(Path.Combine(_persistent, "data", "lua64", "login", "texts.lua")), "the update went on without consent");
        client.ConfirmBox();
        Assert.True(client.StepUntil(() => client.Stage == "ProcLogin"), "the download did not go on after consent");
    }

    [Fact]
    public void A_newer_application_build_keeps_the_client_in_the_check_and_its_button_opens_the_store()
    {
        const string store = "https://store.invalid/mirefen";
        _servers.WriteAnswers(apkVersion: VersionInfo.cppVersion + 1, updateUrl: store);
        Desktop.Java.DesktopAppClasses.ClearOpenedUrls();
        using var client = new SteppedClient(_persistent, _servers);
        Assert.True(client.StepUntil(() => client.Box?.isShown == true), "no update-client box");
        client.StepFrames(30);
        Assert.Equal("ProcUpdateClient", client.Stage);
        client.ConfirmBox();
        client.StepFrames(5);
        Assert.Contains(store, Desktop.Java.DesktopAppClasses.OpenedUrls);
        Assert.Equal("ProcUpdateClient", client.Stage);
        Assert.DoesNotContain(_servers.UpdateRequests, r => r.Path.StartsWith("/packages/", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failed_query_shows_a_box_whose_button_checks_again()
    {
        _servers.RemoveAnswers();
        using var client = new SteppedClient(_persistent, _servers);
        Assert.True(client.StepUntil(() => client.Box?.isShown == true), "no check-failed box");
        Assert.Equal("ProcUpdateClient", client.Stage);
        _servers.WriteAnswers();
        client.ConfirmBox();
        Assert.True(client.StepUntil(() => client.Stage == "ProcLogin"), "the retry did not get through");
    }

    [Fact]
    public void A_script_going_back_to_the_client_check_walks_the_start_again_with_one_loading_screen()
    {
        using var client = new SteppedClient(_persistent, _servers);
        Assert.True(client.StepUntil(() => client.Stage == "ProcLogin"));
        AppFacade.luaManager!.lua!.DoString("AppFacade.gameManager:ChangeState('ProcUpdateClient', nil, {})");
        Assert.True(client.StepUntil(() => client.Stage == "ProcUpdateClient"));
        var holder = Engine.Core.SceneObject.Find("init")!.FindChild("ScreenCanvas2D/Loading")!;
        Assert.Single(holder.children, c => c.name == ProcUpdateClient.LoadingInstanceName);
        Assert.True(holder.FindChild(ProcUpdateClient.LoadingInstanceName)!.activeSelf, "the loading screen the login hid is not shown again");
        Assert.True(client.StepUntil(() => client.Stage == "ProcLogin"), "the second walk did not reach the login again");
    }

    [Fact]
    public void The_battle_editor_runs_its_script_with_IsTest_and_no_version_check()
    {
        using var client = new SteppedClient(_persistent, _servers, HostBoot.EditorStartScene);
        Assert.True(client.StepUntil(() => AppFacade.luaManager?.lua?.DoString<object>("return EVTM and EVTM.last.editor_shown") is not null), "the editor script did not run");
        var lua = AppFacade.luaManager!.lua!;
        Assert.True(lua.DoString<bool>("return IsTest"));
        Assert.Null(lua.DoString<object>("return BundleID"));
        Assert.Equal("ProcBattleEditor", client.Stage);
        Assert.Empty(_servers.UpdateRequests);
    }

    private sealed record WalkResult(List<string> Stages, bool LoginLoadedAtUpdate, string? BundleIdSeenByScripts, bool LuaStartFired, string? LoginTitle, string? StatusAfterLogin, bool LobbyAfterLogin);

    /// <summary>One client start on a manual clock; frames are stepped while the real servers answer.</summary>
    private WalkResult Walk(string? typedName = null)
    {
        var settings = new RunSettings
        {
            DataFolder = _persistent,
            PackagePath = _servers.PackagePath,
            UpdateUrl = _servers.UpdateUrl,
            GameServerPort = _servers.GamePort,
        };
        using var loop = new FrameLoop(new HeadlessBackend(), new ManualClock());
        Mirefen.Desktop.DesktopPlatform.Install();
        HostBoot.Boot(loop, settings: settings);
        SamplePieces.Register(loop.World);
        var stages = new List<string>();
        var loginAtUpdate = false;
        var luaStart = false;
        var listening = false;
        var deadline = DateTime.UtcNow.AddSeconds(60);
        var pace = new PacedFrames(1.0 / 60);
        Stepping.TryUntil(() =>
        {
            loop.Step(pace.Next());
            if (!listening && AppFacade.eventManager is { } events)
            {
                events.RegisterEvent("ui_lua_start", _ => luaStart = true);
                listening = true;
            }
            var stage = AppFacade.gameManager?.CurrentStateName();
            if (stage is not null && (stages.Count == 0 || stages[^1] != stage))
            {
                stages.Add(stage);
                if (stage == "ProcUpdate") loginAtUpdate = loop.World.Scenes.loadedScenes.Any(s => s.name == "login");
            }
        }, () => stages.Count > 0 && stages[^1] == "ProcLogin", guard: deadline - DateTime.UtcNow);
        var lua = AppFacade.luaManager?.lua;
        var bundleId = lua?.DoString<string>("return BundleID");
        var title = lua?.DoString<string>("return require('login.texts').title");
        // The person types a name into the focused field (or none), then clicks "Log in": the script logs in to the sample game server.
        if (typedName is not null)
        {
            Engine.UI.Typing.TypingInput.Queue.Type(typedName);
            loop.Step(1.0 / 60);
        }
        Engine.Core.SceneObject.Find("LoginButton")?.GetComponent<Engine.UI.Button>()?.Click();
        Stepping.TryUntil(() => loop.Step(1.0 / 60), () => lua?.DoString<object>("return EVTM.last.login_done") is not null, guard: deadline - DateTime.UtcNow);
        var status = Engine.Core.SceneObject.Find("Status")?.GetComponent<Engine.UI.Text>()?.text;
        // A moment after the login the lobby opens.
        var lobby = Stepping.TryUntil(
            () => loop.Step(1.0 / 60),
            () => AppFacade.gameManager?.CurrentStateName() == "ProcLobby" && Engine.Core.SceneObject.Find("LobbyScreen") is not null,
            maxSteps: 600, pauseMilliseconds: 0);
        loop.End();
        return new WalkResult(stages, loginAtUpdate, bundleId, luaStart, title, status, lobby);
    }

    public async Task DisposeAsync()
    {
        RunSettings.Reset();
        await _servers.DisposeAsync();
        Directory.Delete(_persistent, recursive: true);
    }
}
