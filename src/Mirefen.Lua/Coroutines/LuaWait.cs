namespace Mirefen.Lua.Coroutines;

/// <summary>What a coroutine waits for, as its script asked.</summary>
public enum LuaWaitKind
{
    /// <summary>coroutine.wait(seconds): game time.</summary>
    Seconds = 0,
    /// <summary>coroutine.step(n): n frames (1 when a started coroutine yields plainly).</summary>
    Frames = 1,
    /// <summary>coroutine.fixedstep(): the next physics step.</summary>
    FixedStep = 2,
    /// <summary>coroutine.endofframe(): the end of the current frame.</summary>
    EndOfFrame = 3,
    /// <summary>coroutine.waitfor(obj): until the host object says it is done.</summary>
    Waitable = 4,
}

/// <summary>One wait: <see cref="Seconds"/> for Seconds, <see cref="Frames"/> for Frames, the host
/// object for Waitable.</summary>
public readonly record struct LuaWait(LuaWaitKind Kind, double Seconds = 0, int Frames = 0, object? Waitable = null);

/// <summary>
/// The host's side of coroutine waits: it arranges for <see cref="LuaCoroutine.Resume()"/> to be called
/// on the main thread once the wait is over (the frame loop, a routine runner, a timer list).
/// </summary>
public interface ILuaWaitScheduler
{
    void Schedule(LuaCoroutine coroutine, LuaWait wait);

    /// <summary>The coroutine was stopped: forget it, never resume it.</summary>
    void Cancel(LuaCoroutine coroutine);
}
