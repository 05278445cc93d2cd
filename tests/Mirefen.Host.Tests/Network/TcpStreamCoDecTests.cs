using Mirefen.Host.Network;
using Mirefen.Protocol;

namespace Mirefen.Host.Tests.Network;

public class TcpStreamCoDecTests
{
    private static List<byte[]> Drain(TcpStreamCoDec codec)
    {
        var payloads = new List<byte[]>();
        while (codec.GetReceivedObject() is { } payload) payloads.Add(payload);
        return payloads;
    }

    private static void Feed(TcpStreamCoDec codec, byte[] bytes) => codec.Decode(bytes, bytes.Length);

    [Fact]
    public void A_split_length_prefix_waits_for_the_rest_of_the_frame()
    {
        var payload = TestFrames.Payload(body: [1, 2, 3]);
        var frame = TestFrames.Frame(payload);
        var codec = new TcpStreamCoDec();

        Feed(codec, frame[..3]);
        Assert.Equal(0, codec.ReceivedCount);

        Feed(codec, frame[3..]);
        Assert.Equal([payload], Drain(codec));
        Assert.Equal(0, codec.HeldBytes);
    }

    [Fact]
    public void Several_frames_in_one_read_are_all_cut_and_a_half_frame_stays_at_the_start()
    {
        var first = TestFrames.Payload(msgID: 1);
        var second = TestFrames.Payload(msgID: 2, session: "s");
        var third = TestFrames.Frame(TestFrames.Payload(msgID: 3, body: new byte[40]));
        var half = third[..(third.Length / 2)];
        var codec = new TcpStreamCoDec();

        Feed(codec, TestFrames.Concat(TestFrames.Frame(first), TestFrames.Frame(second), half));

        Assert.Equal([first, second], Drain(codec));
        Assert.Equal(half.Length, codec.HeldBytes);
        Feed(codec, third[half.Length..]);
        Assert.Single(Drain(codec));
    }

    [Fact]
    public void A_large_payload_in_1024_byte_reads_is_queued_once_complete_and_grows_the_buffer_once_to_its_size()
    {
        var payload = TestFrames.Payload(body: Enumerable.Range(0, 5000 - 34).Select(i => (byte)i).ToArray());
        var frame = TestFrames.Frame(payload);
        var codec = new TcpStreamCoDec();

        for (var offset = 0; offset < frame.Length; offset += 1024)
        {
            Assert.Equal(0, codec.ReceivedCount);
            var chunk = frame[offset..Math.Min(frame.Length, offset + 1024)];
            Feed(codec, chunk);
            Assert.True(codec.AccumulatorCapacity <= frame.Length, "the accumulator grew past the frame it holds");
        }

        Assert.Equal(frame.Length, codec.AccumulatorCapacity);
        Assert.Equal([payload], Drain(codec));
    }

    [Fact]
    public void Bytes_handed_to_decode_past_count_are_ignored()
    {
        var payload = TestFrames.Payload();
        var frame = TestFrames.Frame(payload);
        var buffer = TestFrames.Concat(frame, [0xFF, 0xFF, 0xFF, 0xFF]);
        var codec = new TcpStreamCoDec();

        codec.Decode(buffer, frame.Length);

        Assert.Equal([payload], Drain(codec));
        Assert.Equal(0, codec.HeldBytes);
    }

    public static TheoryData<string, byte[], FrameFault> MalformedFrames => new()
    {
        { "negative length", TestFrames.Frame([], length: -1), FrameFault.NegativeLength },
        { "no payload at all", TestFrames.Frame([]), FrameFault.ShorterThanHeader },
        { "33-byte payload", TestFrames.Frame(new byte[33]), FrameFault.ShorterThanHeader },
        { "session past the end", TestFrames.Frame(SessionLengthOverrun()), FrameFault.SessionPastEnd },
        { "above the maximum", TestFrames.Frame([], length: FrameFormat.DefaultMaxPayloadLength + 1), FrameFault.TooLong },
    };

