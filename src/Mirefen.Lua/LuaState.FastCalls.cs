using System.Runtime.InteropServices;
using Mirefen.Lua.Native;

namespace Mirefen.Lua;

/// <summary>State kept for the FFI fast path (see Binding/FastCalls.cs): the parked error, strings both ways
/// and the host object handed back.</summary>
public sealed unsafe partial class LuaState
{
    private const int StringCacheSize = 64;
    private const int CachedStringLimit = 64;

    private Exception? parkedFastError;
    private string? parkedFastMember;
    private object? fastHandoff;
    private readonly CachedString[] stringCache = new CachedString[StringCacheSize];

    // The bytes of each cached string, CachedStringLimit per entry, kept natively so that a miss allocates
    // nothing more than the string the C API path would make too.
    private readonly byte* stringCacheBytes = (byte*)NativeMemory.AllocZeroed(StringCacheSize * CachedStringLimit);

    private struct CachedString
    {
        public nint Address;
        public int Length;
        public string? Value;
    }

    /// <summary>Set while an FFI fast call runs host code; Lua must not be entered then.</summary>
    internal bool InFastCall
    {
        get => (Blockers & InFastCallBit) != 0;
        set => Blockers = value ? Blockers | InFastCallBit : Blockers & ~InFastCallBit;
    }

    /// <summary>Fast calls that reached a member's adapter (the tests read it to see which path a call took).</summary>
    internal long FastCallCount;

    internal void ParkFastError(Exception e, string? member)
    {
        parkedFastError = e;
        parkedFastMember = member;
        block->FastStatus = StateBlock.ErrorParked;
    }

    /// <summary>raise(): the parked exception as the Lua error the C API path would have raised (the
    /// member's name first), for the glue to raise.</summary>
    private int RaiseFastError(nint L)
    {
        block->FastStatus = 0;
        var e = parkedFastError ?? new InvalidOperationException("fast call failed");
        var member = parkedFastMember;
        parkedFastError = null;
        parkedFastMember = null;
        return PushHostError(L, e, member);
    }

    /// <summary>
    /// A string argument of a fast call. Lua strings are interned and never change, so the same address and
    /// bytes are the same string: the last strings seen are kept, compared by content (an address may be
    /// reused once its string is collected), and decoded once.
    /// </summary>
    internal string FastString(nint text, int length)
    {
        var bytes = new ReadOnlySpan<byte>((void*)text, length);
        if (length > CachedStringLimit) return System.Text.Encoding.UTF8.GetString(bytes);
        var index = (int)((nuint)text >> 4) & (StringCacheSize - 1);
        ref var entry = ref stringCache[index];
        var known = new Span<byte>(stringCacheBytes + index * CachedStringLimit, CachedStringLimit);
        if (entry.Address == text && entry.Length == length && entry.Value is { } cached && bytes.SequenceEqual(known[..length])) return cached;
        var value = System.Text.Encoding.UTF8.GetString(bytes);
        bytes.CopyTo(known);
        entry = new CachedString { Address = text, Length = length, Value = value };
        return value;
    }

    /// <summary>A string result of a fast call: its UTF-8 in the block, and its length (-1 for nil).</summary>
    internal double FastText(string? value)
    {
        if (value is null) return -1;
        var most = System.Text.Encoding.UTF8.GetMaxByteCount(value.Length);
        if (block->TextCapacity < most)
        {
            var capacity = Math.Max(most, 256);
            block->Text = (byte*)NativeMemory.Realloc(block->Text, (nuint)capacity);
            block->TextCapacity = capacity;
        }
        return System.Text.Encoding.UTF8.GetBytes(value, new Span<byte>(block->Text, (int)block->TextCapacity));
    }

    /// <summary>A host object result of a fast call: the id of its userdata when it has one (the wrapper finds
    /// it in the weak table), 0 for nil, or -1 with the value handed over to <see cref="PushFastResult"/>.</summary>
    internal double FastObject(object? value)
    {
        if (value is null) return 0;
        if (objectIds.TryGetValue(value, out var id)) return id;
        fastHandoff = value;
        return -1;
    }

    /// <summary>take(r): pushes what a fast call returned when the wrapper could not find a userdata for it.</summary>
    private int PushFastResult(nint L)
    {
        var r = (int)LuaApi.lua_tonumber(L, 1);
        object? value;
        if (r > 0) value = r < objects.Length ? objects[r] : null;
        else
        {
            value = fastHandoff;
            fastHandoff = null;
        }
        PushObject(L, value);
        return 1;
    }

    private void FreeFastCalls() => NativeMemory.Free(stringCacheBytes);
}
