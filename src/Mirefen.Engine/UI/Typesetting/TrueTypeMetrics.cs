using System.Buffers.Binary;

namespace Mirefen.Engine.UI.Typesetting;

/// <summary>
/// The horizontal metrics of one TrueType font, read from its tables: 'hhea' (ascender, descender, how
/// many glyphs carry their own advance), 'hmtx' (advances) and 'cmap' (character to glyph, formats 4
/// and 12). Nothing is rasterised; this is what text layout needs to measure lines without a window.
/// </summary>
public sealed class TrueTypeMetrics
{
    private readonly ushort[] _bmpGlyphs;
    private readonly (uint First, uint Last, uint Glyph)[] _groups;
    private readonly ushort[] _advances;

    private TrueTypeMetrics(short ascender, short descender, ushort[] advances, ushort[] bmpGlyphs, (uint, uint, uint)[] groups)
    {
        Ascender = ascender;
        Descender = descender;
        _advances = advances;
        _bmpGlyphs = bmpGlyphs;
        _groups = groups;
    }

    /// <summary>Font units above the baseline ('hhea' ascender).</summary>
    public short Ascender { get; }

    /// <summary>Font units below the baseline, negative ('hhea' descender).</summary>
    public short Descender { get; }

    /// <summary>
    /// Pixels per font unit at a font size: the size is the line's full height (ascender to descender),
    /// the convention of the rasteriser the window backend uses, so measured and drawn widths agree.
    /// </summary>
    public float ScaleFor(float size) => size / (Ascender - Descender);

    public bool HasGlyph(int codepoint) => GlyphOf(codepoint) != 0;

    /// <summary>The advance of a character in font units (the missing-glyph advance when the font lacks it).</summary>
    public int AdvanceUnits(int codepoint)
    {
        var glyph = GlyphOf(codepoint);
        return _advances[Math.Min(glyph, _advances.Length - 1)];
    }

    public int GlyphOf(int codepoint)
    {
        if ((uint)codepoint < 0x10000) return _bmpGlyphs[codepoint];
        int low = 0, high = _groups.Length - 1;
        while (low <= high)
        {
            var mid = (low + high) >> 1;
            var group = _groups[mid];
            if (codepoint < group.First) high = mid - 1;
            else if (codepoint > group.Last) low = mid + 1;
            else return (int)(group.Glyph + ((uint)codepoint - group.First));
        }
        return 0;
    }

    public static TrueTypeMetrics Load(string path) => Parse(File.ReadAllBytes(path), path);

    /// <summary>Reads the tables; a file that is not a usable TrueType font is an error naming it.</summary>
    public static TrueTypeMetrics Parse(ReadOnlySpan<byte> font, string nameForErrors)
    {
        try
        {
            var hhea = Table(font, "hhea");
            var hmtx = Table(font, "hmtx");
            var maxp = Table(font, "maxp");
            var cmap = Table(font, "cmap");
            var ascender = I16(hhea, 4);
            var descender = I16(hhea, 6);
            var longMetrics = U16(hhea, 34);
            var glyphCount = U16(maxp, 4);
            if (longMetrics == 0 || ascender - descender <= 0) throw new InvalidDataException("empty horizontal metrics");
            var advances = new ushort[Math.Max(glyphCount, longMetrics)];
            for (var g = 0; g < advances.Length; g++) advances[g] = U16(hmtx, Math.Min(g, longMetrics - 1) * 4);
            var bmp = new ushort[0x10000];
            var groups = new List<(uint, uint, uint)>();
            ReadCharacterMap(cmap, bmp, groups);
            return new TrueTypeMetrics(ascender, descender, advances, bmp, groups.ToArray());
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException or InvalidDataException)
        {
            throw new InvalidDataException($"font '{nameForErrors}' could not be read: {e.Message}", e);
        }
    }

    private static void ReadCharacterMap(ReadOnlySpan<byte> cmap, ushort[] bmp, List<(uint, uint, uint)> groups)
    {
        // Prefer the full-repertoire subtable (format 12), else the BMP one (format 4), among Unicode encodings.
        int format4 = -1, format12 = -1;
        var count = U16(cmap, 2);
        for (var i = 0; i < count; i++)
        {
            var record = 4 + i * 8;
            var platform = U16(cmap, record);
            var encoding = U16(cmap, record + 2);
            var offset = (int)U32(cmap, record + 4);
            var unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            var format = U16(cmap, offset);
            if (format == 12) format12 = offset;
            else if (format == 4 && format4 < 0) format4 = offset;
        }
        if (format12 >= 0) ReadFormat12(cmap[format12..], bmp, groups);
        else if (format4 >= 0) ReadFormat4(cmap[format4..], bmp);
        else throw new InvalidDataException("no Unicode character map");
    }

    private static void ReadFormat4(ReadOnlySpan<byte> table, ushort[] bmp)
    {
        var segments = U16(table, 6) / 2;
        var ends = 14;
        var starts = ends + segments * 2 + 2;
        var deltas = starts + segments * 2;
        var rangeOffsets = deltas + segments * 2;
        for (var s = 0; s < segments; s++)
        {
            int end = U16(table, ends + s * 2), start = U16(table, starts + s * 2);
            var delta = I16(table, deltas + s * 2);
            var rangeOffset = U16(table, rangeOffsets + s * 2);
            for (var c = start; c <= end && c < 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    var at = rangeOffsets + s * 2 + rangeOffset + (c - start) * 2;
                    glyph = U16(table, at);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                bmp[c] = (ushort)glyph;
            }
        }
    }

    private static void ReadFormat12(ReadOnlySpan<byte> table, ushort[] bmp, List<(uint, uint, uint)> groups)
    {
        var count = (int)U32(table, 12);
        for (var i = 0; i < count; i++)
        {
            var at = 16 + i * 12;
            uint first = U32(table, at), last = U32(table, at + 4), glyph = U32(table, at + 8);
            for (var c = first; c <= last && c < 0x10000; c++) bmp[c] = (ushort)(glyph + (c - first));
            if (last >= 0x10000) groups.Add((Math.Max(first, 0x10000), last, glyph + (Math.Max(first, 0x10000) - first)));
        }
    }

    private static ReadOnlySpan<byte> Table(ReadOnlySpan<byte> font, string tag)
    {
        var count = U16(font, 4);
        for (var i = 0; i < count; i++)
        {
            var record = 12 + i * 16;
            if (font[record] == tag[0] && font[record + 1] == tag[1] && font[record + 2] == tag[2] && font[record + 3] == tag[3])
                return font.Slice((int)U32(font, record + 8), (int)U32(font, record + 12));
        }
        throw new InvalidDataException($"no '{tag}' table");
    }

    private static ushort U16(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt16BigEndian(data[at..]);

    private static short I16(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadInt16BigEndian(data[at..]);

    private static uint U32(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt32BigEndian(data[at..]);
}
