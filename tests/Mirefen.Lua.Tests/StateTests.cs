namespace Mirefen.Lua.Tests;

public class StateTests
{
    [Fact]
    public void Chunk_results_come_back_as_host_values()
    {
        using var lua = new LuaState();
        var results = lua.DoString("return 1.5, 'text', true, nil");
        Assert.Equal([1.5, "text", true, null], results);
    }

    [Theory]
    [InlineData("G", "Main")]
    [InlineData("EVTM.dispatch", "dispatch")]
    [InlineData("a.b.c", "deep")]
    public void A_function_at_a_global_path_is_called(string path, string expected)
    {
        using var lua = new LuaState();
        lua.DoString("""
            called = nil
            G = function() called = 'Main' end
            EVTM = { dispatch = function(id, payload) called = 'dispatch' end }
            a = { b = { c = function() called = 'deep' end } }
            """);
        lua.Call(path);
        Assert.Equal(expected, lua.Get<string>("called"));
    }

    [Theory]
    [InlineData("Missing")]
    [InlineData("EVTM.missing")]
    [InlineData("Number.field")]
    [InlineData("EVTM.dispatch.deeper")]
    public void A_missing_function_is_skipped_and_reported_only_when_asked(string path)
    {
        var warnings = new List<string>();
        using var lua = new LuaState(new LuaStateOptions { Warning = warnings.Add, OpenNativeModules = false });
        lua.DoString("Number = 5 EVTM = { dispatch = function() end }");

        lua.Call(path);
        Assert.Empty(warnings);

        lua.Call(path, reportMissing: true);
        Assert.Equal([$"Lua function not found: {path}"], warnings);
        Assert.Equal(0, lua.Invoke<int>(path, true));
    }

    [Fact]
    public void Invoke_converts_the_first_result()
    {
        using var lua = new LuaState();
        lua.DoString("LanModel = { GetTextByID = function(id) return 'text ' .. id end } function Two(a, b) return a * b, 'ignored' end");
        Assert.Equal("text 7", lua.Invoke<string>("LanModel.GetTextByID", true, 7));
        Assert.Equal(12, lua.Invoke<int>("Two", false, 3, 4));
        using var table = lua.DoString<LuaTable>("return { x = 1 }");
        Assert.Equal(1.0, table!["x"]);
    }

    [Fact]
    public void Globals_are_read_and_written_by_path()
    {
        using var lua = new LuaState();
        lua.Set("BundleID", "com.game");
        lua.Set("IsTest", true);
        lua.Set("Count", 3);
        lua.DoString("Config = {}");
        lua.Set("Config.Level", 9);
        Assert.Equal("com.game:true:3:9", lua.DoString<string>("return BundleID .. ':' .. tostring(IsTest) .. ':' .. Count .. ':' .. Config.Level"));
        Assert.Equal(9, lua.Get<int>("Config.Level"));
        Assert.Null(lua["Nope"]);
        Assert.Throws<InvalidOperationException>(() => lua.Set("Nope.x", 1));
    }

    [Fact]
    public void A_Lua_error_comes_back_with_its_message_and_traceback()
    {
        using var lua = new LuaState();
        lua.DoString("""
            local function inner() error('broken here') end
            function Outer() inner() end
            """, "@game/main.lua");
        var e = Assert.Throws<LuaException>(() => lua.Call("Outer"));
        Assert.Equal("game/main.lua:1: broken here", e.LuaMessage);
        Assert.StartsWith("stack traceback:", e.LuaTraceback);
        Assert.Contains("in function 'inner'", e.LuaTraceback);
        Assert.Contains("game/main.lua:2", e.LuaTraceback);
    }

    [Theory]
    [InlineData("error({code = 1})", "(error object is a table value)")]
    [InlineData("error(setmetatable({}, {__tostring = function() return 'custom' end}))", "custom")]
    [InlineData("error('plain', 0)", "plain")]
    [InlineData("local x = nil; return x.field", "attempt to index local 'x' (a nil value)")]
    public void Any_error_value_becomes_a_message(string code, string expected)
    {
        using var lua = new LuaState();
        var e = Assert.Throws<LuaException>(() => lua.DoString(code, "=t"));
        Assert.EndsWith(expected, e.LuaMessage);
    }

    [Fact]
    public void A_syntax_error_is_reported_with_the_chunk_name()
    {
        using var lua = new LuaState();
        var e = Assert.Throws<LuaException>(() => lua.DoString("function (", "=broken.lua"));
        Assert.StartsWith("broken.lua:1:", e.LuaMessage);
    }

    [Fact]
    public void The_stack_is_restored_after_errors_and_calls()
    {
        using var lua = new LuaState();
        lua.DoString("function Bad() error('x') end function Good(a) return a end");
        for (var i = 0; i < 1000; i++)
        {
            Assert.Throws<LuaException>(() => lua.Call("Bad"));
            lua.Call("Good", false, i);
            lua.Invoke<int>("Good", false, i);
        }
        Assert.Equal(1, Native.LuaApi.lua_gettop(lua.MainThread)); // only the message handler the state keeps there
    }

    [Fact]
    public void An_index_metamethod_that_raises_is_caught_during_path_lookup()
    {
        using var lua = new LuaState();
        lua.DoString("Strict = setmetatable({}, { __index = function(_, k) error('no field ' .. k, 2) end })");
        var e = Assert.Throws<LuaException>(() => lua.Call("Strict.missing"));
        Assert.Contains("no field missing", e.LuaMessage);
    }

    [Fact]
    public void Too_many_arguments_are_refused_before_touching_the_stack()
    {
        using var lua = new LuaState(new LuaStateOptions { OpenNativeModules = false });
        lua.DoString("function Count(...) return select('#', ...) end");
        Assert.Equal(500, lua.Invoke<int>("Count", false, new object?[500]));
        Assert.Throws<ArgumentException>(() => lua.Invoke<int>("Count", false, new object?[100_000]));
        Assert.Equal(1, Native.LuaApi.lua_gettop(lua.MainThread));
    }

    [Fact]
    public void A_closed_state_refuses_calls()
    {
        var lua = new LuaState();
        lua.Dispose();
        Assert.Throws<ObjectDisposedException>(() => lua.DoString("return 1"));
        lua.Dispose();
    }

    [Fact]
    public void A_new_state_does_not_see_the_old_globals()
    {
        using (var old = new LuaState()) old.Set("Leftover", 1);
        using var fresh = new LuaState();
        Assert.Null(fresh["Leftover"]);
    }
}
