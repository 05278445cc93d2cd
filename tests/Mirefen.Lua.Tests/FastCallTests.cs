using Mirefen.Lua.Binding;

namespace Mirefen.Lua.Tests;

public static class FastMath
{
    public static LuaState? State;
    public static double Last;

    [LuaFastCall] public static double Add(double a, double b) => a + b;
    [LuaFastCall] public static int Floor3(double a, float b, int c) => (int)Math.Floor(a + b + c);
    [LuaFastCall] public static bool IsPositive(int a) => a > 0;
    [LuaFastCall] public static bool Not(bool a) => !a;
    [LuaFastCall] public static double Seven() => 7;
    [LuaFastCall] public static void Store(double a) => Last = a;
    [LuaFastCall] public static double Fail(double a) => throw new ArgumentException($"bad {a}");
    [LuaFastCall] public static double Reenter() => State!.DoString<double>("return 1");
}

public class FastCallTests
{
    private static LuaState NewState()
    {
        var lua = new LuaState(new LuaStateOptions { OpenNativeModules = false });
        lua.Register(typeof(FastMath));
        FastMath.State = lua;
        return lua;
    }

    [Theory]
    [InlineData("return FastMath.Add(2, 3.5)", "5.5")]
    [InlineData("return FastMath.Floor3(1.5, 1.25, 3)", "5")]
    [InlineData("return tostring(FastMath.IsPositive(3))", "true")]
    [InlineData("return tostring(FastMath.IsPositive(-3))", "false")]
    [InlineData("return tostring(FastMath.Not(false))", "true")]
    [InlineData("return FastMath.Seven()", "7")]
    [InlineData("return select('#', FastMath.Store(4))", "0")]
    [InlineData("local s = 0 for i = 1, 100000 do s = FastMath.Add(s, 1) end return s", "100000")]
    public void Fast_functions_behave_like_ordinary_ones(string code, string expected)
    {
        using var lua = NewState();
        Assert.Equal(expected, lua.DoString<string>(code));
    }

    [Fact]
    public void An_exception_in_a_fast_function_is_a_Lua_error_even_in_a_compiled_loop()
    {
        using var lua = NewState();
        Assert.Equal(1000, lua.DoString<int>("""
            local caught = 0
            for i = 1, 1000 do
              local ok, err = pcall(function() for j = 1, 100 do FastMath.Add(j, j) end return FastMath.Fail(i) end)
              if not ok and err == 'FastMath.Fail: bad ' .. i then caught = caught + 1 end
            end
            return caught
            """));
        Assert.Equal(3, lua.DoString<double>("return FastMath.Add(1, 2)"));
    }

    [Fact]
    public void A_fast_function_that_calls_into_Lua_is_refused()
    {
        using var lua = NewState();
        var e = Assert.Throws<LuaException>(() => lua.DoString("return FastMath.Reenter()"));
        Assert.Contains("must not call into Lua", e.LuaMessage);
        Assert.Equal(1.0, lua.DoString<double>("return 1")); // and the state is fine afterwards
    }
}
