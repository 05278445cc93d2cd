using Mirefen.Protocol;

namespace Mirefen.Host.Network;

/// <summary>
/// Frames outgoing payloads with their 4-byte length prefix and cuts the received byte stream back into
/// payloads. One per live connection, owned by its <see cref="TcpChannel"/>; single-threaded, no locks.
/// A frame that cannot be valid stops the decoder for good (see <see cref="Fault"/>): the bytes after it
/// cannot be trusted to start a frame, so the owner has to drop the connection.
/// </summary>
public sealed class TcpStreamCoDec
{
    public const int msgLengthSize = FrameFormat.LengthPrefixSize;
    private const int InitialBufferSize = 1024;

    // Receive accumulator: bytes of frames not yet complete, always starting at index 0 between calls.
    private byte[] _splitBuff = new byte[InitialBufferSize];
    private int _curSplitPos;
    private readonly Queue<byte[]> _sendMsg = new();
    private readonly Queue<byte[]> _recvMsg = new();
    // The frame being written; its unsent bytes start at index 0.
    private byte[] _sendingBytes = new byte[InitialBufferSize];
    private int _leftSendingBytes;

    public TcpStreamCoDec(int maxPayloadLength = FrameFormat.DefaultMaxPayloadLength)
    {
        ValidateMaxPayloadLength(maxPayloadLength);
        MaxPayloadLength = maxPayloadLength;
    }

    /// <summary>Largest payload a length prefix may announce; larger ones are a fault, not a reason to grow.</summary>
    public int MaxPayloadLength { get; }

    /// <summary>A maximum must leave room for the header and for the prefix in one array.</summary>
    public static void ValidateMaxPayloadLength(int maxPayloadLength)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxPayloadLength, FrameFormat.HeaderSize);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(maxPayloadLength, Array.MaxLength - msgLengthSize);
    }

    /// <summary>The first malformed frame met, or <see cref="FrameFault.None"/>. Once set, nothing more is decoded.</summary>
    public FrameFault Fault { get; private set; }

    /// <summary>Bytes held in the accumulator waiting for the rest of their frame.</summary>
    public int HeldBytes => _curSplitPos;

    /// <summary>Current size of the accumulator (it grows, never shrinks).</summary>
    public int AccumulatorCapacity => _splitBuff.Length;

    /// <summary>Complete payloads waiting for <see cref="GetReceivedObject"/>.</summary>
    public int ReceivedCount => _recvMsg.Count;

    /// <summary>Queues a payload to be framed and sent. The codec keeps the array: do not change it afterwards.</summary>
    public void Encode(byte[] payload) => _sendMsg.Enqueue(payload);

    /// <summary>
    /// The bytes still to write: the first return-value bytes of <paramref name="bytes"/>; 0 means nothing to send.
    /// Frames the next queued payload when the previous frame is fully written.
    /// </summary>
    public int GetSendingBytes(out byte[] bytes)
    {
        if (_leftSendingBytes == 0 && _sendMsg.TryDequeue(out var payload))
            _leftSendingBytes = encodeStream(payload);
        bytes = _sendingBytes;
        return _leftSendingBytes;
    }

    /// <summary>Records that the first <paramref name="len"/> unsent bytes were written.</summary>
    public void FinishSendingBytes(int len)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(len);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(len, _leftSendingBytes);
        _leftSendingBytes -= len;
        MemMove(_sendingBytes, len, 0, _leftSendingBytes);
    }

    /// <summary>Frames one payload into the sending buffer and returns the frame size.</summary>
    public int encodeStream(byte[]? payload)
    {
        var length = payload?.Length ?? 0;
        var frameSize = length + msgLengthSize;
        // No frame is in progress here, so the old content can be dropped.
        if (_sendingBytes.Length < frameSize) _sendingBytes = new byte[frameSize];
        FrameFormat.WriteLengthPrefix(_sendingBytes, length);
        payload?.CopyTo(_sendingBytes, msgLengthSize);
        return frameSize;
    }

    /// <summary>Feeds the first <paramref name="count"/> bytes of <paramref name="buffer"/> and queues every complete payload.</summary>
    public void Decode(byte[] buffer, int count)
    {
        if (count == 0 || Fault != FrameFault.None) return;
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, buffer.Length);

        EnsureAccumulatorRoom(_curSplitPos + count);
        Buffer.BlockCopy(buffer, 0, _splitBuff, _curSplitPos, count);
        _curSplitPos += count;

        // Cut frames from a moving start and move the remainder down once at the end, so that many small
        // frames in one read cost one move rather than one per frame.
        var start = 0;
        var pendingFrameSize = 0;
        while (_curSplitPos - start >= msgLengthSize)
        {
            var length = FrameFormat.ReadLengthPrefix(_splitBuff.AsSpan(start));
            var fault = FrameFormat.CheckPayloadLength(length, MaxPayloadLength);
            if (fault != FrameFault.None)
            {
                Stop(fault);
                return;
            }
            var frameSize = length + msgLengthSize;
            if (_curSplitPos - start < frameSize)
            {
                pendingFrameSize = frameSize;
                break;
            }
            var payload = _splitBuff.AsSpan(start + msgLengthSize, length);
            fault = FrameFormat.CheckPayload(payload);
            if (fault != FrameFault.None)
            {
                Stop(fault);
                return;
            }
            _recvMsg.Enqueue(payload.ToArray());
            start += frameSize;
        }
        if (start > 0)
        {
            _curSplitPos -= start;
            MemMove(_splitBuff, start, 0, _curSplitPos);
        }
        // Make room for the whole announced frame at once: growing by each read's size would copy a large
        // frame over and over. The prefix was bounded by MaxPayloadLength above.
        EnsureAccumulatorRoom(pendingFrameSize);
    }

    /// <summary>Removes and returns the oldest complete payload, or null when none is waiting.</summary>
    public byte[]? GetReceivedObject() => _recvMsg.TryDequeue(out var payload) ? payload : null;

    /// <summary>Copies <paramref name="count"/> bytes inside one array; overlapping ranges are handled.</summary>
    public static void MemMove(byte[] buffer, int from, int to, int count)
    {
        if (count > 0) Buffer.BlockCopy(buffer, from, buffer, to, count);
    }

    private void EnsureAccumulatorRoom(int needed)
    {
        if (needed <= _splitBuff.Length) return;
        var grown = new byte[needed];
        Buffer.BlockCopy(_splitBuff, 0, grown, 0, _curSplitPos);
        _splitBuff = grown;
    }

    private void Stop(FrameFault fault)
    {
        // Decoded payloads before the bad frame stay queued; the bytes from it on are discarded.
        Fault = fault;
        _curSplitPos = 0;
    }
}
