using Mirefen.Engine.Core;
using Mirefen.Lua;

namespace Mirefen.Host.Map;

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
