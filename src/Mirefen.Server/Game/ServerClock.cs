using System.Globalization;
using System.Text;
using Mirefen.Logging;
using Mirefen.Protocol;

namespace Mirefen.Server.Game;

/// <summary>
/// The sample game server's clock: Unix seconds, optionally shifted (so that a day change can be watched
/// soon), told in the login answer, on request (2100 → 2101) and in a heartbeat (2101) to every
/// logged-in connection.
/// </summary>
internal sealed class ServerClock : IDisposable
{
    private readonly GameServerOptions _options;
    private Timer? _heartbeat;

    public ServerClock(GameServerOptions options) => _options = options;

    /// <summary>The server's time now, in Unix seconds.</summary>
    public long Now => DateTimeOffset.UtcNow.Add(_options.ClockOffset).ToUnixTimeSeconds();

    public static byte[] Text(long seconds) => Encoding.UTF8.GetBytes(seconds.ToString(CultureInfo.InvariantCulture));

    /// <summary>The login answer's body: the name as sent, then a line with the server time.</summary>
    public byte[] LoginBody(ReadOnlySpan<byte> name) => [.. name, (byte)'\n', .. Text(Now)];

    /// <summary>Starts the heartbeat when the options ask for one.</summary>
    public void Start(Func<IEnumerable<GameConnection>> connections)
    {
        if (_options.HeartbeatSeconds <= 0) return;
        var period = TimeSpan.FromSeconds(_options.HeartbeatSeconds);
        _heartbeat = new Timer(_ => Beat(connections()), null, period, period);
        if (_options.ClockOffset != TimeSpan.Zero)
            Log.Info($"game server: clock shifted by {_options.ClockOffset}, server time now {DateTimeOffset.FromUnixTimeSeconds(Now):u}");
    }

    public void AnswerTime(GameConnection from, MessageHeader request) =>
        from.Send(request with { msgID = GameMessages.ServerTime, userID = from.Login?.UserID ?? 0, sequence = 0, flag = 0 }, Text(Now));

    private void Beat(IEnumerable<GameConnection> connections)
    {
        var body = Text(Now);
        foreach (var connection in connections)
        {
            if (connection.Login is not { } login) continue;
            connection.Send(new MessageHeader { msgID = GameMessages.ServerTime, userID = login.UserID, roomID = login.RoomID }, body);
        }
    }

    public void Dispose() => _heartbeat?.Dispose();
}
