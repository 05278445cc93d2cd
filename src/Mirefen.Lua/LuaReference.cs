using Mirefen.Lua.Native;

namespace Mirefen.Lua;

/// <summary>
/// An owned reference to a Lua value held in the registry. The value stays alive until the holder
/// disposes the reference (or the state closes). A reference that is never disposed is released on the
/// main thread after the garbage collector finalises it, so a forgotten one leaks only until then.
/// </summary>
public abstract class LuaReference : IDisposable
{
    private int reference;

    private protected LuaReference(LuaState state, int reference)
    {
        State = state;
        MainThread = state.MainThread;
        this.reference = reference;
    }

    public LuaState State { get; }

    /// <summary>The state's main thread, kept here so that a hot call loads one object less before it can call.</summary>
    internal nint MainThread { get; }

    /// <summary>True until disposed and while its state is open.</summary>
    public bool IsAlive => reference > 0 && !State.IsDisposed;

    internal int Reference
    {
        get
        {
            if (!IsAlive) throw new ObjectDisposedException(GetType().Name, "the Lua reference was disposed or its state closed");
            return reference;
        }
    }

    /// <summary>The registry slot without the checks, for the hot calls that check the state themselves
    /// (0 once disposed).</summary>
    internal int Slot => reference;

    /// <summary>Pushes the referenced value on the stack of <paramref name="L"/>.</summary>
    internal void Push(nint L) => LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, Reference);

    /// <summary>True when both references hold the very same Lua value (raw equality, no metamethods).</summary>
    public bool SameValueAs(LuaReference other)
    {
        if (!IsAlive || !other.IsAlive || other.State != State) return false;
        var L = State.Enter();
        var top = LuaApi.lua_gettop(L);
        Push(L);
        other.Push(L);
        var same = LuaApi.lua_rawequal(L, -1, -2) != 0;
        LuaApi.lua_settop(L, top);
        return same;
    }

    /// <summary>Hands the registry slot over to the state for good: this object no longer owns it.</summary>
    internal int Detach()
    {
        var r = Interlocked.Exchange(ref reference, 0);
        GC.SuppressFinalize(this);
        return r;
    }

    public void Dispose()
    {
        var r = Interlocked.Exchange(ref reference, 0);
        if (r > 0 && !State.IsDisposed) State.Release(r);
        GC.SuppressFinalize(this);
    }

    ~LuaReference()
    {
        var r = reference;
        if (r > 0) State.ReleaseLater(r);
    }
}
