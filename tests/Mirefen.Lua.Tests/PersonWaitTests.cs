using Mirefen.Lua.Binding;

namespace Mirefen.Lua.Tests;

/// <summary>Host functions that take a while: one waits for a person, one is just slow.</summary>
public static class Slow
{
    public static LuaState? State;

    public static string AskPerson(double seconds)
    {
        using var wait = State!.WaitForPerson("the test dialog");
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        return "answered";
    }

    public static void Work(double seconds) => Thread.Sleep(TimeSpan.FromSeconds(seconds));
}

/// <summary>The time limit counts the script's time, not a person's, and says what was running.</summary>
public class PersonWaitTests
{
    private static LuaState NewState(List<string> stuck)
    {
        var lua = new LuaState(new LuaStateOptions { OpenNativeModules = false });
        lua.Register(typeof(Slow));
        Slow.State = lua;
        lua.timeLimit = 0.3;
        lua.onStuck = message => { lock (stuck) stuck.Add(message); };
        return lua;
    }

    [Theory]
    [InlineData("return Slow.AskPerson(1.2)")]
    [InlineData("local co = coroutine.create(function() return Slow.AskPerson(1.2) end) return select(2, coroutine.resume(co))")]
    [InlineData("Slow.Work(0.1) local s = Slow.AskPerson(1.2) Slow.Work(0.1) return s")]
    public void Time_spent_waiting_for_a_person_does_not_count(string code)
    {
        var stuck = new List<string>();
        using var lua = NewState(stuck);
        Assert.Equal("answered", lua.DoString<string>(code));
        Assert.Empty(stuck);
    }

    [Fact]
    public void A_slow_host_function_is_named_when_the_call_runs_out_of_time()
    {
        var stuck = new List<string>();
        using var lua = NewState(stuck);
        var error = Assert.Throws<LuaException>(() => lua.DoString("Slow.Work(1.8)"));
        Assert.Contains("script call exceeded the time limit of 0.3 s", error.Message);
        var message = Assert.Single(stuck);
        Assert.Contains("the host function Slow.Work it called has not returned", message);
    }
}
