/*
 * Binds the native glue library through P/Invoke declarations and holds no logic of its own. A
 * state's GlueRefs must have been filled by mf_setup before it is handed to the helpers that take
 * it. The first call into the library goes through the resolver in NativeLibraries, which loads
 * LuaJIT before the glue.
 */
using System.Runtime.InteropServices;

namespace Mirefen.Lua.Native;

/// <summary>Registry references of the glue's helper functions for one state (filled by mf_setup).</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct GlueRefs
{
    /// <summary>
    /// Native code writes these by position, so their order and int size must match its struct.
    /// </summary>
    public int Traceback;
    public int GetTable;
    public int SetTable;
    public int GetPath;
    public int CoroutineTraceback;
}

/// <summary>Our native glue (native/trampoline.c): host-function trampoline and protected helpers.</summary>
internal static unsafe partial class Glue
{
    private const string Lib = NativeLibraries.Glue;

    /// <summary>
    /// The callback is a raw function pointer, so its target must stay valid while native code can
    /// call it.
    /// </summary>
    [LibraryImport(Lib)]
    internal static partial void mf_set_host_callback(delegate* unmanaged<nint, int, int> callback);

    [LibraryImport(Lib)]
    internal static partial void mf_push_host_function(nint L, int id);

    [LibraryImport(Lib)]
    internal static partial void mf_push_native_add(nint L);

    [LibraryImport(Lib)]
    internal static partial int mf_setup(nint L, GlueRefs* refs);

    [LibraryImport(Lib)]
    internal static partial int mf_pcall(nint L, GlueRefs* refs, int nargs, int nresults);

    [LibraryImport(Lib)]
    internal static partial int mf_pcall_ref(nint L, GlueRefs* refs, int fref, int nargs, int nresults);

    [LibraryImport(Lib)]
    internal static partial int mf_call_ref_nn(nint L, GlueRefs* refs, int fref, double a, double b, double* result);

    [LibraryImport(Lib)]
    internal static partial int mf_call_ref_0(nint L, GlueRefs* refs, int fref);

    [LibraryImport(Lib)]
    internal static partial int mf_gettable(nint L, GlueRefs* refs, int idx);

    [LibraryImport(Lib)]
    internal static partial int mf_settable(nint L, GlueRefs* refs, int idx);

    [LibraryImport(Lib)]
    internal static partial int mf_getpath(nint L, GlueRefs* refs, byte* path, int len);

    /// <summary>
    /// Without the GC transition the thread cannot be suspended for a collection during the call,
    /// so the native side must stay short and never call back into managed code.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition]
    internal static partial int mf_rawpath(nint L, int keysref);

    [LibraryImport(Lib)]
    internal static partial int mf_cotraceback(nint L, GlueRefs* refs, int coidx);
}
