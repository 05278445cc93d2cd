using System.Net.Sockets;
using CsCheck;
using Mirefen.Host.Network;
using Mirefen.Protocol;

namespace Mirefen.Host.Tests.Network;

/// <summary>Random streams and random cuts: the codec and the channel give the same answer however bytes arrive.</summary>
public class StreamProperties
{
    private const int MaxPayload = 4096;

    // A valid payload: 33 random header bytes, a session length that fits, ASCII session bytes, a body.
    private static readonly Gen<byte[]> ValidPayload =
        Gen.Select(Gen.Byte.Array[33], Gen.Byte[(byte)'a', (byte)'z'].Array[0, 40], Gen.Byte.Array[0, 600],
            (header, session, body) => TestFrames.Concat(header, [(byte)session.Length], session, body));

    private static readonly Gen<byte[][]> ValidPayloads = ValidPayload.Array[0, 12];

    private static readonly Gen<int[]> Cuts = Gen.Int[1, 1500].Array[1, 30];

    // A valid stream with a few bytes overwritten, or plain noise: mostly malformed somewhere.
    private static readonly Gen<byte[]> DamagedStream = Gen.OneOf(
        Gen.Select(ValidPayloads, Gen.Select(Gen.Int[0, 10_000], Gen.Byte).Array[1, 4], (payloads, hits) =>
        {
            var stream = Stream(payloads);
            foreach (var (at, value) in hits)
                if (stream.Length > 0) stream[at % stream.Length] = value;
            return stream;
        }),
        Gen.Byte.Array[0, 3000]);

    private static byte[] Stream(byte[][] payloads) => TestFrames.Concat(payloads.Select(p => TestFrames.Frame(p)).ToArray());

    private static IEnumerable<byte[]> Cut(byte[] stream, int[] cuts)
    {
        for (int offset = 0, i = 0; offset < stream.Length; i++)
        {
            var size = Math.Min(cuts[i % cuts.Length], stream.Length - offset);
            yield return stream[offset..(offset + size)];
            offset += size;
        }
    }

    /// <summary>What a codec makes of a stream fed in the given pieces.</summary>
    private static (List<byte[]> Payloads, FrameFault Fault, int Held) Decode(IEnumerable<byte[]> pieces)
    {
        var codec = new TcpStreamCoDec(MaxPayload);
        var payloads = new List<byte[]>();
        foreach (var piece in pieces)
        {
            // Hand over a larger buffer than count, as the channel's read buffer does.
            var buffer = TestFrames.Concat(piece, [0xEE, 0xEE]);
            codec.Decode(buffer, piece.Length);
            while (codec.GetReceivedObject() is { } payload) payloads.Add(payload);
        }
        return (payloads, codec.Fault, codec.HeldBytes);
    }

    [Fact]
    public void Valid_frames_come_out_whole_and_in_order_however_the_stream_is_cut()
    {
        Gen.Select(ValidPayloads, Cuts).Sample((payloads, cuts) =>
        {
            var (decoded, fault, held) = Decode(Cut(Stream(payloads), cuts));

            Assert.Equal(FrameFault.None, fault);
            Assert.Equal(payloads, decoded);
            Assert.Equal(0, held);
        }, iter: 500);
    }

    [Fact]
    public void Damaged_streams_decode_the_same_however_cut_and_only_to_well_formed_payloads()
    {
        Gen.Select(DamagedStream, Cuts).Sample((stream, cuts) =>
        {
            var whole = Decode([stream]);
            var cut = Decode(Cut(stream, cuts));

            Assert.Equal(whole.Payloads, cut.Payloads);
            Assert.Equal(whole.Fault, cut.Fault);
            Assert.All(cut.Payloads, p => Assert.Equal(FrameFault.None, FrameFormat.CheckPayload(p)));
        }, iter: 1000);
    }

    [Fact]
    public void A_channel_fed_damaged_or_valid_streams_delivers_the_frames_before_any_fault_then_disconnects()
    {
        using var peer = new LoopbackPeer();
        var streams = Gen.OneOf(ValidPayloads.Select(Stream), DamagedStream);
        Gen.Select(streams, Cuts).Sample((stream, cuts) =>
        {
            var expected = Decode([stream]);
            var channel = new TcpChannel { MaxPayloadLength = MaxPayload };
            var received = ReceivedMessage.RecordInto(channel);
            var disconnects = 0;
            channel.OnDisconnect = () => disconnects++;
            peer.Connect(channel);

            foreach (var piece in Cut(stream, cuts))
            {
                // Once the channel has dropped a malformed stream, the rest has nowhere to go.
                peer.Accepted.Send(piece, SocketFlags.None, out var error);
                if (error != SocketError.Success) break;
                channel.Tick(0.016f);
            }
            var faulted = expected.Fault != FrameFault.None;
            LoopbackPeer.TickUntil(channel, () => faulted ? disconnects > 0 : received.Count == expected.Payloads.Count);
            channel.Close();

            Assert.Equal(faulted ? 1 : 0, disconnects);
            Assert.Equal(expected.Payloads.Select(p => FrameFormat.Body(p).ToArray()), received.Select(m => m.Body));
        }, iter: 60, threads: 1);
    }
}
