using System.Runtime.CompilerServices;

namespace Mirefen.Lua;

/// <summary>
/// The parts built on the state (the type binding, coroutines, the modules): the state names none of them.
/// Each new state opens the parts the composition handed over (Opening/StateOpening.cs), keeps the
/// per-state data a part asks it to keep in a slot typed by the part, and closes the parts, newest
/// first, before its native state goes.
/// </summary>
public sealed partial class LuaState
{
    private static Action<LuaState, LuaStateOptions>[] partOpeners = [];

    private object?[] partSlots = new object?[4];
    private readonly List<ILuaStatePart> openedParts = [];
    private ILuaTypeBinding? typeBinding;

    /// <summary>The parts every state opens after its runtime, in order. Set once, by the composition,
    /// when the assembly loads.</summary>
    internal static void OpenEveryStateWith(params Action<LuaState, LuaStateOptions>[] openers) => partOpeners = openers;

    private void OpenParts(LuaStateOptions options)
    {
        foreach (var open in partOpeners) open(this, options);
    }

    /// <summary>Keeps <paramref name="part"/> as this state's <typeparamref name="T"/> and closes it with the state.</summary>
    internal void AddPart<T>(T part) where T : class, ILuaStatePart
    {
        var index = PartSlot<T>.Index;
        if (index >= partSlots.Length) Array.Resize(ref partSlots, index + 4);
        if (partSlots[index] is not null) throw new InvalidOperationException($"the state already has its {typeof(T).Name}");
        partSlots[index] = part;
        openedParts.Add(part);
    }

    /// <summary>This state's <typeparamref name="T"/>, added when the part opened.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal T Part<T>() where T : class, ILuaStatePart
    {
        var index = PartSlot<T>.Index;
        // The slot of T only ever holds a T, so the unchecked cast is safe and keeps frequent reads cheap.
        var part = index < partSlots.Length ? Unsafe.As<T>(partSlots[index]) : null;
        return part ?? throw new InvalidOperationException($"this state has no {typeof(T).Name}");
    }

    /// <summary>How host types look to scripts, from the part that binds them.</summary>
    internal ILuaTypeBinding TypeBinding
    {
        get => typeBinding ?? throw new InvalidOperationException("this state has no type binding");
        set => typeBinding = value;
    }

    private void CloseParts()
    {
        for (var i = openedParts.Count - 1; i >= 0; i--) openedParts[i].Close();
        openedParts.Clear();
    }

    /// <summary>A small number per part type, handed out on first use.</summary>
    private static class PartSlot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref nextPartSlot) - 1;
    }

    private static int nextPartSlot;
}

/// <summary>A part's per-state data, kept by the state in a slot of its own type.</summary>
internal interface ILuaStatePart
{
    /// <summary>The state is closing; its native state is still open.</summary>
    void Close();
}

/// <summary>
/// What the state asks of the type binding when host values cross into Lua: the metatable of a host
/// type's instances, the first time one is pushed, and a host delegate over a Lua function. The state
/// caches both; the binding builds them.
/// </summary>
internal interface ILuaTypeBinding
{
    /// <summary>Builds the metatable for instances of <paramref name="type"/>; returns its registry reference.</summary>
    int BuildMetatable(nint L, Type type);

    /// <summary>A delegate of <paramref name="delegateType"/> that calls <paramref name="function"/> (it owns the reference).</summary>
    Delegate CreateDelegate(Type delegateType, LuaFunction function);

    /// <summary>The host type whose class or enumeration table (or global name) is at <paramref name="idx"/>, or null.</summary>
    Type? TypeAt(nint L, int idx);

    /// <summary>What <paramref name="value"/> stands for where a <paramref name="target"/> is wanted (a part of
    /// a scene object for the scene object), or null when nothing does.</summary>
    object? StandIn(object value, Type target);
}
