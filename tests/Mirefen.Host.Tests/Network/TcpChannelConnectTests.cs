using System.Net;
using System.Net.Sockets;
using Mirefen.Host.Network;

namespace Mirefen.Host.Tests.Network;

public class TcpChannelConnectTests
{
    [Theory]
    [InlineData(new[] { 5.0f }, false)]
    [InlineData(new[] { 2.5f, 2.5f }, false)]
    [InlineData(new[] { 1f, 1f, 1f, 1f, 1f }, false)]
    [InlineData(new[] { 1f, 1f, 1f, 1f, 1f, 0.001f }, true)]
    [InlineData(new[] { 5.001f }, true)]
    public void A_refused_connect_is_reported_only_once_the_summed_frame_times_pass_five_seconds(float[] frames, bool timedOut)
    {
        using var log = new LogCapture();
        var channel = new TcpChannel("127.0.0.1", LoopbackPeer.RefusedPort(), "game");
        var reports = new List<bool>();
        channel.OnConnectFinish = reports.Add;

        channel.Connect();
        foreach (var frame in frames) channel.Tick(frame);

        if (timedOut)
        {
            Assert.Equal([false], reports);
            Assert.Equal(ConnectionState.STOPPED, channel.State);
            Assert.Equal(1, log.Count("socket connect timeout"));
            Assert.Equal(1, log.Count("Socket Shutdown"));
        }
        else
        {
            Assert.Empty(reports);
            Assert.Equal(ConnectionState.CONNECTING, channel.State);
        }
    }

    [Fact]
    public void A_refused_connect_polled_many_times_never_passes_for_connected()
    {
        var channel = new TcpChannel("127.0.0.1", LoopbackPeer.RefusedPort(), "game");
        var reports = new List<bool>();
        channel.OnConnectFinish = reports.Add;

        channel.Connect();
        for (var i = 0; i < 200; i++)
        {
            channel.Tick(0.01f);
            Thread.Sleep(0);
        }

        Assert.Empty(reports);
        Assert.Equal(ConnectionState.CONNECTING, channel.State);
    }

    [Fact]
    public void A_connect_from_inside_the_timeout_report_starts_a_new_attempt()
    {
        var channel = new TcpChannel("127.0.0.1", LoopbackPeer.RefusedPort(), "game");
        channel.OnConnectFinish = ok =>
        {
            if (!ok) channel.Connect();
        };

        channel.Connect();
        channel.Tick(6f);

        Assert.Equal(ConnectionState.CONNECTING, channel.State);
        Assert.Equal(0f, channel.ConnectingTime);
    }

    [Fact]
    public void An_unresolvable_name_ends_as_the_timeout()
    {
        var channel = new TcpChannel("game.invalid", 1, "game")
        {
            HostResolver = name => throw new SocketException((int)SocketError.HostNotFound),
        };
        var reports = new List<bool>();
        channel.OnConnectFinish = reports.Add;

        channel.Connect();
        channel.Tick(5f);
        Assert.Empty(reports);
        channel.Tick(1f);

        Assert.Equal([false], reports);
    }

    [Fact]
    public void Connecting_reports_success_once_and_a_message_sent_from_the_report_goes_out_on_the_next_tick()
    {
        using var peer = new LoopbackPeer();
        var channel = new TcpChannel();
        var reports = new List<bool>();
        channel.OnConnectFinish = ok =>
        {
            reports.Add(ok);
            channel.Send(1, 1001, 0, 1, "", 0, true, 0, 0, 0, [42]);
        };

        peer.Connect(channel);
        Assert.False(peer.HasData(waitMicroseconds: 20_000));
        channel.Tick(0.016f);

        Assert.Equal([true], reports);
        Assert.Equal([42], peer.ReadPayload()[34..]);
    }

    [Fact]
    public void Connect_while_connecting_is_ignored_and_the_first_attempt_goes_on()
    {
        using var peer = new LoopbackPeer();
        var channel = new TcpChannel();
        channel.Connect("127.0.0.1", peer.Port);
        channel.Tick(1f);

        channel.Connect("127.0.0.1", LoopbackPeer.RefusedPort());

        Assert.Equal(1f, channel.ConnectingTime);
        LoopbackPeer.TickUntil(channel, () => channel.IsConnected);
    }

    [Fact]
    public void Close_on_a_stopped_channel_logs_nothing()
    {
        using var log = new LogCapture();
        var channel = new TcpChannel();

        channel.Close();

        Assert.Empty(log.Messages);
    }

    [Fact]
    public void A_closed_channel_connects_again_with_a_fresh_codec_and_keeps_its_settings()
    {
        using var peer = new LoopbackPeer();
        var channel = new TcpChannel("127.0.0.1", peer.Port, "game") { recMsgIndex = 9 };
        peer.Connect(channel);
        channel.Close();

        peer.Connect(channel);

        Assert.True(channel.IsConnected);
        Assert.Equal(9, channel.recMsgIndex);
        Assert.Equal("game", channel.tag);
    }

    public static TheoryData<string, string[], string> LookupAnswers => new()
    {
        { "IPv6 between two IPv4", ["10.0.0.1", "2001:db8::1", "10.0.0.2"], "2001:db8::1" },
        { "two IPv4", ["10.0.0.1", "10.0.0.2"], "10.0.0.1" },
        { "two IPv6", ["2001:db8::1", "2001:db8::2"], "2001:db8::2" },
        { "IPv6 first", ["2001:db8::1", "10.0.0.1"], "2001:db8::1" },
    };

    [Theory]
    [MemberData(nameof(LookupAnswers))]
    public void GetTrueIp_prefers_the_last_IPv6_address_then_the_first_IPv4_one(string _, string[] listed, string chosen)
    {
        var entry = new IPHostEntry { AddressList = listed.Select(IPAddress.Parse).ToArray() };

        Assert.Equal(IPAddress.Parse(chosen), TcpChannel.GetTrueIp(entry));
    }

    [Fact]
    public void GetTrueIp_of_an_empty_lookup_is_none()
    {
        Assert.Null(TcpChannel.GetTrueIp(new IPHostEntry { AddressList = [] }));
    }

    [Fact]
    public void A_name_is_looked_up_and_connected_over_the_chosen_family()
    {
        using var peer = new LoopbackPeer(AddressFamily.InterNetworkV6);
        var channel = new TcpChannel
        {
            HostResolver = _ => new IPHostEntry { AddressList = [IPAddress.Loopback, IPAddress.IPv6Loopback, IPAddress.Parse("127.0.0.2")] },
        };

        peer.Connect(channel, host: "game.test");

        Assert.Equal(IPAddress.IPv6Loopback, channel.RemoteAddress);
        Assert.Equal(AddressFamily.InterNetworkV6, channel.SocketFamily);
    }

    [Fact]
    public void An_IPv6_literal_makes_an_IPv6_socket_without_a_lookup()
    {
        using var peer = new LoopbackPeer(AddressFamily.InterNetworkV6);
        var channel = new TcpChannel { HostResolver = name => throw new InvalidOperationException("looked up " + name) };

        peer.Connect(channel, host: "::1");

        Assert.Equal(AddressFamily.InterNetworkV6, channel.SocketFamily);
    }
}
