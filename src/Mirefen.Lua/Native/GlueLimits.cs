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

internal static unsafe partial class Glue
{
    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)]
    internal static partial void mf_interrupt(nint L, string message);

    [LibraryImport(Lib)]
    internal static partial void mf_clear_interrupt(nint L);

    [LibraryImport(Lib)]
    internal static partial void mf_heap_install(nint L, GlueHeap* heap, nuint currentBytes);
}
