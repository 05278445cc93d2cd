using Mirefen.Lua.Binding;

namespace Mirefen.Lua.Tests;

/// <summary>Calls that cross the boundary several times, and what the common call shapes allocate.</summary>
public class CallPathTests
{
    private static LuaState NewState()
    {
        var lua = new LuaState(new LuaStateOptions { OpenNativeModules = false });
        lua.Register<Counter>();
        lua.DoString("function Inner(x) if x < 0 then error('negative', 0) end return x * 2 end");
        lua.RegisterFunction("Host", call =>
        {
            call.PushNumber(call.State.Invoke<double>("Inner", false, call.GetNumber(1)));
            return 1;
        });
        return lua;
    }

    [Theory]
    [InlineData("return Host(4)", "8")]
    [InlineData("local ok, err = pcall(Host, -1) return tostring(ok) .. ' ' .. err", "false negative")]
    [InlineData("local co = coroutine.create(function() return Host(5) end) return select(2, coroutine.resume(co))", "10")]
    [InlineData("local r coroutine.start(function() r = Host(6) end) return r", "12")]
    [InlineData("return Counter.CallBack(function(x) return Host(x) end, 7)", "14")]
    public void Lua_to_host_to_Lua_nests(string code, string expected)
    {
        using var lua = NewState();
        Assert.Equal(expected, lua.DoString<string>(code));
        Assert.Equal(1, Native.LuaApi.lua_gettop(lua.MainThread)); // nothing left behind
    }

    [Fact]
    public void An_error_deep_inside_nested_calls_reaches_the_host_with_the_inner_message()
    {
        using var lua = NewState();
        var e = Assert.Throws<LuaException>(() => lua.DoString("return Counter.CallBack(function(x) return Host(-x) end, 3)"));
        Assert.Contains("negative", e.LuaMessage);
        Assert.Equal(8.0, lua.DoString<double>("return Host(4)"));
    }

    [Fact]
    public void Calls_with_number_arguments_allocate_no_managed_memory()
    {
        using var lua = NewState();
        lua.DoString("""
            function f0() end
            function f2(a, b) return a + b end
            EVTM = { dispatch = function(id, payload) end }
            obj = Counter.New(3)
            """);
        using var f0 = lua.GetFunction("f0")!;
        using var f2 = lua.GetFunction("f2")!;
        using var luaToHost = lua.DoString<LuaFunction>("return function() local s = 0 for i = 1, 1000 do s = Counter.Add(s, 1) + obj.Value end return s end")!;

        void Calls()
        {
            for (var i = 0; i < 1000; i++)
            {
                f0.Call();
                f2.Invoke<double, double, double>(i, 1);
                f2.Call(i, 2.5);
                lua.Call("EVTM.dispatch", false, i, 1.5);
            }
            luaToHost.Call();
        }

        Calls(); // compiles the accessors
        var before = GC.GetAllocatedBytesForCurrentThread();
        Calls();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// The ways a call without arguments reaches Lua: straight from the host's frames, timed by the state's
    /// limits, from inside a host function (nested), and with a finalised reference waiting for release.
    /// </summary>
    public static TheoryData<string> CallConditions() => new() { "plain", "timed", "nested", "release waiting" };

    [Theory]
    [MemberData(nameof(CallConditions))]
    public void A_call_without_arguments_runs_fails_and_refuses_alike_on_every_path(string condition)
    {
        using var lua = NewState();
        lua.DoString("""
            Runs = 0
            function Good() Runs = Runs + 1 end
            local function inner() error('broken here') end
            function Bad() inner() end
            """, "@game/calls.lua");
        var good = lua.GetFunction("Good")!;
        using var bad = lua.GetFunction("Bad")!;
        var disposed = lua.GetFunction("Good")!;
        disposed.Dispose();
        if (condition == "timed") lua.timeLimit = 5;
        var baseline = lua.LiveReferences;
        if (condition == "release waiting") Forget(lua);

        var outcomes = new List<Exception?>();
        var referencesAfterCalls = -1;
        void Each()
        {
            foreach (var f in new[] { good, bad, disposed })
            {
                if (condition == "release waiting")
                {
                    GC.Collect();
                    GC.WaitForPendingFinalizers();
                }
                try
                {
                    f.Call();
                    outcomes.Add(null);
                }
                catch (Exception e)
                {
                    outcomes.Add(e);
                }
            }
            referencesAfterCalls = lua.LiveReferences;
        }
        if (condition == "nested")
        {
            lua.RegisterFunction("RunAll", _ =>
            {
                Each();
                return 0;
            });
            lua.DoString("RunAll()");
        }
        else Each();

        Assert.Null(outcomes[0]);
        Assert.Equal(1, lua.Get<int>("Runs"));
        var error = Assert.IsType<LuaException>(outcomes[1]);
        Assert.Equal("game/calls.lua:3: broken here", error.LuaMessage);
        Assert.Contains("in function 'inner'", error.LuaTraceback);
        Assert.IsType<ObjectDisposedException>(outcomes[2]);
        Assert.Equal(1, Native.LuaApi.lua_gettop(lua.MainThread)); // nothing left behind on any path
        Assert.Equal(baseline, referencesAfterCalls); // a forgotten reference is released by the calls themselves
        good.Dispose();

        static void Forget(LuaState lua) => lua.GetFunction("Good");
    }
}
