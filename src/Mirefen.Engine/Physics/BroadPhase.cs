using System.Numerics;

namespace Mirefen.Engine.Physics;

/// <summary>
/// Finds the pairs of boxes that overlap with a uniform grid: each box is filed under the cells it
/// covers, the cell entries are sorted by cell, and only boxes sharing a cell are compared. A pair is
/// reported once, by the cell holding the low corner of the two boxes' common part. The cell size
/// follows the boxes' mean size; a box covering very many cells is compared with all the others
/// instead. Work grows with the number of boxes (and their overlaps), not with its square. Arrays are
/// kept between steps, so a steady step allocates nothing.
/// </summary>
public sealed class BroadPhase
{
    private const int MaxCellsPerBox = 64;

    private long[] _keys = new long[256];
    private Entry[] _entries = new Entry[256];
    private int[] _large = new int[16];
    private int _entryCount;
    private int _largeCount;

    private struct Entry
    {
        public int X, Y, Z, Index;
    }

    /// <summary>
    /// Calls <paramref name="pair"/> (i &lt; j) once for every two boxes of the first <paramref name="count"/>
    /// whose closed boxes overlap.
    /// </summary>
    public void FindPairs<TPair>(ReadOnlySpan<Vector3> min, ReadOnlySpan<Vector3> max, int count, ref TPair pair) where TPair : struct, IPairSink
    {
        if (count < 2) return;
        var cell = CellSize(min, max, count);
        var inverse = 1 / cell;
        _entryCount = 0;
        _largeCount = 0;
        for (var i = 0; i < count; i++)
        {
            var lo = Cell(min[i], inverse);
            var hi = Cell(max[i], inverse);
            long cells = (long)(hi.X - lo.X + 1) * (hi.Y - lo.Y + 1) * (hi.Z - lo.Z + 1);
            if (cells > MaxCellsPerBox)
            {
                if (_largeCount == _large.Length) Array.Resize(ref _large, _large.Length * 2);
                _large[_largeCount++] = i;
                continue;
            }
            EnsureEntries(_entryCount + (int)cells);
            for (var x = lo.X; x <= hi.X; x++)
                for (var y = lo.Y; y <= hi.Y; y++)
                    for (var z = lo.Z; z <= hi.Z; z++)
                    {
                        _keys[_entryCount] = Hash(x, y, z);
                        _entries[_entryCount++] = new Entry { X = x, Y = y, Z = z, Index = i };
                    }
        }
        Array.Sort(_keys, _entries, 0, _entryCount);

        for (var start = 0; start < _entryCount;)
        {
            var end = start + 1;
            while (end < _entryCount && _keys[end] == _keys[start]) end++;
            for (var a = start; a < end; a++)
            {
                ref readonly var ea = ref _entries[a];
                for (var b = a + 1; b < end; b++)
                {
                    ref readonly var eb = ref _entries[b];
                    if (ea.X != eb.X || ea.Y != eb.Y || ea.Z != eb.Z) continue; // another cell with the same hash
                    int i = ea.Index, j = eb.Index;
                    if (!Overlap(min[i], max[i], min[j], max[j])) continue;
                    var corner = Cell(Vector3.Max(min[i], min[j]), inverse);
                    if (corner.X != ea.X || corner.Y != ea.Y || corner.Z != ea.Z) continue; // reported by another cell
                    if (i < j) pair.Pair(i, j);
                    else pair.Pair(j, i);
                }
            }
            start = end;
        }

        for (var l = 0; l < _largeCount; l++)
        {
            var i = _large[l];
            for (var j = 0; j < count; j++)
            {
                if (j == i || (IsLarge(j) && j < i)) continue; // two large boxes: once
                if (!Overlap(min[i], max[i], min[j], max[j])) continue;
                if (i < j) pair.Pair(i, j);
                else pair.Pair(j, i);
            }
        }
    }

    /// <summary>Every pair tested against every other: the reference the grid is measured and checked against.</summary>
    public static void FindPairsAllPairs<TPair>(ReadOnlySpan<Vector3> min, ReadOnlySpan<Vector3> max, int count, ref TPair pair) where TPair : struct, IPairSink
    {
        for (var i = 0; i < count; i++)
            for (var j = i + 1; j < count; j++)
                if (Overlap(min[i], max[i], min[j], max[j])) pair.Pair(i, j);
    }

    private bool IsLarge(int index)
    {
        for (var l = 0; l < _largeCount; l++)
            if (_large[l] == index) return true;
        return false;
    }

    private static bool Overlap(Vector3 minA, Vector3 maxA, Vector3 minB, Vector3 maxB) =>
        minA.X <= maxB.X && maxA.X >= minB.X && minA.Y <= maxB.Y && maxA.Y >= minB.Y && minA.Z <= maxB.Z && maxA.Z >= minB.Z;

    private static float CellSize(ReadOnlySpan<Vector3> min, ReadOnlySpan<Vector3> max, int count)
    {
        double total = 0;
        for (var i = 0; i < count; i++)
        {
            var size = max[i] - min[i];
            total += Math.Max(size.X, Math.Max(size.Y, size.Z));
        }
        var mean = (float)(total / count);
        return float.IsFinite(mean) && mean > 1e-4f ? mean * 2 : 1;
    }

    private static (int X, int Y, int Z) Cell(Vector3 p, float inverse) =>
        (FloorToInt(p.X * inverse), FloorToInt(p.Y * inverse), FloorToInt(p.Z * inverse));

    private static int FloorToInt(float v)
    {
        var f = MathF.Floor(v);
        return f >= int.MaxValue ? int.MaxValue : f <= int.MinValue ? int.MinValue : (int)f;
    }

    private static long Hash(int x, int y, int z) =>
        ((long)x * 73856093L) ^ ((long)y * 19349663L) ^ ((long)z * 83492791L);

    private void EnsureEntries(int needed)
    {
        if (needed <= _keys.Length) return;
        var size = Math.Max(needed, _keys.Length * 2);
        Array.Resize(ref _keys, size);
        Array.Resize(ref _entries, size);
    }
}

/// <summary>Receives the pairs a broad phase finds.</summary>
public interface IPairSink
{
    void Pair(int i, int j);
}
