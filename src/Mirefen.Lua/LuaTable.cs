using Mirefen.Lua.Native;

namespace Mirefen.Lua;

/// <summary>
/// An owned reference to a Lua table. Indexing honours metatables (so fields a class inherits through
/// __index are found) and is protected; <see cref="RawLength"/> and <see cref="Pairs"/> are raw.
/// </summary>
public sealed unsafe class LuaTable : LuaReference
{
    internal LuaTable(LuaState state, int reference) : base(state, reference) { }

    public object? this[string key]
    {
        get => Get<object>(key);
        set => Set(key, value);
    }

    public object? this[int key]
    {
        get => Get<object>(key);
        set => Set(key, value);
    }

    /// <summary>t[key] converted to <typeparamref name="T"/> (functions and tables come back owned).</summary>
    public T? Get<T>(string key) => GetCore<string, T>(key);

    public T? Get<T>(int key) => GetCore<double, T>(key);

    public string? GetString(string key) => Get<string>(key);

    /// <summary>The function stored at <paramref name="key"/>, or null when the field is not a function.</summary>
    public LuaFunction? GetFunction(string key)
    {
        var L = State.Enter();
        var top = LuaApi.lua_gettop(L);
        try
        {
            PushField(L, key);
            return LuaApi.lua_type(L, -1) == LuaType.Function ? new LuaFunction(State, State.NewReference(L, -1)) : null;
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    public void Set<T>(string key, T value) => SetCore(key, value);

    public void Set<T>(int key, T value) => SetCore((double)key, value);

    /// <summary>#t without metamethods.</summary>
    public int RawLength
    {
        get
        {
            var L = State.Enter();
            Push(L);
            var n = (int)LuaApi.lua_objlen(L, -1);
            LuaApi.Pop(L, 1);
            return n;
        }
    }

    /// <summary>Calls t:name() — the function found at t[name] (through metatables) with the table as
    /// self. An absent field, or one that is not a function, is skipped; returns whether a call was made.</summary>
    public bool CallMethod(string name) => CallMethodCore(name, 0, default(object), default(object));

    /// <summary>Calls t:name(a). An array argument arrives as one host array, not spread out.</summary>
    public bool CallMethod<T1>(string name, T1 a) => CallMethodCore(name, 1, a, default(object));

    public bool CallMethod<T1, T2>(string name, T1 a, T2 b) => CallMethodCore(name, 2, a, b);

    /// <summary>Calls t:name(args...) with every element of <paramref name="args"/> as an argument.</summary>
    public bool CallMethodWith(string name, params object?[] args)
    {
        var L = State.Enter();
        var top = LuaApi.lua_gettop(L);
        try
        {
            PushField(L, name);
            if (LuaApi.lua_type(L, -1) != LuaType.Function) return false;
            Push(L);
            LuaState.EnsureStack(L, args.Length);
            foreach (var arg in args) State.PushObject(L, arg);
            State.Check(L, State.PCall(L, args.Length + 1, 0));
            return true;
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    private bool CallMethodCore<T1, T2>(string name, int count, T1 a, T2 b)
    {
        var L = State.Enter();
        var top = LuaApi.lua_gettop(L);
        try
        {
            PushField(L, name);
            if (LuaApi.lua_type(L, -1) != LuaType.Function) return false;
            Push(L);
            if (count > 0) StackWriter.Push(State, L, a);
            if (count > 1) StackWriter.Push(State, L, b);
            State.Check(L, State.PCall(L, count + 1, 0));
            return true;
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    /// <summary>A snapshot of the table's own key/value pairs, converted to host values.</summary>
    public List<KeyValuePair<object, object?>> Pairs()
    {
        var L = State.Enter();
        var top = LuaApi.lua_gettop(L);
        var pairs = new List<KeyValuePair<object, object?>>();
        try
        {
            Push(L);
            LuaApi.lua_pushnil(L);
            while (LuaApi.lua_next(L, top + 1) != 0)
            {
                // Convert the key from a copy: converting in place would confuse lua_next.
                LuaApi.lua_pushvalue(L, -2);
                var key = State.ToObject(L, -1, typeof(object));
                LuaApi.Pop(L, 1);
                pairs.Add(new(key!, State.ToObject(L, -1, typeof(object))));
                LuaApi.Pop(L, 1);
            }
            return pairs;
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    private void PushField(nint L, string key)
    {
        Push(L);
        LuaApi.PushString(L, key);
        State.Check(L, Glue.mf_gettable(L, State.Refs, -2));
    }

    private T? GetCore<TKey, T>(TKey key)
    {
        var L = State.Enter();
        var top = LuaApi.lua_gettop(L);
        try
        {
            Push(L);
            StackWriter.Push(State, L, key);
            State.Check(L, Glue.mf_gettable(L, State.Refs, -2));
            return StackReader.Read<T>(State, L, -1);
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    private void SetCore<TKey, T>(TKey key, T value)
    {
        var L = State.Enter();
        var top = LuaApi.lua_gettop(L);
        try
        {
            Push(L);
            StackWriter.Push(State, L, key);
            StackWriter.Push(State, L, value);
            State.Check(L, Glue.mf_settable(L, State.Refs, -3));
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }
}
