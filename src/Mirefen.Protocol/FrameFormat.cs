using System.Buffers.Binary;

namespace Mirefen.Protocol;

/// <summary>
/// The game server's wire format, shared by the client channel and the sample server so that both ends
/// agree on one definition: a 4-byte big-endian length prefix, then a payload made of a 34-byte header,
/// the session identifier (UTF-8, its length in the header's last byte) and an opaque body.
/// Only layout and validation live here; buffering and sockets belong to each side.
/// </summary>
public static class FrameFormat
{
    public const int LengthPrefixSize = 4;
    public const int HeaderSize = 34;
    public const int MaxSessionIDLength = byte.MaxValue;

    /// <summary>Largest payload accepted by default; anything announcing more is treated as hostile.</summary>
    public const int DefaultMaxPayloadLength = 16 * 1024 * 1024;

    public const int UserIDOffset = 0;
    public const int MsgIDOffset = 4;
    public const int RoomIDOffset = 8;
    public const int RequestIDOffset = 12;
    public const int SequenceOffset = 16;
    public const int FlagOffset = 20;
    public const int ApkVersionOffset = 21;
    public const int ResVersionOffset = 25;
    public const int DataVersionOffset = 29;
    public const int SessionIDLenOffset = 33;

    public static int ReadLengthPrefix(ReadOnlySpan<byte> frameStart) => BinaryPrimitives.ReadInt32BigEndian(frameStart);

    public static void WriteLengthPrefix(Span<byte> frameStart, int payloadLength) =>
        BinaryPrimitives.WriteInt32BigEndian(frameStart, payloadLength);

    /// <summary>Checks a length prefix before any payload byte is buffered, so a bad one costs nothing.</summary>
    public static FrameFault CheckPayloadLength(int payloadLength, int maxPayloadLength)
    {
        if (payloadLength < 0) return FrameFault.NegativeLength;
        if (payloadLength < HeaderSize) return FrameFault.ShorterThanHeader;
        if (payloadLength > maxPayloadLength) return FrameFault.TooLong;
        return FrameFault.None;
    }

    /// <summary>Checks a whole payload: its header fits and its session identifier ends inside it.</summary>
    public static FrameFault CheckPayload(ReadOnlySpan<byte> payload)
    {
        if (payload.Length < HeaderSize) return FrameFault.ShorterThanHeader;
        return HeaderSize + payload[SessionIDLenOffset] > payload.Length ? FrameFault.SessionPastEnd : FrameFault.None;
    }

    /// <summary>Payload size for a session of <paramref name="sessionBytes"/> bytes and a body of <paramref name="bodyLength"/>.</summary>
    public static int PayloadLength(int sessionBytes, int bodyLength) => HeaderSize + sessionBytes + bodyLength;

    /// <summary>The session identifier's bytes of a payload that passed <see cref="CheckPayload"/>.</summary>
    public static ReadOnlySpan<byte> SessionID(ReadOnlySpan<byte> payload) =>
        payload.Slice(HeaderSize, payload[SessionIDLenOffset]);

    /// <summary>The body of a payload that passed <see cref="CheckPayload"/>.</summary>
    public static ReadOnlySpan<byte> Body(ReadOnlySpan<byte> payload) => payload[(HeaderSize + payload[SessionIDLenOffset])..];

    /// <summary>Human-readable name of a fault, for the log line that closes a connection.</summary>
    public static string Describe(FrameFault fault) => fault switch
    {
        FrameFault.NegativeLength => "negative length prefix",
        FrameFault.ShorterThanHeader => "payload shorter than the 34-byte header",
        FrameFault.SessionPastEnd => "session identifier runs past the end of the payload",
        FrameFault.TooLong => "payload longer than the maximum frame length",
        _ => "no fault",
    };
}

/// <summary>Why a frame cannot be accepted. Any fault ends the connection that carried it.</summary>
public enum FrameFault
{
    None = 0,
    NegativeLength,
    ShorterThanHeader,
    SessionPastEnd,
    TooLong,
}
