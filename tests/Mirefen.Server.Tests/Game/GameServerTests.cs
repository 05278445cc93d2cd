using System.Buffers.Binary;
using CsCheck;
using Mirefen.Protocol;
using Mirefen.Server.Game;
using Mirefen.Tests.Shared;

namespace Mirefen.Server.Tests.Game;

public sealed class GameServerTests : IDisposable
{
    private readonly GameServer _server = new(new GameServerOptions { MaxPayloadLength = 4096 });
    private readonly List<RawGameClient> _clients = new();

    public GameServerTests() => _server.Start();

    public void Dispose()
    {
        foreach (var client in _clients) client.Dispose();
        _server.Dispose();
    }

    private RawGameClient Client()
    {
        var client = new RawGameClient(_server.Port);
        _clients.Add(client);
        return client;
    }

    private RawGameClient LoggedIn(string name, int roomID)
    {
        var client = Client();
        client.Send(GameMessages.LoginRequest, roomID, body: name);
        Assert.Equal(GameMessages.LoginAnswer, client.Receive().Header.msgID);
        return client;
    }

    [Fact]
    public void Start_on_port_zero_reports_the_bound_port()
    {
        Assert.NotEqual(0, _server.Port);
    }

    [Fact]
    public void Login_answers_with_a_fresh_session_and_the_name_s_user_number_echoing_request_and_room()
    {
        var first = Client();
        var second = Client();

        first.Send(GameMessages.LoginRequest, roomID: 7, requestID: 41, body: "alice");
        second.Send(GameMessages.LoginRequest, roomID: 7, requestID: 42, body: "bob");
        var a = first.Receive();
        var b = second.Receive();

        Assert.Equal((GameMessages.LoginAnswer, 7, 41, 1), (a.Header.msgID, a.Header.roomID, a.Header.requestID, a.Header.sequence));
        Assert.Equal(42, b.Header.requestID);
        Assert.Matches("^[0-9a-f]{32}$", a.SessionID);
        Assert.NotEqual(a.SessionID, b.SessionID);
        Assert.True(a.Header.userID > 0);
        Assert.NotEqual(a.Header.userID, b.Header.userID);

        // The same name logging in again (a restarted client) is the same player.
        var again = Client();
        again.Send(GameMessages.LoginRequest, roomID: 7, requestID: 43, body: "alice");
        var c = again.Receive();
        Assert.Equal(a.Header.userID, c.Header.userID);
        Assert.NotEqual(a.SessionID, c.SessionID);
    }

    [Fact]
    public void Echo_returns_the_body_and_every_answer_is_numbered_in_order()
    {
        var client = LoggedIn("alice", 1);

        client.Send(TestBytes.Concat(
            RawGameClient.Request(GameMessages.EchoRequest, 1, 5, "one"),
            RawGameClient.Request(GameMessages.EchoRequest, 1, 6, "two")));
        var one = client.Receive();
        var two = client.Receive();

        Assert.Equal((GameMessages.EchoAnswer, "one", 5, 2), (one.Header.msgID, one.Body, one.Header.requestID, one.Header.sequence));
        Assert.Equal(("two", 3), (two.Body, two.Header.sequence));
    }

    [Fact]
    public void Chat_reaches_everyone_logged_in_in_the_room_the_sender_included_and_no_one_else()
    {
        var alice = LoggedIn("alice", 7);
        var bob = LoggedIn("bob", 7);
        var carol = LoggedIn("carol", 8);
        var stranger = Client();

        alice.Send(GameMessages.ChatRequest, roomID: 7, requestID: 9, body: "hi all");

        foreach (var member in new[] { alice, bob })
        {
            var line = member.Receive();
            Assert.Equal((GameMessages.ChatMessage, "alice: hi all", 7, 9, 2),
                (line.Header.msgID, line.Body, line.Header.roomID, line.Header.requestID, line.Header.sequence));
        }
        // Outsiders' next answer is their own echo, not the chat line.
        foreach (var outsider in new[] { carol, stranger })
        {
            outsider.Send(GameMessages.EchoRequest, body: "ping");
            Assert.Equal(GameMessages.EchoAnswer, outsider.Receive().Header.msgID);
        }
    }

    [Fact]
    public void A_request_cut_into_single_bytes_is_reassembled()
    {
        var client = Client();

        foreach (var b in RawGameClient.Request(GameMessages.EchoRequest, body: "slow")) client.Send([b]);

        Assert.Equal("slow", client.Receive().Body);
    }

    [Fact]
    public void Requests_cut_at_random_are_answered_in_order()
    {
        var client = Client();
        var requestID = 0;
        Gen.Select(Gen.String[Gen.Char['a', 'z'], 0, 300].Array[1, 8], Gen.Int[1, 200]).Sample((bodies, cut) =>
        {
            var first = requestID + 1;
            var stream = TestBytes.Concat(bodies.Select(b => RawGameClient.Request(GameMessages.EchoRequest, requestID: ++requestID, body: b)).ToArray());
            for (var offset = 0; offset < stream.Length; offset += cut)
                client.Send(stream[offset..Math.Min(stream.Length, offset + cut)]);

            for (var i = 0; i < bodies.Length; i++)
            {
                var answer = client.Receive();
                Assert.Equal((bodies[i], first + i), (answer.Body, answer.Header.requestID));
                Assert.Equal(first + i, answer.Header.sequence);
            }
        }, iter: 50, threads: 1);
    }

    [Theory]
    [InlineData("negative")]
    [InlineData("short")]
    [InlineData("session")]
    [InlineData("long")]
    public void A_malformed_frame_closes_only_the_connection_that_sent_it(string kind)
    {
        var bad = Client();
        var good = LoggedIn("good", 1);
        var frame = RawGameClient.Request(GameMessages.EchoRequest, body: "xy");
        switch (kind)
        {
            case "negative": BinaryPrimitives.WriteInt32BigEndian(frame, -4); break;
            case "short": frame = [0, 0, 0, 10, .. new byte[10]]; break;
            case "session": frame[4 + FrameFormat.SessionIDLenOffset] = 3; break;
            default: BinaryPrimitives.WriteInt32BigEndian(frame, 4097); break;
        }

        bad.Send(frame);

        Assert.True(bad.IsClosedByServer());
        good.Send(GameMessages.EchoRequest, body: "still here");
        Assert.Equal("still here", good.Receive().Body);
    }

    [Fact]
    public void Unknown_messages_and_chat_before_login_are_ignored()
    {
        var client = Client();

        client.Send(4242);
        client.Send(GameMessages.ChatRequest, body: "anyone?");
        client.Send(GameMessages.EchoRequest, body: "after");

        var answer = client.Receive();
        Assert.Equal(("after", 1), (answer.Body, answer.Header.sequence));
    }

    [Fact]
    public void Stopping_closes_every_connection()
    {
        var client = LoggedIn("alice", 1);

        _server.Stop();

        Assert.True(client.IsClosedByServer());
        Assert.Equal(0, _server.ConnectionCount);
    }
}

internal static class TestBytes
{
    public static byte[] Concat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();
}
