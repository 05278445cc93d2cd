using System.Buffers.Binary;
using System.Text;
using Mirefen.Host.Network;
using Mirefen.Logging;

namespace Mirefen.Host.Tests.Network;

public sealed class TcpChannelMessageTests : IDisposable
{
    private readonly LoopbackPeer _peer = new();
    private readonly TcpChannel _channel = new();
    private readonly List<ReceivedMessage> _received;

    public TcpChannelMessageTests()
    {
        _received = ReceivedMessage.RecordInto(_channel);
        _peer.Connect(_channel);
    }

    public void Dispose()
    {
        _channel.Close();
        _peer.Dispose();
    }

    private void Deliver(params byte[][] payloads) =>
        _peer.Deliver(_channel, TestFrames.Concat(payloads.Select(p => TestFrames.Frame(p)).ToArray()));

    [Fact]
    public void Send_packs_every_header_field_big_endian_then_the_session_and_the_body()
    {
        _channel.recMsgIndex = 0x01020304;

        _channel.Send(-2, 1001, 3, 4, "sé", 0x7F, false, 5, 6, 0x0A0B0C0D, [9, 8]);
        _channel.Tick(0.016f);

        byte[] expected =
        [
            0xFF, 0xFF, 0xFF, 0xFE, 0, 0, 0x03, 0xE9, 0, 0, 0, 3, 0, 0, 0, 4,
            1, 2, 3, 4, 0x7F, 0, 0, 0, 5, 0, 0, 0, 6, 0x0A, 0x0B, 0x0C, 0x0D,
            3, (byte)'s', 0xC3, 0xA9, 9, 8,
        ];
        Assert.Equal(expected, _peer.ReadPayload());
    }

    [Fact]
    public void An_empty_session_and_body_give_a_bare_34_byte_payload()
    {
        _channel.Send(1, 2, 3, 4, null, 0, true, 0, 0, 0, null);
        _channel.Tick(0.016f);

        var payload = _peer.ReadPayload();
        Assert.Equal(34, payload.Length);
        Assert.Equal(0, payload[33]);
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 2)]
    public void The_outgoing_sequence_echoes_the_last_in_order_number_unless_skipped(bool skip, int expected)
    {
        Deliver(TestFrames.Payload(sequence: 1), TestFrames.Payload(sequence: 2));

        _channel.Send(1, 2, 3, 4, "", 0, skip, 0, 0, 0, []);
        _channel.Tick(0.016f);

        Assert.Equal(expected, BinaryPrimitives.ReadInt32BigEndian(_peer.ReadPayload().AsSpan(16)));
    }

    [Fact]
    public void A_session_identifier_longer_than_its_length_byte_is_refused_rather_than_cut()
    {
        using var log = new LogCapture();

        _channel.Send(1, 2, 3, 4, new string('x', 256), 0, true, 0, 0, 0, []);
        _channel.Send(1, 3, 3, 4, new string('x', 255), 0, true, 0, 0, 0, []);
        _channel.Tick(0.016f);

        Assert.Single(log.Texts(LogLevel.Error));
        var payload = _peer.ReadPayload();
        Assert.Equal(3, BinaryPrimitives.ReadInt32BigEndian(payload.AsSpan(4)));
        Assert.Equal(255, payload[33]);
    }

    [Fact]
    public void A_received_message_reaches_OnRevData_with_every_value()
    {
        Deliver(TestFrames.Payload(msgID: 1004, sequence: 1, session: "abc", body: Encoding.UTF8.GetBytes("hi"),
            userID: -5, roomID: 6, requestID: 7, flag: 1, apk: 8, res: 9, data: 10));

        var message = Assert.Single(_received);
        Assert.Equal(new ReceivedMessage(-5, 1004, 6, 7, 1, 1, 8, 9, 10, "abc", message.Body), message);
        Assert.Equal("hi"u8.ToArray(), message.Body);
    }

    [Fact]
    public void An_empty_body_is_delivered_as_an_empty_array()
    {
        Deliver(TestFrames.Payload(session: "s"));

        Assert.Empty(Assert.Single(_received).Body);
    }

    [Fact]
    public void A_gap_in_the_sequence_is_logged_and_reported_but_the_message_is_still_delivered()
    {
        using var log = new LogCapture();
        var errors = 0;
        _channel.OnChannelError = () => errors++;

        Deliver(TestFrames.Payload(sequence: 1), TestFrames.Payload(sequence: 2), TestFrames.Payload(sequence: 4, session: "ab"));

        Assert.Equal([1, 2, 4], _received.Select(m => m.Sequence));
        Assert.Equal(1, errors);
        Assert.Equal(2, _channel.recMsgIndex);
        Assert.Equal(
            "recMsgIndex: 2 received, userID: 11, msgID: 1, roomID: 22, requestID: 33, sequence: 4,isGzipped: 0, apkVersion:44, resVersion: 55, dataVersion: 66, sessionIDLen: 2, sessionID: ab",
            Assert.Single(log.Texts(LogLevel.Error)));

        Deliver(TestFrames.Payload(sequence: 3));

        Assert.Equal(3, _channel.recMsgIndex);
        Assert.Equal(1, errors);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void Unsequenced_messages_are_delivered_without_a_check(int sequence)
    {
        var errors = 0;
        _channel.OnChannelError = () => errors++;
        _channel.recMsgIndex = 5;

        Deliver(TestFrames.Payload(sequence: sequence));

        Assert.Single(_received);
        Assert.Equal(5, _channel.recMsgIndex);
        Assert.Equal(0, errors);
    }

    [Fact]
    public void Without_OnRevData_messages_are_dropped_but_the_sequence_is_still_followed()
    {
        _channel.OnRevData = null;

        Deliver(TestFrames.Payload(sequence: 1));

        Assert.Equal(1, _channel.recMsgIndex);
    }

    [Fact]
    public void Closing_inside_OnRevData_ends_the_dispatch()
    {
        _channel.OnRevData = (_, msgID, _, _, _, _, _, _, _, _, _) =>
        {
            _received.Add(new ReceivedMessage(0, msgID, 0, 0, 0, 0, 0, 0, 0, "", []));
            _channel.Close();
        };

        Deliver(TestFrames.Payload(msgID: 1), TestFrames.Payload(msgID: 2));

        Assert.Equal([1], _received.Select(m => m.MsgID));
    }

    [Fact]
    public void A_message_sent_while_stopped_is_dropped()
    {
        _channel.Close();
        _channel.Send(1, 2, 3, 4, "", 0, true, 0, 0, 0, [1]);
        _peer.Connect(_channel);
        _channel.Tick(0.016f);

        Assert.False(_peer.HasData(waitMicroseconds: 20_000));
    }

    [Fact]
    public void Idle_ticks_allocate_nothing()
    {
        var manager = new NetworkManager();
        manager.tcpChannels.Add(_channel);
        manager.Tick(0.016f);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++) manager.Tick(0.016f);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
