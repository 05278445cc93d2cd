using Mirefen.Host.Core;
using Mirefen.Host.Kernel;

namespace Mirefen.Host.Tests.Script;

[Collection("frame loop")]
public class ScriptStageTests
{
    private const string StageClass = """
        ProcInit = {}
        ProcInit.__index = ProcInit
        ProcInit.__cname = "ProcInit"
        Calls = {}
        function ProcInit.new() return setmetatable({}, ProcInit) end
        function ProcInit:onBegin(params) Calls[#Calls + 1] = "begin " .. #params .. " " .. tostring(params[1]) end
        function ProcInit:process() Calls[#Calls + 1] = "process" end
        function ProcInit:onEnd() Calls[#Calls + 1] = "end" end
        """;

    [Fact]
    public void A_script_class_replaces_the_host_stage_of_its_name_and_gets_the_argument_array()
    {
        var (host, _, lua) = ScriptHost.Start();
        using var _ = host;
        lua.DoString(StageClass);
        var game = AppFacade.gameManager!;
        game.ChangeState("ProcInit", null, ["first", 2]);
        host.Step(2);
        Assert.IsType<LuaProc>(game.CurrentState());
        Assert.Equal("ProcInit", game.CurrentStateName());
        game.ChangeState("ProcUpdateClient", null, []);
        Assert.Equal("begin 2 first,process,end", lua.DoString<string>("return table.concat(Calls, ',')"));
    }

    private sealed class QuietStage : Proc
    {
        public override string type => "ProcQuiet";
    }

    [Theory]
    // A constructor that raises is a script's mistake: said in the log, naming the stage.
    [InlineData("ProcQuiet = { new = function() error('broken constructor') end }", "broken constructor")]
    [InlineData("ProcQuiet = { new = function() end }", null)]
    [InlineData("ProcQuiet = 5", null)]
    public void A_failing_or_empty_script_constructor_falls_back_to_the_host_stage(string script, string? expectedError)
    {
        var (host, _, lua) = ScriptHost.Start();
        using var _ = host;
        var hostStage = new QuietStage();
        AppFacade.gameManager!.mCtrl.insertProc(hostStage);
        lua.DoString(script);
        var errorsBefore = host.Errors.Count();
        AppFacade.gameManager.ChangeState("ProcQuiet", null, []);
        host.Step(2);
        Assert.Same(hostStage, AppFacade.gameManager.CurrentState());
        var newErrors = host.Errors.Skip(errorsBefore).ToList();
        if (expectedError is null) Assert.Empty(newErrors);
        else Assert.Contains(newErrors, e => e.Contains("ProcQuiet") && e.Contains(expectedError) && e.Contains("host stage stands in"));
    }

    [Fact]
    public void An_error_in_a_script_stage_method_is_logged_and_the_stage_stays()
    {
        var (host, _, lua) = ScriptHost.Start();
        using var _ = host;
        lua.DoString("""
            ProcGame = { __cname = "ProcGame" }
            ProcGame.__index = ProcGame
            function ProcGame.new() return setmetatable({}, ProcGame) end
            function ProcGame:process() error("stage failed") end
            """);
        AppFacade.gameManager!.ChangeState("ProcGame", null, []);
        host.Step(4);
        Assert.Equal("ProcGame", AppFacade.gameManager.CurrentStateName());
        Assert.True(host.LogLines.Count(l => l.Text.Contains("stage failed")) >= 2);
        Assert.Contains(host.LogLines, l => l.StackTrace.Contains("stack traceback"));
    }

    [Fact]
    public void Ending_a_script_stage_releases_its_instance()
    {
        var (host, _, lua) = ScriptHost.Start();
        using var _ = host;
        lua.DoString(StageClass);
        var before = lua.LiveReferences;
        AppFacade.gameManager!.ChangeState("ProcInit", null, []);
        host.Step(2);
        AppFacade.gameManager.ChangeState("ProcUpdateClient", null, []);
        host.Step(2);
        Assert.Equal(before, lua.LiveReferences);
    }

    [Fact]
    public void Changing_to_the_resource_update_stops_every_script_and_its_waiting_coroutines()
    {
        var (host, manager, lua) = ScriptHost.Start();
        using var _ = host;
        lua.DoString("""
            Ticks = 0
            coroutine.start(function() while true do coroutine.step(); Ticks = Ticks + 1 end end)
            AppFacade.timerManager:SetInterval(function() Ticks = Ticks + 1000 end, 0, 0)
            """);
        host.Step(3);
        Assert.True(lua.DoString<int>("return Ticks") > 0);
        AppFacade.gameManager!.ChangeState("ProcUpdate", null, []);
        host.Step(2);
        Assert.Equal("ProcUpdate", AppFacade.gameManager.CurrentStateName());
        Assert.Null(manager.lua);
        Assert.True(lua.IsDisposed);
        Assert.Equal(0, lua.LiveReferences);
        var errors = host.Errors.Count();
        host.Step(10);
        Assert.Empty(AppFacade.timerManager!.objects); // the timer of the closed state is swept, not failing every frame
        Assert.Equal(errors, host.Errors.Count());
    }

    [Fact]
    public void Script_listeners_of_a_closed_state_are_skipped_and_host_listeners_still_hear_the_event()
    {
        var (host, manager, lua) = ScriptHost.Start();
        using var _ = host;
        lua.DoString("AppFacade.eventManager:RegisterEvent('ui_on_versionupdate_message', function() end)");
        var heard = 0;
        AppFacade.eventManager!.RegisterEvent("ui_on_versionupdate_message", _ => heard++);
        manager.DestroyLua();
        AppFacade.eventManager.DispatchEvent("ui_on_versionupdate_message", null);
        Assert.Equal(1, heard);
    }
}
