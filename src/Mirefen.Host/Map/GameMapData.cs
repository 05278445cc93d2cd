using System.Globalization;
using Mirefen.Engine.Assets;
using Mirefen.Engine.TileMaps;
using Mirefen.Logging;
using Mirefen.Lua;

namespace Mirefen.Host.Map;

/// <summary>
/// One map (data asset): the header, the cells, the objects, the triggers and the counters. The cell
/// operations keep list order and first-match semantics; an index from cell to list position makes them
/// constant-time, and is rebuilt whenever the list was changed by other means than these operations (an
/// element set in place, a record's position changed).
/// </summary>
[LuaExpose]
public sealed class GameMapData : Asset
{
    public string mapName = string.Empty;
    public int mapId;
    [ReadOnly] public int mapNameId;
    [ReadOnly] public int mapInfoId;
    [ReadOnly] public int unlockBarrierId;
    [ReadOnly] public int boxCount;
    [ReadOnly] public int bigBoxCount;
    [ReadOnly] public int preMapId;
    [ReadOnly] public int type;
    [ReadOnly] public bool haveFog;
    [ReadOnly] public Vector2Int startPos;
    [ReadOnly] public int startDir = 1;
    public List<GameTileData> dataList = new();
    [ReadOnly] public List<GameObjDataObject> objList = new();
    [HideInEditor] public List<TriggerEffect?> eventList = new();
    public List<TriggerEffectData> eventListData = new();
    [ReadOnly] public List<EventCount> eventCountList = new();

    private readonly Dictionary<Vector3Int, int> _firstIndex = new(CellComparer.Instance);
    private List<GameTileData>? _indexedList;
    private int _indexedCount = -1;
    private int _indexedListVersion;
    private int _indexedPositionEdits;

    /// <summary>The list's own count of changes (set_Item, Add, Remove, …), so that edits in place are seen.</summary>
    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "_version")]
    private static extern ref int ListVersion(List<GameTileData> list);

    public GameTileData? GetTileData(Vector3Int ipos)
    {
        var i = IndexOf(ipos);
        return i < 0 ? null : dataList[i];
    }

    public void AddData(GameTileData data)
    {
        var i = IndexOf(data.ipos);
        if (i >= 0)
        {
            dataList[i] = data;
            _indexedListVersion = ListVersion(dataList);
            return;
        }
        dataList.Add(data);
        _firstIndex[data.ipos] = dataList.Count - 1;
        _indexedCount = dataList.Count;
        _indexedListVersion = ListVersion(dataList);
        if (Log.enabled) Log.Info("添加位置：" + XY(data.ipos));
    }

    public void UpdateData(GameTileData data)
    {
        var i = IndexOf(data.ipos);
        if (i < 0) return;
        dataList[i] = data;
        _indexedListVersion = ListVersion(dataList); // same cell, same place: the index still holds
        Log.Info("替换位置：" + XY(data.ipos));
    }

    public void ClearData(Vector3Int ipos)
    {
        var i = IndexOf(ipos);
        if (i < 0) return;
        Log.Info("删除位置：" + XY(ipos));
        dataList.RemoveAt(i);
        _indexedList = null; // positions after i moved up
    }

    public void Dump()
    {
        foreach (var data in dataList) Log.Info("数据单元：" + XY(data.ipos));
        Log.Info("数据总条数：" + dataList.Count.ToString(CultureInfo.InvariantCulture));
    }

    public bool IsStartPos(Vector3Int ipos) => ipos.x == startPos.x && ipos.y == startPos.y;

    private static string XY(Vector3Int p) => p.x.ToString(CultureInfo.InvariantCulture) + "," + p.y.ToString(CultureInfo.InvariantCulture);

    /// <summary>The list position of the first record for a cell, or -1.</summary>
    private int IndexOf(Vector3Int ipos)
    {
        if (!ReferenceEquals(_indexedList, dataList) || _indexedCount != dataList.Count || _indexedListVersion != ListVersion(dataList)
            || _indexedPositionEdits != Volatile.Read(ref GameTileData.PositionEdits)) Reindex();
        if (!_firstIndex.TryGetValue(ipos, out var i)) return -1;
        if (i < dataList.Count && CellComparer.Instance.Equals(dataList[i].ipos, ipos)) return i;
        Reindex(); // a record was replaced in place by other means
        return _firstIndex.TryGetValue(ipos, out i) ? i : -1;
    }

    private void Reindex()
    {
        _firstIndex.Clear();
        _indexedPositionEdits = Volatile.Read(ref GameTileData.PositionEdits);
        _indexedListVersion = ListVersion(dataList);
        for (var i = 0; i < dataList.Count; i++) _firstIndex.TryAdd(dataList[i].ipos, i);
        _indexedList = dataList;
        _indexedCount = dataList.Count;
    }
}

/// <summary>Cheap hashing of cell coordinates for the cell index.</summary>
internal sealed class CellComparer : IEqualityComparer<Vector3Int>
{
    public static readonly CellComparer Instance = new();

    public bool Equals(Vector3Int a, Vector3Int b) => a.x == b.x && a.y == b.y && a.z == b.z;

    public int GetHashCode(Vector3Int c) => (c.x * 73856093) ^ (c.y * 19349663) ^ (c.z * 83492791);
}
