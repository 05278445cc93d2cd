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
}
