using Mirefen.Lua.Coroutines;

namespace Mirefen.Lua.Tests;

/// <summary>A stand-in for the frame loop: counts frames and game time, resumes what is due.</summary>
internal sealed class FakeScheduler : ILuaWaitScheduler
{
    private readonly List<(LuaCoroutine Coroutine, LuaWait Wait, double Due)> pending = [];
    public double Time;
    public int Frame;
    public List<LuaCoroutine> Cancelled { get; } = [];

    public void Schedule(LuaCoroutine coroutine, LuaWait wait)
    {
        var due = wait.Kind switch
        {
            LuaWaitKind.Seconds => Time + wait.Seconds,
            LuaWaitKind.Frames => Frame + wait.Frames,
            _ => 0,
        };
        pending.Add((coroutine, wait, due));
    }

    public void Cancel(LuaCoroutine coroutine)
    {
        Cancelled.Add(coroutine);
        pending.RemoveAll(p => p.Coroutine == coroutine);
    }

    /// <summary>One frame of <paramref name="dt"/> seconds: frame and time waits that are due, then end of frame.</summary>
    public void Tick(double dt = 0.016)
    {
        Frame++;
        Time += dt;
        ResumeWhere(p => p.Wait.Kind switch
        {
            LuaWaitKind.Seconds => Time >= p.Due,
            LuaWaitKind.Frames => Frame >= p.Due,
            LuaWaitKind.Waitable => p.Wait.Waitable is FakeJob { Done: true },
            _ => false,
        });
        ResumeWhere(p => p.Wait.Kind == LuaWaitKind.EndOfFrame);
    }

    public void FixedStep() => ResumeWhere(p => p.Wait.Kind == LuaWaitKind.FixedStep);

    private void ResumeWhere(Func<(LuaCoroutine Coroutine, LuaWait Wait, double Due), bool> due)
    {
        var ready = pending.Where(due).ToList();
        pending.RemoveAll(p => ready.Contains(p));
        foreach (var p in ready)
        {
            if (p.Wait.Waitable is FakeJob job) p.Coroutine.Resume(job.Result);
            else p.Coroutine.Resume();
        }
    }
}

public sealed class FakeJob
{
    public bool Done { get; set; }
    public string Result { get; set; } = "";
}

public class CoroutineTests
{
    private static (LuaState, FakeScheduler) NewState()
    {
        var lua = new LuaState(new LuaStateOptions { OpenNativeModules = false });
        var scheduler = new FakeScheduler();
        lua.Coroutines.Scheduler = scheduler;
        lua.DoString("log = {} function note(s) log[#log + 1] = s end");
        return (lua, scheduler);
    }

    private static string Log(LuaState lua) => lua.DoString<string>("return table.concat(log, ' ')")!;

    [Fact]
    public void Waits_resume_on_the_frame_loop_in_order()
    {
        var (lua, loop) = NewState();
        using var _ = lua;
        lua.DoString("""
            coroutine.start(function(a)
              note('start ' .. a)
              coroutine.step()         note('frame ' .. 1)
              coroutine.step(2)        note('frames 3')
              coroutine.wait(0.1)      note('waited')
              coroutine.endofframe()   note('eof')
              coroutine.fixedstep()    note('fixed')
            end, 'x')
            """);
        Assert.Equal("start x", Log(lua));
        Assert.Single(lua.Coroutines.Waiting);

        loop.Tick();
        Assert.Equal("start x frame 1", Log(lua));
        loop.Tick();
        loop.Tick();
        Assert.Equal("start x frame 1 frames 3", Log(lua));
        for (var i = 0; i < 5; i++) loop.Tick();
        Assert.DoesNotContain("waited", Log(lua));
        loop.Tick(0.1);
        Assert.EndsWith("waited eof", Log(lua)); // both in the same frame
        loop.Tick();
        Assert.DoesNotContain("fixed", Log(lua));
        loop.FixedStep();
        Assert.EndsWith("fixed", Log(lua));
        Assert.Empty(lua.Coroutines.Waiting);
    }

    [Fact]
    public void A_wait_on_a_host_waitable_returns_its_result()
    {
        var (lua, loop) = NewState();
        using var _ = lua;
        var job = new FakeJob { Result = "rows" };
        lua.Set("job", job);
        lua.DoString("coroutine.start(function() note(coroutine.waitfor(job)) end)");
        var co = Assert.Single(lua.Coroutines.Waiting);
        Assert.Equal(LuaWaitKind.Waitable, co.Wait.Kind);
        Assert.Same(job, co.Wait.Waitable);
        loop.Tick();
        Assert.Equal("", Log(lua));
        job.Done = true;
        loop.Tick();
        Assert.Equal("rows", Log(lua));
    }

