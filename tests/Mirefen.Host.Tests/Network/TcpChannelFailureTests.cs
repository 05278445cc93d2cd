using System.Net.Sockets;
using Mirefen.Host.Network;
using Mirefen.Logging;

namespace Mirefen.Host.Tests.Network;

public sealed class TcpChannelFailureTests : IDisposable
{
    private readonly LoopbackPeer _peer = new();
    private readonly TcpChannel _channel = new() { MaxPayloadLength = 1000 };
    private readonly List<ReceivedMessage> _received;
    private int _disconnects;

    public TcpChannelFailureTests()
    {
        _received = ReceivedMessage.RecordInto(_channel);
        _channel.OnDisconnect = () => _disconnects++;
        _peer.Connect(_channel);
    }

    public void Dispose()
    {
        _channel.Close();
        _peer.Dispose();
    }

    [Theory]
    [InlineData("negative", "negative length prefix")]
    [InlineData("short", "payload shorter than the 34-byte header")]
    [InlineData("session", "session identifier runs past the end of the payload")]
    [InlineData("long", "payload longer than the maximum frame length")]
    public void A_malformed_frame_delivers_what_came_before_then_closes_with_an_error_naming_the_fault(string kind, string named)
    {
        using var log = new LogCapture();
        var malformed = kind switch
        {
            "negative" => TestFrames.Frame([], length: int.MinValue),
            "short" => TestFrames.Frame(new byte[20]),
            "session" => TestFrames.Frame(WithSessionLength(TestFrames.Payload(body: [1, 2]), 3)),
            _ => TestFrames.Frame(new byte[8], length: 1001),
        };

        _peer.Deliver(_channel, TestFrames.Concat(TestFrames.Frame(TestFrames.Payload(msgID: 5)), malformed));

        Assert.Equal([5], _received.Select(m => m.MsgID));
        Assert.Equal(1, _disconnects);
        Assert.Equal(ConnectionState.STOPPED, _channel.State);
        Assert.Equal("Tcp Receive Error: malformed frame, " + named, Assert.Single(log.Texts(LogLevel.Error)));
    }

    private static byte[] WithSessionLength(byte[] payload, byte length)
    {
        payload[33] = length;
        return payload;
    }

    [Fact]
    public void The_server_closing_its_side_delivers_what_it_sent_then_reports_the_disconnection()
    {
        _peer.Accepted.Send(TestFrames.Frame(TestFrames.Payload(msgID: 1004)));
        _peer.Accepted.Shutdown(SocketShutdown.Send);
        LoopbackPeer.TickUntil(_channel, () => _disconnects > 0);

        Assert.Equal([1004], _received.Select(m => m.MsgID));
        Assert.Equal(1, _disconnects);
        Assert.False(_channel.IsConnected);
    }

    [Fact]
    public void A_reset_connection_logs_a_warning_and_reports_the_disconnection()
    {
        using var log = new LogCapture();
        _peer.Accepted.LingerState = new LingerOption(true, 0);
        _peer.Accepted.Close();
        LoopbackPeer.TickUntil(_channel, () => _disconnects > 0);

        Assert.StartsWith("Tcp Receive Error: ConnectionReset", Assert.Single(log.Texts(LogLevel.Warning)));
        Assert.Equal(1, log.Count("Socket Shutdown"));
        Assert.Equal(1, _disconnects);
    }

    [Fact]
    public void A_callback_that_closes_the_channel_itself_gets_no_second_close()
    {
        using var log = new LogCapture();
        _channel.OnRevData = (_, _, _, _, _, _, _, _, _, _, _) => _channel.Close();

        _peer.Deliver(_channel, TestFrames.Concat(TestFrames.Frame(TestFrames.Payload()), TestFrames.Frame([], length: -1)));

        Assert.Equal(0, _disconnects);
        Assert.Equal(1, log.Count("Socket Shutdown"));
    }

    [Fact]
    public void A_message_sent_while_connecting_is_dropped()
    {
        _channel.Close();
        _channel.Connect("127.0.0.1", _peer.Port);
        _channel.Send(1, 2, 3, 4, "", 0, true, 0, 0, 0, [1]);
        LoopbackPeer.TickUntil(_channel, () => _channel.IsConnected);
        _peer.AcceptNext();
        _channel.Tick(0.016f);

        Assert.False(_peer.HasData(waitMicroseconds: 20_000));
    }
}
