using System.Runtime.InteropServices;
using Mirefen.Lua.Native;

namespace Mirefen.Lua;

/// <summary>
/// The state's block of native words and the compiler watch. LuaJIT's code memory comes from the pool next
/// to the library (native/codememory.c); should a compile still find none, the watch turns the compiler off
/// for this state with one warning, instead of letting LuaJIT flush all code and try again for good.
/// </summary>
public sealed unsafe partial class LuaState
{
    /// <summary>LuaJIT's number for the abort "failed to allocate mcode memory" in the LuaJIT 2.1 we load
    /// (its jit.vmdef says so; the first state reads it from there).</summary>
    private const int DefaultCodeMemoryError = 27;

    private static int codeMemoryError = -1;
    private static int compilerCallbackInstalled;

    private readonly StateBlock* block = NewBlock();

    internal StateBlock* Block => block;

    private static StateBlock* NewBlock() => (StateBlock*)NativeMemory.AllocZeroed((nuint)sizeof(StateBlock));

    /// <summary>Attaches the glue's trace handler (run from StartRuntime, before any script).</summary>
    private void WatchCompiler(nint L)
    {
        if (Interlocked.Exchange(ref compilerCallbackInstalled, 1) == 0) Glue.mf_set_compiler_off_callback(&OnCompilerOff);
        block->Host = GCHandle.ToIntPtr(GCHandle.Alloc(this, GCHandleType.Weak));
        block->CodeMemoryError = CodeMemoryErrorNumber(L);
        var top = LuaApi.lua_gettop(L);
        try
        {
            LoadForBinding(L, "local watch = ... if jit and jit.attach then jit.attach(watch, 'trace') end", "=compiler watch");
            Glue.mf_push_compiler_watch(L, block);
            Check(L, PCall(L, 1, 0));
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    private int CodeMemoryErrorNumber(nint L)
    {
        if (codeMemoryError >= 0) return codeMemoryError;
        const string Lookup = """
            local ok, vmdef = pcall(require, "jit.vmdef")
            if ok and type(vmdef) == "table" and type(vmdef.traceerr) == "table" then
              for number, text in pairs(vmdef.traceerr) do
                if text == "failed to allocate mcode memory" then return number end
              end
            end
            return -1
            """;
        var top = LuaApi.lua_gettop(L);
        try
        {
            LoadForBinding(L, Lookup, "=compiler watch");
            Check(L, PCall(L, 0, 1));
            var found = (int)LuaApi.lua_tonumber(L, -1);
            codeMemoryError = found >= 0 ? found : DefaultCodeMemoryError;
            return codeMemoryError;
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    [UnmanagedCallersOnly]
    private static void OnCompilerOff(StateBlock* b)
    {
        try
        {
            if (GCHandle.FromIntPtr(b->Host).Target is LuaState state)
                state.Warn("Lua: LuaJIT found no memory for machine code near its library; the compiler is off for this state, scripts run interpreted");
        }
        catch
        {
            // a warning that cannot be given must not break the compile it is about
        }
    }

    private void FreeBlock()
    {
        if (block->Host != 0) GCHandle.FromIntPtr(block->Host).Free();
        if (block->Text != null) NativeMemory.Free(block->Text);
        NativeMemory.Free(block);
    }
}
