using System.Numerics;
using Mirefen.Engine.Core;
using Mirefen.Engine.TileMaps;
using Mirefen.Lua;

namespace Mirefen.Host.Map;

/// <summary>
/// Takes the tiles off the tile-map layer on its object and keeps a copy, so that scripts can put them back
/// one cell at a time (the map's layer of blocking tiles).
/// </summary>
[LuaExpose]
public sealed class BlockTileManager : Component
{
    public Tilemap? tileMap;
    public Dictionary<Vector3Int, TileBase>? tilesResDict;
    public Dictionary<Vector3Int, Matrix4x4>? transformDict;
    [ReadOnly] public int dataSize;

    protected override void OnStart() => tileMap = GetComponent<Tilemap>();

    /// <summary>Records the layer's plain tiles, then removes every tile.</summary>
    public void ClearAll()
    {
        tileMap ??= GetComponent<Tilemap>();
        CalculateRes();
        tileMap?.ClearAllTiles();
    }

    internal void CalculateRes()
    {
        tilesResDict = new Dictionary<Vector3Int, TileBase>();
        transformDict = new Dictionary<Vector3Int, Matrix4x4>();
        if (tileMap is null) return;
        var bounds = tileMap.cellBounds;
        for (var x = bounds.xMin; x < bounds.xMax; x++)
        {
            for (var y = bounds.yMin; y < bounds.yMax; y++)
            {
                for (var z = bounds.position.z; z < bounds.position.z + bounds.size.z; z++)
                {
                    var cell = new Vector3Int(x, y, z);
                    if (tileMap.GetTile(cell) is not Tile tile) continue;
                    tilesResDict[cell] = tile;
                    transformDict[cell] = tileMap.GetTransformMatrix(cell);
                }
            }
        }
    }

    /// <summary>Puts the recorded tile of (x, y, 0) back with its matrix; nothing when none was recorded.</summary>
    public void ShowAtPos(int x, int y)
    {
        var cell = new Vector3Int(x, y, 0);
        if (tilesResDict is null || tileMap is null || !tilesResDict.TryGetValue(cell, out var tile)) return;
        tileMap.SetTile(cell, tile);
        if (transformDict is not null && transformDict.TryGetValue(cell, out var matrix)) tileMap.SetTransformMatrix(cell, matrix);
    }
}
