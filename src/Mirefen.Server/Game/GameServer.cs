using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Mirefen.Logging;
using Mirefen.Protocol;

namespace Mirefen.Server.Game;

/// <summary>
/// The sample game server: TCP, the client's frame format, log-in, echo, room chat, the server time,
/// player profiles, push topics and voice relay (see docs/game-protocol.md and docs/platform.md). Every connection runs on its own tasks; a bad client only loses its own connection.
/// </summary>
public sealed class GameServer : IAsyncDisposable, IDisposable
{
    private readonly ConcurrentDictionary<int, GameConnection> _connections = new();
    private readonly ConcurrentDictionary<int, Task> _running = new();
    private Socket? _listener;
    private Task? _accepting;
    private int _nextConnectionId;
    private int _nextUserID;

    // A name is one player: logging in again (a client restarted, its scripts reloaded) keeps the user number.
    private readonly ConcurrentDictionary<string, int> _userIdsByName = new(StringComparer.Ordinal);
    private readonly PushTopics _push = new();
    private readonly ChatRooms _rooms = new();

    public GameServer(GameServerOptions? options = null)
    {
        Options = options ?? new GameServerOptions();
        _clock = new ServerClock(Options);
        FrameBuffers = new FrameBuffers(Options.MaxIncompleteFrameBytes);
    }

    /// <summary>The memory of frames still arriving, over every connection.</summary>
    internal FrameBuffers FrameBuffers { get; }

    /// <summary>Bytes held now by frames still arriving (within <see cref="GameServerOptions.MaxIncompleteFrameBytes"/>).</summary>
    public long IncompleteFrameBytes => FrameBuffers.HeldBytes;

    /// <summary>Bytes of frame buffers kept for the next long frames (a few MiB at most).</summary>
    public long RetainedFrameBufferBytes => FrameBuffers.RetainedBytes;

    private readonly ServerClock _clock;

    public GameServerOptions Options { get; }

    /// <summary>The port actually bound (useful when the options asked for 0); 0 before <see cref="Start"/>.</summary>
    public int Port { get; private set; }

    /// <summary>The open connections (handlers broadcast over them).</summary>
    internal IEnumerable<GameConnection> Connections => _connections.Values;

    private int UserIdOf(string name) => _userIdsByName.GetOrAdd(name, _ => Interlocked.Increment(ref _nextUserID));

    /// <summary>The name a user logged in with, while they are connected; null for a user not on this server.</summary>
    private string? NameOf(ulong userId) =>
        _connections.Values.Select(c => c.Login).FirstOrDefault(l => l is not null && (ulong)l.UserID == userId)?.Name;

    /// <summary>Connections currently open.</summary>
    public int ConnectionCount => _connections.Count;

    /// <summary>Bytes waiting to be sent, over every open connection.</summary>
    public long QueuedBytes => _connections.Values.Sum(c => c.QueuedBytes);

    /// <summary>Binds, starts accepting and returns the bound port.</summary>
    public int Start()
    {
        if (_listener is not null) throw new InvalidOperationException("the game server is already running");
        var listener = new Socket(Options.Address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        if (Equals(Options.Address, IPAddress.IPv6Any)) listener.DualMode = true;
        listener.Bind(new IPEndPoint(Options.Address, Options.Port));
        listener.Listen(128);
        _listener = listener;
        Port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        _accepting = AcceptLoopAsync(listener);
        _clock.Start(() => _connections.Values);
        Log.Info($"game server: listening on {Options.Address}:{Port}");
        return Port;
    }

    /// <summary>Stops accepting, closes every connection and waits for their tasks to end.</summary>
    public async Task StopAsync()
    {
        var listener = _listener;
        if (listener is null) return;
        _listener = null;
        _clock.Dispose();
        listener.Dispose();
        if (_accepting is not null) await _accepting;
        foreach (var connection in _connections.Values) connection.Close("server stopping");
        await Task.WhenAll(_running.Values);
        FrameBuffers.Dispose();
        Log.Info("game server: stopped");
    }

    public void Stop() => StopAsync().GetAwaiter().GetResult();

    public ValueTask DisposeAsync() => new(StopAsync());

    public void Dispose() => Stop();

    /// <summary>Answers one request of <paramref name="from"/>. Called on that connection's read loop.</summary>
    internal void Dispatch(GameConnection from, MessageHeader request, ReadOnlySpan<byte> body)
    {
        switch (request.msgID)
        {
            case GameMessages.LoginRequest:
                var name = Encoding.UTF8.GetString(body);
                var login = new PlayerLogin(name, Guid.NewGuid().ToString("N"), UserIdOf(name), request.roomID);
                from.Login = login;
                _rooms.Join(from, login.RoomID);
                Log.Info($"game server: connection {from.Id} logged in as \"{login.Name}\", user {login.UserID}, room {login.RoomID}");
                from.Send(Answer(request, GameMessages.LoginAnswer, login.UserID), _clock.LoginBody(body));
                break;
            case GameMessages.EchoRequest:
                from.Send(Answer(request, GameMessages.EchoAnswer, from.Login?.UserID ?? 0), body);
                break;
            case GameMessages.TimeRequest:
                _clock.AnswerTime(from, request);
                break;
            case GameMessages.ChatRequest:
                Chat(from, request, body);
                break;
            case GameMessages.ProfileRequest: PlayerProfiles.Answer(from, request, body, Answer, NameOf); break;
            case PlatformMessages.VoiceSend:
                VoiceRelay.Handle(this, from, request, body);
                break;
            case var id when PlatformMessages.Owns(id):
                _push.Handle(this, from, request, body);
                break;
            default:
                Log.Info($"game server: connection {from.Id} sent unknown message {request.msgID}, ignored");
                break;
        }
    }

    private void Chat(GameConnection from, MessageHeader request, ReadOnlySpan<byte> text)
    {
        if (from.Login is not { } sender)
        {
            Log.Info($"game server: connection {from.Id} chatted before logging in, ignored");
            return;
        }
        var line = Encoding.UTF8.GetBytes(sender.Name + ": " + Encoding.UTF8.GetString(text));
        var message = Answer(request, GameMessages.ChatMessage, sender.UserID);
        from.Send(message, line);
        foreach (var connection in _rooms.Members(request.roomID))
        {
            if (connection != from && connection.Login?.RoomID == request.roomID) connection.Send(message, line);
        }
    }

    // Answers echo the request's roomID, requestID and versions; the sequence is set per recipient on sending.
    internal static MessageHeader Answer(MessageHeader request, int msgID, int userID) => request with
    {
        msgID = msgID,
        userID = userID,
        sequence = 0,
        flag = 0,
    };

    private async Task RunConnectionAsync(GameConnection connection)
    {
        await Task.Yield();
        await connection.RunAsync();
        _connections.TryRemove(connection.Id, out _);
        _rooms.Leave(connection);
        _push.Forget(connection.Id);
        _running.TryRemove(connection.Id, out _);
    }

    private async Task AcceptLoopAsync(Socket listener)
    {
        while (true)
        {
            Socket client;
            try
            {
                client = await listener.AcceptAsync();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                return; // the listener was closed by Stop
            }
            client.NoDelay = true;
            var connection = new GameConnection(Interlocked.Increment(ref _nextConnectionId), client, this);
            _connections[connection.Id] = connection;
            Log.Info($"game server: connection {connection.Id} opened from {connection.Remote}");
            var running = RunConnectionAsync(connection);
            _running[connection.Id] = running;
            // It may have ended before it was listed, in which case its own removal found nothing.
            if (running.IsCompleted) _running.TryRemove(connection.Id, out _);
        }
    }
}
