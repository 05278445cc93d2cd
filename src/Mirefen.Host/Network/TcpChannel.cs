using System.Net;
using System.Net.Sockets;
using System.Text;
using Mirefen.Engine.Recording;
using Mirefen.Engine.Running;
using Mirefen.Logging;
using Mirefen.Lua;
using Mirefen.Protocol;

namespace Mirefen.Host.Network;

/// <summary>
/// One client connection to the game server: a non-blocking TCP socket and its <see cref="TcpStreamCoDec"/>,
/// driven by <see cref="Tick"/> once per frame on the main loop. Connecting, reading, writing and dispatching
/// all happen inside the tick; everything is reported through the callbacks the script layer assigns.
/// </summary>
[LuaExpose]
public sealed class TcpChannel
{
    public const float ConnectTimeout = 5.0f;
    private const int RecvBufferSize = 1024;

    public string tag = string.Empty;
    public int port;
    public string host = string.Empty;

    private Socket? _socket;
    private TcpStreamCoDec? _streamCoDec;
    private readonly byte[] _recvBuff = new byte[RecvBufferSize];
    private ConnectionState _state = ConnectionState.STOPPED;
    private float _connectingTime;

    /// <summary>Called with true when the connection is up, false when the connect timed out.</summary>
    public Action<bool>? OnConnectFinish;
    /// <summary>Called after a read or write failure, a malformed frame or the server's close ended the connection.</summary>
    public Action? OnDisconnect;
    /// <summary>Assignable by scripts; the channel itself never calls it.</summary>
    public Action? OnSendAck;
    /// <summary>Called when an incoming sequence number breaks the order.</summary>
    public Action? OnChannelError;
    /// <summary>Called once per received message.</summary>
    public RevDataCallback? OnRevData;

    /// <summary>Last in-order sequence number received; echoed in outgoing headers. Survives Connect and Close.</summary>
    public int recMsgIndex;

    // Set once the connect is known to have failed: after its pending error has been read, a failed socket
    // polls as writable without an error, so it must never be polled again or it would pass for connected.
    private bool _connectFailed;
    // Why the connection has to end once this tick has delivered what arrived before it; see DropIfPending.
    private (LogLevel Level, string Reason)? _pendingDrop;
    private readonly SessionIDDecoder _sessionIDs = new();
    private RunRecording? _recording;

    public TcpChannel()
    {
    }

    public TcpChannel(string host, int port, string tag)
    {
        this.host = host;
        this.port = port;
        this.tag = tag;
    }

    public bool IsConnected => _state == ConnectionState.CONNECTED;

    public ConnectionState State => _state;

    /// <summary>Largest incoming payload accepted; a frame announcing more closes the connection. Applies from the next Connect.</summary>
    public int MaxPayloadLength
    {
        get => _maxPayloadLength;
        set
        {
            TcpStreamCoDec.ValidateMaxPayloadLength(value);
            _maxPayloadLength = value;
        }
    }

    private int _maxPayloadLength = FrameFormat.DefaultMaxPayloadLength;

    /// <summary>Name lookup used by Connect for hosts that are not address literals. Synchronous: it blocks the frame.</summary>
    public Func<string, IPHostEntry> HostResolver { get; set; } = Dns.GetHostEntry;

    /// <summary>The address the current or last connect attempt went to, if one was chosen.</summary>
    public IPAddress? RemoteAddress { get; private set; }

    internal AddressFamily? SocketFamily => _socket?.AddressFamily;

    internal float ConnectingTime => _connectingTime;

    /// <summary>Bytes the socket holds unread (tests wait on it rather than on the clock).</summary>
    internal int AvailableBytes => _socket?.Available ?? 0;

    public void Connect() => Connect(host, port);

