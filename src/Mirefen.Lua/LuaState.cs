using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Mirefen.Lua.Native;

namespace Mirefen.Lua;

/// <summary>
/// One Lua state over LuaJIT. Owns the native state, the host objects it shows to scripts, the host
/// functions it registered and the references it handed out. Main thread only. The parts built on it
/// (the type binding, coroutines, the modules) open with it and give it their members as extensions
/// (<c>state.Register&lt;T&gt;()</c> from Mirefen.Lua.Binding, <c>state.Coroutines</c> from
/// Mirefen.Lua.Coroutines); the state itself names none of them (see LuaState.Parts.cs).
/// </summary>
public sealed unsafe partial class LuaState : IDisposable
{
    private readonly nint main;
    private readonly GlueRefs* refs;
    private readonly List<int> hostFunctionIds = [];
    private readonly ConcurrentQueue<int> releaseLater = new();
    private readonly Action<string>? warning;
    private readonly int runtimeRef;
    private int liveReferences;
    private Exception? lastHostException;

    /// <summary>The thread that made the state; host callbacks over Lua functions run only there.</summary>
    internal readonly int OwnerThread = Environment.CurrentManagedThreadId;

    public LuaState(LuaStateOptions? options = null)
    {
        options ??= new LuaStateOptions();
        warning = options.Warning;
        NativeLibraries.LoadLuaJit();
        HostFunctionTable.EnsureInstalled();
        main = LuaApi.luaL_newstate();
        if (main == 0) throw new OutOfMemoryException("LuaJIT could not create a state");
        refs = (GlueRefs*)NativeMemory.AllocZeroed((nuint)sizeof(GlueRefs));
        Current = main;
        var status = Glue.mf_setup(main, refs);
        if (status != 0)
        {
            var text = LuaApi.ToStringValue(main, -1) ?? "unknown error";
            Close();
            throw new LuaException(text, "");
        }
        // The message handler lives at index 1 of the main thread for the state's lifetime, so that
        // top-level calls need not push and pop one (see PCall).
        LuaApi.lua_rawgeti(main, LuaApi.RegistryIndex, refs->Traceback);
        try
        {
            runtimeRef = StartRuntime();
            InstallSearcher();
            OpenParts(options);
        }
        catch
        {
            CloseParts();
            Close();
            throw;
        }
    }

    /// <summary>The thread running host code right now: the main thread, or the coroutine that called
    /// into the host. Calls made from a host function run on it.</summary>
    internal nint Current;

    internal nint MainThread => main;

    /// <summary>
    /// Zero while a call from the host's own frames may go straight to the main thread: no host function
    /// running (their count is the low bits), no fast call, the state open, no limits to time the call by.
    /// It shares one word with the releases waiting (<see cref="CallGate"/>), the one word the hot calls
    /// check; anything else takes the general path.
    /// </summary>
    internal ref int Blockers => ref gate.Blockers;

    private CallGate gate;

    /// <summary>References finalised on another thread and waiting for the main thread to release them.</summary>
    private ref int PendingReleases => ref gate.PendingReleases;

    private const int NestingMask = 0xFFFF;
    private const int InFastCallBit = 1 << 16;
    private const int ClosedBit = 1 << 17;
    /// <summary>Limits are set: calls from the host's frames are timed (they may still go straight to the
    /// main thread, see <see cref="Settled"/>).</summary>
    private const int TimedBit = 1 << 18;

    /// <summary>The host function running now (innermost), read by the time limit's watchdog for its messages.</summary>
    internal volatile HostFunction? RunningHost;

    /// <summary>
    /// The Lua traceback ("stack traceback:" and one line per level, chunk and line) of the script that
    /// called into the host function running now; null when no script is calling (host code of its own, or
    /// another thread).
    /// </summary>
    public string? ScriptTraceback()
    {
        if (IsDisposed || Nesting == 0 || InFastCall || Environment.CurrentManagedThreadId != OwnerThread) return null;
        var L = Current;
        LuaApi.luaL_traceback(L, L, null, 0);
        var text = LuaApi.ToStringValue(L, -1);
        LuaApi.Pop(L, 1);
        return text;
    }

    internal string? RunningHostName => RunningHost is { } f ? f.Name ?? "(a host function)" : null;

    /// <summary>Host functions currently running (Lua called the host, which may call Lua again).</summary>
    internal int Nesting => Blockers & NestingMask;

    /// <summary>True when a call from the host's frames can go straight to the main thread, its handler at 1
    /// (timed by <see cref="TopLevelPCall"/> when limits are set).</summary>
    internal bool Settled
    {
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        get => (gate.Word & ~(long)TimedBit) == 0;
    }

