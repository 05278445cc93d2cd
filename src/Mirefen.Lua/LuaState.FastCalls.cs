using System.Runtime.InteropServices;

namespace Mirefen.Lua;

/// <summary>State kept for the FFI fast path (see Binding/FastCalls.cs).</summary>
public sealed unsafe partial class LuaState
{
    private Exception? parkedFastError;
    private readonly int* fastErrorFlag = (int*)NativeMemory.AllocZeroed(sizeof(int));

    /// <summary>Set while an FFI fast call runs host code; Lua must not be entered then.</summary>
    internal bool InFastCall;

    /// <summary>Native word the FFI wrappers check after each call: non-zero when an error is parked.</summary>
    internal int* FastErrorFlag => fastErrorFlag;

    internal void ParkFastError(Exception e)
    {
        parkedFastError = e;
        *fastErrorFlag = 1;
    }

    internal Exception TakeFastError()
    {
        *fastErrorFlag = 0;
        var e = parkedFastError ?? new InvalidOperationException("fast call failed");
        parkedFastError = null;
        return e;
    }
}
