using System.Buffers;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Mirefen.Server.Game;

/// <summary>
/// The memory of frames too long for a connection's own small buffer, over every connection: at most
/// <see cref="Limit"/> bytes at once, however many connections begin long frames. A frame's buffer is
/// taken when it begins (the whole announced length, before its bytes arrive) and given back as soon as
/// it is handled or its connection closes. Blocks live outside the garbage-collected heap, so what is
/// given back leaves the process; up to <see cref="RetainedLimit"/> bytes of blocks of the common sizes
/// (8 KiB to 1 MiB) are kept for the next frames.
/// </summary>
internal sealed unsafe class FrameBuffers : IDisposable
{
    /// <summary>Bytes of free blocks kept for reuse.</summary>
    public const long RetainedLimit = 4 * 1024 * 1024;

    private const int SmallestClass = 13; // 8 KiB
    private const int LargestClass = 20; // 1 MiB

    private readonly object _gate = new();
    private readonly Stack<nint>[] _free = Enumerable.Range(0, LargestClass - SmallestClass + 1).Select(_ => new Stack<nint>()).ToArray();
    private long _held;
    private long _retained;
    private bool _disposed;

    public FrameBuffers(long limit) => Limit = limit;

    /// <summary>Bytes that frames being received may hold at once.</summary>
    public long Limit { get; }

    /// <summary>Bytes held by frames being received now.</summary>
    public long HeldBytes => Interlocked.Read(ref _held);

    /// <summary>Bytes of free blocks kept for reuse.</summary>
    public long RetainedBytes
    {
        get
        {
            lock (_gate) return _retained;
        }
    }

    /// <summary>A buffer for a payload of <paramref name="length"/> bytes; null when that would pass the limit.</summary>
    public FrameBody? TryRent(int length)
    {
        var sizeClass = ClassOf(length);
        long capacity = sizeClass < 0 ? length : 1L << sizeClass;
        while (true)
        {
            var held = Interlocked.Read(ref _held);
            if (held + capacity > Limit) return null;
            if (Interlocked.CompareExchange(ref _held, held + capacity, held) == held) break;
        }
        nint block = 0;
        if (sizeClass >= 0)
        {
            lock (_gate)
            {
                if (_free[sizeClass - SmallestClass].TryPop(out block)) _retained -= capacity;
            }
        }
        if (block == 0) block = (nint)NativeMemory.Alloc((nuint)capacity);
        return new FrameBody(this, (byte*)block, (int)capacity, length);
    }

    internal void Return(byte* block, int capacity)
    {
        var sizeClass = ClassOf(capacity);
        var kept = false;
        if (sizeClass >= 0 && 1 << sizeClass == capacity)
        {
            lock (_gate)
            {
                if (!_disposed && _retained + capacity <= RetainedLimit)
                {
                    _free[sizeClass - SmallestClass].Push((nint)block);
                    _retained += capacity;
                    kept = true;
                }
            }
        }
        if (!kept) NativeMemory.Free(block);
        Interlocked.Add(ref _held, -capacity);
    }

    /// <summary>Frees the kept blocks; buffers still rented are freed when they are given back.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            foreach (var stack in _free)
            {
                while (stack.TryPop(out var block)) NativeMemory.Free((void*)block);
            }
            _retained = 0;
        }
    }

    /// <summary>The size class (a power of two) a length is rounded up to, or -1 when it is beyond the pooled sizes.</summary>
    private static int ClassOf(int length)
    {
        if (length > 1 << LargestClass) return -1;
        return Math.Max(SmallestClass, 32 - BitOperations.LeadingZeroCount((uint)Math.Max(1, length - 1)));
    }
}

/// <summary>One frame's payload buffer from <see cref="FrameBuffers"/>; disposing it gives the memory back.</summary>
internal sealed unsafe class FrameBody : MemoryManager<byte>
{
    private readonly FrameBuffers _owner;
    private readonly int _capacity;
    private byte* _block;

    public FrameBody(FrameBuffers owner, byte* block, int capacity, int length)
    {
        _owner = owner;
        _block = block;
        _capacity = capacity;
        Length = length;
    }

    /// <summary>The payload's length (the block may be larger).</summary>
    public int Length { get; }

    public override Span<byte> GetSpan()
    {
        ObjectDisposedException.ThrowIf(_block == null, this);
        return new Span<byte>(_block, Length);
    }

    public override MemoryHandle Pin(int elementIndex = 0) => new(_block + elementIndex);

    public override void Unpin()
    {
    }

    /// <summary>Gives the memory back (once; later calls do nothing).</summary>
    public void Return() => ((IDisposable)this).Dispose();

    protected override void Dispose(bool disposing)
    {
        if (_block == null) return;
        var block = _block;
        _block = null;
        _owner.Return(block, _capacity);
    }
}
