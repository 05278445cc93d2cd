using System.Numerics;

namespace Mirefen.Engine.TileMaps;

/// <summary>A cell coordinate: three signed integers indexing a tile-map cell (maps use z = 0).</summary>
public readonly record struct Vector3Int(int x, int y, int z = 0)
{
    public override string ToString() => $"({x}, {y}, {z})";
}

/// <summary>A 2-D cell coordinate.</summary>
public readonly record struct Vector2Int(int x, int y)
{
    public override string ToString() => $"({x}, {y})";
}

/// <summary>A box of cells: <see cref="position"/> is the lowest corner, <see cref="size"/> the count along each axis.</summary>
public readonly record struct BoundsInt(Vector3Int position, Vector3Int size)
{
    public int xMin => position.x;
    public int yMin => position.y;
    public int xMax => position.x + size.x;
    public int yMax => position.y + size.y;

    /// <summary>The middle of the box, as floats.</summary>
    public Vector3 center => new(position.x + size.x / 2f, position.y + size.y / 2f, position.z + size.z / 2f);

    public bool Contains(Vector3Int cell) =>
        cell.x >= xMin && cell.x < xMax && cell.y >= yMin && cell.y < yMax && cell.z >= position.z && cell.z < position.z + size.z;
}

/// <summary>A box in local units: centre and size.</summary>
public readonly record struct LocalBounds(Vector3 center, Vector3 size);
