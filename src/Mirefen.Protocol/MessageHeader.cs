/*
 * Converts between the nine header fields and their big-endian bytes, taking each position from
 * FrameFormat so that Write and Read mirror each other. Both expect a span that starts at the
 * payload, after the 4-byte length prefix. The session length byte is passed to Write separately
 * and is not returned by Read; FrameFormat.SessionID and Body take it from the payload itself.
 */
using System.Buffers.Binary;

namespace Mirefen.Protocol;

/// <summary>The fixed 34-byte header at the start of every payload, field by field.</summary>
public struct MessageHeader
{
    public int userID;
    public int msgID;
    public int roomID;
    public int requestID;
    public int sequence;
    public byte flag;
    public int apkVersion;
    public int resVersion;
    public int dataVersion;

    /// <summary>Writes the header and the session length byte; the session bytes and body follow at 34.</summary>
    public readonly void Write(Span<byte> payload, int sessionIDLen)
    {
        // The length has to fit the header's single length byte, so 256 is rejected here, before
        // any byte is written, where the cast below could turn it into 0.
        ArgumentOutOfRangeException.ThrowIfGreaterThan(sessionIDLen, FrameFormat.MaxSessionIDLength);
        BinaryPrimitives.WriteInt32BigEndian(payload[FrameFormat.UserIDOffset..], userID);
        BinaryPrimitives.WriteInt32BigEndian(payload[FrameFormat.MsgIDOffset..], msgID);
        BinaryPrimitives.WriteInt32BigEndian(payload[FrameFormat.RoomIDOffset..], roomID);
        BinaryPrimitives.WriteInt32BigEndian(payload[FrameFormat.RequestIDOffset..], requestID);
        BinaryPrimitives.WriteInt32BigEndian(payload[FrameFormat.SequenceOffset..], sequence);
        // The flag takes one byte, at 20, so the integers after it start at 21, 25 and 29, off
        // 4-byte boundaries; a new field here would shift them all.
        payload[FrameFormat.FlagOffset] = flag;
        BinaryPrimitives.WriteInt32BigEndian(payload[FrameFormat.ApkVersionOffset..], apkVersion);
        BinaryPrimitives.WriteInt32BigEndian(payload[FrameFormat.ResVersionOffset..], resVersion);
        BinaryPrimitives.WriteInt32BigEndian(payload[FrameFormat.DataVersionOffset..], dataVersion);
        // Offset 33 is the last header byte; with a length of 5 the session fills 34 to 38 and the
        // body starts at 39.
        payload[FrameFormat.SessionIDLenOffset] = (byte)sessionIDLen;
    }

    /// <summary>Reads the header of a payload at least 34 bytes long.</summary>
    public static MessageHeader Read(ReadOnlySpan<byte> payload) => new()
    {
        userID = BinaryPrimitives.ReadInt32BigEndian(payload[FrameFormat.UserIDOffset..]),
        msgID = BinaryPrimitives.ReadInt32BigEndian(payload[FrameFormat.MsgIDOffset..]),
        roomID = BinaryPrimitives.ReadInt32BigEndian(payload[FrameFormat.RoomIDOffset..]),
        requestID = BinaryPrimitives.ReadInt32BigEndian(payload[FrameFormat.RequestIDOffset..]),
        sequence = BinaryPrimitives.ReadInt32BigEndian(payload[FrameFormat.SequenceOffset..]),
        flag = payload[FrameFormat.FlagOffset],
        apkVersion = BinaryPrimitives.ReadInt32BigEndian(payload[FrameFormat.ApkVersionOffset..]),
        resVersion = BinaryPrimitives.ReadInt32BigEndian(payload[FrameFormat.ResVersionOffset..]),
        dataVersion = BinaryPrimitives.ReadInt32BigEndian(payload[FrameFormat.DataVersionOffset..]),
    };
}
