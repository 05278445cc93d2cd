using Mirefen.Lua.Native;

namespace Mirefen.Lua;

/// <summary>
/// An owned reference to a Lua function. Calls are protected: a Lua error comes back as a
/// <see cref="LuaException"/> with the stack restored. The typed overloads push numbers, booleans and
/// strings without boxing.
/// </summary>
public sealed unsafe class LuaFunction : LuaReference
{
    internal LuaFunction(LuaState state, int reference) : base(state, reference) { }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public void Call()
    {
        var hindrance = State.CallHindrance;
        if (hindrance == 0)
        {
            // The common case: from the host's own frames, nothing pending, no limits: the two C API calls
            // with nothing between them, the handler at 1, and nothing but this object and the slot kept
            // across the call. A disposed reference's slot is 0, which holds no function: the call fails and
            // the failure says the reference was disposed (no check is paid on the way in).
            var main = MainThread;
            var slot = Slot;
            LuaApi.lua_rawgeti(main, LuaApi.RegistryIndex, slot);
            if (LuaApi.lua_pcall(main, 0, 0, 1) == 0) return;
            throw Failure(slot);
        }
        if (hindrance == LuaState.TimedOnly) CallTimed(Slot);
        else CallChecked();
    }

    /// <summary>The error of a failed call of <paramref name="slot"/> from the host's frames.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private Exception Failure(int slot) => State.CallError(MainThread, slot);

    /// <summary><see cref="Call"/> from the host's frames with the state's limits timing it. Inlined too: a
    /// method of its own that calls native code pays for setting up its native frame on every call.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private void CallTimed(int slot)
    {
        var main = MainThread;
        var limits = State.CallLimits!;
        limits.Begin();
        LuaApi.lua_rawgeti(main, LuaApi.RegistryIndex, slot);
        var status = LuaApi.lua_pcall(main, 0, 0, 1); // never throws, so End always follows Begin
        limits.End();
        if (status != 0) throw Failure(slot);
    }

    private void CallChecked()
    {
        var L = State.Enter();
        int status;
        if (State.AtTopLevel(L))
        {
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, Reference);
            status = State.TopLevelPCall(L, 0, 0);
        }
        else status = Glue.mf_call_ref_0(L, State.Refs, Reference);
        if (status != 0) throw State.PopError(L);
    }

    public void Call<T1>(T1 a)
    {
        var L = State.Enter();
        var top = LuaApi.lua_gettop(L);
        try
        {
            StackWriter.Push(State, L, a);
            State.Check(L, State.PCallRef(L, Reference, 1, 0));
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    public void Call<T1, T2>(T1 a, T2 b)
    {
        var L = State.Enter();
        var top = LuaApi.lua_gettop(L);
        try
        {
            StackWriter.Push(State, L, a);
            StackWriter.Push(State, L, b);
            State.Check(L, State.PCallRef(L, Reference, 2, 0));
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    public void Call<T1, T2, T3>(T1 a, T2 b, T3 c)
    {
        var L = State.Enter();
        var top = LuaApi.lua_gettop(L);
        try
        {
            StackWriter.Push(State, L, a);
            StackWriter.Push(State, L, b);
            StackWriter.Push(State, L, c);
            State.Check(L, State.PCallRef(L, Reference, 3, 0));
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    public TResult? Invoke<TResult>()
    {
        var L = State.Enter();
        var top = LuaApi.lua_gettop(L);
        try
        {
            State.Check(L, State.PCallRef(L, Reference, 0, 1));
            return StackReader.Read<TResult>(State, L, -1);
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    public TResult? Invoke<T1, TResult>(T1 a)
    {
        var L = State.Enter();
        var top = LuaApi.lua_gettop(L);
        try
        {
            StackWriter.Push(State, L, a);
            State.Check(L, State.PCallRef(L, Reference, 1, 1));
            return StackReader.Read<TResult>(State, L, -1);
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public TResult? Invoke<T1, T2, TResult>(T1 a, T2 b)
    {
        if (typeof(T1) == typeof(double) && typeof(T2) == typeof(double) && typeof(TResult) == typeof(double))
            return (TResult)(object)InvokeNumbers((double)(object)a!, (double)(object)b!);
        return InvokeAny<T1, T2, TResult>(a, b);
    }

    private TResult? InvokeAny<T1, T2, TResult>(T1 a, T2 b)
    {
        var L = State.Enter();
        var top = LuaApi.lua_gettop(L);
        try
        {
            StackWriter.Push(State, L, a);
            StackWriter.Push(State, L, b);
            State.Check(L, State.PCallRef(L, Reference, 2, 1));
            return StackReader.Read<TResult>(State, L, -1);
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    /// <summary>Two numbers in, one number out, with no boxing and no extra native round trip.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public double InvokeNumbers(double a, double b)
    {
        var L = State.Enter();
        double result = 0;
        int status;
        if (State.AtTopLevel(L))
        {
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, Reference);
            LuaApi.lua_pushnumber(L, a);
            LuaApi.lua_pushnumber(L, b);
            status = State.TopLevelPCall(L, 2, 1);
            if (status == 0)
            {
                result = LuaApi.lua_tonumber(L, -1);
                LuaApi.Pop(L, 1);
                return result;
            }
        }
        else status = Glue.mf_call_ref_nn(L, State.Refs, Reference, a, b, &result);
        if (status != 0) throw State.PopError(L);
        return result;
    }

    /// <summary>Calls with boxed arguments and returns every result converted to host values.</summary>
    public object?[] CallWith(params object?[] args)
    {
        var L = State.Enter();
        var top = LuaApi.lua_gettop(L);
        try
        {
            LuaState.EnsureStack(L, args.Length);
            foreach (var arg in args) State.PushObject(L, arg);
            State.Check(L, State.PCallRef(L, Reference, args.Length, LuaApi.MultipleResults));
            var n = LuaApi.lua_gettop(L) - top;
            var results = new object?[n];
            for (var i = 0; i < n; i++) results[i] = State.ToObject(L, top + 1 + i, typeof(object));
            return results;
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    /// <summary>The call behind delegates made from Lua functions: boxed arguments, one converted result.</summary>
    /// <summary>The body of a parameterless host callback: no arguments to box, nothing allocated per call;
    /// after its state closed it does nothing, like an unassigned callback.</summary>
    internal void CallUnlessClosed()
    {
        if (State.IsDisposed) return;
        RefuseOtherThread();
        Call();
    }

    /// <summary>A host callback over a Lua function called from a worker thread would run Lua beside the
    /// state's own thread and corrupt it: refused with an exception on the calling thread instead.</summary>
    private void RefuseOtherThread()
    {
        if (Environment.CurrentManagedThreadId != State.OwnerThread)
            throw new InvalidOperationException("a Lua function was called from a thread other than its state's; a Lua state belongs to its own thread");
    }

    internal object? InvokeBoxed(object?[] args, Type resultType)
    {
        // A host callback made from a script function outlives nothing: once its state has closed (the
        // scripts were torn down for an update), calling it does nothing, like an unassigned callback.
        if (State.IsDisposed) return null;
        RefuseOtherThread();
        var L = State.Enter();
        var top = LuaApi.lua_gettop(L);
        try
        {
            LuaState.EnsureStack(L, args.Length);
            foreach (var arg in args) State.PushObject(L, arg);
            var wantsResult = resultType != typeof(void);
            State.Check(L, State.PCallRef(L, Reference, args.Length, wantsResult ? 1 : 0));
            return wantsResult ? State.ToObject(L, -1, resultType) : null;
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }
}