    /// <summary>What stands between a call from the host's frames and a bare lua_pcall on the main thread with
    /// the handler at 1: 0 for nothing, <see cref="TimedOnly"/> when only the limits' timing does, anything
    /// else for the general path. One load, for the hottest calls.</summary>
    internal long CallHindrance
    {
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        get => gate.Word;
    }

    internal const long TimedOnly = TimedBit;

    /// <summary>True for calls made from the host's own frames rather than from inside a host function:
    /// only then is the main thread's stack ours from index 1, where the message handler waits.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal bool AtTopLevel(nint L) => L == main && (Blockers & NestingMask) == 0;

    /// <summary>Protected call of the function below the top <paramref name="nargs"/> values, with the
    /// traceback message handler. Status 0, or the message left on top.</summary>
    internal int PCall(nint L, int nargs, int nresults) =>
        AtTopLevel(L) ? TopLevelPCall(L, nargs, nresults) : Glue.mf_pcall(L, refs, nargs, nresults);

    /// <summary>Like <see cref="PCall"/>, for a referenced function put below the arguments already pushed.</summary>
    internal int PCallRef(nint L, int reference, int nargs, int nresults)
    {
        if (!AtTopLevel(L)) return Glue.mf_pcall_ref(L, refs, reference, nargs, nresults);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, reference);
        if (nargs > 0) LuaApi.lua_insert(L, -(nargs + 1));
        return TopLevelPCall(L, nargs, nresults);
    }

    internal GlueRefs* Refs => refs;

    public bool IsDisposed { get; private set; }

    /// <summary>References (functions, tables, coroutines) handed out and not yet released.</summary>
    public int LiveReferences => liveReferences;

    /// <summary>Bytes the Lua heap holds.</summary>
    public long MemoryBytes
    {
        get
        {
            ThrowIfDisposed();
            return LuaApi.lua_gc(main, LuaApi.GcCount, 0) * 1024L + LuaApi.lua_gc(main, LuaApi.GcCountBytes, 0);
        }
    }

    // ---- host functions ---------------------------------------------------------------------

    /// <summary>Makes a host function callable from Lua at a global path ("Util.Now" sets the field
    /// Now of the existing table Util).</summary>
    public void RegisterFunction(string path, LuaHostFunction function)
    {
        var L = Enter();
        var top = LuaApi.lua_gettop(L);
        try
        {
            PushHostFunction(L, new UserFunction(function));
            var f = NewReference(L, -1);
            using var reference = new LuaFunction(this, f);
            Set(path, reference);
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    internal void PushHostFunction(nint L, HostFunction function)
    {
        var id = HostFunctionTable.Add(this, function);
        hostFunctionIds.Add(id);
        Glue.mf_push_host_function(L, id);
    }

    /// <summary>Turns a host exception into the Lua error message the glue raises.</summary>
    internal int PushHostError(nint L, Exception e, string? member = null)
    {
        try
        {
            lastHostException = e;
            LuaApi.PushString(L, ErrorText(e, member));
        }
        catch
        {
            LuaApi.PushString(L, "host error"u8);
        }
        return -1;
    }

    /// <summary>The Lua error text of a host exception: the member's name first, so that a script's mistake
    /// says where it went wrong; a Lua error passing through keeps its own text.</summary>
    internal static string ErrorText(Exception e, string? member)
    {
        if (e is LuaException lua) return lua.LuaMessage;
        var message = e switch
        {
            NullReferenceException => "a value it needs is nil or a destroyed object (" + e.Message + ")",
            InvalidCastException => "an argument has the wrong kind of value (" + e.Message + ")",
            _ => e.Message,
        };
        return member is null || message.Contains(member, StringComparison.Ordinal) ? message : member + ": " + message;
    }

    // ---- references -------------------------------------------------------------------------

    /// <summary>
    /// The word the hot calls read: the main thread's blockers in one half, the count of releases waiting in
    /// the other. The halves are written apart (the main thread writes its half plainly, a finaliser thread
    /// changes the count with interlocked operations) and never overwrite each other; one aligned load reads
    /// both.
    /// </summary>
    [StructLayout(LayoutKind.Explicit)]
    private struct CallGate
    {
        [FieldOffset(0)] public long Word;
        [FieldOffset(0)] public int Blockers;
        [FieldOffset(4)] public int PendingReleases;
    }

    /// <summary>Anchors the value at <paramref name="idx"/> in the registry and counts it.</summary>
    internal int NewReference(nint L, int idx)
    {
        LuaApi.lua_pushvalue(L, idx);
        var r = LuaApi.luaL_ref(L, LuaApi.RegistryIndex);
        liveReferences++;
        return r;
    }

    /// <summary>Takes a reference out of the live count: the state keeps it until it closes.</summary>
    internal int KeepUntilClose(LuaReference owned)
    {
        liveReferences--;
        return owned.Detach();
    }

    internal void Release(int reference)
    {
        LuaApi.luaL_unref(main, LuaApi.RegistryIndex, reference);
        liveReferences--;
    }

    /// <summary>From a finaliser thread: queue the release for the main thread.</summary>
    internal void ReleaseLater(int reference)
    {
        if (IsDisposed) return;
        releaseLater.Enqueue(reference);
        Interlocked.Increment(ref PendingReleases);
    }

    /// <summary>Checks the state and releases references whose holders were finalised.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal nint Enter() => Settled ? main : EnterChecked();

    private nint EnterChecked()
    {
        ThrowIfDisposed();
        if (InFastCall) throw new InvalidOperationException("a fast-path host method must not call into Lua");
        if (PendingReleases != 0) ReleasePending();
        return Current;
    }

    private void ReleasePending()
    {
        while (releaseLater.TryDequeue(out var r))
        {
            Interlocked.Decrement(ref PendingReleases);
            Release(r);
        }
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(IsDisposed, this);

    // ---- errors -----------------------------------------------------------------------------

    /// <summary>Throws the error a protected helper left on top when <paramref name="status"/> says so.</summary>
    internal void Check(nint L, int status)
    {
        if (status != 0) throw PopError(L);
    }

    /// <summary>The error of a failed top-level call of registry slot <paramref name="slot"/>: the Lua error,
    /// or, for a disposed reference (slot 0), that it was disposed.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    internal Exception CallError(nint L, int slot)
    {
        var error = PopError(L);
        return slot > 0 ? error : new ObjectDisposedException(nameof(LuaFunction), "the Lua reference was disposed or its state closed");
    }

    internal LuaException PopError(nint L)
    {
        var text = LimitText(LuaApi.ToStringValue(L, -1) ?? "(error object is not a string)");
        LuaApi.Pop(L, 1);
        return LuaException.FromHandlerText(text, TakeHostException(text));
    }

    /// <summary>The host exception behind an error message, when the error started in host code.</summary>
    internal Exception? TakeHostException(string text)
    {
        var e = lastHostException;
        lastHostException = null;
        if (e is null) return null;
        var message = e is LuaException lua ? lua.LuaMessage : e.Message;
        return text.Contains(message, StringComparison.Ordinal) ? e : null;
    }

    internal void Warn(string message) => warning?.Invoke(message);

    // ---- small raw helpers ------------------------------------------------------------------

    /// <summary>Makes room for <paramref name="values"/> more stack slots, or refuses: growing the
    /// stack past its limit would raise inside the push.</summary>
    internal static void EnsureStack(nint L, int values)
    {
        if (values > 16 && LuaApi.lua_checkstack(L, values + 4) == 0)
            throw new ArgumentException($"{values} values do not fit on the Lua stack");
    }

    /// <summary>rawget of a string key on the table at <paramref name="idx"/>.</summary>
    internal static void PushRaw(nint L, int idx, ReadOnlySpan<byte> key)
    {
        if (idx < 0 && idx > LuaApi.RegistryIndex) idx = LuaApi.lua_gettop(L) + idx + 1;
        LuaApi.PushString(L, key);
        LuaApi.lua_rawget(L, idx);
    }

    /// <summary>rawset of a string key on the table at <paramref name="idx"/>, value on top (popped).</summary>
    internal static void SetRaw(nint L, int idx, string key)
    {
        if (idx < 0 && idx > LuaApi.RegistryIndex) idx = LuaApi.lua_gettop(L) + idx + 1;
        LuaApi.PushString(L, key);
        LuaApi.lua_insert(L, -2);
        LuaApi.lua_rawset(L, idx);
    }

    // ---- lifetime ---------------------------------------------------------------------------

    /// <summary>Closes the state. Refused from inside a call the state is running (a script asking the host
    /// to close it): the native stack under that call would be freed while it runs.</summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        if (Nesting > 0 || InFastCall)
            throw new InvalidOperationException("a Lua state cannot be closed from a call running inside it");
        CloseParts();
        StopLimits();
        Close();
        FreeLimits();
    }

    private void Close()
    {
        if (main != 0)
        {
            Current = main;
            LuaApi.lua_close(main); // runs the __gc of every host object's userdata
        }
        IsDisposed = true;
        Blockers |= ClosedBit;
        HostFunctionTable.RemoveAll(hostFunctionIds);
        FreeBlock();
        FreeFastCalls();
        hostFunctionIds.Clear();
        ForgetObjects();
        NativeMemory.Free(refs);
        liveReferences = 0;
        releaseLater.Clear();
    }
}
