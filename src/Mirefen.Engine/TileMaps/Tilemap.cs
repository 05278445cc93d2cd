using System.Numerics;
using Mirefen.Engine.Core;
using Mirefen.Engine.Gui;
using Mirefen.Engine.Rendering;

namespace Mirefen.Engine.TileMaps;

/// <summary>
/// The cell layout shared by the layers below it: a hexagonal grid of pointed-top cells whose odd rows
/// are shifted right by half a cell, rows three quarters of a cell height apart (carriages face 1 to 6).
/// </summary>
public sealed class Grid : Component
{
    /// <summary>The default cell: 148 × 196 pixels at 100 pixels per unit.</summary>
    public static readonly Vector3 DefaultCellSize = new(1.48f, 1.96f, 0);

    public Vector3 cellSize = DefaultCellSize;

    public Vector3 CellToLocal(Vector3Int cell) => HexLayout.CellToLocal(cell, cellSize);
}

/// <summary>Where hexagonal cells lie, for a grid and for layers without one.</summary>
public static class HexLayout
{
    public static Vector3 CellToLocal(Vector3Int cell, Vector3 size) =>
        new((cell.x + ((cell.y & 1) != 0 ? 0.5f : 0f)) * size.X, cell.y * size.Y * 0.75f, cell.z * size.Z);

    /// <summary>The cell whose centre is nearest to a local point (tests the three rows around it).</summary>
    public static Vector3Int LocalToCell(Vector3 local, Vector3 size)
    {
        var row = (int)MathF.Round(local.Y / (size.Y * 0.75f));
        Vector3Int best = default;
        var bestDistance = float.MaxValue;
        for (var y = row - 1; y <= row + 1; y++)
        {
            var x = (int)MathF.Round(local.X / size.X - ((y & 1) != 0 ? 0.5f : 0f));
            for (var dx = -1; dx <= 1; dx++)
            {
                var cell = new Vector3Int(x + dx, y, 0);
                var d = Vector2.DistanceSquared(new Vector2(local.X, local.Y), ToVector2(CellToLocal(cell, size)));
                if (d < bestDistance)
                {
                    bestDistance = d;
                    best = cell;
                }
            }
        }
        return best;
    }

    /// <summary>The six neighbours of a cell, in facing order 1 to 6 clockwise from the upper right.</summary>
    public static Vector3Int Neighbour(Vector3Int cell, int facing)
    {
        var odd = (cell.y & 1) != 0;
        return facing switch
        {
            1 => new Vector3Int(cell.x + (odd ? 1 : 0), cell.y + 1, cell.z),
            2 => new Vector3Int(cell.x + 1, cell.y, cell.z),
            3 => new Vector3Int(cell.x + (odd ? 1 : 0), cell.y - 1, cell.z),
            4 => new Vector3Int(cell.x - (odd ? 0 : 1), cell.y - 1, cell.z),
            5 => new Vector3Int(cell.x - 1, cell.y, cell.z),
            6 => new Vector3Int(cell.x - (odd ? 0 : 1), cell.y + 1, cell.z),
            _ => throw new ArgumentOutOfRangeException(nameof(facing), "a facing is 1 to 6"),
        };
    }

    /// <summary>The facing (1–6) from one cell to a neighbouring one, or 0 when they are not neighbours.</summary>
    public static int FacingTo(Vector3Int from, Vector3Int to)
    {
        for (var f = 1; f <= 6; f++)
        {
            if (Neighbour(from, f) == to) return f;
        }
        return 0;
    }

    private static Vector2 ToVector2(Vector3 v) => new(v.X, v.Y);
}

/// <summary>
/// One tile-map layer: tiles set, read and removed per cell, each cell with a transform matrix and a tint,
/// the bounds of the cells in use, and drawing in batches (one per texture and chunk of cells) by the window.
/// </summary>
public sealed class Tilemap : Component, ISceneDrawable
{
    private readonly Dictionary<Vector3Int, Cell> _cells = new();
    private BoundsInt _bounds;
    private bool _boundsDirty;

    private struct Cell
    {
        public TileBase Tile;
        public Matrix4x4 Transform;
        public Rgba Color;
    }

    /// <summary>Bumped on every change: the window rebuilds its batches when it moves.</summary>
    public int version { get; private set; }

    public Rgba color = Rgba.White;

    public int sortingOrder;

    public SpriteMaskInteraction maskInteraction;

    public Vector3 cellSize => Layout?.cellSize ?? Grid.DefaultCellSize;

    private Grid? Layout => sceneObject.GetComponent<Grid>() ?? FindGridAbove();

    private Grid? FindGridAbove()
    {
        for (var o = sceneObject.parent; o is not null; o = o.parent)
        {
            if (o.GetComponent<Grid>() is { } g) return g;
        }
        return null;
    }

    public int cellCount => _cells.Count;

    /// <summary>The cells in use: from the lowest to one past the highest coordinate on each axis (empty when none).</summary>
    public BoundsInt cellBounds
    {
        get
        {
            if (_boundsDirty) RecomputeBounds();
            return _bounds;
        }
    }

