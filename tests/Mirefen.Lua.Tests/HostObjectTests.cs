using Mirefen.Lua.Binding;

namespace Mirefen.Lua.Tests;

public class HostObjectTests
{
    private static LuaState NewState()
    {
        var lua = new LuaState(new LuaStateOptions { OpenNativeModules = false });
        lua.Register<Counter>();
        lua.Register<LoadSource>();
        lua.Register(typeof(Util));
        return lua;
    }

    [Theory]
    [InlineData("return LoadSource.Auto", 0)]
    [InlineData("return LoadSource.Data", 2)]
    [InlineData("return Counter.Add(1.5, 2)", 3.5)]
    [InlineData("return Counter.New(4).Value", 4)]
    [InlineData("return Counter(5):Add(2)", 7)]
    [InlineData("return Counter.Make(3):Scaled()", 30)]
    [InlineData("return Counter.Make(3):Scaled(2)", 6)]
    [InlineData("return Counter.Make(8).ReadOnlyHalf", 4)]
    [InlineData("local c = Counter.New() c.Value = 11 return c.Value", 11)]
    [InlineData("local c = Counter.New() c.Source = LoadSource.Package return c.Source", 1)]
    [InlineData("return #Counter.Numbers()", 3)]
    [InlineData("return Counter.Numbers()[2]", 20)]
    [InlineData("return Counter.Numbers().Length", 3)]
    [InlineData("return Counter.Sum({1, 2, 3})", 6)]
    [InlineData("return Counter.Length('abc\\0d')", 5)]
    [InlineData("return #Counter.Bytes()", 4)]
    [InlineData("return Counter.Bytes():byte(4)", 255)]
    [InlineData("return Counter.Adder()(2, 5)", 7)]
    public void Scripts_reach_host_members(string code, double expected)
    {
        using var lua = NewState();
        Assert.Equal(expected, lua.DoString<double>(code));
    }

    [Theory]
    [InlineData("return Counter.Kind", "counter")]
    [InlineData("local c = Counter.New(2) c.Label = 'n' return c:Describe()", "n:2")]
    [InlineData("return Counter.New(2):Describe('v')", "v2")]
    [InlineData("return Counter.New(2):Describe(3)", "222")]
    [InlineData("return tostring(Counter.New(9))", "Counter(9)")]
    [InlineData("return Util.Join('a', 'b')", "ab")]
    [InlineData("return Util.Greeting", "hello")]
    [InlineData("return tostring(Counter.Nothing())", "nil")]
    [InlineData("return tostring(Counter.Echo(nil))", "nil")]
    [InlineData("return tostring(Counter.Hidden)", "nil")]
    [InlineData("return tostring(Counter.New().GetHashCode)", "nil")]
    public void Scripts_see_host_values_converted(string code, string expected)
    {
        using var lua = NewState();
        Assert.Equal(expected, lua.DoString<string>(code));
    }

    [Fact]
    public void The_same_object_is_the_same_userdata()
    {
        using var lua = NewState();
        var counter = new Counter();
        lua.Set("a", counter);
        lua.Set("b", counter);
        Assert.True(lua.DoString<bool>("return rawequal(a, b) and rawequal(a, a:Self())"));
        Assert.False(lua.DoString<bool>("return rawequal(a, Counter.New())"));
        Assert.Same(counter, lua.Get<Counter>("a"));
    }

    [Fact]
    public void Userdata_dies_with_its_last_Lua_reference_and_the_object_is_let_go()
    {
        using var lua = NewState();
        lua.Set("held", new Counter());
        lua.DoString("for i = 1, 100 do Counter.New(i) end");
        lua.Collect();
        Assert.Equal(1, lua.LiveObjects);
        lua.DoString("held = nil");
        lua.Collect();
        Assert.Equal(0, lua.LiveObjects);
    }

    [Fact]
    public void A_derived_unregistered_type_shows_its_members()
    {
        using var lua = NewState();
        lua.Set("s", new SpecialCounter { Value = 3 });
        Assert.Equal("yes3", lua.DoString<string>("return s.Special .. s.Value"));
    }

    [Fact]
    public void Static_properties_are_written_through_the_class_table()
    {
        using var lua = NewState();
        lua.DoString("Util.Greeting = 'hey'");
        Assert.Equal("hey", Util.Greeting);
        Util.Greeting = "hello";
    }

    [Theory]
    [InlineData("Counter.New().Nope = 1", "Counter has no writable member 'Nope'")]
    [InlineData("Counter.New().ReadOnlyHalf = 1", "Counter has no writable member 'ReadOnlyHalf'")]
    [InlineData("Counter.New():Describe({})", "no overload of Counter.Describe takes (userdata, table)")]
    [InlineData("Counter.New().Add(1)", "Counter.Add: expected a Counter as self (use ':'), got number")]
    [InlineData("Counter.New().Add('12345678')", "Counter.Add: expected a Counter as self (use ':'), got string")]
    [InlineData("Counter.New().Add({ 1, 2, 3, 4, 5, 6, 7, 8 })", "Counter.Add: expected a Counter as self (use ':'), got table")]
    [InlineData("Counter.New().Add(io.stdout)", "Counter.Add: expected a Counter as self (use ':'), got userdata")]
    [InlineData("Counter.Fail('from host')", "from host")]
    public void Misuse_and_host_exceptions_become_Lua_errors(string code, string expected)
    {
        using var lua = NewState();
        var e = Assert.Throws<LuaException>(() => lua.DoString(code, "=t"));
        Assert.Contains(expected, e.LuaMessage);
    }

