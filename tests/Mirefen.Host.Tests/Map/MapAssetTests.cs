using System.Text.Json;
using Mirefen.Engine.TileMaps;
using Mirefen.Host.Map;
using Mirefen.Host.Tests.Network;
using Mirefen.Logging;

namespace Mirefen.Host.Tests.Map;

/// <summary>Map data assets read back with their references, missing ones loading as empty references.</summary>
public sealed class MapAssetTests
{
    private static Func<string, JsonElement?> Assets(params (string name, string json)[] assets)
    {
        var byName = assets.ToDictionary(a => a.name, a => JsonDocument.Parse(a.json).RootElement.Clone());
        return name => byName.TryGetValue(name, out var e) ? e : null;
    }

    [Fact]
    public void References_resolve_to_shared_records_and_missing_ones_are_empty()
    {
        using var log = new LogCapture();
        var find = Assets(
            ("floor", """
                { "$type": "GameMapData", "mapId": 3, "haveFog": true, "startPos": [2, 1], "startDir": 4,
                  "dataList": [ { "id": 1, "ipos": [2, 1, 0], "canPass": false, "tileType": 1 } ],
                  "objList": [ { "id": 9, "ipos": [2, 1], "uiParams": [1, 2],
                                 "triggerEffects": [ { "id": 5, "trigger": { "$ref": "click" }, "effects": [ { "$ref": "pop" }, { "$ref": "gone" } ] } ] } ],
                  "eventList": [ { "$ref": "set" }, { "$ref": "lost" }, null ],
                  "eventCountList": [ { "id": 1, "name": "keys", "value": 2 } ] }
                """),
            ("set", """{ "$type": "TriggerEffect", "id": 5, "trigger": { "$ref": "click" }, "effects": [ { "$ref": "pop" } ], "preCheck": [ { "$ref": "check" } ] }"""),
            ("click", """{ "$type": "Trigger", "id": 7, "type": 201, "intParams": [2, 1] }"""),
            ("pop", """{ "$type": "Effect", "id": 1, "type": 202, "stringParam": "hello" }"""),
            ("check", """{ "$type": "TriggerRuleCheck", "id": 4, "rules": [ { "type": 1, "targetId": 1, "targetValue": 2 } ], "effect": [ { "$ref": "pop" } ] }"""));
        var map = new DataAssetReader(find).Read<GameMapData>("floor")!;

        Assert.Equal((3, true, new Vector2Int(2, 1), 4), (map.mapId, map.haveFog, map.startPos, map.startDir));
        Assert.False(map.GetTileData(new Vector3Int(2, 1))!.canPass);
        var obj = Assert.Single(map.objList);
        Assert.Equal(new[] { 1, 2 }, obj.uiParams);
        Assert.Equal(6, obj.layer);                                         // absent in the asset: the default
        var onObject = Assert.Single(obj.triggerEffects!);
        Assert.Equal(TriggerType.Tile_Click, onObject.trigger!.type);
        Assert.Equal(2, onObject.effects!.Count);
        Assert.Null(onObject.effects[1]);                                   // "gone" is missing
        Assert.Equal(3, map.eventList.Count);
        var set = map.eventList[0]!;
        Assert.Null(map.eventList[1]);
        Assert.Null(map.eventList[2]);
        Assert.Same(onObject.trigger, set.trigger);                         // one record for one asset
        Assert.Same(set.effects[0], set.preCheck[0]!.effect[0]);
        Assert.Equal(2, set.preCheck[0]!.rules[0].compareType);             // default Equal
        Assert.Equal("keys", Assert.Single(map.eventCountList).name);
        Assert.Contains(log.Texts(LogLevel.Warning), w => w.Contains("\"floor\" refers to \"gone\", which is missing"));
        Assert.Contains(log.Texts(LogLevel.Warning), w => w.Contains("refers to \"lost\""));

        var converted = new TriggerEffectData(set);
        Assert.Equal(new[] { set.effects[0] }, converted.effects);
    }

    [Fact]
    public void A_record_of_the_wrong_kind_or_shape_is_a_clear_error()
    {
        var find = Assets(("floor", """{ "$type": "Effect", "id": 1 }"""), ("bad", """{ "$type": "GameMapData", "mapId": "three" }"""));
        Assert.Contains("is a Effect, not a GameMapData", Assert.Throws<InvalidDataException>(() => new DataAssetReader(find).Read<GameMapData>("floor")).Message);
        Assert.Contains("field mapId", Assert.Throws<InvalidDataException>(() => new DataAssetReader(find).Read<GameMapData>("bad")).Message);
        Assert.Null(new DataAssetReader(find).Read<GameMapData>("nothing"));
    }
}
