namespace Mirefen.Lua.Coroutines;

/// <summary>A Lua coroutine started with coroutine.start (or <see cref="LuaCoroutineRunner.Start"/>).</summary>
public sealed class LuaCoroutine
{
    private readonly LuaCoroutineRunner runner;

    internal LuaCoroutine(LuaCoroutineRunner runner, nint thread, int reference)
    {
        this.runner = runner;
        Thread = thread;
        Reference = reference;
    }

    internal nint Thread { get; }
    internal int Reference { get; set; }

    /// <summary>The wait it is suspended in, while <see cref="IsWaiting"/>.</summary>
    public LuaWait Wait { get; internal set; }

    public bool IsWaiting { get; internal set; }

    /// <summary>Returned, failed or stopped: it will not run again.</summary>
    public bool IsFinished { get; internal set; }

    /// <summary>Continues after its wait. Throws a <see cref="LuaException"/> (with the coroutine's
    /// traceback) when the script fails; the coroutine is finished then.</summary>
    public void Resume() => runner.ResumeAfterWait(this, null, false);

    /// <summary>Continues after its wait; the script's wait call returns <paramref name="value"/>.</summary>
    public void Resume(object? value) => runner.ResumeAfterWait(this, value, true);

    public void Stop() => runner.Stop(this);
}