    /// <summary>Starts a non-blocking connect; ignored unless stopped. Failures surface only as the time-out.</summary>
    public void Connect(string host, int port)
    {
        if (_state != ConnectionState.STOPPED) return;
        RemoteAddress = null;
        _connectFailed = false;
        _recording = RunState.Current.Recording;
        try
        {
            // A replay goes to no server: the recording says when the connect finished.
            var address = _recording.Replay is null ? ChooseAddress(host) : null;
            if (address is not null)
            {
                RemoteAddress = address;
                var family = address.AddressFamily == AddressFamily.InterNetworkV6 ? AddressFamily.InterNetworkV6 : AddressFamily.InterNetwork;
                _socket = new Socket(family, SocketType.Stream, ProtocolType.Tcp) { Blocking = false, NoDelay = true };
                Log.Info("socket begin connect");
                _socket.Connect(new IPEndPoint(address, port));
            }
        }
        catch (SocketException e) when (e.SocketErrorCode is SocketError.WouldBlock or SocketError.InProgress)
        {
            // The normal case for a non-blocking connect: the poll in Tick sees it finish.
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            // Unresolvable names, bad ports and refusals all end as the time-out; the poll must not be trusted.
            _connectFailed = true;
        }
        _state = ConnectionState.CONNECTING;
        _connectingTime = 0;
        _streamCoDec = new TcpStreamCoDec(MaxPayloadLength);
    }

    /// <summary>Shuts the connection down without calling any callback; ignored when stopped.</summary>
    public void Close()
    {
        if (_state == ConnectionState.STOPPED) return;
        _state = ConnectionState.STOPPED;
        _streamCoDec = null;
        _pendingDrop = null;
        Log.Info("Socket Shutdown");
        if (_socket is null) return;
        try
        {
            _socket.Shutdown(SocketShutdown.Both);
        }
        catch (SocketException)
        {
            // Not connected yet, or already reset: nothing to shut down.
        }
        try
        {
            _socket.Close();
        }
        catch (SocketException)
        {
        }
        _socket = null;
    }

    /// <summary>Advances the channel by one frame of <paramref name="deltaTime"/> seconds.</summary>
    public void Tick(float deltaTime)
    {
        switch (_state)
        {
            case ConnectionState.CONNECTED:
                if (!ReceiveQueue()) return;
                if (_pendingDrop is null) SendQueue();
                break;
            case ConnectionState.CONNECTING:
                TickConnecting(deltaTime);
                break;
        }
        Dispatch();
        DropIfPending();
    }

    /// <summary>Packs one message and queues it for the next write. Dropped unless connected.</summary>
    public void Send(int UserID, int MsgID, int RoomID, int RequestID, string? SessionID, byte flag, bool skilSequence,
        int apkVersion, int resVersion, int dataVersion, byte[]? msgContent)
    {
        if (_state != ConnectionState.CONNECTED || _streamCoDec is null) return;
        SessionID ??= string.Empty;
        msgContent ??= [];
        var sessionLength = Encoding.UTF8.GetByteCount(SessionID);
        if (sessionLength > FrameFormat.MaxSessionIDLength)
        {
            // The length field is one byte: a longer identifier would be cut and the server would misread the frame.
            Log.Error($"Tcp Send Error: session identifier of {sessionLength} bytes is longer than {FrameFormat.MaxSessionIDLength}, message {MsgID} dropped");
            return;
        }
        var payload = new byte[FrameFormat.PayloadLength(sessionLength, msgContent.Length)];
        var header = new MessageHeader
        {
            userID = UserID,
            msgID = MsgID,
            roomID = RoomID,
            requestID = RequestID,
            sequence = skilSequence ? 0 : recMsgIndex,
            flag = flag,
            apkVersion = apkVersion,
            resVersion = resVersion,
            dataVersion = dataVersion,
        };
        header.Write(payload, sessionLength);
        Encoding.UTF8.GetBytes(SessionID, payload.AsSpan(FrameFormat.HeaderSize));
        msgContent.CopyTo(payload, FrameFormat.HeaderSize + sessionLength);
        _streamCoDec.Encode(payload);
        _recording?.Recorder?.Channel(RecordKind.ChannelSent, tag, payload);
        _recording?.Replay?.CheckChannelSent(tag, payload, ChannelReplay.Describe);
    }

