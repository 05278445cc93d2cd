using System.Runtime.CompilerServices;

namespace Mirefen.Engine.UI.Typesetting;

/// <summary>A shaped glyph of a run: cluster relative to the run, positions in fractions of the size (y downwards).</summary>
internal readonly record struct RunGlyph(uint Glyph, int Cluster, float Advance, float XOffset, float YOffset);

/// <summary>
/// The shaped words, by key (font, direction, script and the word's text): keys and glyphs live in two
/// growing arenas and the table is open hashing over plain arrays, so keeping a new word allocates nothing
/// but the arenas' occasional doubling. Spans it returns are valid until the next <see cref="Add"/>.
/// </summary>
internal sealed class WordCache
{
    private const int Empty = -1;

    private char[] _keys = new char[8192];
    private RunGlyph[] _glyphs = new RunGlyph[8192];
    private Entry[] _entries = new Entry[1024];
    private int[] _buckets = NewBuckets(2048);
    private int _keyLength;
    private int _glyphLength;

    public int Count { get; private set; }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool TryGet(ReadOnlySpan<char> key, out ReadOnlySpan<RunGlyph> glyphs)
    {
        var hash = string.GetHashCode(key);
        for (var i = _buckets[hash & (_buckets.Length - 1)]; i != Empty; i = _entries[i].Next)
        {
            ref var entry = ref _entries[i];
            if (entry.Hash != hash || !_keys.AsSpan(entry.KeyStart, entry.KeyLength).SequenceEqual(key)) continue;
            glyphs = _glyphs.AsSpan(entry.GlyphStart, entry.GlyphCount);
            return true;
        }
        glyphs = default;
        return false;
    }

    public ReadOnlySpan<RunGlyph> Add(ReadOnlySpan<char> key, ReadOnlySpan<RunGlyph> glyphs)
    {
        if (Count == _entries.Length) Array.Resize(ref _entries, _entries.Length * 2);
        if (Count * 4 >= _buckets.Length * 3) Rehash(_buckets.Length * 2);
        Grow(ref _keys, _keyLength + key.Length);
        Grow(ref _glyphs, _glyphLength + glyphs.Length);
        key.CopyTo(_keys.AsSpan(_keyLength));
        glyphs.CopyTo(_glyphs.AsSpan(_glyphLength));
        var hash = string.GetHashCode(key);
        ref var bucket = ref _buckets[hash & (_buckets.Length - 1)];
        _entries[Count] = new Entry(_keyLength, key.Length, _glyphLength, glyphs.Length, hash, bucket);
        bucket = Count++;
        _keyLength += key.Length;
        _glyphLength += glyphs.Length;
        return _glyphs.AsSpan(_glyphLength - glyphs.Length, glyphs.Length);
    }

    public void Clear()
    {
        Count = 0;
        _keyLength = 0;
        _glyphLength = 0;
        Array.Fill(_buckets, Empty);
    }

    private void Rehash(int size)
    {
        _buckets = NewBuckets(size);
        for (var i = 0; i < Count; i++)
        {
            ref var bucket = ref _buckets[_entries[i].Hash & (size - 1)];
            _entries[i].Next = bucket;
            bucket = i;
        }
    }

    private static void Grow<T>(ref T[] array, int needed)
    {
        if (needed > array.Length) Array.Resize(ref array, Math.Max(needed, array.Length * 2));
    }

    private static int[] NewBuckets(int size)
    {
        var buckets = new int[size];
        Array.Fill(buckets, Empty);
        return buckets;
    }

    private struct Entry(int keyStart, int keyLength, int glyphStart, int glyphCount, int hash, int next)
    {
        public readonly int KeyStart = keyStart;
        public readonly int KeyLength = keyLength;
        public readonly int GlyphStart = glyphStart;
        public readonly int GlyphCount = glyphCount;
        public readonly int Hash = hash;
        public int Next = next;
    }
}
