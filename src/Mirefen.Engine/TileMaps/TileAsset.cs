using Mirefen.Engine.Assets;
using Mirefen.Engine.Gui;

namespace Mirefen.Engine.TileMaps;

/// <summary>What a tile-map cell can hold. Tiles are assets shared by many cells.</summary>
public abstract class TileBase : Asset
{
    /// <summary>The sprite drawn in the cell at <paramref name="frame"/> (null draws nothing).</summary>
    public abstract Sprite? SpriteAt(Vector3Int cell, int frame);

    public Rgba color = Rgba.White;
}

/// <summary>The plain tile: one sprite, one tint.</summary>
public sealed class Tile : TileBase
{
    public Sprite? sprite;

    public Tile() { }

    public Tile(Sprite? sprite, string name = "")
    {
        this.sprite = sprite;
        this.name = name;
    }

    public override Sprite? SpriteAt(Vector3Int cell, int frame) => sprite;
}

/// <summary>A tile whose sprite changes over frames (water, torches): <see cref="framesPerSprite"/> frames per picture.</summary>
public sealed class AnimatedTile : TileBase
{
    public Sprite[] sprites = [];
    public int framesPerSprite = 10;

    public override Sprite? SpriteAt(Vector3Int cell, int frame) =>
        sprites.Length == 0 ? null : sprites[(frame / Math.Max(1, framesPerSprite) + cell.x + cell.y) % sprites.Length];
}
