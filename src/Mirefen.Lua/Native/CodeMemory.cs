using System.Runtime.InteropServices;

namespace Mirefen.Lua.Native;

/// <summary>What the code memory pool reports (native/codememory.c, mf_code_memory).</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct CodeMemoryReport
{
    /// <summary>1 when LuaJIT's machine code is served from the pool next to the library.</summary>
    public int Installed;

    /// <summary>0, or why there is no pool: 1 the library's code was not found, 2 its imports could not be
    /// changed, 3 no room within reach.</summary>
    public int Status;

    public ulong LibraryCode;
    public ulong PoolStart;
    public ulong PoolSize;
    public ulong InUse;
    public ulong Peak;
    public ulong Served;
    public ulong Overflowed;
}

/// <summary>The code memory pool next to LuaJIT (native/codememory.c), as far as the host asks about it.</summary>
internal static unsafe partial class CodeMemory
{
    private const string Lib = NativeLibraries.CodeMemory;

    /// <summary>The pool's figures; all zero when LuaJIT was loaded without it.</summary>
    internal static CodeMemoryReport Read()
    {
        NativeLibraries.LoadLuaJit();
        if (NativeLibraries.CodeMemoryStatus < 0) return default;
        CodeMemoryReport report;
        mf_code_memory_read(&report);
        return report;
    }

    [LibraryImport(Lib)]
    private static partial void mf_code_memory_read(CodeMemoryReport* report);
}
