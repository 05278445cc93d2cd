using Mirefen.Lua.Binding;

namespace Mirefen.Lua.Tests;

public class ReferenceTests
{
    [Fact]
    public void References_are_counted_until_disposed()
    {
        using var lua = new LuaState();
        lua.DoString("function F(a, b) return a + b end T = { name = 'n' }");
        var baseline = lua.LiveReferences;

        var f = lua.GetFunction("F")!;
        var t = lua.Get<LuaTable>("T")!;
        var made = lua.NewTable();
        Assert.Equal(baseline + 3, lua.LiveReferences);

        Assert.Equal(5.0, f.Invoke<double, double, double>(2, 3));
        Assert.Equal("n", t.GetString("name"));

        f.Dispose();
        t.Dispose();
        made.Dispose();
        f.Dispose(); // a second dispose releases nothing more
        Assert.Equal(baseline, lua.LiveReferences);
        Assert.False(f.IsAlive);
        Assert.Throws<ObjectDisposedException>(() => f.Call());
    }

    [Fact]
    public void Closing_the_state_releases_every_reference()
    {
        var lua = new LuaState();
        lua.DoString("function F() end");
        var refs = Enumerable.Range(0, 10).Select(_ => lua.GetFunction("F")!).ToList();
        Assert.True(lua.LiveReferences >= 10);
        lua.Dispose();
        Assert.Equal(0, lua.LiveReferences);
        Assert.All(refs, r => Assert.False(r.IsAlive));
        refs.ForEach(r => r.Dispose()); // disposing after the close is harmless
    }

    [Fact]
    public void A_referenced_value_outlives_its_last_Lua_reference()
    {
        using var lua = new LuaState();
        lua.DoString("local secret = 41 function Make() return function() return secret + 1 end end");
        using var f = lua.Invoke<LuaFunction>("Make", false)!;
        lua.DoString("Make = nil");
        lua.Collect();
        Assert.Equal(42, f.Invoke<int>());
    }

    [Fact]
    public void A_forgotten_reference_is_released_after_finalisation()
    {
        using var lua = new LuaState();
        lua.DoString("function F() end");
        var baseline = lua.LiveReferences;
        Forget(lua);
        Assert.Equal(baseline + 1, lua.LiveReferences);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        lua.DoString("return 1"); // the next use on the main thread releases it
        Assert.Equal(baseline, lua.LiveReferences);

        static void Forget(LuaState lua) => lua.GetFunction("F");
    }

    [Fact]
    public void Tables_are_indexed_through_their_metatables()
    {
        using var lua = new LuaState();
        lua.DoString("""
            Base = { greet = function(self) return 'hi ' .. self.name end, kind = 'base' }
            Base.__index = Base
            Obj = setmetatable({ name = 'obj' }, Base)
            """);
        using var obj = lua.Get<LuaTable>("Obj")!;
        Assert.Equal("base", obj.GetString("kind"));
        using var greet = obj.GetFunction("greet")!;
        Assert.Equal("hi obj", greet.Invoke<LuaTable, string>(obj));
        Assert.Null(obj.GetFunction("name"));
    }

    [Fact]
    public void A_method_is_called_with_the_table_as_self()
    {
        using var lua = new LuaState();
        lua.DoString("""
            Stage = { log = {} }
            function Stage:onBegin(params) self.log[#self.log + 1] = 'begin ' .. #params .. ' ' .. params[1] end
            Stage.process = 5
            """);
        using var stage = lua.Get<LuaTable>("Stage")!;
        Assert.True(stage.CallMethod("onBegin", new object[] { "first", 2 }));
        Assert.False(stage.CallMethod("process")); // not a function: skipped
        Assert.False(stage.CallMethod("onEnd"));   // absent: skipped
        Assert.Equal("begin 2 first", lua.DoString<string>("return Stage.log[1]"));
    }

    [Fact]
    public void Table_fields_are_written_and_listed()
    {
        using var lua = new LuaState();
        using var t = lua.NewTable();
        t["name"] = "x";
        t[1] = 10;
        t.Set("flag", true);
        lua.Set("T", t);
        Assert.Equal("x10true", lua.DoString<string>("return T.name .. T[1] .. tostring(T.flag)"));
        Assert.Equal(1, t.RawLength);
        var pairs = t.Pairs().ToDictionary(p => p.Key.ToString()!, p => p.Value);
        Assert.Equal(3, pairs.Count);
        Assert.Equal(10.0, pairs["1"]);
    }

    [Fact]
    public void Lua_functions_become_typed_host_delegates()
    {
        using var lua = new LuaState();
        lua.Register<Counter>();
        Assert.Equal(49, lua.DoString<int>("return Counter.CallBack(function(x) return x * x end, 7)"));

        lua.DoString("f = function(s) last = s end Counter.Listen(f)");
        Counter.Listener!("heard");
        Assert.Equal("heard", lua.Get<string>("last"));
        Assert.True(lua.DoString<bool>("return Counter.IsListener(f)"));        // same function, same delegate
        Assert.False(lua.DoString<bool>("return Counter.IsListener(function() end)"));
    }
}