    /// <summary>The box around the cells of <see cref="cellBounds"/> in local units.</summary>
    public LocalBounds localBounds
    {
        get
        {
            var b = cellBounds;
            if (b.size.x == 0 || b.size.y == 0) return default;
            var size = cellSize;
            float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
            // The extreme columns of an even and an odd row bound the hexagonal layout.
            for (var y = b.yMin; y < b.yMax && y < b.yMin + 2; y++)
            {
                minX = Math.Min(minX, CellToLocal(new Vector3Int(b.xMin, y, 0)).X);
                maxX = Math.Max(maxX, CellToLocal(new Vector3Int(b.xMax - 1, y, 0)).X);
            }
            minY = CellToLocal(new Vector3Int(b.xMin, b.yMin, 0)).Y;
            maxY = CellToLocal(new Vector3Int(b.xMin, b.yMax - 1, 0)).Y;
            minX -= size.X / 2;
            maxX += size.X / 2;
            minY -= size.Y / 2;
            maxY += size.Y / 2;
            return new LocalBounds(new Vector3((minX + maxX) / 2, (minY + maxY) / 2, 0), new Vector3(maxX - minX, maxY - minY, 0));
        }
    }

    public Vector3 CellToLocal(Vector3Int cell) => HexLayout.CellToLocal(cell, cellSize);

    public Vector3Int LocalToCell(Vector3 local) => HexLayout.LocalToCell(local, cellSize);

    public Vector3 CellToWorld(Vector3Int cell) => sceneObject.position + CellToLocal(cell) * sceneObject.lossyScale;

    public Vector3Int WorldToCell(Vector3 world) => LocalToCell((world - sceneObject.position) / sceneObject.lossyScale);

    public TileBase? GetTile(Vector3Int cell) => _cells.TryGetValue(cell, out var c) ? c.Tile : null;

    public T? GetTile<T>(Vector3Int cell) where T : TileBase => GetTile(cell) as T;

    public bool HasTile(Vector3Int cell) => _cells.ContainsKey(cell);

    /// <summary>Puts a tile in a cell (null removes it); a new cell starts with the identity matrix and white.</summary>
    public void SetTile(Vector3Int cell, TileBase? tile)
    {
        if (tile is null)
        {
            if (_cells.Remove(cell)) Changed();
            return;
        }
        if (_cells.TryGetValue(cell, out var c))
        {
            c.Tile = tile;
            _cells[cell] = c;
        }
        else
        {
            _cells[cell] = new Cell { Tile = tile, Transform = Matrix4x4.Identity, Color = Rgba.White };
        }
        Changed();
    }

    public Matrix4x4 GetTransformMatrix(Vector3Int cell) => _cells.TryGetValue(cell, out var c) ? c.Transform : Matrix4x4.Identity;

    /// <summary>Sets a cell's matrix (applied to its sprite about the cell's centre); a cell without a tile ignores it.</summary>
    public void SetTransformMatrix(Vector3Int cell, Matrix4x4 matrix)
    {
        if (!_cells.TryGetValue(cell, out var c)) return;
        c.Transform = matrix;
        _cells[cell] = c;
        Changed();
    }

    public Rgba GetColor(Vector3Int cell) => _cells.TryGetValue(cell, out var c) ? c.Color : Rgba.White;

    public void SetColor(Vector3Int cell, Rgba tint)
    {
        if (!_cells.TryGetValue(cell, out var c)) return;
        c.Color = tint;
        _cells[cell] = c;
        Changed();
    }

    public void ClearAllTiles()
    {
        if (_cells.Count == 0) return;
        _cells.Clear();
        Changed();
    }

    /// <summary>The cells holding a tile, in no fixed order (for drawing and tools).</summary>
    public IEnumerable<Vector3Int> UsedCells => _cells.Keys;

    /// <summary>Every tile of the layer with what drawing needs.</summary>
    public void ForEachTile(Action<Vector3Int, TileBase, Matrix4x4, Rgba> visit)
    {
        foreach (var (cell, c) in _cells) visit(cell, c.Tile, c.Transform, c.Color);
    }

    private void Changed()
    {
        version++;
        _boundsDirty = true;
    }

    private void RecomputeBounds()
    {
        _boundsDirty = false;
        if (_cells.Count == 0)
        {
            _bounds = default;
            return;
        }
        int minX = int.MaxValue, minY = int.MaxValue, minZ = int.MaxValue, maxX = int.MinValue, maxY = int.MinValue, maxZ = int.MinValue;
        foreach (var cell in _cells.Keys)
        {
            minX = Math.Min(minX, cell.x);
            minY = Math.Min(minY, cell.y);
            minZ = Math.Min(minZ, cell.z);
            maxX = Math.Max(maxX, cell.x);
            maxY = Math.Max(maxY, cell.y);
            maxZ = Math.Max(maxZ, cell.z);
        }
        _bounds = new BoundsInt(new Vector3Int(minX, minY, minZ), new Vector3Int(maxX - minX + 1, maxY - minY + 1, maxZ - minZ + 1));
    }

    protected internal override void OnEnable() => SceneRendering.Add(this);

    protected internal override void OnDisable() => SceneRendering.Remove(this);

    protected internal override void OnDestroy() => SceneRendering.Remove(this);

    int ISceneDrawable.SortingOrder => sortingOrder;

    void ISceneDrawable.Draw(SceneDrawList list) => list.AddTilemap(this, color, maskInteraction);
}
