using System.Collections;

namespace Mirefen.Engine.Routines;

/// <summary>
/// A routine run one step per frame on behalf of a component. Each step runs until the routine yields
/// what it waits for: null (the next frame), <see cref="WaitSeconds"/>, <see cref="WaitUntil"/>, an
/// <see cref="IWaitable"/>, another routine or iterator (run to its end), or the physics step or end of
/// frame. The last value it yielded is its result. Itself a waitable, so routines can wait on routines.
/// </summary>
public sealed class StepRoutine : IResultWaitable
{
    internal readonly IRoutineOwner? Owner;
    internal readonly IEnumerator Body;
    internal WaitKind Kind;
    internal double WakeAt;
    internal int WakeFrame;
    internal IWaitable? WaitingOn;

    internal StepRoutine(IRoutineOwner? owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    /// <summary>The routine ran to its end, threw, or was stopped.</summary>
    public bool IsDone { get; private set; }

    /// <summary>The routine was stopped or threw before reaching its end.</summary>
    public bool Aborted { get; private set; }

    /// <summary>The last value the routine yielded (its result, once done).</summary>
    public object? Result { get; internal set; }

    public void Stop()
    {
        if (IsDone) return;
        Aborted = true;
        IsDone = true;
        (Body as IDisposable)?.Dispose();
    }

    internal void Finish() => IsDone = true;

    internal void Fail()
    {
        Aborted = true;
        IsDone = true;
    }

    internal enum WaitKind
    {
        NextFrame,
        GameSeconds,
        RealSeconds,
        Waitable,
        PhysicsStep,
        EndOfFrame,
    }
}
