using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Mirefen.Protocol;

namespace Mirefen.Tests.Shared;

/// <summary>A blocking test client speaking the frame format byte by byte, with a read time-out.</summary>
public sealed class RawGameClient : IDisposable
{
    private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    public RawGameClient(int port)
    {
        _socket.NoDelay = true;
        _socket.ReceiveTimeout = 5000;
        _socket.Connect(new IPEndPoint(IPAddress.Loopback, port));
    }

    public static byte[] Request(int msgID, int roomID = 0, int requestID = 0, string body = "", string session = "")
    {
        var sessionBytes = Encoding.UTF8.GetBytes(session);
        var bodyBytes = Encoding.UTF8.GetBytes(body);
        var payloadLength = FrameFormat.PayloadLength(sessionBytes.Length, bodyBytes.Length);
        var frame = new byte[4 + payloadLength];
        FrameFormat.WriteLengthPrefix(frame, payloadLength);
        new MessageHeader { msgID = msgID, roomID = roomID, requestID = requestID, apkVersion = 3 }
            .Write(frame.AsSpan(4), sessionBytes.Length);
        sessionBytes.CopyTo(frame, 4 + FrameFormat.HeaderSize);
        bodyBytes.CopyTo(frame, 4 + FrameFormat.HeaderSize + sessionBytes.Length);
        return frame;
    }

    public void Send(byte[] bytes) => _socket.Send(bytes);

    public void Send(int msgID, int roomID = 0, int requestID = 0, string body = "") =>
        Send(Request(msgID, roomID, requestID, body));

    public Answer Receive()
    {
        var payload = ReadExactly(BinaryPrimitives.ReadInt32BigEndian(ReadExactly(4)));
        return new Answer(MessageHeader.Read(payload), Encoding.UTF8.GetString(FrameFormat.SessionID(payload)),
            Encoding.UTF8.GetString(FrameFormat.Body(payload)));
    }

    /// <summary>True when the server has closed this connection (end of stream or reset) within the time-out.</summary>
    public bool IsClosedByServer(TimeSpan? within = null)
    {
        var timeout = _socket.ReceiveTimeout;
        if (within is { } wait) _socket.ReceiveTimeout = (int)wait.TotalMilliseconds;
        try
        {
            var buffer = new byte[256];
            while (true)
            {
                if (_socket.Receive(buffer) == 0) return true;
            }
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset)
        {
            return true;
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.TimedOut)
        {
            return false;
        }
        finally
        {
            _socket.ReceiveTimeout = timeout;
        }
    }

    private byte[] ReadExactly(int count)
    {
        var bytes = new byte[count];
        for (var read = 0; read < count;)
        {
            var n = _socket.Receive(bytes, read, count - read, SocketFlags.None);
            if (n == 0) throw new IOException("the server closed the connection");
            read += n;
        }
        return bytes;
    }

    public void Dispose() => _socket.Dispose();
}

public sealed record Answer(MessageHeader Header, string SessionID, string Body);
