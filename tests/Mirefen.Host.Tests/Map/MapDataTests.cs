using Mirefen.Engine.TileMaps;
using Mirefen.Host.Map;
using Mirefen.Host.Tests.Network;
using Mirefen.Logging;

namespace Mirefen.Host.Tests.Map;

/// <summary>The map records: cell operations and their log lines, labels, conversions with empty references.</summary>
public sealed class MapDataTests
{
    private static GameTileData Cell(int x, int y, int z = 0, int id = 0) => new() { ipos = new Vector3Int(x, y, z), id = id };

    [Fact]
    public void Cell_operations_keep_list_order_replace_in_place_and_log_what_they_did()
    {
        using var log = new LogCapture();
        var map = new GameMapData();
        map.AddData(Cell(1, 2, id: 1));
        map.AddData(Cell(-3, 0, id: 2));
        map.AddData(Cell(1, 2, id: 3));               // replaces in place, silently
        map.UpdateData(Cell(7, 7, id: 4));            // no such cell: nothing
        map.UpdateData(Cell(-3, 0, id: 5));
        Assert.Equal(new[] { 3, 5 }, map.dataList.Select(d => d.id));
        Assert.Equal(new[] { "添加位置：1,2", "添加位置：-3,0", "替换位置：-3,0" }, log.Texts(LogLevel.Info));

        log.Clear();
        Assert.Null(map.GetTileData(new Vector3Int(1, 2, 1)));          // z differs
        Assert.True(map.IsStartPos(new Vector3Int(0, 0, 5)));           // z is not compared
        Assert.Same(map.dataList[0], map.GetTileData(new Vector3Int(1, 2)));
        map.ClearData(new Vector3Int(1, 2));
        map.ClearData(new Vector3Int(1, 2));                           // gone: nothing
        Assert.Equal(5, map.GetTileData(new Vector3Int(-3, 0))!.id);   // the index follows the shift
        map.Dump();
        Assert.Equal(new[] { "删除位置：1,2", "数据单元：-3,0", "数据总条数：1" }, log.Texts(LogLevel.Info));

        log.Clear();
        new GameMapData().Dump();
        Assert.Equal(new[] { "数据总条数：0" }, log.Texts(LogLevel.Info));
    }

    [Fact]
    public void Records_put_in_the_list_by_other_means_are_found_first_match_first()
    {
        var map = new GameMapData();
        map.dataList.Add(Cell(4, 4, id: 1));
        map.dataList.Add(Cell(4, 4, id: 2));
        Assert.Equal(1, map.GetTileData(new Vector3Int(4, 4))!.id);
        map.ClearData(new Vector3Int(4, 4));
        Assert.Equal(2, Assert.Single(map.dataList).id);                // the second one stays
        map.dataList[0] = Cell(9, 9, id: 3);                            // replaced behind the index's back
        Assert.Null(map.GetTileData(new Vector3Int(4, 4)));
        Assert.Equal(3, map.GetTileData(new Vector3Int(9, 9))!.id);
        map.dataList = [Cell(5, 5, id: 6)];                            // a new list altogether
        Assert.Equal(6, map.GetTileData(new Vector3Int(5, 5))!.id);
    }

    public static TheoryData<string, Action<GameMapData>, (int X, int Y), int?> EditsInPlace() => new()
    {
        // A cell set in place at a position the index still holds for another cell.
        { "set_Item, earlier match", m => m.dataList[0] = Cell(7, 7, id: 9), (7, 7), 9 },
        { "set_Item, old cell gone", m => m.dataList[1] = Cell(8, 8, id: 9), (7, 7), null },
        { "ipos moved onto a cell", m => m.dataList[0].ipos = new Vector3Int(7, 7, 0), (7, 7), 1 },
        { "ipos moved to a new cell", m => m.dataList[2].ipos = new Vector3Int(1, 1, 0), (1, 1), 3 },
        { "ipos moved away", m => m.dataList[1].ipos = new Vector3Int(1, 1, 0), (7, 7), null },
    };

    [Theory]
    [MemberData(nameof(EditsInPlace))]
    public void Records_edited_in_place_are_found_where_they_are_now(string edit, Action<GameMapData> change, (int X, int Y) cell, int? expectedId)
    {
        var map = new GameMapData();
        map.dataList.AddRange([Cell(4, 4, id: 1), Cell(7, 7, id: 2), Cell(5, 5, id: 3)]);
        Assert.Equal(2, map.GetTileData(new Vector3Int(7, 7))!.id); // the index is built
        change(map);
        Assert.True(expectedId == map.GetTileData(new Vector3Int(cell.X, cell.Y))?.id, edit);
    }

