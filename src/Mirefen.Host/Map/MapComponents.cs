using Mirefen.Engine.Core;
using Mirefen.Engine.TileMaps;
using Mirefen.Lua;

namespace Mirefen.Host.Map;

/// <summary>An object placed on the map in the editing scene.</summary>
[LuaExpose]
public sealed class GameObjData : Component
{
    public TileObjPrefab? prefab;
    public int id;
    public bool canPass = true;
    public bool visible = true;
    public bool isRewardBox;
    public bool isHpSpring;
    [ReadOnly] public Vector2Int ipos;
    [ReadOnly] public string assetPath = string.Empty;
    [ReadOnly] public string assetName = string.Empty;
    [ReadOnly] public string spineEffect = string.Empty;
    [ReadOnly] public bool isEffectShow;
    [ReadOnly] public bool isHideOriginSprite = true;
    [ReadOnly] public bool isShowEffectOnRemove = true;
    public int uiShowType;
    [HideInEditor] public List<int> uiParams = new();
    public List<TriggerEffect?> triggerEffects = new();
    public bool removeAfterTriggerIsOver;
    [HideInEditor] public int layer = 6;
}

/// <summary>The header of the map as the designer edits it on the map object.</summary>
[LuaExpose]
public sealed class MapInfo : Component
{
    [Caption("地图ID")] public int mapId;
    [Caption("类型：1 秘境 2 迷宫")] public int type;
    [Caption("初始格ID"), ReadOnly] public int startId;
    [Caption("地图名称ID")] public int mapNameId;
    [Caption("地图描述ID")] public int mapInfoId;
    [Caption("解锁前置关卡")] public int unlockBarrierId;
    [Caption("小进度宝箱数量")] public int boxCount;
    [Caption("大进度宝箱数量")] public int bigBoxCount;
    [Caption("前置地图ID")] public int preMapId;
    [Caption("是否有迷雾")] public bool haveFog;
    [Caption("马车初始朝向(顺时针1-6)")] public int startDir;

    /// <summary>Copies the header fields from a map; the id, type and start cell id stay as they are.</summary>
    public void LoadFormMapData(GameMapData map)
    {
        mapNameId = map.mapNameId;
        mapInfoId = map.mapInfoId;
        unlockBarrierId = map.unlockBarrierId;
        boxCount = map.boxCount;
        bigBoxCount = map.bigBoxCount;
        preMapId = map.preMapId;
        haveFog = map.haveFog;
        startDir = map.startDir;
    }
}

/// <summary>The triggers of the whole map rather than of one object.</summary>
[LuaExpose]
public sealed class GlobalTriggerEffect : Component
{
    public List<TriggerEffect?> triggerEffectList = new();
}

/// <summary>The map's counters as the designer edits them.</summary>
[LuaExpose]
public sealed class EventCountList : Component
{
    public List<EventCount> eventCountList = new();
}

/// <summary>An object template.</summary>
[LuaExpose]
public sealed class TileObjPrefab : Component
{
    [Caption("格子连通性:")] public bool canPass = true;
    [GapBefore] public Trigger? trigger;
}

/// <summary>Holds one tile asset of the tile map; the script layer reads and writes it.</summary>
[LuaExpose]
public sealed class TileAssetHolder : Component
{
    public TileBase? tileAsset;
}
