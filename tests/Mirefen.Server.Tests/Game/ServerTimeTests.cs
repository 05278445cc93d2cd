using Mirefen.Server.Game;
using Mirefen.Tests.Shared;

namespace Mirefen.Server.Tests.Game;

public sealed class ServerTimeTests
{
    /// <summary>Slack for the seconds that pass between reading the clock here and on the server.</summary>
    private const long Slack = 30;

    private static long Seconds(string text) => long.Parse(text);

    private static long Now(TimeSpan offset) => DateTimeOffset.UtcNow.Add(offset).ToUnixTimeSeconds();

    public static TheoryData<int> MidnightIn => new() { 60, 3600 };

    [Theory]
    [MemberData(nameof(MidnightIn))]
    public void The_login_answer_and_a_time_request_tell_the_shifted_server_time(int secondsToMidnight)
    {
        var offset = GameServerOptions.MidnightIn(secondsToMidnight);
        using var server = new GameServer(new GameServerOptions { ClockOffset = offset });
        server.Start();
        using var client = new RawGameClient(server.Port);
        client.Send(GameMessages.LoginRequest, roomID: 1, body: "alice");
        var login = client.Receive();
        var lines = login.Body.Split('\n');
        Assert.Equal("alice", lines[0]);
        var told = Seconds(lines[1]);
        Assert.InRange(told, Now(offset) - Slack, Now(offset) + Slack);
        // The server's day ends that many seconds after the answer.
        Assert.InRange(86400 - told % 86400, secondsToMidnight - Slack, secondsToMidnight + Slack);

        client.Send(GameMessages.TimeRequest, roomID: 1, requestID: 9);
        var answer = client.Receive();
        Assert.Equal((GameMessages.ServerTime, 9, 2), (answer.Header.msgID, answer.Header.requestID, answer.Header.sequence));
        Assert.InRange(Seconds(answer.Body), told, told + Slack);
    }

    [Fact]
    public void Logged_in_connections_get_a_heartbeat_with_the_server_time()
    {
        using var server = new GameServer(new GameServerOptions { HeartbeatSeconds = 1 });
        server.Start();
        using var client = new RawGameClient(server.Port);
        client.Send(GameMessages.LoginRequest, roomID: 3, body: "bob");
        var login = client.Receive();
        var beat = client.Receive();
        Assert.Equal((GameMessages.ServerTime, login.Header.userID, 3), (beat.Header.msgID, beat.Header.userID, beat.Header.roomID));
        Assert.InRange(Seconds(beat.Body), Seconds(login.Body.Split('\n')[1]), Now(TimeSpan.Zero) + Slack);
    }
}
