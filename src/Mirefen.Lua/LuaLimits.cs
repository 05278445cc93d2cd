using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Mirefen.Lua.Native;

namespace Mirefen.Lua;

/// <summary>
/// The time limit for one call from the host into Lua and the limit on a state's heap. The host numbers
/// its outermost calls in memory the glue shares (a store per call, no lock). A watchdog thread notes when
/// it first sees a call and, once that call has run past the limit, asks the interpreter to raise an error
/// at its next instruction, for that call only. Code the JIT compiled runs no such check; when the call
/// has still not ended a grace period later, the state's <see cref="LuaState.onStuck"/> is told, on the
/// watchdog thread, so the host can end the process with a clear message rather than hang. The heap limit
/// is exact: the state's allocator refuses to grow past it, which raises a memory error in interpreted and
/// compiled code alike.
/// </summary>
internal sealed unsafe class LuaLimits : IDisposable
{
    private static readonly TimeSpan Poll = TimeSpan.FromMilliseconds(10);

    private readonly LuaState _state;
    private readonly nint _main;
    private readonly GlueCallLimit* _call;
    private readonly Thread _watchdog;
    private readonly ManualResetEventSlim _stop = new();
    private GlueHeap* _heap;
    private int _depth;
    private long _callNumber;
    private double _timeLimit;
    private bool _refusedInLastCall;
    private int _personWaits;
    private long _personWaitStartedAt;
    private long _personWaitTicks;
    private string _personWaitName = "";

    public LuaLimits(LuaState state, nint main)
    {
        _state = state;
        _main = main;
        _call = (GlueCallLimit*)NativeMemory.AllocZeroed((nuint)sizeof(GlueCallLimit));
        Glue.mf_call_limit_install(main, _call);
        _watchdog = new Thread(Watch) { IsBackground = true, Name = "Lua watchdog" };
        _watchdog.Start();
    }

    public double TimeLimit
    {
        get => _timeLimit;
        set
        {
            _timeLimit = value > 0 ? value : 0;
            var message = Encoding.UTF8.GetBytes(TimeLimitMessage);
            var length = Math.Min(message.Length, GlueCallLimit.MessageSize - 1);
            var target = new Span<byte>(_call->Message, GlueCallLimit.MessageSize);
            target.Clear();
            message.AsSpan(0, length).CopyTo(target);
        }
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

    public string TimeLimitMessage => $"script call exceeded the time limit of {Seconds(_timeLimit)} s";

    public string MemoryLimitMessage => $"Lua memory limit of {MemoryLimit / (1024.0 * 1024.0):0.#} MB exceeded";

    /// <summary>Main thread: a call into Lua starts (calls made from inside one count as part of it).</summary>
    public void Begin()
    {
        if (_depth++ != 0) return;
        _refusedInLastCall = false;
        Volatile.Write(ref _call->Active, ++_callNumber);
    }

    /// <summary>Main thread: a call into Lua ended.</summary>
    public void End()
    {
        if (--_depth != 0) return;
        Volatile.Write(ref _call->Active, 0);
        if (_heap is not null && _heap->Hit != 0)
        {
            // The garbage of the refused growth goes now, and the reserve granted for the error is taken back.
            LuaApi.lua_gc(_main, LuaApi.GcCollect, 0);
            _heap->Hit = 0;
            _refusedInLastCall = true;
        }
    }

    /// <summary>
    /// Main thread: a host call waits for a person (a file dialog, a chooser). That time is not the script's:
    /// the watchdog neither counts it nor interrupts the call while it lasts.
    /// </summary>
    public void BeginPersonWait(string what)
    {
        if (_personWaits++ != 0) return;
        _personWaitName = what;
        Volatile.Write(ref _personWaitStartedAt, Stopwatch.GetTimestamp());
    }

    public void EndPersonWait()
    {
        if (_personWaits == 0 || --_personWaits != 0) return;
        var started = Volatile.Read(ref _personWaitStartedAt);
        Interlocked.Add(ref _personWaitTicks, Stopwatch.GetTimestamp() - started);
        Volatile.Write(ref _personWaitStartedAt, 0);
    }

    /// <summary>What the call was doing when it ran out of time: Lua code, or a host function that has not returned.</summary>
    private string Running()
    {
        var host = _state.RunningHostName;
        return host is null
            ? "and the call did not stop within {0} s more (a loop in compiled code runs no checks)"
            : "and the host function " + host + " it called has not returned within {0} s more";
    }

    private void Watch()
    {
        long seen = 0, interrupted = 0;
        var seenAt = 0L;
        var waitedAtSeen = 0L;
        var interruptedAt = 0L;
        var stuckReported = false;
        while (!_stop.Wait(Poll))
        {
            var limit = _timeLimit;
            var call = Volatile.Read(ref _call->Active);
            var now = Stopwatch.GetTimestamp();
            if (call == 0 || limit <= 0) continue;
            if (call != seen)
            {
                (seen, seenAt, waitedAtSeen) = (call, now, Volatile.Read(ref _personWaitTicks));
                continue;
            }
            var waitStarted = Volatile.Read(ref _personWaitStartedAt);
            if (waitStarted != 0)
            {
                if (interrupted == call) interruptedAt = now; // the grace period starts again after the person answers
                continue;
            }
            if (interrupted != call)
            {
                var scriptTicks = now - seenAt - (Volatile.Read(ref _personWaitTicks) - waitedAtSeen);
                if (Stopwatch.GetElapsedTime(0, scriptTicks).TotalSeconds < limit) continue;
                Glue.mf_interrupt(_main, _call, call);
                (interrupted, interruptedAt, stuckReported) = (call, now, false);
                continue;
            }
            var grace = Math.Max(1, limit);
            if (stuckReported || Stopwatch.GetElapsedTime(interruptedAt, now).TotalSeconds < grace) continue;
            stuckReported = true;
            _state.onStuck?.Invoke(TimeLimitMessage + " " + string.Format(CultureInfo.InvariantCulture, Running(), Seconds(grace)));
        }
    }

    private static string Seconds(double value) => value.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>Stops the watchdog. The shared records are freed only after the state is closed (its allocator uses the heap's).</summary>
    public void Dispose()
    {
        _stop.Set();
        _watchdog.Join();
        _stop.Dispose();
    }

    public void Free()
    {
        NativeMemory.Free(_call);
        if (_heap is null) return;
        NativeMemory.Free(_heap);
        _heap = null;
    }
}