    /// <summary>Unpacks the next complete message; a null body means there was none.</summary>
    public void Receive(out int userID, out int msgID, out int roomID, out int requestID, out int sequence, out byte flag,
        out int apkVersion, out int resVersion, out int dataVersion, out string sessionID, out byte[]? msgContent)
    {
        userID = msgID = roomID = requestID = sequence = apkVersion = resVersion = dataVersion = 0;
        flag = 0;
        sessionID = string.Empty;
        msgContent = null;
        var payload = _streamCoDec?.GetReceivedObject();
        // The codec only queues payloads that passed this check; it is repeated so no read can leave the array.
        if (payload is null || FrameFormat.CheckPayload(payload) != FrameFault.None) return;

        var header = MessageHeader.Read(payload);
        userID = header.userID;
        msgID = header.msgID;
        roomID = header.roomID;
        requestID = header.requestID;
        sequence = header.sequence;
        flag = header.flag;
        apkVersion = header.apkVersion;
        resVersion = header.resVersion;
        dataVersion = header.dataVersion;
        var sessionBytes = FrameFormat.SessionID(payload);
        sessionID = _sessionIDs.Decode(sessionBytes);
        msgContent = FrameFormat.Body(payload).ToArray();

        if (sequence <= 0) return;
        if (sequence == recMsgIndex + 1)
        {
            recMsgIndex = sequence;
            return;
        }
        Log.Error("recMsgIndex: " + recMsgIndex + string.Format(
            " received, userID: {0}, msgID: {1}, roomID: {2}, requestID: {3}, sequence: {4},isGzipped: {5}, apkVersion:{6}, resVersion: {7}, dataVersion: {8}, sessionIDLen: {9}, sessionID: {10}",
            userID, msgID, roomID, requestID, sequence, flag, apkVersion, resVersion, dataVersion, sessionBytes.Length, sessionID));
        OnChannelError?.Invoke();
    }

    /// <summary>Reads everything the socket has; false when a read failure closed the channel.</summary>
    public bool ReceiveQueue()
    {
        if (_recording?.Replay is { } replay) return ChannelReplay.Receive(this, replay);
        if (_state != ConnectionState.CONNECTED || _socket is null || _streamCoDec is null) return true;
        var recorder = _recording?.Recorder;
        while (true)
        {
            var read = _socket.Receive(_recvBuff, 0, _recvBuff.Length, SocketFlags.None, out var error);
            if (error == SocketError.WouldBlock) return true;
            if (error != SocketError.Success)
            {
                recorder?.ChannelClosed(tag, (int)error);
                return Failed(error);
            }
            if (read == 0)
            {
                recorder?.ChannelClosed(tag, 0);
                ClosedByServer();
                return true;
            }
            recorder?.Channel(RecordKind.ChannelReceived, tag, _recvBuff.AsSpan(0, read));
            if (!Decode(_recvBuff.AsSpan(0, read))) return true;
        }
    }

    /// <summary>A read failed: the channel closes at once. Always false, what <see cref="ReceiveQueue"/> returns then.</summary>
    internal bool Failed(SocketError error)
    {
        Log.Warning("Tcp Receive Error: " + error + "\n" + Environment.StackTrace);
        Close();
        OnDisconnect?.Invoke();
        return false;
    }

    /// <summary>The server closed its side: nothing more will arrive. What came before is still delivered.</summary>
    internal void ClosedByServer() => _pendingDrop = (LogLevel.Warning, "connection closed by the server");

    /// <summary>Feeds read bytes to the codec; false when they hold a malformed frame (the channel then drops).</summary>
    internal bool Decode(ReadOnlySpan<byte> bytes)
    {
        if (_streamCoDec is null) return false;
        // The codec reads from an array: replayed bytes pass through the receive buffer.
        for (var offset = 0; offset < bytes.Length; offset += _recvBuff.Length)
        {
            var part = bytes.Slice(offset, Math.Min(_recvBuff.Length, bytes.Length - offset));
            if (!bytes.Overlaps(_recvBuff.AsSpan())) part.CopyTo(_recvBuff);
            _streamCoDec.Decode(_recvBuff, part.Length);
            if (_streamCoDec.Fault == FrameFault.None) continue;
            _pendingDrop = (LogLevel.Error, "malformed frame, " + FrameFormat.Describe(_streamCoDec.Fault));
            return false;
        }
        return true;
    }

