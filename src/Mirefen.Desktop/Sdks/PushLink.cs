using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Text;
using Mirefen.Protocol;

namespace Mirefen.Desktop.Sdks;

/// <summary>
/// A connection of the push service to the sample game server, in the game's frame format: requests are
/// answered by requestID; messages nobody asked for (push messages) go to <see cref="Unasked"/>, on the
/// link's reader thread. Used by the messaging stand-in and by `./mirefen push`.
/// </summary>
public sealed class PushLink : IAsyncDisposable
{
    private readonly TcpClient _client;
    private readonly NetworkStream _stream;
    private readonly SemaphoreSlim _writeGate = new(1, 1);
    private readonly ConcurrentDictionary<int, TaskCompletionSource<(MessageHeader, byte[])>> _asked = new();
    private readonly Task _reading;
    private int _nextRequest;

    private PushLink(TcpClient client)
    {
        _client = client;
        _stream = client.GetStream();
        _reading = Task.Run(ReadLoopAsync);
    }

    /// <summary>Frames that answer no request of this link (push messages).</summary>
    public event Action<MessageHeader, byte[]>? Unasked;

    /// <summary>Raised once when the connection ends, with the reason.</summary>
    public event Action<string>? Closed;

    public static async Task<PushLink> ConnectAsync(string host, int port, CancellationToken cancel = default)
    {
        var client = new TcpClient { NoDelay = true };
        try
        {
            await client.ConnectAsync(host, port, cancel);
        }
        catch
        {
            client.Dispose();
            throw;
        }
        return new PushLink(client);
    }

    /// <summary>Sends one request and waits for the frame answering it.</summary>
    public async Task<(MessageHeader Header, byte[] Body)> AskAsync(int msgID, byte[] body, int room = 0, CancellationToken cancel = default)
    {
        var id = Interlocked.Increment(ref _nextRequest);
        var answer = new TaskCompletionSource<(MessageHeader, byte[])>(TaskCreationOptions.RunContinuationsAsynchronously);
        _asked[id] = answer;
        try
        {
            await WriteAsync(new MessageHeader { msgID = msgID, requestID = id, roomID = room }, body, cancel);
            using (cancel.Register(() => answer.TrySetCanceled(cancel))) return await answer.Task;
        }
        finally
        {
            _asked.TryRemove(id, out _);
        }
    }

    private async Task WriteAsync(MessageHeader header, byte[] body, CancellationToken cancel)
    {
        var payloadLength = FrameFormat.PayloadLength(0, body.Length);
        var frame = new byte[FrameFormat.LengthPrefixSize + payloadLength];
        FrameFormat.WriteLengthPrefix(frame, payloadLength);
        header.Write(frame.AsSpan(FrameFormat.LengthPrefixSize), 0);
        body.CopyTo(frame, FrameFormat.LengthPrefixSize + FrameFormat.HeaderSize);
        await _writeGate.WaitAsync(cancel);
        try
        {
            await _stream.WriteAsync(frame, cancel);
        }
        finally
        {
            _writeGate.Release();
        }
    }

    private async Task ReadLoopAsync()
    {
        var reason = "closed by the server";
        try
        {
            var prefix = new byte[FrameFormat.LengthPrefixSize];
            while (true)
            {
                if (!await ReadExactlyAsync(prefix)) break;
                var length = BinaryPrimitives.ReadInt32BigEndian(prefix);
                if (FrameFormat.CheckPayloadLength(length, FrameFormat.DefaultMaxPayloadLength) is var fault && fault != FrameFault.None)
                {
                    reason = "malformed frame (" + FrameFormat.Describe(fault) + ")";
                    break;
                }
                var payload = new byte[length];
                if (!await ReadExactlyAsync(payload)) break;
                if (FrameFormat.CheckPayload(payload) is var bad && bad != FrameFault.None)
                {
                    reason = "malformed frame (" + FrameFormat.Describe(bad) + ")";
                    break;
                }
                var header = MessageHeader.Read(payload);
                var body = FrameFormat.Body(payload).ToArray();
                if (header.requestID != 0 && _asked.TryRemove(header.requestID, out var waiting)) waiting.TrySetResult((header, body));
                else Unasked?.Invoke(header, body);
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
            reason = "connection lost (" + e.Message + ")";
        }
        foreach (var waiting in _asked.Values) waiting.TrySetException(new IOException("the push connection ended: " + reason));
        Closed?.Invoke(reason);
    }

    private async Task<bool> ReadExactlyAsync(byte[] buffer)
    {
        var filled = 0;
        while (filled < buffer.Length)
        {
            var n = await _stream.ReadAsync(buffer.AsMemory(filled));
            if (n == 0) return false;
            filled += n;
        }
        return true;
    }

    public static string Text(byte[] body) => Encoding.UTF8.GetString(body);

    public async ValueTask DisposeAsync()
    {
        _client.Dispose();
        try
        {
            await _reading;
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
        }
        _writeGate.Dispose();
    }
}
