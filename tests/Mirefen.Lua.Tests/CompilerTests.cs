namespace Mirefen.Lua.Tests;

/// <summary>The compiler's code memory: every state compiles, and one that cannot turns its compiler off once.</summary>
public class CompilerTests
{
    private const string ManyTraces = """
        local function loop(i) return load("local s = 0 for j = 1, 200 do s = s + j * " .. i .. " end return s") end
        for i = 1, 300 do loop(i)() end
        """;

    [Fact]
    public void A_state_that_finds_no_code_memory_turns_its_compiler_off_with_one_warning()
    {
        var warnings = new List<string>();
        using var lua = new LuaState(new LuaStateOptions { OpenNativeModules = false, Warning = warnings.Add });
        // Room for one small area of machine code: the compile that needs a second finds none.
        lua.DoString("jit.opt.start('sizemcode=4', 'maxmcode=4')");
        lua.DoString(ManyTraces);
        lua.DoString(ManyTraces);
        Assert.False(lua.DoString<bool>("return (jit.status())"));
        Assert.Single(warnings);
        Assert.Contains("the compiler is off for this state", warnings[0]);
        Assert.Equal(20100.0 * 7, lua.DoString<double>("local s = 0 for j = 1, 200 do s = s + j * 7 end return s")); // still runs
    }

    [Fact]
    public void States_opened_after_many_closed_ones_still_compile()
    {
        for (var i = 0; i < 30; i++)
        {
            var warnings = new List<string>();
            using var lua = new LuaState(new LuaStateOptions { OpenNativeModules = false, Warning = warnings.Add });
            lua.DoString("Traces = 0 jit.attach(function(what) if what == 'stop' then Traces = Traces + 1 end end, 'trace')");
            lua.DoString(ManyTraces);
            Assert.True(lua.DoString<bool>("return (jit.status())"));
            Assert.True(lua.DoString<int>("return Traces") >= 300);
            Assert.Empty(warnings);
        }
        var pool = Native.CodeMemory.Read();
        Assert.Equal(1, pool.Installed);
        Assert.True(pool.Served > 0);
    }
}
