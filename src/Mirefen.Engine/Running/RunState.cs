using System.Runtime.CompilerServices;

namespace Mirefen.Engine.Running;

/// <summary>
/// The state one frame loop owns, so that two loops in one process share none: each facility keeps its
/// part here (<see cref="Part{T}"/>, made on first use) and names it itself with an extension property
/// (<c>run.Time</c> in Time, <c>run.Input</c> in Input, …), so this class knows none of them. The static
/// members scripts know (<c>GameTime.deltaTime</c>, <c>Screen.width</c>, …) read the part of the
/// <see cref="Current"/> run.
/// </summary>
public sealed class RunState
{
    // The run a flow of work belongs to: set where a loop is made or runs a frame, and carried by the runtime
    // into the tasks, threads and timers started from there, so a worker's post reaches its own loop.
    private static readonly AsyncLocal<RunState?> FlowRun = new();
    private static RunState? _lastEntered;
    private static int _nextSlot;

    private readonly object _growing = new();
    private object?[] _parts = new object?[16];

    /// <summary>
    /// A run that inherits the settings of <paramref name="settingsFrom"/>: every part of it that is a
    /// <see cref="IRunSetting"/> starts as a copy (a window opened before its loop has set the screen's size there).
    /// </summary>
    public RunState(RunState? settingsFrom = null)
    {
        if (settingsFrom is null) return;
        var parts = settingsFrom._parts;
        if (parts.Length > _parts.Length) _parts = new object?[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            if (parts[i] is IRunSetting setting) _parts[i] = setting.CopyForNewRun();
        }
    }

    /// <summary>
    /// The run of this flow of work; where the flow has none (work the runtime started without carrying it),
    /// the run entered last in the process; before any, <see cref="Detached"/>.
    /// </summary>
    public static RunState Current => FlowRun.Value ?? Volatile.Read(ref _lastEntered) ?? Detached;

    /// <summary>
    /// True when the calling flow of work carries another run than this one: what it logs or reports belongs
    /// to that run (a test's loop beside this one, or work that outlived its loop). A flow that carries no run
    /// (started outside any loop) may be anyone's: false.
    /// </summary>
    public bool IsOtherRunsFlow => FlowRun.Value is { } flow && !ReferenceEquals(flow, this);

    /// <summary>The run the calling flow of work carries, or null for work started outside any loop (no fallback).</summary>
    public static RunState? OfCallingFlow => FlowRun.Value;

    /// <summary>The run of code outside any loop: settings made before a loop exists land here, and the next loop starts from them.</summary>
    public static RunState Detached { get; } = new();

    /// <summary>Makes this the run of the calling flow (and of the process, for flows that carry none).</summary>
    public void Enter()
    {
        if (!ReferenceEquals(FlowRun.Value, this)) FlowRun.Value = this;
        if (!ReferenceEquals(_lastEntered, this)) Volatile.Write(ref _lastEntered, this);
    }

    /// <summary>Stops being anyone's run (its loop has ended): flows that had it fall back to the last one entered.</summary>
    public void Leave()
    {
        if (ReferenceEquals(FlowRun.Value, this)) FlowRun.Value = null;
        Interlocked.CompareExchange(ref _lastEntered, null, this);
    }

    /// <summary>This run's part of type <typeparamref name="T"/>: made on first use, one per run and type.</summary>
    public T Part<T>() where T : class, new()
    {
        var parts = _parts;
        var index = Slot<T>.Index;
        // The slot of T only ever holds a T, so the unchecked cast is safe and keeps the per-frame reads cheap.
        if (index < parts.Length && parts[index] is { } part) return Unsafe.As<T>(part);
        lock (_growing)
        {
            if (SlotOf(index) is { } existing) return Unsafe.As<T>(existing);
            var made = new T(); // may make parts of its own, and grow the array
            return Unsafe.As<T>(SlotOf(index) ??= made);
        }
    }

    /// <summary>This run's part of type <typeparamref name="T"/>, or null when none was made or installed.</summary>
    public T? Find<T>() where T : class
    {
        var parts = _parts;
        var index = Slot<T>.Index;
        return index < parts.Length ? Unsafe.As<T?>(parts[index]) : null;
    }

    /// <summary>Installs a part made elsewhere (one that needs its run to be made).</summary>
    public void Install<T>(T part) where T : class
    {
        lock (_growing) SlotOf(Slot<T>.Index) = part;
    }

    // Parts may be made from another thread (a worker's post): growing and filling happen under one lock,
    // and a reader that saw the old array finds the part on its way through the lock.
    private ref object? SlotOf(int index)
    {
        if (index >= _parts.Length)
        {
            var grown = new object?[index + 8];
            Array.Copy(_parts, grown, _parts.Length);
            _parts = grown;
        }
        return ref _parts[index];
    }

    /// <summary>A small number per part type, handed out on first use.</summary>
    private static class Slot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref _nextSlot) - 1;
    }
}

/// <summary>
/// A part that holds settings rather than what a run did: a new run starts from a copy of the settings of
/// the run current where it is made (the screen's size, the device's facts), as one process has always
/// kept its settings from one loop to the next.
/// </summary>
public interface IRunSetting
{
    object CopyForNewRun();
}
