using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Mirefen.Lua.Calls;
using Mirefen.Lua.Coroutines;
using Mirefen.Lua.Native;

namespace Mirefen.Lua;

/// <summary>
/// One Lua state over LuaJIT. Owns the native state, the host objects it shows to scripts, the host
/// functions it registered and the references it handed out. Main thread only.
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
    private int pendingReleases;
    private Exception? lastHostException;
    private Exception? parkedFastError;
    private readonly int* fastErrorFlag = (int*)NativeMemory.AllocZeroed(sizeof(int));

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
        Coroutines = new LuaCoroutineRunner(this);
        runtimeRef = StartRuntime();
        InstallSearcher();
        if (options.OpenNativeModules) NativeModules.Open(this, options.NativeModuleFolder);
    }

    /// <summary>The thread running host code right now: the main thread, or the coroutine that called
    /// into the host. Calls made from a host function run on it.</summary>
    internal nint Current;

    internal nint MainThread => main;

    /// <summary>Host functions currently running (Lua called the host, which may call Lua again).</summary>
    internal int Nesting;

    /// <summary>True for calls made from the host's own frames rather than from inside a host function:
    /// only then is the main thread's stack ours from index 1, where the message handler waits.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal bool AtTopLevel(nint L) => L == main && Nesting == 0;

    /// <summary>Protected call of the function below the top <paramref name="nargs"/> values, with the
    /// traceback message handler. Status 0, or the message left on top.</summary>
    internal int PCall(nint L, int nargs, int nresults) =>
        AtTopLevel(L) ? LuaApi.lua_pcall(L, nargs, nresults, 1) : Glue.mf_pcall(L, refs, nargs, nresults);

    /// <summary>Like <see cref="PCall"/>, for a referenced function put below the arguments already pushed.</summary>
    internal int PCallRef(nint L, int reference, int nargs, int nresults)
    {
        if (!AtTopLevel(L)) return Glue.mf_pcall_ref(L, refs, reference, nargs, nresults);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, reference);
        if (nargs > 0) LuaApi.lua_insert(L, -(nargs + 1));
        return LuaApi.lua_pcall(L, nargs, nresults, 1);
    }

    internal GlueRefs* Refs => refs;

    /// <summary>Set while an FFI fast call runs host code; Lua must not be entered then.</summary>
    internal bool InFastCall;

    /// <summary>Native word the FFI wrappers check after each call: non-zero when an error is parked.</summary>
    internal int* FastErrorFlag => fastErrorFlag;

    internal void ParkFastError(Exception e)
    {
        parkedFastError = e;
        *fastErrorFlag = 1;
    }

    internal Exception TakeFastError()
    {
        *fastErrorFlag = 0;
        var e = parkedFastError ?? new InvalidOperationException("fast call failed");
        parkedFastError = null;
        return e;
    }

    public bool IsDisposed { get; private set; }

    /// <summary>References (functions, tables, coroutines) handed out and not yet released.</summary>
    public int LiveReferences => liveReferences;

    /// <summary>Starts, resumes and stops coroutines that wait on the host's frame loop.</summary>
    public LuaCoroutineRunner Coroutines { get; }

    /// <summary>Bytes the Lua heap holds.</summary>
    public long MemoryBytes
    {
        get
        {
            ThrowIfDisposed();
            return LuaApi.lua_gc(main, LuaApi.GcCount, 0) * 1024L + LuaApi.lua_gc(main, LuaApi.GcCountBytes, 0);
        }
    }

    // ---- running code ----------------------------------------------------------------------

    /// <summary>Runs a chunk and returns its results.</summary>
    public object?[] DoString(string code, string chunkName = "chunk")
    {
        var L = Enter();
        var top = LuaApi.lua_gettop(L);
        try
        {
            LoadChunk(L, System.Text.Encoding.UTF8.GetBytes(code), chunkName);
            Check(L, PCall(L, 0, LuaApi.MultipleResults));
            return ResultsFrom(L, top);
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    /// <summary>Runs a chunk and returns its first result converted to <typeparamref name="T"/>.</summary>
    public T? DoString<T>(string code, string chunkName = "chunk")
    {
        var L = Enter();
        var top = LuaApi.lua_gettop(L);
        try
        {
            LoadChunk(L, System.Text.Encoding.UTF8.GetBytes(code), chunkName);
            Check(L, PCall(L, 0, 1));
            return StackReader.Read<T>(this, L, -1);
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    /// <summary>Runs a script file; its chunk name is "@" and the path, as Lua reports it in errors.</summary>
    public object?[] DoFile(string path) => DoBytes(File.ReadAllBytes(path), "@" + path);

    /// <summary>Runs script text already read (a loader's result) under the given chunk name.</summary>
    public object?[] DoBytes(ReadOnlySpan<byte> code, string chunkName)
    {
        var L = Enter();
        var top = LuaApi.lua_gettop(L);
        try
        {
            LoadChunk(L, code, chunkName);
            Check(L, PCall(L, 0, LuaApi.MultipleResults));
            return ResultsFrom(L, top);
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    /// <summary>Runs a script found by the current <see cref="LuaFileLoader"/> ("Main.lua", "game/login").</summary>
    public object?[] RunFile(string fileName)
    {
        var code = LuaFileLoader.Current.ReadFile(fileName)
            ?? throw new LuaException($"cannot open {fileName}{LuaFileLoader.Current.DescribeMiss(fileName)}", "");
        return DoBytes(code, "@" + ChunkFileName(fileName));
    }

    /// <summary>Runs a script found by the loader and converts its first result.</summary>
    public T? RunFile<T>(string fileName)
    {
        var results = RunFile(fileName);
        if (results.Length == 0 || results[0] is null) return default;
        return results[0] is T value ? value : (T)Convert.ChangeType(results[0]!, typeof(T), System.Globalization.CultureInfo.InvariantCulture);
    }

    private static string ChunkFileName(string fileName) => fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName : fileName + ".lua";

    /// <summary>The searcher require uses (put right after package.preload): module "a.b" is file "a/b".</summary>
    private int SearchModule(LuaCall call)
    {
        var module = call.GetString(1) ?? "";
        var fileName = module.Replace('.', '/');
        var code = LuaFileLoader.Current.ReadFile(fileName);
        if (code is null)
        {
            call.PushString(LuaFileLoader.Current.DescribeMiss(fileName));
            return 1;
        }
        LoadChunk(call.L, code, "@" + ChunkFileName(fileName));
        return 1;
    }

    /// <summary>Compiles a chunk without running it.</summary>
    public LuaFunction Load(ReadOnlySpan<byte> code, string chunkName)
    {
        var L = Enter();
        var top = LuaApi.lua_gettop(L);
        try
        {
            LoadChunk(L, code, chunkName);
            return new LuaFunction(this, NewReference(L, -1));
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    public LuaFunction Load(string code, string chunkName = "chunk") => Load(System.Text.Encoding.UTF8.GetBytes(code), chunkName);

    private void LoadChunk(nint L, ReadOnlySpan<byte> code, string chunkName)
    {
        var name = System.Text.Encoding.UTF8.GetBytes(chunkName + "\0");
        int status;
        fixed (byte* c = code)
        fixed (byte* n = name)
            status = LuaApi.luaL_loadbuffer(L, c, (nuint)code.Length, n);
        if (status != 0)
        {
            var text = LuaApi.ToStringValue(L, -1) ?? "load failed";
            LuaApi.Pop(L, 1);
            throw new LuaException(text, "");
        }
    }

    private object?[] ResultsFrom(nint L, int top)
    {
        var n = LuaApi.lua_gettop(L) - top;
        if (n == 0) return [];
        var results = new object?[n];
        for (var i = 0; i < n; i++) results[i] = ToObject(L, top + 1 + i, typeof(object));
        return results;
    }

    // ---- calls by global path ---------------------------------------------------------------

    /// <summary>Calls the function at a global path ("Main", "EVTM.dispatch"); results are dropped.
    /// A missing function does nothing; with <paramref name="reportMissing"/> a warning names it.</summary>
    public void Call(string path, bool reportMissing = false)
    {
        var L = Enter();
        var top = LuaApi.lua_gettop(L);
        try
        {
            if (!PushFunctionAt(L, path, reportMissing)) return;
            Check(L, PCall(L, 0, 0));
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    public void Call<T1>(string path, bool reportMissing, T1 a)
    {
        var L = Enter();
        var top = LuaApi.lua_gettop(L);
        try
        {
            if (!PushFunctionAt(L, path, reportMissing)) return;
            StackWriter.Push(this, L, a);
            Check(L, PCall(L, 1, 0));
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    public void Call<T1, T2>(string path, bool reportMissing, T1 a, T2 b)
    {
        var L = Enter();
        var top = LuaApi.lua_gettop(L);
        try
        {
            if (!PushFunctionAt(L, path, reportMissing)) return;
            StackWriter.Push(this, L, a);
            StackWriter.Push(this, L, b);
            Check(L, PCall(L, 2, 0));
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    /// <summary>Calls with any number of arguments (boxed); results are dropped.</summary>
    public void CallWith(string path, bool reportMissing, params object?[] args)
    {
        var L = Enter();
        var top = LuaApi.lua_gettop(L);
        try
        {
            if (!PushFunctionAt(L, path, reportMissing)) return;
            foreach (var arg in args) PushObject(L, arg);
            Check(L, PCall(L, args.Length, 0));
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    /// <summary>Calls the function at a global path and converts its first result; a missing function
    /// yields the type's empty value.</summary>
    public TResult? Invoke<TResult>(string path, bool reportMissing, params object?[] args)
    {
        var L = Enter();
        var top = LuaApi.lua_gettop(L);
        try
        {
            if (!PushFunctionAt(L, path, reportMissing)) return default;
            foreach (var arg in args) PushObject(L, arg);
            Check(L, PCall(L, args.Length, 1));
            return StackReader.Read<TResult>(this, L, -1);
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    /// <summary>The function at a global path as an owned reference, or null when there is none.</summary>
    public LuaFunction? GetFunction(string path)
    {
        var L = Enter();
        var top = LuaApi.lua_gettop(L);
        try
        {
            return PushFunctionAt(L, path, false) ? new LuaFunction(this, NewReference(L, -1)) : null;
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    private bool PushFunctionAt(nint L, string path, bool reportMissing)
    {
        PushPath(L, path);
        if (LuaApi.lua_type(L, -1) == LuaType.Function) return true;
        LuaApi.Pop(L, 1);
        if (reportMissing) Warn($"Lua function not found: {path}");
        return false;
    }

    /// <summary>Pushes the value at a dotted global path (nil when a step is missing); protected,
    /// so an __index that raises comes back as a LuaException.</summary>
    internal void PushPath(nint L, string path)
    {
        Span<byte> buffer = path.Length <= 256 ? stackalloc byte[path.Length * 3] : new byte[path.Length * 3];
        var n = System.Text.Encoding.UTF8.GetBytes(path, buffer);
        fixed (byte* p = buffer)
            Check(L, Glue.mf_getpath(L, refs, p, n));
    }

    // ---- globals ----------------------------------------------------------------------------

    /// <summary>Reads the value at a global path, converted to <typeparamref name="T"/> (a function
    /// becomes a <see cref="LuaFunction"/>, a table a <see cref="LuaTable"/>, both owned by the caller).</summary>
    public T? Get<T>(string path)
    {
        var L = Enter();
        var top = LuaApi.lua_gettop(L);
        try
        {
            PushPath(L, path);
            return StackReader.Read<T>(this, L, -1);
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    /// <summary>Writes a global, or a field of a table at a dotted path whose parent exists.</summary>
    public void Set<T>(string path, T value)
    {
        var L = Enter();
        var top = LuaApi.lua_gettop(L);
        try
        {
            var dot = path.LastIndexOf('.');
            if (dot < 0) LuaApi.lua_pushvalue(L, LuaApi.GlobalsIndex);
            else
            {
                PushPath(L, path[..dot]);
                var parent = LuaApi.lua_type(L, -1);
                if (parent is not (LuaType.Table or LuaType.Userdata))
                    throw new InvalidOperationException($"cannot set '{path}': '{path[..dot]}' is not a table");
            }
            LuaApi.PushString(L, dot < 0 ? path : path[(dot + 1)..]);
            StackWriter.Push(this, L, value);
            Check(L, Glue.mf_settable(L, refs, -3));
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    public object? this[string path]
    {
        get => Get<object>(path);
        set => Set(path, value);
    }

    /// <summary>A new empty table, owned by the caller.</summary>
    public LuaTable NewTable()
    {
        var L = Enter();
        LuaApi.lua_createtable(L, 0, 0);
        var table = new LuaTable(this, NewReference(L, -1));
        LuaApi.Pop(L, 1);
        return table;
    }

    /// <summary>Runs a full garbage collection cycle (protected: finalisers run as Lua code).</summary>
    public void Collect()
    {
        var L = Enter();
        var top = LuaApi.lua_gettop(L);
        try
        {
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, runtimeRef);
            PushRaw(L, -1, "collect"u8);
            Check(L, PCall(L, 0, 0));
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    private void InstallSearcher()
    {
        RegisterFunction("__mirefen_searcher", SearchModule);
        DoString("table.insert(package.loaders, 2, __mirefen_searcher) __mirefen_searcher = nil", "=loader");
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
    internal int PushHostError(nint L, Exception e)
    {
        try
        {
            lastHostException = e;
            LuaApi.PushString(L, e is LuaException lua ? lua.LuaMessage : e.Message);
        }
        catch
        {
            LuaApi.PushString(L, "host error"u8);
        }
        return -1;
    }

    // ---- references -------------------------------------------------------------------------

    /// <summary>Anchors the value at <paramref name="idx"/> in the registry and counts it.</summary>
    internal int NewReference(nint L, int idx)
    {
        LuaApi.lua_pushvalue(L, idx);
        var r = LuaApi.luaL_ref(L, LuaApi.RegistryIndex);
        liveReferences++;
        return r;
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
        Interlocked.Increment(ref pendingReleases);
    }

    /// <summary>Checks the state and releases references whose holders were finalised.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal nint Enter()
    {
        ThrowIfDisposed();
        if (InFastCall) throw new InvalidOperationException("a [LuaFastCall] host method must not call into Lua");
        if (pendingReleases != 0) ReleasePending();
        return Current;
    }

    private void ReleasePending()
    {
        while (releaseLater.TryDequeue(out var r))
        {
            Interlocked.Decrement(ref pendingReleases);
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

    internal LuaException PopError(nint L)
    {
        var text = LuaApi.ToStringValue(L, -1) ?? "(error object is not a string)";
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

    public void Dispose()
    {
        if (IsDisposed) return;
        Coroutines.StopAll();
        Close();
    }

    private void Close()
    {
        if (main != 0)
        {
            Current = main;
            LuaApi.lua_close(main); // runs the __gc of every host object's userdata
        }
        IsDisposed = true;
        HostFunctionTable.RemoveAll(hostFunctionIds);
        Binding.FastCalls.Forget(this);
        NativeMemory.Free(fastErrorFlag);
        hostFunctionIds.Clear();
        ForgetObjects();
        NativeMemory.Free(refs);
        liveReferences = 0;
        releaseLater.Clear();
    }
}
