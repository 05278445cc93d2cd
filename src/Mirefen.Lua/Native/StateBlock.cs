using System.Runtime.InteropServices;

namespace Mirefen.Lua.Native;

/// <summary>
/// One state's block of native words, shared by the host, the glue's compiler watch and (through LuaJIT's
/// FFI) the fast-call wrappers (native/trampoline.c, mf_state_block; Binding/FastCalls.lua declares it too).
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct StateBlock
{
    /// <summary>After a fast call that did not run its member (it returned NaN): why, one of the constants below.</summary>
    public int FastStatus;

    /// <summary>Compiles that found no machine-code memory (the compiler is off after the first).</summary>
    public int Refused;

    /// <summary>UTF-8 of a string a fast call returns.</summary>
    public byte* Text;

    public long TextCapacity;

    /// <summary>LuaJIT's number for the trace abort "failed to allocate mcode memory".</summary>
    public int CodeMemoryError;

    /// <summary>Registry reference of the fast path's switch (FastCalls.lua), 0 before the first fast member.</summary>
    public int SwitchRef;

    /// <summary>A weak handle of the state, for the glue's calls back.</summary>
    public nint Host;

    public const int ErrorParked = 1;
    public const int TakeCApiPath = 2;

    /// <summary>The member's code may call into Lua: its wrapper calls the C API function from now on.</summary>
    public const int NotFast = 3;

    /// <summary>The member's code has not been proved yet: the wrapper asks for it (prepare).</summary>
    public const int Unproved = 4;
}

internal static unsafe partial class Glue
{
    [LibraryImport(Lib)]
    internal static partial void mf_set_compiler_off_callback(delegate* unmanaged<StateBlock*, void> callback);

    [LibraryImport(Lib)]
    internal static partial void mf_push_compiler_watch(nint L, StateBlock* block);
}
