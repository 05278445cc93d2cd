using System.Text;
using Mirefen.Host.Network;
using Mirefen.Server.Game;
using Mirefen.Tests.Shared;

namespace Mirefen.Host.Tests.Network;

/// <summary>Channels driven by the network manager against the real sample game server on loopback.</summary>
public sealed class SampleServerTests : IDisposable
{
    private const int MaxFrames = 5000;
    private readonly GameServer _server = new();
    private readonly NetworkManager _manager = new();

    public SampleServerTests() => _server.Start();

    public void Dispose()
    {
        _manager.CloseAll();
        _server.Dispose();
    }

    private void RunFramesUntil(Func<bool> done) => Stepping.Until(() => _manager.Tick(0.0001f), done, "the exchange", maxSteps: MaxFrames);

    private (TcpChannel Channel, List<ReceivedMessage> Received) Player(string tag, string name, int roomID)
    {
        var channel = _manager.CreateChannel("127.0.0.1", _server.Port, tag);
        var received = ReceivedMessage.RecordInto(channel);
        channel.OnConnectFinish = ok =>
        {
            if (ok) channel.Send(0, GameMessages.LoginRequest, roomID, 1, "", 0, false, 1, 2, 3, Encoding.UTF8.GetBytes(name));
        };
        channel.Connect();
        RunFramesUntil(() => received.Count == 1);
        return (channel, received);
    }

    [Fact]
    public void Two_players_log_in_echo_and_chat_then_the_server_going_away_disconnects_them()
    {
        var (alice, aliceGot) = Player("alice", "alice", roomID: 3);
        var (bob, bobGot) = Player("bob", "bob", roomID: 3);
        var login = aliceGot[0];
        Assert.Equal((GameMessages.LoginAnswer, 1, 1), (login.MsgID, login.Sequence, alice.recMsgIndex));
        Assert.Equal(32, login.SessionID.Length);

        alice.Send(login.UserID, GameMessages.EchoRequest, 3, 2, login.SessionID, 0, false, 1, 2, 3, [1, 2, 3]);
        RunFramesUntil(() => aliceGot.Count == 2);
        var echo = aliceGot[1];
        Assert.Equal((GameMessages.EchoAnswer, 2, 2), (echo.MsgID, echo.RequestID, echo.Sequence));
        Assert.Equal([1, 2, 3], echo.Body);

        bob.Send(bobGot[0].UserID, GameMessages.ChatRequest, 3, 7, bobGot[0].SessionID, 0, false, 1, 2, 3, "hello"u8.ToArray());
        RunFramesUntil(() => aliceGot.Count == 3 && bobGot.Count == 2);
        Assert.Equal("bob: hello", Encoding.UTF8.GetString(aliceGot[2].Body));
        Assert.Equal("bob: hello", Encoding.UTF8.GetString(bobGot[1].Body));
        Assert.Equal((3, 2), (alice.recMsgIndex, bob.recMsgIndex));

        var disconnects = 0;
        alice.OnDisconnect = () => disconnects++;
        bob.OnDisconnect = () => disconnects++;
        _server.Stop();
        RunFramesUntil(() => disconnects == 2);
        Assert.False(alice.IsConnected || bob.IsConnected);
    }
}