    /// <summary>Writes queued frames until all are out or the socket would block.</summary>
    public void SendQueue()
    {
        if (_recording?.Replay is not null && _streamCoDec is not null)
        {
            // Nothing goes out on a replay: what was queued has been checked against the recording.
            for (int left; (left = _streamCoDec.GetSendingBytes(out _)) > 0;) _streamCoDec.FinishSendingBytes(left);
            return;
        }
        if (_state != ConnectionState.CONNECTED || _socket is null || _streamCoDec is null) return;
        while (true)
        {
            var left = _streamCoDec.GetSendingBytes(out var bytes);
            if (left == 0) return;
            var sent = _socket.Send(bytes, 0, left, SocketFlags.None, out var error);
            if (sent > 0) _streamCoDec.FinishSendingBytes(sent);
            if (error == SocketError.WouldBlock) return;
            if (error != SocketError.Success)
            {
                Log.Info("Tcp Send Error: " + error);
                Close();
                OnDisconnect?.Invoke();
                return;
            }
        }
    }

    /// <summary>
    /// Chooses the address to connect to from a name lookup: the last IPv6 address listed, or failing that
    /// the first IPv4 address; other families are skipped.
    /// </summary>
    public static IPAddress? GetTrueIp(IPHostEntry entry)
    {
        IPAddress? choice = null;
        foreach (var address in entry.AddressList)
        {
            if (address.AddressFamily == AddressFamily.InterNetworkV6) choice = address;
            else if (address.AddressFamily == AddressFamily.InterNetwork && choice is null) choice = address;
        }
        return choice;
    }

    private IPAddress? ChooseAddress(string host)
    {
        if (IPAddress.TryParse(host, out var literal)) return literal;
        return GetTrueIp(HostResolver(host));
    }

    private void TickConnecting(float deltaTime)
    {
        _connectingTime += deltaTime;
        if (_connectingTime > ConnectTimeout)
        {
            Log.Info("socket connect timeout");
            Close();
            OnConnectFinish?.Invoke(false);
            return;
        }
        if (_recording?.Replay is { } replay)
        {
            if (replay.TakeChannel(RecordKind.ChannelConnected, tag) < 0) return;
            _state = ConnectionState.CONNECTED;
            OnConnectFinish?.Invoke(true);
            return;
        }
        if (_socket is null || _connectFailed) return;
        bool failed, writable;
        try
        {
            failed = _socket.Poll(0, SelectMode.SelectError);
            writable = _socket.Poll(0, SelectMode.SelectWrite);
            failed |= writable && PendingSocketError(_socket) != 0;
        }
        catch (SocketException)
        {
            _connectFailed = true;
            return;
        }
        if (failed)
        {
            // Stay connecting: a refused or unreachable connect is reported by the time-out alone.
            _connectFailed = true;
            return;
        }
        if (!writable) return;
        _recording?.Recorder?.Channel(RecordKind.ChannelConnected, tag, default);
        _state = ConnectionState.CONNECTED;
        OnConnectFinish?.Invoke(true);
    }

    private static int PendingSocketError(Socket socket) =>
        socket.GetSocketOption(SocketOptionLevel.Socket, SocketOptionName.Error) is int code ? code : 0;

    private void Dispatch()
    {
        // A callback that closes the channel drops the codec, which ends this loop.
        while (true)
        {
            Receive(out var userID, out var msgID, out var roomID, out var requestID, out var sequence, out var flag,
                out var apkVersion, out var resVersion, out var dataVersion, out var sessionID, out var msgContent);
            if (msgContent is null) return;
            OnRevData?.Invoke(userID, msgID, roomID, requestID, sequence, flag, apkVersion, resVersion, dataVersion, sessionID, msgContent);
        }
    }

    private void DropIfPending()
    {
        // Close clears the reason, so a callback that already closed (or reconnected) the channel wins.
        if (_pendingDrop is not { } drop) return;
        if (drop.Level == LogLevel.Error) Log.Error("Tcp Receive Error: " + drop.Reason);
        else Log.Warning("Tcp Receive Error: " + drop.Reason);
        Close();
        OnDisconnect?.Invoke();
    }
}
