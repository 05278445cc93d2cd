using Mirefen.Lua.Binding;

namespace Mirefen.Lua.Tests;

/// <summary>Holds the state that a script can ask to close and the worker it can hand work to.</summary>
public class StateOwner
{
    public static LuaState? State;

    public static void CloseState() => State!.Dispose();

    public static int RunOnWorker([LuaWorkerThread] Action work)
    {
        var t = new Thread(() => work());
        t.Start();
        t.Join();
        return 1;
    }
}

/// <summary>A host type scripts may hold but not use.</summary>
[LuaHide]
public class Opaque
{
    public static Opaque Instance { get; } = new();
    public int Secret => 7;
    public void Destroy() { }
}

public class Holder
{
    public static Opaque Hidden => Opaque.Instance;
    public static Type SomeType => typeof(string);
    public static Exception Failure => new InvalidOperationException("it broke");
    public static List<int> Numbers => [1, 2, 3];
    public static FileStream? Stream => null;
}

/// <summary>Script calls that would break the state itself become Lua errors naming the member.</summary>
public class ContractTests
{
    private static LuaState NewState()
    {
        var lua = new LuaState(new LuaStateOptions { OpenNativeModules = false });
        lua.Register(typeof(StateOwner));
        lua.Register(typeof(Holder));
        lua.Register(typeof(Util));
        StateOwner.State = lua;
        return lua;
    }

    [Theory]
    [InlineData("return select(2, pcall(StateOwner.CloseState))", "cannot be closed from a call running inside it")]
    [InlineData("local co = coroutine.create(function() return StateOwner.CloseState() end) return select(2, coroutine.resume(co))", "cannot be closed")]
    [InlineData("return select(2, pcall(StateOwner.RunOnWorker, function() end))", "StateOwner.RunOnWorker runs its argument #1 on a worker thread")]
    [InlineData("return select(2, pcall(Util.Join, {}, 'b'))", "Util.Join: bad argument #1 (string expected, got table)")]
    [InlineData("return select(2, pcall(Util.Join, 'a', print))", "Util.Join: bad argument #2 (string expected, got function)")]
    public void A_script_cannot_break_its_own_state(string code, string expected)
    {
        using var lua = NewState();
        Assert.Contains(expected, lua.DoString<string>(code));
        Assert.Equal(3, lua.DoString<double>("return 1 + 2"));
    }

    [Fact]
    public void A_host_callback_over_a_Lua_function_refuses_another_thread()
    {
        using var lua = NewState();
        var action = lua.DoString<Action>("return function() end")!;
        Exception? seen = null;
        var t = new Thread(() => { try { action(); } catch (Exception e) { seen = e; } });
        t.Start();
        t.Join();
        Assert.IsType<InvalidOperationException>(seen);
    }

    [Theory]
    [InlineData("return tostring(Holder.Hidden.Secret)", "nil")]
    [InlineData("return tostring(Holder.Hidden.Destroy)", "nil")]
    [InlineData("return tostring(rawequal(Holder.Hidden, Holder.Hidden))", "true")]
    [InlineData("return tostring(Holder.SomeType.Assembly)", "nil")]
    [InlineData("return tostring(Holder.SomeType.GetMethod)", "nil")]
    [InlineData("return Holder.Failure.Message", "it broke")]
    [InlineData("return tostring(Holder.Failure.TargetSite)", "nil")]
    [InlineData("local l = Holder.Numbers l:Add(4) return tostring(l.Count)", "4")]
    public void Hidden_types_and_the_libraries_own_types_show_scripts_only_what_is_safe(string code, string expected)
    {
        using var lua = NewState();
        Assert.Equal(expected, lua.DoString<string>(code));
    }
}
