using Google.Protobuf;
using Google.Protobuf.Collections;
using Google.Protobuf.Reflection;

namespace Mirefen.Bench;

// The peer of `bench pb`: the game message of PbBench as classes shaped like protoc's C# output
// (IBufferMessage with ParseContext/WriteContext, RepeatedField, MapField, FieldCodec), written here
// because no .proto compiler is part of the build:
//
//   enum Quality { COMMON = 0; RARE = 1; EPIC = 2; LEGENDARY = 3; }
//   message Vec3 { float x = 1; float y = 2; float z = 3; }
//   message Item { uint64 uid = 1; int32 id = 2; int32 count = 3; Quality quality = 4; }
//   message Player {
//     uint64 id = 1; string name = 2; int32 level = 3; int64 gold = 4; Vec3 pos = 5;
//     repeated Item items = 6; map<string, int32> stats = 7; repeated int32 skills = 8;
//     Quality rank = 9; uint64 guild_id = 10;
//   }

public enum BenchQuality { Common = 0, Rare = 1, Epic = 2, Legendary = 3 }

public abstract class BenchMessage<T> : IMessage<T>, IBufferMessage where T : BenchMessage<T>
{
    protected UnknownFieldSet? Unknown;
    public MessageDescriptor Descriptor => throw new NotSupportedException();
    public void MergeFrom(CodedInputStream input) => input.ReadRawMessage(this);
    public void WriteTo(CodedOutputStream output) => output.WriteRawMessage(this);
    public abstract int CalculateSize();
    public abstract void InternalMergeFrom(ref ParseContext ctx);
    public abstract void InternalWriteTo(ref WriteContext ctx);
    public void MergeFrom(T message) => throw new NotSupportedException();
    public T Clone() => throw new NotSupportedException();
    public bool Equals(T? other) => ReferenceEquals(this, other);
}

public sealed class BenchVec3 : BenchMessage<BenchVec3>
{
    public float X, Y, Z;

    public override int CalculateSize() => (X != 0 ? 5 : 0) + (Y != 0 ? 5 : 0) + (Z != 0 ? 5 : 0);

    public override void InternalMergeFrom(ref ParseContext ctx)
    {
        uint tag;
        while ((tag = ctx.ReadTag()) != 0)
        {
            switch (tag)
            {
                case 13: X = ctx.ReadFloat(); break;
                case 21: Y = ctx.ReadFloat(); break;
                case 29: Z = ctx.ReadFloat(); break;
                default: Unknown = UnknownFieldSet.MergeFieldFrom(Unknown, ref ctx); break;
            }
        }
    }

    public override void InternalWriteTo(ref WriteContext ctx)
    {
        if (X != 0) { ctx.WriteRawTag(13); ctx.WriteFloat(X); }
        if (Y != 0) { ctx.WriteRawTag(21); ctx.WriteFloat(Y); }
        if (Z != 0) { ctx.WriteRawTag(29); ctx.WriteFloat(Z); }
    }
}

public sealed class BenchItem : BenchMessage<BenchItem>
{
    public static readonly FieldCodec<BenchItem> Codec = FieldCodec.ForMessage(50, new MessageParser<BenchItem>(() => new BenchItem()));

    public ulong Uid;
    public int Id, Count;
    public BenchQuality Quality;

    public override int CalculateSize()
    {
        var size = 0;
        if (Uid != 0) size += 1 + CodedOutputStream.ComputeUInt64Size(Uid);
        if (Id != 0) size += 1 + CodedOutputStream.ComputeInt32Size(Id);
        if (Count != 0) size += 1 + CodedOutputStream.ComputeInt32Size(Count);
        if (Quality != 0) size += 1 + CodedOutputStream.ComputeEnumSize((int)Quality);
        return size;
    }

    public override void InternalMergeFrom(ref ParseContext ctx)
    {
        uint tag;
        while ((tag = ctx.ReadTag()) != 0)
        {
            switch (tag)
            {
                case 8: Uid = ctx.ReadUInt64(); break;
                case 16: Id = ctx.ReadInt32(); break;
                case 24: Count = ctx.ReadInt32(); break;
                case 32: Quality = (BenchQuality)ctx.ReadEnum(); break;
                default: Unknown = UnknownFieldSet.MergeFieldFrom(Unknown, ref ctx); break;
            }
        }
    }

