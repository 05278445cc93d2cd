namespace Mirefen.Lua.Tests;

public class EntryPointTests
{
    [Fact]
    public void An_entry_point_follows_what_the_path_holds_at_each_call()
    {
        using var lua = new LuaState(new LuaStateOptions { OpenNativeModules = false });
        var entry = lua.EntryPoint("Hub.dispatch");
        Assert.Same(entry, lua.EntryPoint("Hub.dispatch"));
        var live = lua.LiveReferences;
        entry.Call(1, "a");                                      // no Hub yet: nothing happens
        lua.DoString("Got = {} Hub = { dispatch = function(id, p) Got[#Got + 1] = id .. p end }");
        entry.Call(2, "b");
        lua.DoString("Hub.dispatch = function(id, p) Got[#Got + 1] = 'new ' .. id .. p end");
        entry.Call(3, "c");
        lua.DoString("Hub.dispatch = 42");
        entry.Call(4, "d");                                      // not a function: skipped like a missing one
        lua.DoString("Hub = nil");
        entry.Call(5, "e");
        Assert.Equal("2b,new 3c", lua.DoString<string>("return table.concat(Got, ',')"));
        Assert.Equal(live, lua.LiveReferences);
    }

    [Fact]
    public void Errors_come_back_with_the_Lua_message_and_bad_paths_are_refused()
    {
        using var lua = new LuaState(new LuaStateOptions { OpenNativeModules = false });
        lua.DoString("Hub = { dispatch = function() error('hub broke') end }");
        var error = Assert.Throws<LuaException>(() => lua.EntryPoint("Hub.dispatch").Call(1, 2));
        Assert.Contains("hub broke", error.Message);
        foreach (var bad in new[] { "", "Hub..x", "1Hub", "Hub.dis-patch", "Hub[1]" })
            Assert.Throws<ArgumentException>(() => lua.EntryPoint(bad));
        var entry = lua.EntryPoint("Hub.dispatch");
        lua.Dispose();
        Assert.False(entry.IsAlive);
    }

    [Fact]
    public void An_argument_that_cannot_be_passed_leaves_the_stack_as_it_was()
    {
        using var lua = new LuaState(new LuaStateOptions { OpenNativeModules = false });
        using var other = new LuaState(new LuaStateOptions { OpenNativeModules = false });
        lua.DoString("Got = 0 Hub = { dispatch = function(id) Got = Got + id end }");
        using var foreign = other.DoString<LuaTable>("return {}")!;
        var entry = lua.EntryPoint("Hub.dispatch");
        var top = Native.LuaApi.lua_gettop(lua.MainThread);
        Assert.Throws<InvalidOperationException>(() => entry.Call(1, foreign));
        Assert.Equal(top, Native.LuaApi.lua_gettop(lua.MainThread));
        entry.Call(2, 0);
        Assert.Equal(2, lua.DoString<int>("return Got"));
    }
}
