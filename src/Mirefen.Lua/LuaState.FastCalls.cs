using Mirefen.Lua.Native;

namespace Mirefen.Lua;

/// <summary>State kept for the FFI fast path (see Binding/FastCalls.cs).</summary>
public sealed unsafe partial class LuaState
{
    private Exception? parkedFastError;

    /// <summary>Set while an FFI fast call runs host code; Lua must not be entered then.</summary>
    internal bool InFastCall;

    internal void ParkFastError(Exception e)
    {
        parkedFastError = e;
        block->FastStatus = StateBlock.ErrorParked;
    }

    internal Exception TakeFastError()
    {
        block->FastStatus = 0;
        var e = parkedFastError ?? new InvalidOperationException("fast call failed");
        parkedFastError = null;
        return e;
    }
}
