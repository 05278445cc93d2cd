using System.Collections;
using Mirefen.Engine.Time;
using Mirefen.Logging;

namespace Mirefen.Engine.Routines;

/// <summary>
/// Runs the world's step-wise routines: resumes each one whose wait is over at the matching point of the
/// frame (after the physics step, after the per-frame hooks, at the end of the frame).
/// </summary>
public sealed class RoutineScheduler
{
    private readonly List<StepRoutine> _running = [];
    private bool _walking;

    /// <summary>Starts a routine and runs its first step at once. A null owner makes it the world's own.</summary>
    public StepRoutine Start(IRoutineOwner? owner, IEnumerator body)
    {
        var routine = new StepRoutine(owner, body);
        _running.Add(routine);
        Step(routine);
        return routine;
    }

    public void StopAll(IRoutineOwner owner)
    {
        foreach (var routine in _running)
        {
            if (routine.Owner == owner) routine.Stop();
        }
    }

    internal void StopAll()
    {
        foreach (var routine in _running) routine.Stop();
        _running.Clear();
    }

    internal void ResumeAfterPhysicsStep() => Walk(StepRoutine.WaitKind.PhysicsStep);

    internal void ResumeFrame() => Walk(StepRoutine.WaitKind.NextFrame);

    internal void ResumeEndOfFrame() => Walk(StepRoutine.WaitKind.EndOfFrame);

    private void Walk(StepRoutine.WaitKind point)
    {
        _walking = true;
        // Routines started during the walk are appended and wait for a later point, so the count is fixed here.
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var routine = _running[i];
            if (routine.IsDone || !OwnerRuns(routine))
            {
                if (!routine.IsDone) routine.Stop();
                continue;
            }
            if (IsDue(routine, point)) Step(routine);
        }
        _walking = false;
        RemoveFinished();
    }

    private static bool OwnerRuns(StepRoutine routine) =>
        routine.Owner is null || routine.Owner.RunsRoutines;

    private static bool IsDue(StepRoutine routine, StepRoutine.WaitKind point)
    {
        switch (routine.Kind)
        {
            case StepRoutine.WaitKind.PhysicsStep:
                return point == StepRoutine.WaitKind.PhysicsStep;
            case StepRoutine.WaitKind.EndOfFrame:
                return point == StepRoutine.WaitKind.EndOfFrame;
        }
        if (point != StepRoutine.WaitKind.NextFrame || GameTime.frameCount < routine.WakeFrame) return false;
        return routine.Kind switch
        {
            StepRoutine.WaitKind.GameSeconds => WaitClock.GameNow >= routine.WakeAt,
            StepRoutine.WaitKind.RealSeconds => WaitClock.RealNow >= routine.WakeAt,
            StepRoutine.WaitKind.Waitable => routine.WaitingOn!.IsDone,
            _ => true,
        };
    }

    private void Step(StepRoutine routine)
    {
        bool more;
        try
        {
            more = routine.Body.MoveNext();
        }
        catch (Exception e)
        {
            Log.Exception(e);
            routine.Fail();
            return;
        }
        if (!more)
        {
            routine.Finish();
            return;
        }
        var yielded = routine.Body.Current;
        routine.Result = yielded;
        routine.WakeFrame = GameTime.frameCount + 1;
        routine.WaitingOn = null;
        switch (yielded)
        {
            case null:
                routine.Kind = StepRoutine.WaitKind.NextFrame;
                break;
            case WaitSeconds seconds:
                routine.Kind = StepRoutine.WaitKind.GameSeconds;
                routine.WakeAt = WaitClock.GameNow + seconds.Seconds;
                break;
            case WaitRealSeconds seconds:
                routine.Kind = StepRoutine.WaitKind.RealSeconds;
                routine.WakeAt = WaitClock.RealNow + seconds.Seconds;
                break;
            case WaitForPhysicsStep:
                routine.Kind = StepRoutine.WaitKind.PhysicsStep;
                break;
            case WaitForEndOfFrame:
                routine.Kind = StepRoutine.WaitKind.EndOfFrame;
                break;
            case IWaitable waitable:
                routine.Kind = StepRoutine.WaitKind.Waitable;
                routine.WaitingOn = waitable;
                break;
            case IEnumerator nested:
                routine.Kind = StepRoutine.WaitKind.Waitable;
                routine.WaitingOn = Start(routine.Owner, nested);
                break;
            default:
                routine.Kind = StepRoutine.WaitKind.NextFrame;
                break;
        }
    }

    private void RemoveFinished()
    {
        if (_walking) return;
        for (var i = _running.Count - 1; i >= 0; i--)
        {
            if (_running[i].IsDone) _running.RemoveAt(i);
        }
    }
}
