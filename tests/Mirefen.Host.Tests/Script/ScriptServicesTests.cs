using Mirefen.Engine.Routines;
using Mirefen.Host.Core;

namespace Mirefen.Host.Tests.Script;

[Collection("frame loop")]
public class ScriptServicesTests
{
    [Fact]
    public void Events_reach_host_listeners_then_EVTM_dispatch_and_worker_events_wait_for_the_frame()
    {
        var (host, _, lua) = ScriptHost.Start();
        using var _ = host;
        lua.DoString("""
            Got = {}
            EVTM = { dispatch = function(id, payload) Got[#Got + 1] = tostring(id) .. "=" .. tostring(payload) end }
            AppFacade.eventManager:RegisterEvent(7, function(p) Got[#Got + 1] = "listener " .. tostring(p) end)
            """);
        var events = AppFacade.eventManager!;
        events.DispatchEvent(7, "x");
        events.DispatchEvent("ui_lua_start", null);
        var worker = new Thread(() => events.DispatchEvent("UNZIP_PROGRESS", 0.5));
        worker.Start();
        worker.Join();
        Assert.Equal("listener x,7=x,ui_lua_start=nil", lua.DoString<string>("return table.concat(Got, ',')"));
        host.Step();
        Assert.Equal("listener x,7=x,ui_lua_start=nil,UNZIP_PROGRESS=0.5", lua.DoString<string>("return table.concat(Got, ',')"));
    }

    [Fact]
    public void A_script_listener_added_twice_runs_twice_and_is_removed_with_the_same_function()
    {
        var (host, _, lua) = ScriptHost.Start();
        using var _ = host;
        lua.DoString("""
            N = 0
            local function f() N = N + 1 end
            local em = AppFacade.eventManager
            em:RegisterEvent("e", f); em:RegisterEvent("e", f)
            em:DispatchEvent("e", nil)
            em:UnregisterEvent("e", f)
            em:DispatchEvent("e", nil)
            """);
        Assert.Equal(3, lua.DoString<int>("return N"));
    }

    [Fact]
    public void Script_timers_fire_per_frame_are_cleaned_by_function_and_their_errors_do_not_stop_the_loop()
    {
        var (host, _, lua) = ScriptHost.Start();
        using var _ = host;
        lua.DoString("""
            Ticks = 0
            Tick = function() Ticks = Ticks + 1 end
            AppFacade.timerManager:SetInterval(Tick, 0, 0)
            AppFacade.timerManager:SetInterval(Tick, 0, 0)
            AppFacade.timerManager:SetInterval(function() error("timer broke") end, 0, 2)
            """);
        host.Step(3);
        // The failing timer counts its two firings like any other, each error logged once, and is gone.
        Assert.Equal(2, host.LogLines.Count(l => l.Text.Contains("timer broke")));
        Assert.Equal(6, lua.DoString<int>("return Ticks"));
        lua.DoString("AppFacade.timerManager:CleanInterval(Tick)");
        var ticks = lua.DoString<int>("return Ticks");
        host.Step(3);
        Assert.Equal(ticks, lua.DoString<int>("return Ticks"));
        Assert.Empty(AppFacade.timerManager!.objects);
    }

    [Fact]
    public void A_script_call_that_holds_the_frame_past_the_time_limit_is_ended_logged_and_the_game_goes_on()
    {
        var (host, _, lua) = ScriptHost.Start(settings: new RunSettings { ScriptTimeLimit = 0.3 });
        using var _ = host;
        lua.DoString("""
            Ticks = 0
            AppFacade.timerManager:SetInterval(function() Ticks = Ticks + 1 end, 0, 0)
            AppFacade.timerManager:SetInterval(function()
              local n = 0 while true do n = n + 1 if n % 1000 == 0 then collectgarbage('count') end end
            end, 0, 1)
            """);

        host.Step(5);

        Assert.Single(host.Errors, e => e.Contains("script call exceeded the time limit of 0.3 s"));
        Assert.Equal(5, lua.DoString<int>("return Ticks"));
    }

    [Fact]
    public void Coroutines_wait_on_the_frame_loop_and_stop_with_the_state()
    {
        var (host, manager, lua) = ScriptHost.Start();
        using var _ = host;
        var job = host.Loop.World.Routines.Start(null, Job());
        lua.Set("Job", job);
        lua.DoString("""
            Log = {}
            coroutine.start(function()
              coroutine.step(2); Log[#Log + 1] = "step"
              coroutine.wait(0.5); Log[#Log + 1] = "wait"
              coroutine.fixedstep(); Log[#Log + 1] = "fixed"
              coroutine.endofframe(); Log[#Log + 1] = "end"
              Log[#Log + 1] = "job " .. tostring(coroutine.waitfor(Job))
            end)
            coroutine.start(function() coroutine.wait(60); Log[#Log + 1] = "never" end)
            """);
        string Journal() => lua.DoString<string>("return table.concat(Log, ',')")!;
        host.Step(1);
        Assert.Equal("", Journal());
        host.Step(1);
        Assert.Equal("step", Journal());
        host.Step(40);
        Assert.Equal("step,wait,fixed,end,job 42", Journal());
        var errorsBefore = host.Errors.Count();
        manager.DestroyLua();
        host.Step(5);
        Assert.Equal(errorsBefore, host.Errors.Count());

        static System.Collections.IEnumerator Job()
        {
            yield return new WaitSeconds(0.2f);
            yield return 42;
        }
    }

    [Fact]
    public void An_error_after_a_wait_is_logged_with_the_coroutine_traceback()
    {
        var (host, _, lua) = ScriptHost.Start();
        using var _ = host;
        lua.DoString("coroutine.start(function() coroutine.step(); error('late failure') end)");
        host.Step(3);
        Assert.Contains(host.LogLines, l => l.Text.Contains("late failure") && l.StackTrace.Contains("stack traceback"));
    }
}
