using System.Reflection;
using System.Runtime.InteropServices;

namespace Mirefen.Lua.Native;

/// <summary>
/// Loads LuaJIT with its symbols global, so that the system's Lua 5.1 C modules (which do not link
/// against a Lua library) resolve lua_* against it, and finds our glue library next to the assembly.
/// LuaJIT is loaded through libmirefen_codememory.so, which puts it where its compiler finds code memory
/// for every state (native/codememory.c says why); without that library it is loaded plainly.
/// </summary>
internal static unsafe partial class NativeLibraries
{
    internal const string LuaJit = "luajit";
    internal const string Glue = "mirefen_lua";
    internal const string CodeMemory = "mirefen_codememory";

    /// <summary>Where LuaJIT is looked for; the first that loads wins.</summary>
    private static readonly string[] LuaJitCandidates =
    [
        "/usr/lib/x86_64-linux-gnu/libluajit-5.1.so.2",
        "libluajit-5.1.so.2",
        "/usr/lib/aarch64-linux-gnu/libluajit-5.1.so.2",
    ];

    private const int RTLD_NOW = 0x2;
    private const int RTLD_GLOBAL = 0x100;

    private static readonly Lock Gate = new();
    private static IntPtr luaJitHandle;
    private static IntPtr glueHandle;
    private static IntPtr codeMemoryHandle;
    private static int codeMemoryStatus = -1;

    [LibraryImport("libc", EntryPoint = "dlopen", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr DlOpen(string fileName, int flags);

    [LibraryImport("libc", EntryPoint = "dlerror")]
    private static partial IntPtr DlError();

    // The resolver must be in place before the first P/Invoke of this assembly, whoever makes it.
#pragma warning disable CA2255
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install() =>
        NativeLibrary.SetDllImportResolver(typeof(NativeLibraries).Assembly, Resolve);

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        return name switch
        {
            LuaJit => LoadLuaJit(),
            Glue => LoadGlue(),
            CodeMemory => codeMemoryHandle,
            _ => IntPtr.Zero,
        };
    }

    internal static IntPtr LoadLuaJit()
    {
        lock (Gate)
        {
            if (luaJitHandle != IntPtr.Zero) return luaJitHandle;
            var open = CodeMemoryOpener();
            foreach (var candidate in LuaJitCandidates)
            {
                luaJitHandle = open is null ? DlOpen(candidate, RTLD_NOW | RTLD_GLOBAL) : Open(open, candidate);
                if (luaJitHandle != IntPtr.Zero) return luaJitHandle;
            }
            var reason = Marshal.PtrToStringUTF8(DlError()) ?? "unknown reason";
            throw new DllNotFoundException($"LuaJIT 2.1 (libluajit-5.1.so.2) could not be loaded: {reason}. Run ./mirefen deps.");
        }
    }

    /// <summary>0 when LuaJIT's machine code comes from the pool next to it; otherwise why not (see
    /// mf_luajit_open); -1 before LuaJIT is loaded or without the code memory library.</summary>
    internal static int CodeMemoryStatus => codeMemoryStatus;

    /// <summary>mf_luajit_open of libmirefen_codememory.so, or null when the library is missing.</summary>
    private static unsafe delegate* unmanaged<byte*, int*, IntPtr> CodeMemoryOpener()
    {
        var file = Path.Combine(AssemblyFolder, "lib" + CodeMemory + ".so");
        if (!File.Exists(file) || !NativeLibrary.TryLoad(file, out var library)) return null;
        if (!NativeLibrary.TryGetExport(library, "mf_luajit_open", out var open)) return null;
        codeMemoryHandle = library;
        return (delegate* unmanaged<byte*, int*, IntPtr>)open;
    }

    private static unsafe IntPtr Open(delegate* unmanaged<byte*, int*, IntPtr> open, string path)
    {
        var name = System.Text.Encoding.UTF8.GetBytes(path + "\0");
        int status;
        IntPtr handle;
        fixed (byte* p = name) handle = open(p, &status);
        if (handle != IntPtr.Zero) codeMemoryStatus = status;
        return handle;
    }

    private static string AssemblyFolder =>
        Path.GetDirectoryName(typeof(NativeLibraries).Assembly.Location) is { Length: > 0 } folder ? folder : AppContext.BaseDirectory;

    private static IntPtr LoadGlue()
    {
        LoadLuaJit();
        lock (Gate)
        {
            if (glueHandle != IntPtr.Zero) return glueHandle;
            var folder = AssemblyFolder;
            foreach (var dir in new[] { folder, AppContext.BaseDirectory })
            {
                var file = Path.Combine(dir, "libmirefen_lua.so");
                if (File.Exists(file) && NativeLibrary.TryLoad(file, out glueHandle)) return glueHandle;
            }
            throw new DllNotFoundException($"libmirefen_lua.so was not found next to {folder}; build src/Mirefen.Lua (it needs gcc).");
        }
    }
}
