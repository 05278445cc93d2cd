namespace Mirefen.Lua.Tests;

/// <summary>The time limit of a call into Lua and the heap limit of a state, on loops the JIT compiles.</summary>
public class LimitTests
{
    /// <summary>
    /// Runaway loops that leave their compiled code now and then (a call the JIT does not compile, a table
    /// that grows). A loop that never leaves its compiled code cannot be interrupted; the state tells its
    /// host instead (see the command line tests of ./mirefen lua --time-limit).
    /// </summary>
    public static TheoryData<string> RunawayLoops() => new()
    {
        "jit.off() while true do end",
        // Compiled, then endless; collectgarbage is not compiled, so the trace leaves for the interpreter now and then.
        "local n = 0 while true do n = n + 1 if n % 1000 == 0 then collectgarbage('count') end end",
        "local t = {} local i = 0 while true do i = i + 1 t[i % 64 + 1] = { i } if i % 4096 == 0 then t = {} collectgarbage('step') end end",
    };

    [Theory]
    [MemberData(nameof(RunawayLoops))]
    public void A_call_past_the_time_limit_ends_with_a_clear_error_and_the_state_goes_on(string loop)
    {
        using var lua = new LuaState();
        var stuck = 0;
        lua.onStuck = _ => Interlocked.Increment(ref stuck);
        lua.timeLimit = 0.3;
        lua.DoString("for i = 1, 200000 do local x = i * 2 end"); // the JIT is on and compiling

        var error = Assert.Throws<LuaException>(() => lua.DoString(loop));

        Assert.Contains("script call exceeded the time limit of 0.3 s", error.Message);
        Assert.Equal(0, stuck);
        Assert.Equal(42, lua.DoString<int>("local s = 0 for i = 1, 100000 do s = s + 1 end return 42"));
        Assert.Equal(3, lua.DoString<int>("return 1 + 2"));
    }

    [Fact]
    public void Calls_under_the_time_limit_are_never_interrupted_however_many()
    {
        using var lua = new LuaState();
        lua.timeLimit = 0.2;
        var f = lua.Load("local s = 0 for i = 1, 2000 do s = s + i end return s");
        var deadline = DateTime.UtcNow.AddSeconds(0.6);
        var calls = 0;
        while (DateTime.UtcNow < deadline)
        {
            f.Call();
            calls++;
        }
        Assert.True(calls > 10);
    }

    public static TheoryData<string> Growth() => new()
    {
        "local t = {} local i = 0 while true do i = i + 1 t[i] = i end",
        "local t = {} while true do t[#t + 1] = string.rep('x', 1000) .. #t end",
        "local t = {} local i = 0 while true do i = i + 1 t['k' .. i] = { i, i } end",
    };

    [Theory]
    [MemberData(nameof(Growth))]
    public void Runaway_growth_ends_at_the_memory_limit_with_a_clear_error_and_the_state_goes_on(string loop)
    {
        using var lua = new LuaState();
        lua.memoryLimit = 64L << 20;

        var error = Assert.Throws<LuaException>(() => lua.DoString(loop));

        Assert.Contains("Lua memory limit of 64 MB exceeded", error.Message);
        Assert.InRange(lua.MemoryBytes, 0, 64L << 20);
        Assert.Equal("ok", lua.DoString<string>("local t = {} for i = 1, 1000 do t[i] = {} end return 'ok'"));
    }
}
