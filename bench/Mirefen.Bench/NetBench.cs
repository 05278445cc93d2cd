using System.Buffers;
using System.Buffers.Binary;
using System.IO.Pipelines;
using System.Net;
using System.Net.Sockets;
using Mirefen.Host.Network;
using Mirefen.Protocol;
using Mirefen.Server.Game;

namespace Mirefen.Bench;

/// <summary>
/// (a) The stream codec against a length-prefixed parser on System.IO.Pipelines, both cutting a 64 MiB
/// stream of 100-byte frames fed in 1024-byte reads and handing each payload out as its own array.
/// (b) 100,000 echoes through a ticked TcpChannel and the sample server against a plain blocking socket
/// client doing the same, both keeping the same number of requests in flight.
/// </summary>
public sealed class NetBench : IBench
{
    private const int FrameSize = 100;
    private const int ReadSize = 1024;
    private const int StreamBytes = 64 * 1024 * 1024;
    private const int Echoes = 100_000;
    private const int InFlight = 32;
    private static readonly byte[] EchoBody = new byte[32];

    public string Name => "net";

    public string Description => "frame codec vs a Pipelines parser; channel echo vs a blocking client (ratios, aim >= 0.5)";

    public int Run(string[] args)
    {
        // Ratios are throughput over the peer's: above 1 means faster than the peer.
        var stream = BuildStream();
        var frames = stream.Length / FrameSize;
        Check(DecodeWithCodec(stream), frames, "codec");
        Check(DecodeWithPipe(stream), frames, "pipe parser");
        var codec = Measure.BestSeconds(5, () => DecodeWithCodec(stream));
        var pipe = Measure.BestSeconds(5, () => DecodeWithPipe(stream));
        var mib = stream.Length / (1024.0 * 1024.0);
        Console.WriteLine($"decode   codec {mib / codec,8:0} MiB/s   pipelines {mib / pipe,8:0} MiB/s   ratio codec/pipelines {Measure.Ratio(pipe, codec)}");

        using var server = new GameServer();
        server.Start();
        Check(EchoThroughChannel(server.Port), Echoes, "channel");
        Check(EchoThroughBlockingSocket(server.Port), Echoes, "blocking client");
        var channel = Measure.BestSeconds(3, () => EchoThroughChannel(server.Port));
        var blocking = Measure.BestSeconds(3, () => EchoThroughBlockingSocket(server.Port));
        Console.WriteLine($"echo     channel {Echoes / channel,8:0} msg/s   blocking {Echoes / blocking,8:0} msg/s   ratio channel/blocking {Measure.Ratio(blocking, channel)}");
        return 0;
    }

    private static void Check(int got, int expected, string who)
    {
        if (got != expected) throw new InvalidOperationException($"{who} delivered {got} of {expected}");
    }

    private static byte[] BuildStream()
    {
        var frames = StreamBytes / FrameSize;
        var stream = new byte[frames * FrameSize];
        for (var i = 0; i < frames; i++)
        {
            var frame = stream.AsSpan(i * FrameSize, FrameSize);
            FrameFormat.WriteLengthPrefix(frame, FrameSize - FrameFormat.LengthPrefixSize);
            new MessageHeader { msgID = 1004, sequence = i + 1 }.Write(frame[FrameFormat.LengthPrefixSize..], 0);
        }
        return stream;
    }

    private static int DecodeWithCodec(byte[] stream)
    {
        var codec = new TcpStreamCoDec();
        var read = new byte[ReadSize];
        var payloads = 0;
        for (var offset = 0; offset < stream.Length; offset += ReadSize)
        {
            var count = Math.Min(ReadSize, stream.Length - offset);
            Buffer.BlockCopy(stream, offset, read, 0, count);
            codec.Decode(read, count);
            while (codec.GetReceivedObject() is not null) payloads++;
        }
        return payloads;
    }

    private static int DecodeWithPipe(byte[] stream)
    {
        var pipe = new Pipe(new PipeOptions(readerScheduler: PipeScheduler.Inline, writerScheduler: PipeScheduler.Inline,
            useSynchronizationContext: false));
        var payloads = 0;
        for (var offset = 0; offset < stream.Length; offset += ReadSize)
        {
            var count = Math.Min(ReadSize, stream.Length - offset);
            pipe.Writer.Write(stream.AsSpan(offset, count));
            pipe.Writer.FlushAsync().GetAwaiter().GetResult();
            if (!pipe.Reader.TryRead(out var result)) continue;
            var buffer = result.Buffer;
            while (TryCutPipeFrame(ref buffer, out var payload))
            {
                _ = payload.ToArray();
                payloads++;
            }
            pipe.Reader.AdvanceTo(buffer.Start, buffer.End);
        }
        return payloads;
    }

    private static bool TryCutPipeFrame(ref ReadOnlySequence<byte> buffer, out ReadOnlySequence<byte> payload)
    {
        payload = default;
        var reader = new SequenceReader<byte>(buffer);
        if (!reader.TryReadBigEndian(out int length) || reader.Remaining < length) return false;
        payload = buffer.Slice(4, length);
        buffer = buffer.Slice(payload.End);
        return true;
    }

    private static int EchoThroughChannel(int port)
    {
        var channel = new TcpChannel("127.0.0.1", port, "bench");
        var received = 0;
        channel.OnRevData = (_, _, _, _, _, _, _, _, _, _, _) => received++;
        channel.Connect();
        while (channel.State == ConnectionState.CONNECTING) channel.Tick(0);
        if (!channel.IsConnected) throw new InvalidOperationException("the channel did not connect");

        var sent = 0;
        while (received < Echoes && channel.IsConnected)
        {
            for (; sent < Echoes && sent - received < InFlight; sent++)
                channel.Send(0, GameMessages.EchoRequest, 0, sent, "", 0, true, 0, 0, 0, EchoBody);
            channel.Tick(0);
        }
        channel.Close();
        return received;
    }

    private static int EchoThroughBlockingSocket(int port)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        socket.Connect(new IPEndPoint(IPAddress.Loopback, port));
        using var input = new BufferedStream(new NetworkStream(socket), 64 * 1024);
        var request = EchoRequest();
        var prefix = new byte[4];
        var payload = new byte[1024];
        var sent = 0;
        var received = 0;
        while (received < Echoes)
        {
            for (; sent < Echoes && sent - received < InFlight; sent++) socket.Send(request);
            input.ReadExactly(prefix);
            var length = BinaryPrimitives.ReadInt32BigEndian(prefix);
            if (length > payload.Length) payload = new byte[length];
            input.ReadExactly(payload, 0, length);
            received++;
        }
        return received;
    }

    private static byte[] EchoRequest()
    {
        var payloadLength = FrameFormat.PayloadLength(0, EchoBody.Length);
        var frame = new byte[FrameFormat.LengthPrefixSize + payloadLength];
        FrameFormat.WriteLengthPrefix(frame, payloadLength);
        new MessageHeader { msgID = GameMessages.EchoRequest }.Write(frame.AsSpan(FrameFormat.LengthPrefixSize), 0);
        return frame;
    }
}
