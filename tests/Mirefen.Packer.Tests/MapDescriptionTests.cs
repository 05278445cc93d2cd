using System.Text.Json;
using Mirefen.Engine.Assets;

namespace Mirefen.Packer.Tests;

/// <summary>Map descriptions compiled into data assets, and the faults that stop a pack.</summary>
public sealed class MapDescriptionTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("mirefen-maps").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    private const string Small = """
        map 7 "Tiny"
        fog on
        start 0 0 2
        counter 1 keys 0
        row 0: . . #
        row 1: . ~ _
        object 5 1 0 look=maps:chest reward=on ui=UI_RewardBox
        trigger 20 Object_Interact on object 5
          effect 1 Pop_Message text="a key # not a comment"
          effect 2 ChangeCountTime related=1 params=1
        trigger 21 Global_EventCount counter 1   # a comment
          check 3 server rule CountTime target=1 value=1
            rule HasObj target=5 value=0 compare=MoreThan
          effect 4 Map_TileChange params=2,0,1
        """;

    private static Dictionary<string, JsonElement> Compile(string text) =>
        MapDescription.Compile(text, "maps/tiny.map", "tiny").ToDictionary(a => a.Name, a => JsonDocument.Parse(a.Json).RootElement.Clone());

    [Fact]
    public void A_description_becomes_the_map_and_the_records_it_refers_to()
    {
        var assets = Compile(Small);
        Assert.Equal(new[] { "tiny.asset", "tiny_check_3.asset", "tiny_effect_1.asset", "tiny_effect_2.asset", "tiny_effect_4.asset", "tiny_set_20.asset", "tiny_set_21.asset", "tiny_trigger_20.asset", "tiny_trigger_21.asset" },
            assets.Keys.Order(StringComparer.Ordinal));
        var map = assets["tiny.asset"];
        Assert.Equal(("GameMapData", 7, "Tiny", true, 2), (map.GetProperty("$type").GetString(), map.GetProperty("mapId").GetInt32(), map.GetProperty("mapName").GetString(), map.GetProperty("haveFog").GetBoolean(), map.GetProperty("startDir").GetInt32()));
        var cells = map.GetProperty("dataList").EnumerateArray().Select(c => (c.GetProperty("ipos")[0].GetInt32(), c.GetProperty("ipos")[1].GetInt32(), c.GetProperty("tileType").GetInt32(), c.GetProperty("canPass").GetBoolean())).ToList();
        Assert.Equal(new[] { (0, 0, 0, true), (1, 0, 0, true), (2, 0, 1, false), (0, 1, 0, true), (1, 1, 2, true) }, cells);
        var chest = Assert.Single(map.GetProperty("objList").EnumerateArray());
        Assert.Equal(("maps", "chest", true, 5), (chest.GetProperty("assetPath").GetString(), chest.GetProperty("assetName").GetString(), chest.GetProperty("isRewardBox").GetBoolean(), chest.GetProperty("uiShowType").GetInt32()));
        var onChest = Assert.Single(chest.GetProperty("triggerEffects").EnumerateArray());
        Assert.Equal("tiny_trigger_20", onChest.GetProperty("trigger").GetProperty("$ref").GetString());
        Assert.Equal(new[] { "tiny_effect_1", "tiny_effect_2" }, onChest.GetProperty("effects").EnumerateArray().Select(e => e.GetProperty("$ref").GetString()));
        Assert.Equal("tiny_set_21", Assert.Single(map.GetProperty("eventList").EnumerateArray()).GetProperty("$ref").GetString());
        Assert.Equal("a key # not a comment", assets["tiny_effect_1.asset"].GetProperty("stringParam").GetString());
        Assert.Equal(new[] { 1 }, assets["tiny_trigger_21.asset"].GetProperty("intParams").EnumerateArray().Select(i => i.GetInt32()));
        var check = assets["tiny_check_3.asset"];
        Assert.True(check.GetProperty("needServerCheck").GetBoolean());
        Assert.Equal(new[] { (1, 1, 1, 2), (6, 5, 0, 3) }, check.GetProperty("rules").EnumerateArray().Select(r => (r.GetProperty("type").GetInt32(), r.GetProperty("targetId").GetInt32(), r.GetProperty("targetValue").GetInt32(), r.GetProperty("compareType").GetInt32())));
        Assert.Equal(new[] { 4 }, assets["tiny_set_21.asset"].GetProperty("effectsIds").EnumerateArray().Select(i => i.GetInt32()));
        Assert.Equal(new[] { 3 }, assets["tiny_set_21.asset"].GetProperty("checkRuleId").EnumerateArray().Select(i => i.GetInt32()));
    }

    public static TheoryData<string, int, string> Faults => new()
    {
        { "start 0 0 2\nrow 0: . x", 2, "unknown cell \"x\"" },
        { "start 0 0 9\nrow 0: .", 1, "a facing is 1 to 6" },
        { "start 3 3 1\nrow 0: .", 1, "is not a cell of the map" },
        { "start 0 0 1\nrow 0: #", 1, "the start cell is blocked" },
        { "row 0: .", 1, "the map has no start line" },
        { "start 0 0 1\nrow 0: . .\ncell 1 0 walk", 3, "already described on line 2" },
        { "start 0 0 1\nrow 0: .\nobject 1 4 4", 3, "not a cell of the map" },
        { "start 0 0 1\nrow 0: .\ntrigger 1 Tile_Click on object 8", 3, "object 8, which is not declared" },
        { "start 0 0 1\nrow 0: .\ntrigger 1 Tile_Dance", 3, "unknown trigger kind \"Tile_Dance\"" },
        { "start 0 0 1\nrow 0: .\ntrigger 1 Tile_Click at 0 0\n  effect 2 Explode", 4, "unknown effect kind" },
        { "start 0 0 1\nrow 0: .\neffect 2 Pop_Alert", 3, "belongs indented under a trigger" },
        { "start 0 0 1\nrow 0: .\ntrigger 1 Tile_Click at 0 0\n  effect 2 Pop_Alert text=\"open", 4, "a quote is not closed" },
        { "start 0 0 1\nrow 0: .\ntrigger 1 Tile_Click at 0 0\ntrigger 1 Tile_MovePass at 0 0", 4, "trigger 1 is declared twice" },
        { "start 0 zero 1\nrow 0: .", 1, "\"zero\" is not a whole number" },
        { "start 0 0 1\nrow 0: .\nfloor 3", 3, "unknown line \"floor\"" },
        { "start 0 0 1\nrow 0: .\ncell 2147483647 0 walk", 3, "cell (2147483647, 0) lies outside the map's bounds 0…4095 × 0…4095 (at most 4096 × 4096" },
        { "start 0 0 1\nrow -1: .", 2, "cell (0, -1) lies outside the map's bounds" },
        { "start 4096 0 1\nrow 0: .", 1, "the start (4096, 0) lies outside the map's bounds" },
        { "size 2 2\nstart 0 0 1\nrow 0: . . .", 3, "cell (2, 0) lies outside the map's bounds 0…1 × 0…1 (the size on line 1)" },
        { "size 2 2\nstart 0 0 1\nrow 0: . .\ntrigger 1 Tile_MovePass at 9 9", 4, "the trigger's cell (9, 9) lies outside the map's bounds" },
        { "start 0 0 1\nrow 0: .\nsize 3 3", 3, "the size comes before the first cell" },
        { "size 0 5\nstart 0 0 1\nrow 0: .", 1, "a map is 1 to 4096 cells wide and high, not 0 × 5" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_faulty_description_names_its_file_line_and_reason(string text, int line, string reason)
    {
        var error = Assert.Throws<InvalidDataException>(() => MapDescription.Compile(text, "maps/bad.map", "bad"));
        Assert.StartsWith($"maps/bad.map:{line}: ", error.Message);
        Assert.Contains(reason, error.Message);
    }

    [Fact]
    public void A_map_of_four_million_cells_compiles_line_by_line_into_a_streamed_asset()
    {
        const int side = 2000;
        var scratch = Directory.CreateTempSubdirectory("mirefen-big-map").FullName;
        try
        {
            var row = string.Join(' ', Enumerable.Range(0, side).Select(x => x % 7 == 3 ? "#" : "."));
            var text = new StringWriter();
            text.WriteLine($"size {side} {side}");
            text.WriteLine("start 0 0 1");
            for (var y = 0; y < side; y++) text.WriteLine($"row {y}: {row}");
            var assets = MapDescription.Compile(new StringReader(text.ToString()), "maps/big.map", "big", scratch);

            var map = Assert.Single(assets);
            using var json = new MemoryStream();
            map.CopyTo(json);
            Assert.Equal(map.Length, json.Length);
            json.Position = 0;
            using var document = JsonDocument.Parse(json);
            var cells = document.RootElement.GetProperty("dataList");
            Assert.Equal(side * side, cells.GetArrayLength());
            var last = cells[side * side - 1];
            Assert.Equal((side * side, side - 1, side - 1), (last.GetProperty("id").GetInt32(), last.GetProperty("ipos")[0].GetInt32(), last.GetProperty("ipos")[1].GetInt32()));
            Assert.Equal(1, cells[3].GetProperty("tileType").GetInt32());
        }
        finally
        {
            Directory.Delete(scratch, recursive: true);
        }
    }

    [Fact]
    public void Pack_builds_descriptions_into_bundles_and_fails_on_a_bad_one()
    {
        var content = Path.Combine(_root, "content");
        Directory.CreateDirectory(Path.Combine(content, "maps"));
        File.WriteAllText(Path.Combine(content, "maps", "tiny.map"), Small);
        var result = Packer.Pack(new PackOptions { ContentDir = content, OutDir = Path.Combine(_root, "out"), Report = _ => { } });
        var bundle = AssetBundle.LoadFromFile(Path.Combine(_root, "out", "data", "maps.assetpk"));
        Assert.NotNull(bundle);
        try
        {
            Assert.Contains("tiny.asset", bundle!.GetAllAssetNames());
            Assert.Equal(7, bundle.LoadAsset<DataAsset>("tiny")!.root.GetProperty("mapId").GetInt32());
        }
        finally
        {
            bundle!.Unload(true);
        }
        _ = result;

        File.WriteAllText(Path.Combine(content, "maps", "tiny.map"), Small.Replace("row 1: . ~ _", "row 1: . ? _"));
        var error = Assert.Throws<InvalidDataException>(() => Packer.Pack(new PackOptions { ContentDir = content, OutDir = Path.Combine(_root, "out"), Report = _ => { } }));
        Assert.StartsWith("maps/tiny.map:6: unknown cell \"?\"", error.Message);
    }

    [Fact]
    public void The_sample_map_compiles()
    {
        var file = Path.Combine(Mirefen.Tests.Shared.RepositoryFolders.Content(), "maps", "floor1.map");
        var assets = MapDescription.Compile(File.ReadAllText(file), "maps/floor1.map", "floor1");
        var map = JsonDocument.Parse(assets[0].Json).RootElement;
        Assert.Equal(78, map.GetProperty("dataList").GetArrayLength());
        Assert.Equal(3, map.GetProperty("objList").GetArrayLength());
    }
}
