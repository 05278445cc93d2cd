using System.Globalization;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Mirefen.Lua;
using Mirefen.Lua.Pb;
using static Google.Protobuf.Reflection.FieldDescriptorProto.Types;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Mirefen.Bench;

/// <summary>
/// pb.decode and pb.encode of a typical game message (nested messages, a repeated message, a map, a
/// packed list, enums, 64-bit ids) called from a Lua loop, against Google.Protobuf parsing the same
/// bytes into and writing them from classes shaped like its generated code.
/// </summary>
public sealed class PbBench : IBench
{
    private const int Rounds = 7;

    public string Name => "pb";
    public string Description => "pb.decode/pb.encode of a game message from Lua, against Google.Protobuf parse/write";

    public int Run(string[] args)
    {
        var calls = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 200_000;
        var player = SamplePlayer();
        var bytes = player.ToByteArray();

        using var lua = new LuaState(new LuaStateOptions { Modules = [PbModule.Open] });
        var set = new FileDescriptorSet { File = { Schema() } };
        lua.Set("schema", set.ToByteArray());
        lua.Set("data", bytes);
        if (!lua.DoString<bool>("return pb.load(schema)")) throw new InvalidOperationException("the bench schema did not load");
        lua.DoString("sample = pb.decode('bench.Player', data)");
        var again = BenchPlayer.Parser.ParseFrom(lua.DoString<byte[]>("return pb.encode('bench.Player', sample)"));
        if (again.Id != player.Id || again.Items.Count != player.Items.Count || again.Stats.Count != player.Stats.Count || again.GuildId != player.GuildId)
            throw new InvalidOperationException("pb and Google.Protobuf disagree on the bench message");

        using var decode = lua.DoString<LuaFunction>($"return function() local decode, data = pb.decode, data for i = 1, {calls} do decode('bench.Player', data) end end")!;
        using var encode = lua.DoString<LuaFunction>($"return function() local encode, t = pb.encode, sample for i = 1, {calls} do encode('bench.Player', t) end end")!;

        var oursDecode = Time(calls, () => decode.Call(), out var decodeBytes);
        var oursEncode = Time(calls, () => encode.Call(), out var encodeBytes);
        var peerParse = Time(calls, () => { for (var i = 0; i < calls; i++) BenchPlayer.Parser.ParseFrom(bytes); }, out var parseBytes);
        var peerWrite = Time(calls, () => { for (var i = 0; i < calls; i++) player.ToByteArray(); }, out var writeBytes);

        Console.WriteLine($"pb: a {bytes.Length}-byte game message, {calls} calls from a Lua loop; peer: Google.Protobuf");
        Console.WriteLine($"{"case",-26}{"ours ns",10}{"peer ns",10}{"ratio",8}{"goal",7}{"ours B/call",13}{"peer B/call",13}");
        Row("decode vs parse", oursDecode, peerParse, 3, decodeBytes, parseBytes);
        Row("encode vs write", oursEncode, peerWrite, 2, encodeBytes, writeBytes);
        return 0;
    }

    private static void Row(string name, double ours, double peer, double goal, double oursBytes, double peerBytes) =>
        Console.WriteLine($"{name,-26}{ours,10:0}{peer,10:0}{Measure.Ratio(ours, peer),8}{"<=" + goal,7}{oursBytes,13:0.0}{peerBytes,13:0.0}");

    /// <summary>Best of <see cref="Rounds"/> in ns per call after a warm-up; managed bytes per call.</summary>
    private static double Time(int calls, Action body, out double bytesPerCall)
    {
        body();
        bytesPerCall = (double)Measure.AllocatedBytes(body) / calls;
        return Measure.BestSeconds(Rounds, body) * 1e9 / calls;
    }

    private static BenchPlayer SamplePlayer()
    {
        var player = new BenchPlayer
        {
            Id = 4_503_599_627_370_497,
            Name = "Aldric the Bold",
            Level = 57,
            Gold = 9_876_543_210,
            Pos = new BenchVec3 { X = 12.5f, Y = -3.25f, Z = 100 },
            Rank = BenchQuality.Epic,
            // 64-bit ids decode as numbers by default, exact up to 2^53; ids past that need int64_as_string.
            GuildId = 8_300_000_000_000_123,
        };
        for (var i = 0; i < 6; i++)
            player.Items.Add(new BenchItem { Uid = 1_000_000_000_000UL + (ulong)i, Id = 1000 + i * 7, Count = i + 1, Quality = (BenchQuality)(i % 4) });
        player.Stats.Add("strength", 42);
        player.Stats.Add("agility", 31);
        player.Stats.Add("wisdom", 18);
        player.Stats.Add("luck", 7);
        player.Skills.AddRange([101, 102, 205, 310, 4001, 4002, 4003, 9000]);
        return player;
    }

    private static FileDescriptorProto Schema()
    {
        var file = new FileDescriptorProto { Name = "bench.proto", Package = "bench", Syntax = "proto3" };
        file.EnumType.Add(new EnumDescriptorProto
        {
            Name = "Quality",
            Value =
            {
                new EnumValueDescriptorProto { Name = "COMMON", Number = 0 }, new EnumValueDescriptorProto { Name = "RARE", Number = 1 },
                new EnumValueDescriptorProto { Name = "EPIC", Number = 2 }, new EnumValueDescriptorProto { Name = "LEGENDARY", Number = 3 },
            },
        });
        static FieldDescriptorProto F(string name, int number, FieldType type, string? typeName = null, Label label = Label.Optional)
        {
            var f = new FieldDescriptorProto { Name = name, Number = number, Type = type, Label = label };
            if (typeName is not null) f.TypeName = typeName;
            return f;
        }
        file.MessageType.Add(new DescriptorProto { Name = "Vec3", Field = { F("x", 1, FieldType.Float), F("y", 2, FieldType.Float), F("z", 3, FieldType.Float) } });
        file.MessageType.Add(new DescriptorProto
        {
            Name = "Item",
            Field = { F("uid", 1, FieldType.Uint64), F("id", 2, FieldType.Int32), F("count", 3, FieldType.Int32), F("quality", 4, FieldType.Enum, ".bench.Quality") },
        });
        file.MessageType.Add(new DescriptorProto
        {
            Name = "Player",
            Field =
            {
                F("id", 1, FieldType.Uint64), F("name", 2, FieldType.String), F("level", 3, FieldType.Int32), F("gold", 4, FieldType.Int64),
                F("pos", 5, FieldType.Message, ".bench.Vec3"), F("items", 6, FieldType.Message, ".bench.Item", Label.Repeated),
                F("stats", 7, FieldType.Message, ".bench.Player.StatsEntry", Label.Repeated), F("skills", 8, FieldType.Int32, null, Label.Repeated),
                F("rank", 9, FieldType.Enum, ".bench.Quality"), F("guild_id", 10, FieldType.Uint64),
            },
            NestedType =
            {
                new DescriptorProto
                {
                    Name = "StatsEntry",
                    Options = new MessageOptions { MapEntry = true },
                    Field = { F("key", 1, FieldType.String), F("value", 2, FieldType.Int32) },
                },
            },
        });
        return file;
    }
}