    public override void InternalWriteTo(ref WriteContext ctx)
    {
        if (Uid != 0) { ctx.WriteRawTag(8); ctx.WriteUInt64(Uid); }
        if (Id != 0) { ctx.WriteRawTag(16); ctx.WriteInt32(Id); }
        if (Count != 0) { ctx.WriteRawTag(24); ctx.WriteInt32(Count); }
        if (Quality != 0) { ctx.WriteRawTag(32); ctx.WriteEnum((int)Quality); }
    }
}

public sealed class BenchPlayer : BenchMessage<BenchPlayer>
{
    public static readonly MessageParser<BenchPlayer> Parser = new(() => new BenchPlayer());
    private static readonly MapField<string, int>.Codec StatsCodec = new(FieldCodec.ForString(10, ""), FieldCodec.ForInt32(16, 0), 58);
    private static readonly FieldCodec<int> SkillsCodec = FieldCodec.ForInt32(66);

    public ulong Id, GuildId;
    public string Name = "";
    public int Level;
    public long Gold;
    public BenchVec3? Pos;
    public readonly RepeatedField<BenchItem> Items = [];
    public readonly MapField<string, int> Stats = [];
    public readonly RepeatedField<int> Skills = [];
    public BenchQuality Rank;

    public override int CalculateSize()
    {
        var size = 0;
        if (Id != 0) size += 1 + CodedOutputStream.ComputeUInt64Size(Id);
        if (Name.Length != 0) size += 1 + CodedOutputStream.ComputeStringSize(Name);
        if (Level != 0) size += 1 + CodedOutputStream.ComputeInt32Size(Level);
        if (Gold != 0) size += 1 + CodedOutputStream.ComputeInt64Size(Gold);
        if (Pos is not null) size += 1 + CodedOutputStream.ComputeMessageSize(Pos);
        size += Items.CalculateSize(BenchItem.Codec);
        size += Stats.CalculateSize(StatsCodec);
        size += Skills.CalculateSize(SkillsCodec);
        if (Rank != 0) size += 1 + CodedOutputStream.ComputeEnumSize((int)Rank);
        if (GuildId != 0) size += 1 + CodedOutputStream.ComputeUInt64Size(GuildId);
        return size;
    }

    public override void InternalMergeFrom(ref ParseContext ctx)
    {
        uint tag;
        while ((tag = ctx.ReadTag()) != 0)
        {
            switch (tag)
            {
                case 8: Id = ctx.ReadUInt64(); break;
                case 18: Name = ctx.ReadString(); break;
                case 24: Level = ctx.ReadInt32(); break;
                case 32: Gold = ctx.ReadInt64(); break;
                case 42: ctx.ReadMessage(Pos ??= new BenchVec3()); break;
                case 50: Items.AddEntriesFrom(ref ctx, BenchItem.Codec); break;
                case 58: Stats.AddEntriesFrom(ref ctx, StatsCodec); break;
                case 64 or 66: Skills.AddEntriesFrom(ref ctx, SkillsCodec); break;
                case 72: Rank = (BenchQuality)ctx.ReadEnum(); break;
                case 80: GuildId = ctx.ReadUInt64(); break;
                default: Unknown = UnknownFieldSet.MergeFieldFrom(Unknown, ref ctx); break;
            }
        }
    }

    public override void InternalWriteTo(ref WriteContext ctx)
    {
        if (Id != 0) { ctx.WriteRawTag(8); ctx.WriteUInt64(Id); }
        if (Name.Length != 0) { ctx.WriteRawTag(18); ctx.WriteString(Name); }
        if (Level != 0) { ctx.WriteRawTag(24); ctx.WriteInt32(Level); }
        if (Gold != 0) { ctx.WriteRawTag(32); ctx.WriteInt64(Gold); }
        if (Pos is not null) { ctx.WriteRawTag(42); ctx.WriteMessage(Pos); }
        Items.WriteTo(ref ctx, BenchItem.Codec);
        Stats.WriteTo(ref ctx, StatsCodec);
        Skills.WriteTo(ref ctx, SkillsCodec);
        if (Rank != 0) { ctx.WriteRawTag(72); ctx.WriteEnum((int)Rank); }
        if (GuildId != 0) { ctx.WriteRawTag(80); ctx.WriteUInt64(GuildId); }
    }
}
