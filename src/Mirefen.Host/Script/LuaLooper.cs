using System.Collections;
using Mirefen.Engine.Core;
using Mirefen.Engine.Routines;
using Mirefen.Engine.Time;
using Mirefen.Logging;
using Mirefen.Lua;
using Mirefen.Lua.Coroutines;

namespace Mirefen.Host.Script;

/// <summary>
/// Drives the Lua state's waiting coroutines from the frame loop: waits for frames, seconds and host
/// waitables are checked in its per-frame hook, physics-step waits in its physics hook, end-of-frame
/// waits after drawing.
/// A coroutine that fails after a wait is logged with its own traceback; the others go on.
/// </summary>
public sealed class LuaLooper : Component, ILuaWaitScheduler
{
    private readonly List<(LuaCoroutine Coroutine, LuaWait Wait, double Due)> _waiting = [];
    private readonly List<(LuaCoroutine Coroutine, LuaWait Wait, double Due)> _due = [];
    private StepRoutine? _endOfFrame;

    public LuaState? state { get; private set; }

    public void Attach(LuaState luaState)
    {
        state = luaState;
        luaState.Coroutines.Scheduler = this;
    }

    public void Schedule(LuaCoroutine coroutine, LuaWait wait)
    {
        var due = wait.Kind switch
        {
            LuaWaitKind.Seconds => GameTime.time + wait.Seconds,
            LuaWaitKind.Frames => GameTime.frameCount + Math.Max(1, wait.Frames),
            _ => 0,
        };
        _waiting.Add((coroutine, wait, due));
        if (wait.Kind == LuaWaitKind.EndOfFrame && _endOfFrame is not { IsDone: false }) _endOfFrame = StartRoutine(EndOfFrames());
    }

    public void Cancel(LuaCoroutine coroutine) => _waiting.RemoveAll(w => w.Coroutine == coroutine);

    protected override void OnFrame() => ResumeWhere(static (w, now) => w.Wait.Kind switch
    {
        LuaWaitKind.Seconds => GameTime.time >= w.Due,
        LuaWaitKind.Frames => now >= w.Due,
        LuaWaitKind.Waitable => w.Wait.Waitable is not IWaitable waitable || waitable.IsDone,
        _ => false,
    });

    protected override void OnPhysicsStep() => ResumeWhere(static (w, _) => w.Wait.Kind == LuaWaitKind.FixedStep);

    protected override void OnDestroy()
    {
        if (state is { IsDisposed: false } s && s.Coroutines.Scheduler == this) s.Coroutines.Scheduler = null;
        _waiting.Clear();
        state = null;
    }

    private IEnumerator EndOfFrames()
    {
        while (_waiting.Exists(static w => w.Wait.Kind == LuaWaitKind.EndOfFrame))
        {
            yield return WaitForEndOfFrame.Instance;
            ResumeWhere(static (w, _) => w.Wait.Kind == LuaWaitKind.EndOfFrame);
        }
    }

    private void ResumeWhere(Func<(LuaCoroutine Coroutine, LuaWait Wait, double Due), double, bool> isDue)
    {
        if (_waiting.Count == 0 || state is null || state.IsDisposed) return;
        double now = GameTime.frameCount;
        // Move the due ones out first: resuming schedules their next wait into the list we walk.
        for (var i = 0; i < _waiting.Count; i++)
        {
            if (isDue(_waiting[i], now)) _due.Add(_waiting[i]);
        }
        if (_due.Count == 0) return;
        foreach (var entry in _due) _waiting.Remove(entry);
        foreach (var (coroutine, wait, _) in _due)
        {
            if (coroutine.IsFinished || state.IsDisposed) continue;
            try
            {
                if (wait.Kind == LuaWaitKind.Waitable) coroutine.Resume((wait.Waitable as IResultWaitable)?.Result);
                else coroutine.Resume();
            }
            catch (LuaException e)
            {
                Log.Exception(e);
            }
        }
        _due.Clear();
    }
}
