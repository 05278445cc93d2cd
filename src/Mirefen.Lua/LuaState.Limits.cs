using System.Runtime.CompilerServices;
using Mirefen.Lua.Native;

namespace Mirefen.Lua;

public sealed unsafe partial class LuaState
{
    private LuaLimits? limits;

    /// <summary>
    /// Seconds one call from the host into Lua may run before it is ended with the error "script call
    /// exceeded the time limit of N s"; 0 (the default) for none.
    /// </summary>
    public double timeLimit
    {
        get => limits?.TimeLimit ?? 0;
        set
        {
            ThrowIfDisposed();
            if (value <= 0 && limits is null) return;
            Limits().TimeLimit = value;
        }
    }

    /// <summary>Bytes the Lua heap may hold; growth past it fails with "Lua memory limit of N MB exceeded". 0 for none.</summary>
    public long memoryLimit
    {
        get => limits?.MemoryLimit ?? 0;
        set
        {
            ThrowIfDisposed();
            if (value <= 0 && limits is null) return;
            Limits().MemoryLimit = value;
        }
    }

    /// <summary>
    /// Told (on another thread) when a call ran past <see cref="timeLimit"/> and did not stop when asked:
    /// compiled code runs no checks, so the call may never end. The host decides: end the process, say why.
    /// </summary>
    public Action<string>? onStuck;

    /// <summary>
    /// Marks a wait for a person inside a host call (a file dialog, an account chooser, a picture picker):
    /// until the result is disposed, the time limit neither counts nor interrupts. <paramref name="what"/>
    /// names the wait for messages.
    /// </summary>
    public PersonWaitScope WaitForPerson(string what)
    {
        if (limits is null || IsDisposed) return default;
        limits.BeginPersonWait(what);
        return new PersonWaitScope(limits);
    }

    /// <summary>The end of a wait for a person (see <see cref="WaitForPerson"/>).</summary>
    public readonly struct PersonWaitScope : IDisposable
    {
        private readonly LuaLimits? limits;

        internal PersonWaitScope(LuaLimits limits) => this.limits = limits;

        public void Dispose() => limits?.EndPersonWait();
    }

    private LuaLimits Limits()
    {
        if (limits is null)
        {
            limits = new LuaLimits(this, main);
            Blockers |= TimedBit;
        }
        return limits;
    }

    /// <summary>A protected call from the host's own frames, timed when a limit is set (lua_pcall never
    /// throws, so End always follows Begin).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int TopLevelPCall(nint L, int nargs, int nresults) => TimedPCall(limits, L, nargs, nresults);

    /// <summary>The limits, set whenever <see cref="CallHindrance"/> says <see cref="TimedOnly"/>.</summary>
    internal LuaLimits? CallLimits => limits;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int TimedPCall(LuaLimits? timed, nint L, int nargs, int nresults)
    {
        if (timed is null) return LuaApi.lua_pcall(L, nargs, nresults, 1);
        timed.Begin();
        var status = LuaApi.lua_pcall(L, nargs, nresults, 1);
        timed.End();
        return status;
    }

    /// <summary>Resumes a coroutine, timed when a limit is set.</summary>
    internal int Resume(nint thread, int nargs)
    {
        if (limits is null) return LuaApi.lua_resume(thread, nargs);
        limits.Begin();
        try
        {
            return LuaApi.lua_resume(thread, nargs);
        }
        finally
        {
            limits.End();
        }
    }

    /// <summary>An error message as the host reports it: a refused allocation under the heap limit says so.</summary>
    private string LimitText(string text) =>
        limits is { MemoryLimitHit: true } l && !text.Contains(l.MemoryLimitMessage, StringComparison.Ordinal) ? l.MemoryLimitMessage + ": " + text : text;

    private void StopLimits()
    {
        limits?.Dispose();
    }

    private void FreeLimits()
    {
        limits?.Free();
        limits = null;
        Blockers &= ~TimedBit;
    }
}
