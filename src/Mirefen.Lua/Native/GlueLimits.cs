using System.Runtime.InteropServices;

namespace Mirefen.Lua.Native;

/// <summary>The heap accounting the glue's limiting allocator keeps (native/trampoline.c, mf_heap).</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct GlueHeap
{
    public nint Inner;
    public nint InnerUd;
    public nuint Total;
    public nuint Limit;
    public int Hit;
}

/// <summary>One state's call limit, shared with the glue (native/trampoline.c, mf_call_limit).</summary>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct GlueCallLimit
{
    public const int MessageSize = 256;

    /// <summary>The number of the host's call into Lua running now; 0 between calls.</summary>
    public long Active;

    /// <summary>The call an interrupt is meant for.</summary>
    public long Target;

    public fixed byte Message[MessageSize];
}

internal static unsafe partial class Glue
{
    [LibraryImport(Lib)]
    internal static partial void mf_call_limit_install(nint L, GlueCallLimit* limit);

    [LibraryImport(Lib)]
    internal static partial void mf_interrupt(nint L, GlueCallLimit* limit, long call);

    [LibraryImport(Lib)]
    internal static partial void mf_heap_install(nint L, GlueHeap* heap, nuint currentBytes);
}
