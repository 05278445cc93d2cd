using System.Net;
using System.Net.Sockets;
using Mirefen.Logging;
using Mirefen.Server.Game;
using Mirefen.Tests.Shared;

namespace Mirefen.Server.Tests.Game;

/// <summary>Clients that do not read, or hold half a frame, are closed; the others go on being served.</summary>
public sealed class GameServerLimitTests : IDisposable
{
    private const long QueueLimit = 1024 * 1024;
    private readonly GameServer _server = new(new GameServerOptions { MaxPayloadLength = 300_000, MaxQueuedBytes = QueueLimit, FrameTimeout = TimeSpan.FromSeconds(0.3) });
    private readonly List<string> _log = [];

    public GameServerLimitTests()
    {
        Log.MessageLogged += Capture;
        _server.Start();
    }

    public void Dispose()
    {
        _server.Dispose();
        Log.MessageLogged -= Capture;
    }

    private void Capture(LogMessage message)
    {
        if (!message.Text.StartsWith("game server:", StringComparison.Ordinal)) return;
        lock (_log) _log.Add(message.Text);
    }

    private bool Logged(string text)
    {
        lock (_log) return _log.Any(l => l.Contains(text, StringComparison.Ordinal));
    }

    [Fact]
    public void A_client_that_does_not_read_is_closed_at_the_queue_limit_and_its_memory_is_given_back()
    {
        using var good = new RawGameClient(_server.Port);
        using var slow = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveBufferSize = 4096 };
        slow.Connect(new IPEndPoint(IPAddress.Loopback, _server.Port));
        slow.Send(RawGameClient.Request(GameMessages.LoginRequest, body: "sleepy"));

        long peak = 0;
        var watching = true;
        var watcher = new Thread(() =>
        {
            while (Volatile.Read(ref watching)) peak = Math.Max(peak, _server.QueuedBytes);
        });
        watcher.Start();
        var echo = RawGameClient.Request(GameMessages.EchoRequest, body: new string('x', 250_000));
        try
        {
            // 60 echo requests of 250 KB whose answers are never read: 15 MB the server would otherwise keep.
            for (var i = 0; i < 60; i++)
            {
                slow.Send(echo);
                if (i % 10 == 0)
                {
                    good.Send(GameMessages.EchoRequest, body: "ping " + i);
                    Assert.Equal("ping " + i, good.Receive().Body);
                }
            }
        }
        catch (SocketException)
        {
            // The server closed the slow client while it was still sending.
        }
        Assert.True(SpinWait.SpinUntil(() => _server.ConnectionCount == 1, TimeSpan.FromSeconds(10)), "the slow client was not closed");
        Volatile.Write(ref watching, false);
        watcher.Join();

        // The server's total as sampled (a busy machine may sample none of it): the slow client's queue,
        // never past the limit, and the good client's few answers.
        Assert.InRange(peak, 0, QueueLimit + 1024);
        Assert.Equal(0, _server.QueuedBytes);
        Assert.True(Logged("(\"sleepy\", user ") && Logged("does not read what it is sent; closing it"));
        // What the slow client had waiting when it was closed, as the server counted it: some, and within the limit.
        string closing;
        lock (_log) closing = _log.First(l => l.Contains("does not read what it is sent; closing it", StringComparison.Ordinal));
        var waiting = long.Parse(System.Text.RegularExpressions.Regex.Match(closing, @"it fell behind: (\d+) bytes were waiting").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(waiting, 1, QueueLimit);
        good.Send(GameMessages.EchoRequest, body: "after");
        Assert.Equal("after", good.Receive().Body);
    }