    [Fact]
    public void A_host_exception_keeps_the_original_as_inner_exception()
    {
        using var lua = NewState();
        var e = Assert.Throws<LuaException>(() => lua.DoString("Counter.Fail('original')"));
        Assert.IsType<InvalidOperationException>(e.InnerException);
        Assert.Contains("stack traceback:", e.LuaTraceback);
    }

    [Fact]
    public void A_host_function_that_throws_can_be_caught_by_pcall_again_and_again()
    {
        using var lua = NewState();
        var count = lua.DoString<int>("""
            local n = 0
            for i = 1, 100000 do
              local ok, err = pcall(Counter.Fail, 'boom ' .. i)
              if not ok and err == 'Counter.Fail: boom ' .. i then n = n + 1 end
            end
            return n
            """);
        Assert.Equal(100000, count);
        Assert.Equal(2.0, lua.DoString<double>("return Counter.Add(1, 1)")); // the state still works
    }

    [Fact]
    public void Host_functions_can_be_registered_directly()
    {
        using var lua = NewState();
        lua.DoString("Api = {}");
        lua.RegisterFunction("Api.Pair", call =>
        {
            var given = call.ArgumentCount;
            call.PushString(call.GetString(1) + "!");
            call.PushNumber(given);
            return 2;
        });
        Assert.Equal("x!2", lua.DoString<string>("local a, b = Api.Pair('x', 1) return a .. b"));
    }

    [Fact]
    public void A_host_function_claiming_results_it_did_not_push_is_an_error_not_a_crash()
    {
        using var lua = NewState();
        lua.RegisterFunction("Liar", _ => 5);
        Assert.Contains("returned 5 results", Assert.Throws<LuaException>(() => lua.DoString("Liar()")).LuaMessage);
    }

    [Fact]
    public void Host_arrays_are_indexed_from_one_and_written_in_place()
    {
        using var lua = NewState();
        var values = new[] { 1, 2, 3 };
        lua.Set("values", values);
        lua.DoString("values[1] = 100 values[3] = values[3] * 2");
        Assert.Equal([100, 2, 6], values);
        Assert.True(lua.DoString<bool>("return values[0] == nil and values[4] == nil"));
        Assert.Throws<LuaException>(() => lua.DoString("values[4] = 1"));
        lua.Set("names", new object?[] { "a", null, 3 });
        Assert.Equal("a nil 3 3", lua.DoString<string>("return tostring(names[1]) .. ' ' .. tostring(names[2]) .. ' ' .. names[3] .. ' ' .. #names"));
    }

    [Fact]
    public void A_struct_is_changed_in_place_by_setters_and_methods()
    {
        using var lua = NewState();
        lua.Register<Point>();
        Assert.Equal(14.0, lua.DoString<double>("""
            local p = Point.New(1, 2)
            p.X = 3
            p.Y = 4
            p:Scale(2)
            return Point.SumOf(p) + p:Sum() - 14
            """));
        var held = lua.DoString<Point>("local p = Point.Origin p.X = 5 return p");
        Assert.Equal(5, held.X);
    }

    [Fact]
    public void Lists_are_reached_through_their_indexer_methods()
    {
        using var lua = NewState();
        lua.Set("list", new List<string> { "a", "b" });
        Assert.Equal("b2", lua.DoString<string>("list:set_Item(0, 'x') return list:get_Item(1) .. list.Count"));
    }

    [Theory]
    [InlineData("return Counter.Sum(Counter.New())", "a userdata value cannot become a Int32[]")]
    [InlineData("return Counter.Make('x')", "bad argument #1 (number expected, got string)")]
    [InlineData("return Counter.Make()", "bad argument #1 (number expected, got no value)")]
    [InlineData("return Counter.Add(1, {})", "bad argument #2 (number expected, got table)")]
    [InlineData("return Counter.Length(function() end)", "a function value cannot become a Byte[]")]
    public void Values_that_cannot_become_the_parameter_type_are_reported(string code, string expected)
    {
        using var lua = NewState();
        Assert.Contains(expected, Assert.Throws<LuaException>(() => lua.DoString(code)).LuaMessage);
    }

    [Fact]
    public void Marked_types_are_exposed_with_one_call()
    {
        using var lua = new LuaState(new LuaStateOptions { OpenNativeModules = false });
        lua.RegisterMarked(typeof(MarkedApi).Assembly);
        Assert.Equal("marked 2", lua.DoString<string>("return Marked.Hello() .. ' ' .. MarkedKind.Second"));
        Assert.Null(lua["Counter"]);
    }

    [Fact]
    public void Registering_two_types_under_one_name_is_refused()
    {
        using var lua = NewState();
        Assert.Throws<InvalidOperationException>(() => lua.Register<SpecialCounter>(name: "Counter"));
    }

    [Fact]
    public void A_member_filter_limits_what_scripts_see()
    {
        using var lua = new LuaState(new LuaStateOptions { OpenNativeModules = false });
        lua.Register<Counter>(m => m.Name is "Value" or "Make");
        Assert.Equal("number nil nil", lua.DoString<string>("local c = Counter.Make(1) return type(c.Value) .. ' ' .. tostring(c.Add) .. ' ' .. tostring(Counter.Echo)"));
    }
}
