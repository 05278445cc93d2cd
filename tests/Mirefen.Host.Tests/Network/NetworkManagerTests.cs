using Mirefen.Host.Network;

namespace Mirefen.Host.Tests.Network;

public class NetworkManagerTests
{
    private readonly NetworkManager _manager = new();

    [Fact]
    public void CreateChannel_with_a_known_tag_returns_that_channel_unchanged()
    {
        var first = _manager.CreateChannel("a.test", 1, "game");

        var second = _manager.CreateChannel("b.test", 2, "game");

        Assert.Same(first, second);
        Assert.Equal(("a.test", 1), (second.host, second.port));
        Assert.Single(_manager.tcpChannels);
    }

    [Fact]
    public void Tags_are_compared_exactly()
    {
        var lower = _manager.CreateChannel("h", 1, "game");

        Assert.NotSame(lower, _manager.CreateChannel("h", 1, "Game"));
    }

    [Fact]
    public void Connect_and_Close_of_an_unknown_tag_do_nothing()
    {
        using var log = new LogCapture();
        var channel = _manager.CreateChannel("127.0.0.1", 1, "game");

        _manager.Connect("127.0.0.1", 1, "chat");
        _manager.Close("chat");

        Assert.Equal(ConnectionState.STOPPED, channel.State);
        Assert.Single(_manager.tcpChannels);
        Assert.Empty(log.Messages);
    }

    [Fact]
    public void Close_removes_only_the_first_channel_with_the_tag()
    {
        var first = new TcpChannel("h", 1, "game");
        var second = new TcpChannel("h", 2, "game");
        _manager.tcpChannels.AddRange([first, second]);

        _manager.Close("game");

        Assert.Equal([second], _manager.tcpChannels);
    }

    [Fact]
    public void CloseAll_closes_each_live_channel_once_without_callbacks()
    {
        using var peer = new LoopbackPeer();
        using var log = new LogCapture();
        var connected = _manager.CreateChannel("127.0.0.1", peer.Port, "game");
        _manager.CreateChannel("127.0.0.1", peer.Port, "idle");
        var callbacks = 0;
        connected.OnDisconnect = () => callbacks++;
        connected.OnConnectFinish = _ => callbacks++;
        peer.Connect(connected);
        callbacks = 0;
        log.Clear();

        _manager.CloseAll();

        Assert.Equal(1, log.Count("Socket Shutdown"));
        Assert.Equal(0, callbacks);
        Assert.Empty(_manager.tcpChannels);
    }

    [Fact]
    public void Connect_by_tag_uses_the_given_address_and_keeps_the_stored_one()
    {
        using var peer = new LoopbackPeer();
        var channel = _manager.CreateChannel("stored.test", 1, "game");

        _manager.Connect("127.0.0.1", peer.Port, "game");
        LoopbackPeer.TickUntil(channel, () => channel.IsConnected);

        Assert.Equal(("stored.test", 1), (channel.host, channel.port));
    }

    /// <summary>
    /// Channels A, B, C; B and C wait on a refused connect, so how long each has been connecting tells
    /// whether the walk ticked it. A closes itself through the manager from inside its OnRevData.
    /// </summary>
    [Fact]
    public void Closing_a_channel_from_its_callback_shifts_the_walk_and_the_next_channel_waits_a_frame()
    {
        using var peer = new LoopbackPeer();
        var a = _manager.CreateChannel("127.0.0.1", peer.Port, "a");
        peer.Connect(a);
        var refused = LoopbackPeer.RefusedPort();
        var b = _manager.CreateChannel("127.0.0.1", refused, "b");
        var c = _manager.CreateChannel("127.0.0.1", refused, "c");
        b.Connect();
        c.Connect();
        a.OnRevData = (_, _, _, _, _, _, _, _, _, _, _) => _manager.Close("a");
        var frame = TestFrames.Frame(TestFrames.Payload());
        peer.Accepted.Send(frame);
        LoopbackPeer.WaitUntilArrived(a, frame.Length);

        _manager.Tick(0.5f);

        Assert.Equal([b, c], _manager.tcpChannels);
        Assert.Equal((0f, 0.5f), (b.ConnectingTime, c.ConnectingTime));

        _manager.Tick(0.5f);

        Assert.Equal((0.5f, 1f), (b.ConnectingTime, c.ConnectingTime));
    }

    [Fact]
    public void A_channel_created_during_the_walk_is_ticked_in_the_same_frame()
    {
        using var peer = new LoopbackPeer();
        var a = _manager.CreateChannel("127.0.0.1", peer.Port, "a");
        peer.Connect(a);
        TcpChannel? created = null;
        a.OnRevData = (_, _, _, _, _, _, _, _, _, _, _) =>
        {
            created = _manager.CreateChannel("127.0.0.1", LoopbackPeer.RefusedPort(), "late");
            created.Connect();
        };
        var frame = TestFrames.Frame(TestFrames.Payload());
        peer.Accepted.Send(frame);
        LoopbackPeer.WaitUntilArrived(a, frame.Length);

        _manager.Tick(0.5f);

        Assert.NotNull(created);
        Assert.Equal(0.5f, created.ConnectingTime);
    }
}