    [Fact]
    public void An_answer_larger_than_the_queue_limit_is_sent_whole_when_nothing_else_waits()
    {
        using var server = new GameServer(new GameServerOptions { MaxPayloadLength = 300_000, MaxQueuedBytes = 64 * 1024 });
        server.Start();
        using var client = new RawGameClient(server.Port);
        var body = new string('e', 250_000);
        client.Send(GameMessages.EchoRequest, body: body);
        Assert.Equal(body, client.Receive().Body);
        client.Send(GameMessages.EchoRequest, body: "and the next");
        Assert.Equal("and the next", client.Receive().Body);
        Assert.False(Logged("does not read what it is sent; closing it (it fell behind: 0 bytes"));
    }

    public static TheoryData<int> HalfFrames() => new() { 2, 4, 30 };

    [Theory]
    [MemberData(nameof(HalfFrames))]
    public void A_client_that_holds_half_a_frame_is_closed_after_the_frame_time_limit(int sentBytes)
    {
        using var good = new RawGameClient(_server.Port);
        using var half = new RawGameClient(_server.Port);
        var frame = RawGameClient.Request(GameMessages.EchoRequest, body: new string('y', 100));

        half.Send(frame[..sentBytes]);

        Assert.True(half.IsClosedByServer());
        Assert.True(Logged("started a frame and did not complete it within 0.3 s; closing it"));
        good.Send(GameMessages.EchoRequest, body: "served");
        Assert.Equal("served", good.Receive().Body);
    }

    [Fact]
    public void Half_frames_over_many_connections_stay_within_the_servers_limit_and_their_memory_is_given_back()
    {
        const long cap = 1024 * 1024;
        using var server = new GameServer(new GameServerOptions { MaxPayloadLength = 300_000, MaxIncompleteFrameBytes = cap, FrameTimeout = TimeSpan.FromSeconds(30) });
        server.Start();
        using var good = new RawGameClient(server.Port);
        var frame = RawGameClient.Request(GameMessages.EchoRequest, body: new string('h', 250_000));
        // Ten clients each begin a 250 KB frame (a 256 KiB buffer) and send most of it: four fit in 1 MiB.
        var hostile = Enumerable.Range(0, 10).Select(_ => new RawGameClient(server.Port)).ToList();
        try
        {
            foreach (var client in hostile) client.Send(frame[..200_000]);
            Assert.True(SpinWait.SpinUntil(() => server.ConnectionCount == 1 + 4, TimeSpan.FromSeconds(10)), $"{server.ConnectionCount} connections open");
            Assert.Equal(4 * 256 * 1024, server.IncompleteFrameBytes);
            lock (_log) Assert.Equal(6, _log.Count(l => l.Contains($"while incomplete frames hold {4 * 256 * 1024} of the {cap} bytes the server allows them; closing it")));
            good.Send(GameMessages.EchoRequest, body: "still served");
            Assert.Equal("still served", good.Receive().Body);

            // A frame that completes is answered, and its buffer given back at once.
            var whole = hostile.First(c => !c.IsClosedByServer(TimeSpan.FromMilliseconds(50)));
            whole.Send(frame[200_000..]);
            Assert.Equal(250_000, whole.Receive().Body.Length);
            Assert.True(SpinWait.SpinUntil(() => server.IncompleteFrameBytes == 3 * 256 * 1024, TimeSpan.FromSeconds(5)));
        }
        finally
        {
            foreach (var client in hostile) client.Dispose();
        }
        Assert.True(SpinWait.SpinUntil(() => server.ConnectionCount == 1 && server.IncompleteFrameBytes == 0, TimeSpan.FromSeconds(10)));
        Assert.InRange(server.RetainedFrameBufferBytes, 0, 4 * 1024 * 1024);
    }

    [Fact]
    public void A_frame_that_arrives_slowly_but_whole_within_the_limit_is_answered()
    {
        using var client = new RawGameClient(_server.Port);
        var frame = RawGameClient.Request(GameMessages.EchoRequest, body: "slow but whole");
        for (var i = 0; i < frame.Length; i += 8)
        {
            client.Send(frame[i..Math.Min(frame.Length, i + 8)]);
            Thread.Sleep(5);
        }
        Assert.Equal("slow but whole", client.Receive().Body);
    }
}
