using System.Buffers;
using System.Net.Sockets;
using System.Text;
using System.Threading.Channels;
using Mirefen.Logging;
using Mirefen.Protocol;

namespace Mirefen.Server.Game;

/// <summary>
/// One client of the game server: reads and answers its requests and writes every frame addressed to it,
/// numbering them 1, 2, 3, … in the order they go out. Frames from other connections (chat) are queued
/// here too, so one writer keeps the wire order equal to the sequence order.
/// </summary>
internal sealed class GameConnection
{
    /// <summary>This connection's own buffer: frames up to this size (chat, log-in, time) never touch the shared frame buffers.</summary>
    private const int HeadBufferSize = 4 * 1024;
    private const int WriteBatchSize = 64 * 1024;

    private readonly Socket _socket;
    private readonly GameServer _server;
    private readonly Channel<byte[]> _outgoing = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    private readonly object _sendGate = new();
    private readonly CancellationTokenSource _closing = new();
    private int _sequence;
    private bool _closed;
    private long _queuedBytes;

    public GameConnection(int id, Socket socket, GameServer server)
    {
        Id = id;
        _socket = socket;
        _server = server;
        Remote = socket.RemoteEndPoint?.ToString() ?? "?";
    }

    public int Id { get; }

    public string Remote { get; }

    /// <summary>This connection's push registration token.</summary>
    public string PushToken { get; } = Guid.NewGuid().ToString("N");

    /// <summary>Bytes queued for this client and not yet handed to its socket.</summary>
    public long QueuedBytes => Interlocked.Read(ref _queuedBytes);

    /// <summary>How the log names this client: its connection number, address and, once logged in, its name.</summary>
    public string Describe() => $"connection {Id} from {Remote}" + (Login is { } login ? $" (\"{login.Name}\", user {login.UserID})" : "");

    /// <summary>
    /// Who logged in on this connection, or null. Replaced whole by this connection's read loop and read by
    /// other connections' chat broadcasts, so a reader always sees one consistent login.
    /// </summary>
    public PlayerLogin? Login
    {
        get => Volatile.Read(ref _login);
        set => Volatile.Write(ref _login, value);
    }

    private PlayerLogin? _login;
    private string? _closeReason;

    /// <summary>Reads and writes until the client leaves, sends a malformed frame or the server stops.</summary>
    public async Task RunAsync()
    {
        var writing = WriteLoopAsync();
        try
        {
            Close(await ReadLoopAsync());
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            Close("connection lost (" + e.Message + ")");
        }
        await writing;
        Log.Info($"game server: connection {Id} from {Remote} closed: {_closeReason}");
    }

    /// <summary>Queues one frame to this client with the next sequence number. Ignored once closed.</summary>
    public void Send(MessageHeader header, ReadOnlySpan<byte> body)
    {
        var session = Login?.SessionID ?? string.Empty;
        var sessionLength = Encoding.UTF8.GetByteCount(session);
        var payloadLength = FrameFormat.PayloadLength(sessionLength, body.Length);
        var frame = new byte[FrameFormat.LengthPrefixSize + payloadLength];
        FrameFormat.WriteLengthPrefix(frame, payloadLength);
        var payload = frame.AsSpan(FrameFormat.LengthPrefixSize);
        Encoding.UTF8.GetBytes(session, payload[FrameFormat.HeaderSize..]);
        body.CopyTo(payload[(FrameFormat.HeaderSize + sessionLength)..]);
        string? behind = null;
        lock (_sendGate)
        {
            if (_closed) return;
            if (!TryQueue(frame.Length, out var queued))
            {
                behind = $"it fell behind: {queued} bytes were waiting to be sent, and {frame.Length} more would pass the limit of {_server.Options.MaxQueuedBytes}";
            }
            else
            {
                header.sequence = ++_sequence;
                header.Write(payload, sessionLength);
                _outgoing.Writer.TryWrite(frame);
            }
        }
        if (behind is null) return;
        Log.Warning($"game server: {Describe()} does not read what it is sent; closing it ({behind})");
        Close("fell behind");
    }

    /// <summary>
    /// Counts a frame into the queue unless that would pass the limit; the count never passes it, even for
    /// a moment, except by one frame larger than the limit that finds the queue empty: the limit bounds a
    /// backlog the client does not read, not the size of one answer.
    /// </summary>
    private bool TryQueue(int length, out long queued)
    {
        while (true)
        {
            queued = Interlocked.Read(ref _queuedBytes);
            if (queued > 0 && queued + length > _server.Options.MaxQueuedBytes) return false;
            if (Interlocked.CompareExchange(ref _queuedBytes, queued + length, queued) == queued) return true;
        }
    }

    /// <summary>Ends the connection, dropping frames not yet written; the loops notice and finish. Safe from any thread.</summary>
    public void Close(string reason)
    {
        lock (_sendGate)
        {
            if (_closed) return;
            _closed = true;
            _closeReason = reason;
            _outgoing.Writer.TryComplete();
            // Frames that will never be sent are dropped now, not when the connection is collected.
            while (_outgoing.Reader.TryRead(out var dropped)) Interlocked.Add(ref _queuedBytes, -dropped.Length);
        }
        _closing.Cancel();
    }

