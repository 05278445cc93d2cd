using Google.Protobuf.Reflection;

namespace Mirefen.Lua.Modules.Pb;

/// <summary>Where a descriptor set that does not parse goes wrong: pb.load reports that offset. The bytes are
/// walked along the descriptor schema itself, so the offset points into the element that is broken.</summary>
internal static class PbLoadFault
{
    public static int Offset(ReadOnlySpan<byte> data) => Walk(data, 0, FileDescriptorSet.Descriptor, 0) ?? data.Length;

    private static int? Walk(ReadOnlySpan<byte> data, int @base, MessageDescriptor type, int depth)
    {
        if (depth > PbCodec.MaxDepth) return @base;
        var pos = 0;
        while (pos < data.Length)
        {
            if (!PbWire.TryVarint(data, ref pos, out var tag)) return @base + pos + 1;
            var wire = (int)(tag & 7);
            var field = tag >> 3 is > 0 and <= int.MaxValue ? type.FindFieldByNumber((int)(tag >> 3)) : null;
            if (field is not null && field.FieldType == FieldType.Message && wire == PbWire.Len)
            {
                var at = pos;
                if (!PbWire.TryVarint(data, ref at, out var length)) return @base + pos + 1;
                if (length > (ulong)(data.Length - at)) return @base + at;
                var inner = Walk(data.Slice(at, (int)length), @base + at, field.MessageType, depth + 1);
                if (inner is not null) return inner;
                pos = at + (int)length;
                continue;
            }
            var start = pos;
            if (!PbWire.Skip(data, ref pos, wire, (int)Math.Min(tag >> 3, int.MaxValue)))
            {
                if (wire == PbWire.Len && PbWire.TryVarint(data, ref start, out _)) return @base + start;
                return @base + start + 1;
            }
        }
        return null;
    }
}
