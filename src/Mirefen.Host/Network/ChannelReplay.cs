using System.Net.Sockets;
using Mirefen.Engine.Recording;
using Mirefen.Protocol;

namespace Mirefen.Host.Network;

/// <summary>
/// A channel on a replay: what its socket read in the recorded frame is read again from the recording,
/// with the same outcome (bytes to the codec, the server closing its side, a socket error).
/// </summary>
internal static class ChannelReplay
{
    public static bool Receive(TcpChannel channel, SessionReplay replay)
    {
        if (channel.State != ConnectionState.CONNECTED) return true;
        int record;
        while ((record = replay.TakeChannelIncoming(channel.tag)) >= 0)
        {
            var reader = replay.Reader(record);
            reader.StringBytes();
            if (replay.KindOf(record) == RecordKind.ChannelReceived)
            {
                if (!channel.Decode(reader.Rest())) return true;
                continue;
            }
            var error = (SocketError)reader.Int32();
            if (error != SocketError.Success) return channel.Failed(error);
            channel.ClosedByServer();
            return true;
        }
        return true;
    }

    /// <summary>A message frame in a few words, for saying how the replay's differs from the recording's.</summary>
    public static string Describe(byte[] payload)
    {
        if (FrameFormat.CheckPayload(payload) != FrameFault.None) return $"a frame of {payload.Length} bytes";
        var header = MessageHeader.Read(payload);
        return $"message {header.msgID} (request {header.requestID}, {FrameFormat.Body(payload).Length} bytes of body)";
    }
}