    /// <summary>
    /// Reads frames until the client leaves or misbehaves. Frames that fit <see cref="HeadBufferSize"/>
    /// are cut from this connection's own small buffer; a longer one is read straight into a buffer of the
    /// server's <see cref="FrameBuffers"/>, taken when the frame begins and given back once it is handled,
    /// so what incomplete frames hold over all connections stays within the server's limit.
    /// </summary>
    private async Task<string> ReadLoopAsync()
    {
        var head = new byte[HeadBufferSize];
        int start = 0, end = 0;
        FrameBody? body = null;
        var bodyFilled = 0;
        using var frameTimer = new CancellationTokenSource();
        using var reading = CancellationTokenSource.CreateLinkedTokenSource(_closing.Token, frameTimer.Token);
        var partial = false;
        try
        {
            while (true)
            {
                int read;
                try
                {
                    read = body is null
                        ? await _socket.ReceiveAsync(head.AsMemory(end), SocketFlags.None, reading.Token)
                        : await _socket.ReceiveAsync(body.Memory[bodyFilled..], SocketFlags.None, reading.Token);
                }
                catch (OperationCanceledException) when (frameTimer.IsCancellationRequested && !_closing.IsCancellationRequested)
                {
                    var limit = _server.Options.FrameTimeout.TotalSeconds;
                    Log.Warning($"game server: {Describe()} started a frame and did not complete it within {limit:0.###} s; closing it");
                    return $"a frame was not completed within {limit:0.###} s";
                }
                if (read == 0) return "closed by the client";
                var fault = FrameFault.None;
                if (body is not null)
                {
                    bodyFilled += read;
                    if (bodyFilled == body.Length)
                    {
                        fault = Handle(body.GetSpan());
                        body.Return();
                        body = null;
                    }
                }
                else
                {
                    end += read;
                    while (end - start >= FrameFormat.LengthPrefixSize)
                    {
                        var length = FrameFormat.ReadLengthPrefix(head.AsSpan(start));
                        fault = FrameFormat.CheckPayloadLength(length, _server.Options.MaxPayloadLength);
                        if (fault != FrameFault.None) break;
                        var have = end - start - FrameFormat.LengthPrefixSize;
                        if (have >= length)
                        {
                            fault = Handle(head.AsSpan(start + FrameFormat.LengthPrefixSize, length));
                            if (fault != FrameFault.None) break;
                            start += FrameFormat.LengthPrefixSize + length;
                            continue;
                        }
                        if (FrameFormat.LengthPrefixSize + length > head.Length)
                        {
                            body = _server.FrameBuffers.TryRent(length);
                            if (body is null)
                            {
                                var buffers = _server.FrameBuffers;
                                Log.Warning($"game server: {Describe()} began a frame of {length} bytes while incomplete frames hold {buffers.HeldBytes} of the {buffers.Limit} bytes the server allows them; closing it");
                                return "incomplete frames would pass the server's limit";
                            }
                            head.AsSpan(start + FrameFormat.LengthPrefixSize, have).CopyTo(body.GetSpan());
                            bodyFilled = have;
                            start = end = 0;
                        }
                        break;
                    }
                    if (start > 0)
                    {
                        head.AsSpan(start, end - start).CopyTo(head);
                        end -= start;
                        start = 0;
                    }
                }
                if (fault != FrameFault.None)
                {
                    Log.Warning($"game server: connection {Id} sent a malformed frame ({FrameFormat.Describe(fault)}), closing it");
                    return "malformed frame";
                }
                // A frame begun and not complete runs against the frame time limit, counted from its first bytes.
                var incomplete = body is not null || end > 0;
                if (incomplete && !partial) frameTimer.CancelAfter(_server.Options.FrameTimeout);
                else if (!incomplete && partial) frameTimer.CancelAfter(Timeout.InfiniteTimeSpan);
                partial = incomplete;
            }
        }
        finally
        {
            body?.Return();
        }
    }

    private FrameFault Handle(ReadOnlySpan<byte> payload)
    {
        var fault = FrameFormat.CheckPayload(payload);
        if (fault != FrameFault.None) return fault;
        _server.Dispatch(this, MessageHeader.Read(payload), FrameFormat.Body(payload));
        return FrameFault.None;
    }

    private async Task WriteLoopAsync()
    {
        // Batches whatever is queued into one send, so a burst of answers costs one system call. The batch
        // buffer is borrowed only while there is something to send: an idle connection holds none.
        var reader = _outgoing.Reader;
        try
        {
            while (await reader.WaitToReadAsync())
            {
                var batch = ArrayPool<byte>.Shared.Rent(WriteBatchSize);
                try
                {
                    await SendQueuedAsync(reader, batch);
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(batch);
                }
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException)
        {
            Close("connection lost (" + e.Message + ")");
        }
        finally
        {
            ShutDownSocket();
        }
    }

    /// <summary>Sends what is queued, in batches, until the queue is empty.</summary>
    private async Task SendQueuedAsync(ChannelReader<byte[]> reader, byte[] batch)
    {
        while (reader.TryPeek(out _))
        {
            var filled = 0;
            while (filled < batch.Length && reader.TryPeek(out var frame))
            {
                if (frame.Length > batch.Length - filled)
                {
                    if (filled > 0) break;
                    reader.TryRead(out _);
                    await SendAllAsync(frame);
                    Interlocked.Add(ref _queuedBytes, -frame.Length);
                    continue;
                }
                reader.TryRead(out _);
                frame.CopyTo(batch, filled);
                filled += frame.Length;
            }
            if (filled > 0)
            {
                await SendAllAsync(batch.AsMemory(0, filled));
                Interlocked.Add(ref _queuedBytes, -filled);
            }
        }
    }

    private async Task SendAllAsync(ReadOnlyMemory<byte> bytes)
    {
        while (!bytes.IsEmpty)
        {
            var sent = await _socket.SendAsync(bytes, SocketFlags.None, _closing.Token);
            bytes = bytes[sent..];
        }
    }

    private void ShutDownSocket()
    {
        try
        {
            _socket.Shutdown(SocketShutdown.Both);
        }
        catch (SocketException)
        {
        }
        _socket.Dispose();
    }
}
