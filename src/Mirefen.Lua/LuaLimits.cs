using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Mirefen.Lua.Native;

namespace Mirefen.Lua;

/// <summary>
/// The time limit for one call from the host into Lua and the limit on a state's heap. The time limit is
/// kept by a watchdog thread: when the outermost call has run too long it asks the interpreter to raise an
/// error at its next instruction. Code the JIT compiled runs no such check; when the call has still not
/// ended a grace period later, the state's <see cref="LuaState.onStuck"/> is told, on the watchdog thread,
/// so the host can end the process with a clear message rather than hang. The heap limit is exact: the
/// state's allocator refuses to grow past it, which raises a memory error in interpreted and compiled code alike.
/// </summary>
internal sealed unsafe class LuaLimits : IDisposable
{
    private static readonly TimeSpan Poll = TimeSpan.FromMilliseconds(10);

    private readonly LuaState _state;
    private readonly nint _main;
    private readonly Lock _gate = new();
    private readonly Thread _watchdog;
    private readonly ManualResetEventSlim _stop = new();
    private GlueHeap* _heap;
    private int _depth;
    private long _callStart;
    private bool _interrupted;
    private long _interruptedAt;
    private bool _stuckReported;
    private double _timeLimit;

    public LuaLimits(LuaState state, nint main)
    {
        _state = state;
        _main = main;
        _watchdog = new Thread(Watch) { IsBackground = true, Name = "Lua watchdog" };
        _watchdog.Start();
    }

    public double TimeLimit
    {
        get => _timeLimit;
        set => _timeLimit = value > 0 ? value : 0;
    }

    public long MemoryLimit
    {
        get => _heap is null ? 0 : (long)_heap->Limit;
        set
        {
            if (_heap is null)
            {
                _heap = (GlueHeap*)NativeMemory.AllocZeroed((nuint)sizeof(GlueHeap));
                Glue.mf_heap_install(_main, _heap, (nuint)_state.MemoryBytes);
            }
            _heap->Limit = (nuint)Math.Max(0, value);
        }
    }

    /// <summary>Whether the heap limit refused an allocation in the call running now or the one that just ended.</summary>
    public bool MemoryLimitHit => _heap is not null && (_heap->Hit != 0 || _refusedInLastCall);

    private bool _refusedInLastCall;

    public string TimeLimitMessage => $"script call exceeded the time limit of {Seconds(_timeLimit)} s";

    public string MemoryLimitMessage => $"Lua memory limit of {MemoryLimit / (1024.0 * 1024.0):0.#} MB exceeded";

    /// <summary>Main thread: a call into Lua starts (calls made from inside one count as part of it).</summary>
    public void Begin()
    {
        if (_depth++ != 0) return;
        _refusedInLastCall = false;
        Volatile.Write(ref _callStart, Stopwatch.GetTimestamp());
    }

    /// <summary>Main thread: a call into Lua ended.</summary>
    public void End()
    {
        if (--_depth != 0) return;
        lock (_gate)
        {
            _callStart = 0;
            if (_interrupted)
            {
                Glue.mf_clear_interrupt(_main);
                _interrupted = false;
                _stuckReported = false;
            }
        }
        if (_heap is not null && _heap->Hit != 0)
        {
            // The garbage of the refused growth goes now, and the reserve granted for the error is taken back.
            LuaApi.lua_gc(_main, LuaApi.GcCollect, 0);
            _heap->Hit = 0;
            _refusedInLastCall = true;
        }
    }

    private void Watch()
    {
        while (!_stop.Wait(Poll))
        {
            string? stuck = null;
            lock (_gate)
            {
                var start = _callStart;
                var limit = _timeLimit;
                if (start == 0 || limit <= 0) continue;
                var now = Stopwatch.GetTimestamp();
                if (!_interrupted && Stopwatch.GetElapsedTime(start, now).TotalSeconds >= limit)
                {
                    Glue.mf_interrupt(_main, TimeLimitMessage);
                    _interrupted = true;
                    _interruptedAt = now;
                }
                else if (_interrupted && !_stuckReported && Stopwatch.GetElapsedTime(_interruptedAt, now).TotalSeconds >= Math.Max(1, limit))
                {
                    _stuckReported = true;
                    stuck = TimeLimitMessage + $" and the call did not stop within {Seconds(Math.Max(1, limit))} s more (a loop in compiled code runs no checks)";
                }
            }
            if (stuck is not null) _state.onStuck?.Invoke(stuck);
        }
    }

    private static string Seconds(double value) => value.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>Stops the watchdog. The heap record is freed only after the state is closed (its allocator uses it).</summary>
    public void Dispose()
    {
        _stop.Set();
        _watchdog.Join();
        _stop.Dispose();
    }

    public void FreeHeap()
    {
        if (_heap is null) return;
        NativeMemory.Free(_heap);
        _heap = null;
    }
}
