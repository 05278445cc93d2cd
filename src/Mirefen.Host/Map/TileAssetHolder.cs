using Mirefen.Engine.Core;
using Mirefen.Engine.TileMaps;
using Mirefen.Lua;

namespace Mirefen.Host.Map;

/// <summary>Holds one tile asset of the tile map; the script layer reads and writes it.</summary>
[LuaExpose]
public sealed class TileAssetHolder : Component
{
    public TileBase? tileAsset;
}