    private static byte[] SessionLengthOverrun()
    {
        var payload = TestFrames.Payload(session: "abc");
        payload[33] = 4; // one byte more than the payload holds
        return payload;
    }

    [Theory]
    [MemberData(nameof(MalformedFrames))]
    public void A_malformed_frame_stops_decoding_but_keeps_the_frames_before_it(string _, byte[] malformed, FrameFault expected)
    {
        var before = TestFrames.Payload(msgID: 7);
        var after = TestFrames.Frame(TestFrames.Payload(msgID: 8));
        var codec = new TcpStreamCoDec();

        Feed(codec, TestFrames.Concat(TestFrames.Frame(before), malformed, after));
        Feed(codec, after);

        Assert.Equal(expected, codec.Fault);
        Assert.Equal([before], Drain(codec));
        Assert.Equal(0, codec.HeldBytes);
    }

    [Fact]
    public void An_oversized_prefix_is_refused_before_its_payload_is_buffered()
    {
        var codec = new TcpStreamCoDec(maxPayloadLength: 100);

        Feed(codec, TestFrames.Frame([], length: 101));

        Assert.Equal(FrameFault.TooLong, codec.Fault);
        Assert.Equal(1024, codec.AccumulatorCapacity);
    }

    [Theory]
    [InlineData(33)]
    [InlineData(int.MaxValue)]
    public void A_maximum_that_cannot_hold_a_header_or_fit_an_array_is_refused(int maxPayloadLength)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new TcpStreamCoDec(maxPayloadLength));
    }

    [Fact]
    public void A_payload_of_exactly_the_maximum_is_accepted()
    {
        var payload = TestFrames.Payload(body: new byte[66]);
        var codec = new TcpStreamCoDec(maxPayloadLength: 100);

        Feed(codec, TestFrames.Frame(payload));

        Assert.Equal(FrameFault.None, codec.Fault);
        Assert.Equal([payload], Drain(codec));
    }

    [Fact]
    public void Sending_frames_payloads_in_order_and_keeps_the_unsent_rest_at_the_start()
    {
        var first = TestFrames.Payload(msgID: 1);
        var second = TestFrames.Payload(msgID: 2, body: new byte[2000]);
        var codec = new TcpStreamCoDec();
        codec.Encode(first);
        codec.Encode(second);
        var written = new List<byte>();

        // Write 10 bytes at a time, as a socket taking only part of each write would.
        while (codec.GetSendingBytes(out var bytes) is var left and > 0)
        {
            var n = Math.Min(10, left);
            written.AddRange(bytes.Take(n));
            codec.FinishSendingBytes(n);
        }

        Assert.Equal(TestFrames.Concat(TestFrames.Frame(first), TestFrames.Frame(second)), written.ToArray());
    }

    [Fact]
    public void A_new_payload_is_framed_only_when_the_previous_frame_is_fully_written()
    {
        var codec = new TcpStreamCoDec();
        codec.Encode(TestFrames.Payload(msgID: 1));
        var left = codec.GetSendingBytes(out _);
        codec.FinishSendingBytes(4);
        codec.Encode(TestFrames.Payload(msgID: 2));

        Assert.Equal(left - 4, codec.GetSendingBytes(out _));
    }

    [Fact]
    public void Nothing_to_send_gives_zero()
    {
        var codec = new TcpStreamCoDec();

        Assert.Equal(0, codec.GetSendingBytes(out var bytes));
        Assert.NotNull(bytes);
    }

    [Theory]
    [InlineData(2, 0, 4)]
    [InlineData(0, 2, 4)]
    [InlineData(1, 0, 0)]
    public void MemMove_copies_within_one_array(int from, int to, int count)
    {
        byte[] buffer = [0, 1, 2, 3, 4, 5, 6, 7];
        var expected = buffer.ToArray();
        Array.Copy(buffer, from, expected, to, count);

        TcpStreamCoDec.MemMove(buffer, from, to, count);

        Assert.Equal(expected, buffer);
    }
}
