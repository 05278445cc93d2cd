using Mirefen.Lua.Native;

namespace Mirefen.Lua.Coroutines;

/// <summary>
/// Runs Lua coroutines that wait on the host's frame loop. A script starts one with
/// coroutine.start(f, ...) and waits with coroutine.wait / step / fixedstep / endofframe / waitfor;
/// each wait is handed to the <see cref="Scheduler"/>, which resumes the coroutine when it is over.
/// A waiting coroutine holds a reference to its thread until it finishes or is stopped. One runner per
/// state, opened with it (reached as <c>state.Coroutines</c>); closing the state stops its coroutines.
/// </summary>
public sealed unsafe class LuaCoroutineRunner : ILuaStatePart
{
    private readonly LuaState state;
    private readonly Dictionary<nint, LuaCoroutine> running = [];
    private readonly HashSet<LuaCoroutine> waiting = [];
    private LuaCoroutine? lastStarted;

    private LuaCoroutineRunner(LuaState state) => this.state = state;

    /// <summary>Gives a new state its runner and the Lua half (Coroutines.lua: coroutine.start and the waits).</summary>
    internal static void Open(LuaState state)
    {
        var runner = new LuaCoroutineRunner(state);
        state.AddPart(runner);
        var L = state.MainThread;
        var top = LuaApi.lua_gettop(L);
        try
        {
            state.LoadEmbedded(L, "Mirefen.Lua.Coroutines.lua", "=coroutines");
            LuaApi.lua_createtable(L, 0, 4);
            runner.PushHostFunctions(L);
            state.Check(L, state.PCall(L, 1, 0));
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    void ILuaStatePart.Close() => StopAll();

    /// <summary>Where waits go. Without one, coroutines stay suspended until stopped.</summary>
    public ILuaWaitScheduler? Scheduler { get; set; }

    /// <summary>Coroutines suspended in a wait.</summary>
    public IReadOnlyCollection<LuaCoroutine> Waiting => waiting;

    /// <summary>Starts <paramref name="function"/> as a coroutine and runs it to its first wait.</summary>
    public LuaCoroutine Start(LuaFunction function, params object?[] args)
    {
        var L = state.Enter();
        var top = LuaApi.lua_gettop(L);
        try
        {
            lastStarted = null;
            state.PushPath(L, "coroutine.start");
            state.PushObject(L, function);
            LuaState.EnsureStack(L, args.Length);
            foreach (var arg in args) state.PushObject(L, arg);
            state.Check(L, state.PCall(L, args.Length + 1, 0));
            return lastStarted ?? throw new InvalidOperationException("coroutine.start was replaced by the script");
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    public void Stop(LuaCoroutine coroutine)
    {
        if (coroutine.IsFinished) return;
        if (coroutine.IsWaiting) Scheduler?.Cancel(coroutine);
        Finish(coroutine);
    }

    /// <summary>Stops every coroutine (the state is being torn down or the scripts restart).</summary>
    public void StopAll()
    {
        foreach (var coroutine in running.Values.ToList()) Stop(coroutine);
    }

    /// <summary>Adds resume, stop, waiting and the wait token to the table on top (Coroutines.lua's host).</summary>
    private void PushHostFunctions(nint L)
    {
        state.PushHostFunction(L, new InvokerFunction((_, l) => StartFromLua(l)));
        LuaState.SetRaw(L, -2, "resume");
        state.PushHostFunction(L, new InvokerFunction((_, l) =>
        {
            if (running.TryGetValue(LuaApi.lua_tothread(l, 1), out var co)) Stop(co);
            return 0;
        }));
        LuaState.SetRaw(L, -2, "stop");
        state.PushHostFunction(L, new InvokerFunction((_, l) =>
        {
            LuaApi.lua_pushnumber(l, waiting.Count);
            return 1;
        }));
        LuaState.SetRaw(L, -2, "waiting");
        LuaApi.lua_pushlightuserdata(L, state.Refs);
        LuaState.SetRaw(L, -2, "wait_token");
    }

    /// <summary>host.resume(co, ...) from coroutine.start: take the thread and run it to its first wait.</summary>
    private int StartFromLua(nint L)
    {
        var thread = LuaApi.lua_tothread(L, 1);
        if (thread == 0) throw new LuaBindingException("coroutine.start needs a function");
        var coroutine = new LuaCoroutine(this, thread, state.NewReference(L, 1));
        running[thread] = coroutine;
        lastStarted = coroutine;
        var nargs = LuaApi.lua_gettop(L) - 1;
        if (nargs > 0) LuaApi.lua_xmove(L, thread, nargs);
        Run(L, coroutine, nargs);
        return 0;
    }

    internal void ResumeAfterWait(LuaCoroutine coroutine, object? value, bool hasValue)
    {
        var L = state.Enter();
        if (coroutine.IsFinished) return; // stopped while its wait was pending
        if (!coroutine.IsWaiting) throw new InvalidOperationException("the coroutine is not waiting");
        coroutine.IsWaiting = false;
        waiting.Remove(coroutine);
        if (hasValue) state.PushObject(coroutine.Thread, value);
        Run(L, coroutine, hasValue ? 1 : 0);
    }

    /// <summary>Resumes until the next wait, the end, or an error (thrown with the coroutine's traceback).</summary>
    private void Run(nint L, LuaCoroutine coroutine, int nargs)
    {
        var thread = coroutine.Thread;
        var status = state.Resume(thread, nargs);
        if (status == LuaApi.StatusYield)
        {
            var wait = ReadWait(thread);
            LuaApi.lua_settop(thread, 0);
            if (coroutine.IsFinished) return; // it stopped itself before this wait
            coroutine.Wait = wait;
            coroutine.IsWaiting = true;
            waiting.Add(coroutine);
            if (Scheduler is null) state.Warn("a Lua coroutine waits but no wait scheduler is set");
            Scheduler?.Schedule(coroutine, wait);
            return;
        }
        if (status == LuaApi.StatusOk)
        {
            Finish(coroutine);
            return;
        }
        var error = TracebackError(L, coroutine);
        Finish(coroutine);
        throw error;
    }

    private LuaWait ReadWait(nint thread)
    {
        var n = LuaApi.lua_gettop(thread);
        if (n < 2 || LuaApi.lua_type(thread, 1) != LuaType.LightUserdata || LuaApi.lua_touserdata(thread, 1) != state.Refs)
            return new LuaWait(LuaWaitKind.Frames, Frames: 1);
        var kind = (LuaWaitKind)(int)LuaApi.lua_tonumber(thread, 2);
        return kind switch
        {
            LuaWaitKind.Seconds => new LuaWait(kind, Seconds: LuaApi.lua_tonumber(thread, 3)),
            LuaWaitKind.Frames => new LuaWait(kind, Frames: Math.Max(1, (int)LuaApi.lua_tonumber(thread, 3))),
            LuaWaitKind.Waitable => new LuaWait(kind, Waitable: state.ToObject(thread, 3, typeof(object))),
            _ => new LuaWait(kind),
        };
    }

    private LuaException TracebackError(nint L, LuaCoroutine coroutine)
    {
        var top = LuaApi.lua_gettop(L);
        try
        {
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, coroutine.Reference);
            LuaApi.lua_xmove(coroutine.Thread, L, 1);
            var status = Glue.mf_cotraceback(L, state.Refs, -2);
            var text = LuaApi.ToStringValue(L, -1) ?? "coroutine failed";
            if (status != 0) text = "coroutine failed: " + text;
            return LuaException.FromHandlerText(text, state.TakeHostException(text));
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    private void Finish(LuaCoroutine coroutine)
    {
        coroutine.IsFinished = true;
        coroutine.IsWaiting = false;
        waiting.Remove(coroutine);
        running.Remove(coroutine.Thread);
        if (coroutine.Reference > 0 && !state.IsDisposed) state.Release(coroutine.Reference);
        coroutine.Reference = 0;
    }
}
