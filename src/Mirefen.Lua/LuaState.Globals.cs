using Mirefen.Lua.Native;

namespace Mirefen.Lua;

/// <summary>Calls by global path and reading and writing globals.</summary>
public sealed unsafe partial class LuaState
{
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
            EnsureStack(L, args.Length);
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
            EnsureStack(L, args.Length);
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
        if (TryPushFunctionRaw(L, path)) return true;
        PushPath(L, path);
        if (LuaApi.lua_type(L, -1) == LuaType.Function) return true;
        LuaApi.Pop(L, 1);
        if (reportMissing) Warn($"Lua function not found: {path}");
        return false;
    }

    private readonly Dictionary<string, LuaEntryPoint> entryPoints = new(StringComparer.Ordinal);

    /// <summary>The state's caller of a global function path, made on first use (see <see cref="LuaEntryPoint"/>).</summary>
    public LuaEntryPoint EntryPoint(string path)
    {
        if (entryPoints.TryGetValue(path, out var entry)) return entry;
        var L = Enter();
        var top = LuaApi.lua_gettop(L);
        try
        {
            LoadForBinding(L, LuaEntryPoint.Source(path), "=entry " + path);
            Check(L, PCall(L, 0, 1));
            entry = new LuaEntryPoint(this, NewReferenceUncounted(L, -1), path);
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
        entryPoints[path] = entry;
        return entry;
    }

    // Each path called by the host is split once into a table of its keys, kept in the registry.
    private readonly Dictionary<string, int> pathKeys = new(StringComparer.Ordinal);

    /// <summary>
    /// The common case of a call by path without a protected call: walks plain tables with raw reads of
    /// keys interned once, which cannot raise. Anything else (a missing step, a metatable lookup, a value
    /// that is not a function) answers false and the protected walk decides.
    /// </summary>
    private bool TryPushFunctionRaw(nint L, string path)
    {
        if (!pathKeys.TryGetValue(path, out var keysRef))
        {
            using var keys = NewTable();
            var segments = path.Split('.');
            for (var i = 0; i < segments.Length; i++) keys.Set(i + 1, segments[i]);
            keysRef = KeepUntilClose(keys);
            pathKeys[path] = keysRef;
        }
        return Glue.mf_rawpath(L, keysRef) != 0;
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
}