    [Fact]
    public void Stopping_cancels_the_waits_and_releases_the_threads()
    {
        var (lua, loop) = NewState();
        using var _ = lua;
        var baseline = lua.LiveReferences;
        lua.DoString("""
            for i = 1, 3 do coroutine.start(function() coroutine.wait(10) note('late') end) end
            victim = coroutine.start(function() coroutine.step() note('stopped one ran') end)
            coroutine.stop(victim)
            """);
        Assert.Equal(3, lua.Coroutines.Waiting.Count);
        Assert.Equal(3.0, lua.DoString<double>("return coroutine.waiting()"));
        lua.Coroutines.StopAll();
        Assert.Empty(lua.Coroutines.Waiting);
        Assert.Equal(4, loop.Cancelled.Count);
        Assert.Equal(baseline, lua.LiveReferences);
        for (var i = 0; i < 5; i++) loop.Tick(5);
        Assert.Equal("", Log(lua));
    }

    [Fact]
    public void A_coroutine_can_stop_itself_and_a_stopped_one_ignores_a_late_resume()
    {
        var (lua, loop) = NewState();
        using var _ = lua;
        var baseline = lua.LiveReferences;
        lua.DoString("""
            coroutine.start(function()
              note('before')
              coroutine.stop(coroutine.running())
              coroutine.step()
              note('after')
            end)
            """);
        Assert.Empty(lua.Coroutines.Waiting);
        loop.Tick();
        Assert.Equal("before", Log(lua));
        Assert.Equal(baseline, lua.LiveReferences);

        lua.DoString("coroutine.start(function() coroutine.step() note('late') end)");
        var waiting = Assert.Single(lua.Coroutines.Waiting);
        waiting.Stop();
        waiting.Resume();
        Assert.Equal("before", Log(lua));
    }

    [Fact]
    public void A_failing_coroutine_reports_its_own_traceback_and_finishes()
    {
        var (lua, loop) = NewState();
        using var _ = lua;
        lua.DoString("""
            coroutine.start(function()
              coroutine.step()
              local function deep() error('in coroutine') end
              deep()
            end)
            """, "@co.lua");
        var co = Assert.Single(lua.Coroutines.Waiting);
        var e = Assert.Throws<LuaException>(() => loop.Tick());
        Assert.Equal("co.lua:3: in coroutine", e.LuaMessage);
        Assert.Contains("in function 'deep'", e.LuaTraceback);
        Assert.True(co.IsFinished);
        Assert.Empty(lua.Coroutines.Waiting);
    }

    [Fact]
    public void An_error_before_the_first_wait_reaches_the_starter()
    {
        var (lua, _) = NewState();
        using var state = lua;
        Assert.Equal("false", lua.DoString<string>("return tostring((pcall(coroutine.start, function() error('early') end)))"));
    }

    [Fact]
    public void The_host_starts_coroutines_from_function_references()
    {
        var (lua, loop) = NewState();
        using var _ = lua;
        using var body = lua.DoString<LuaFunction>("return function(n) for i = 1, n do coroutine.step() note(i) end end")!;
        var co = lua.Coroutines.Start(body, 3);
        for (var i = 0; i < 3; i++) loop.Tick();
        Assert.Equal("1 2 3", Log(lua));
        Assert.True(co.IsFinished);
    }

    [Theory]
    [InlineData("coroutine.wait(1)")]
    [InlineData("coroutine.resume(coroutine.create(function() coroutine.step() end)) error(select(2, coroutine.resume(coroutine.create(function() coroutine.step() end))))")]
    public void Waiting_outside_a_started_coroutine_is_an_error(string code)
    {
        var (lua, _) = NewState();
        using var state = lua;
        var e = Assert.Throws<LuaException>(() => lua.DoString(code));
        Assert.Contains("waits need a coroutine made by coroutine.start", e.LuaMessage);
    }

    [Fact]
    public void Closing_the_state_stops_waiting_coroutines()
    {
        var (lua, loop) = NewState();
        lua.DoString("coroutine.start(function() coroutine.wait(1) end)");
        lua.Dispose();
        Assert.Single(loop.Cancelled);
        Assert.Equal(0, lua.LiveReferences);
    }
}
