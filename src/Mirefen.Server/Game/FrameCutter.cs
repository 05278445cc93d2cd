using System.Buffers;
using Mirefen.Protocol;

namespace Mirefen.Server.Game;

/// <summary>
/// Cuts whole frames off the front of the bytes a connection has received, however the reads split them.
/// The layout and its checks come from <see cref="FrameFormat"/> of the protocol project, shared with the client;
/// the buffering is the server's own (a pipe), since the client's codec is built around one frame loop.
/// </summary>
internal static class FrameCutter
{
    /// <summary>
    /// Takes the next complete payload off <paramref name="buffer"/>. False when more bytes are needed or
    /// when <paramref name="fault"/> says the stream is malformed.
    /// </summary>
    public static bool TryCut(ref ReadOnlySequence<byte> buffer, int maxPayloadLength, out ReadOnlySequence<byte> payload, out FrameFault fault)
    {
        payload = default;
        fault = FrameFault.None;
        var reader = new SequenceReader<byte>(buffer);
        if (!reader.TryReadBigEndian(out int length)) return false;
        fault = FrameFormat.CheckPayloadLength(length, maxPayloadLength);
        if (fault != FrameFault.None || reader.Remaining < length) return false;
        payload = buffer.Slice(FrameFormat.LengthPrefixSize, length);
        buffer = buffer.Slice(payload.End);
        return true;
    }
}