    [Fact]
    public void Label_tables_pair_labels_with_ascending_values()
    {
        Assert.Equal(new[] { 0, 1, 2, 3, 6 }, EnumParser.GetEnumValues(typeof(RuleCheckType)));
        Assert.Equal(new[] { "无(0)", "计数器(1)", "遗物(2)", "英雄(3)", "地图是否存在物件(6)" }, TriggerRuleCheck.RuleCheckTypeNames);
        Assert.Equal(string.Empty, EnumParser.GetEnumValueDes(typeof(RuleCheckType), 4));
        Assert.Equal("战斗", EnumParser.GetEnumValueDes(typeof(EffectType), 101));
        Assert.Equal("战斗(101)", Effect.EffectTypeNames[Array.IndexOf(Effect.EffectTypes, 101)]);
        Assert.DoesNotContain(302, Effect.EffectTypes);
        Assert.Equal(32, Effect.EffectTypes.Length);
        Assert.Equal(new[] { 0, 101, 201, 202, 301, 401 }, Trigger.TriggerTypes);
        Assert.Equal("点击后，移动到相邻格触发(201)", Trigger.TriggerTypeNames[2]);
        Assert.Equal(new[] { "小于(1)", "等于(2)", "大于(3)" }, CheckRule.CompareTypeNames);
        Assert.Equal(new[] { "没有(0)", "拥有(1)" }, CheckRule.HasTypeNames);
        Assert.Equal("障碍物(99)", GameObjDataObject.ShowUITypeNames[^1]);
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5, 99 }, GameObjDataObject.ShowUITypes);
        Assert.Same(Trigger.TriggerTypeNames, Trigger.TriggerTypeNames);  // built once
        Assert.Equal("隐藏未加载(2)", EnumParser.GetEnumDescriptions(typeof(GameTileData.TileType))[2]);
        Assert.Equal("传送到下一层", EnumParser.GetEnumValueDes(typeof(EffectType), 902));
    }

    [Fact]
    public void Defaults_are_those_a_new_record_starts_with()
    {
        var map = new GameMapData();
        Assert.Equal((1, 0, false), (map.startDir, map.type, map.haveFog));
        Assert.True(new GameTileData().canPass);
        Assert.Equal((2, 0), (new CheckRule().compareType, new CheckRule().type));
        Assert.Equal(-1, new TriggerEffect().countTime);
        Assert.Equal(-1, new TriggerEffectData().countTime);
        var stored = new GameObjDataObject();
        Assert.Equal((true, 6, false, false), (stored.isEffectShow, stored.layer, stored.isHideOriginSprite, stored.isShowEffectOnRemove));
        Assert.Null(stored.triggerEffects);
    }

    [Fact]
    public void Conversions_keep_only_non_empty_references()
    {
        var trigger = new Trigger { id = 7, type = TriggerType.Tile_Click };
        var gone = new Effect { id = 99 };
        // An asset whose bundle was unloaded counts as an empty reference.
        typeof(Mirefen.Engine.Assets.Asset).GetMethod("MarkUnloaded", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.Invoke(gone, null);
        var kept = new Effect { id = 1 };
        var check = new TriggerRuleCheck { id = 3 };
        var full = new TriggerEffect { id = 5, countTime = 2, trigger = trigger, effects = [null, kept, gone], preCheck = [check, null] };
        var data = new TriggerEffectData(full);
        Assert.Equal((5, 2), (data.id, data.countTime));
        Assert.Same(trigger, data.trigger);
        Assert.Equal(new[] { kept }, data.effects);
        Assert.Equal(new[] { check }, data.checkRule);

        var onlyEmpty = new TriggerEffectData(new TriggerEffect { effects = [null, gone], preCheck = [] });
        Assert.NotNull(onlyEmpty.effects);
        Assert.Empty(onlyEmpty.effects!);
        Assert.Null(onlyEmpty.checkRule);                              // an empty source list leaves it absent
        Assert.Null(onlyEmpty.trigger);

        var uiParams = new List<int> { 4, 5 };
        var placed = new GameObjData { id = 12, canPass = false, ipos = new Vector2Int(3, 4), assetName = "chest", uiShowType = 5, uiParams = uiParams, layer = 9, triggerEffects = [full, null] };
        var obj = new GameObjDataObject(placed);
        Assert.Equal((12, false, new Vector2Int(3, 4), "chest", 5, 9), (obj.id, obj.canPass, obj.ipos, obj.assetName, obj.uiShowType, obj.layer));
        Assert.Same(uiParams, obj.uiParams);
        Assert.Equal(2, obj.triggerEffects!.Count);
        Assert.Equal(5, obj.triggerEffects[0].id);
        Assert.Equal(0, obj.triggerEffects[1].id);                     // an empty reference gives a record of defaults
        Assert.True(obj.isHideOriginSprite);                           // copied from the component's default
        Assert.Null(new GameObjDataObject(new GameObjData { triggerEffects = [] }).triggerEffects);
    }
}

/// <summary>The map info component: it needs a world to live in, one test at a time.</summary>
[Collection("frame loop")]
public sealed class MapInfoTests
{
    [Fact]
    public void Map_info_takes_the_header_but_keeps_its_own_id_type_and_start_cell()
    {
        var map = new GameMapData { mapId = 9, type = 2, mapNameId = 11, mapInfoId = 12, unlockBarrierId = 13, boxCount = 3, bigBoxCount = 1, preMapId = 8, haveFog = true, startDir = 4 };
        using var host = TestHost.Empty();
        var info = new Mirefen.Engine.Core.SceneObject("map").AddComponent<MapInfo>();
        info.mapId = 1;
        info.type = 1;
        info.startId = 77;
        info.LoadFormMapData(map);
        Assert.Equal((1, 1, 77, 11, 12, 13, 3, 1, 8, true, 4),
            (info.mapId, info.type, info.startId, info.mapNameId, info.mapInfoId, info.unlockBarrierId, info.boxCount, info.bigBoxCount, info.preMapId, info.haveFog, info.startDir));
    }
}
