using System.Runtime.CompilerServices;

namespace Mirefen.Engine.UI.Typesetting;

/// <summary>One laid-out line: a span of the text (without its line feed) and its width (trailing spaces not counted).</summary>
public readonly record struct TextLine(int Start, int Length, float Width);

/// <summary>
/// Breaks a text into lines no wider than a limit and shapes each (<see cref="TextShaper"/>: bidirectional
/// order, fonts per cluster, HarfBuzz). Lines end at line feeds; a paragraph that does not fit breaks after
/// its last space before the limit, or between two CJK characters (never before closing CJK punctuation nor
/// after opening brackets), or, for one word longer than the limit, inside the word, never inside a shaped
/// cluster (a grapheme cluster, or a ligature of several). Arrays and shaped lines are reused, so laying the same text out again allocates nothing once they
/// are big enough.
/// </summary>
public sealed class TextLayout
{
    private TextLine[] _lines = new TextLine[4];
    private ShapedLine[] _shaped = [new()];
    private CaretStop[] _clusters = new CaretStop[64];
    private ShapedLine _paragraph = new();

    public int LineCount { get; private set; }

    public ReadOnlySpan<TextLine> Lines => _lines.AsSpan(0, LineCount);

    /// <summary>The widest line.</summary>
    public float Width { get; private set; }

    /// <summary>Line <paramref name="line"/> shaped: its glyphs in visual order and its caret stops.</summary>
    public ShapedLine Shaped(int line) => _shaped[line];

    public void Run(string text, float size, float maxWidth, FontSet fonts)
    {
        LineCount = 0;
        Width = 0;
        if (text.Length == 0) return;
        var start = 0;
        while (true)
        {
            var end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            Paragraph(text, start, end, size, maxWidth, fonts);
            if (end == text.Length) return;
            start = end + 1;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Paragraph(string text, int start, int end, float size, float maxWidth, FontSet fonts)
    {
        var paragraph = text.AsSpan(start, end - start);
        var whole = _paragraph;
        fonts.Shaper.ShapeLine(paragraph, 0, paragraph.Length, start, whole);
        if (whole.Width * size <= maxWidth || paragraph.Length == 0)
        {
            // The paragraph is the line: its shaped line takes the line's place, the old one becomes the scratch.
            Next();
            (_shaped[LineCount], _paragraph) = (whole, _shaped[LineCount]);
            Add(start, paragraph.Length, whole.Width * size);
            return;
        }
        // The clusters in logical order with their advances: the shaped stops, sorted when the line was reordered.
        var clusters = Clusters(whole);
        var lineStart = 0;
        var lineWidth = 0f;
        var lastBreak = -1;
        var priorBreak = -1;
        for (var k = 0; k < clusters.Length; k++)
        {
            var stop = clusters[k];
            var i = stop.Start - start;
            var c = paragraph[i];
            var codepoint = char.IsHighSurrogate(c) && i + 1 < paragraph.Length && char.IsLowSurrogate(paragraph[i + 1]) ? char.ConvertToUtf32(c, paragraph[i + 1]) : c;
            var advance = (stop.Right - stop.Left) * size;
            var space = c == ' ' || c == '\t';
            var wide = IsWide(codepoint);
            if (ClosesPhrase(codepoint))
            {
                // The place after the previous character is no place to break: this one must follow it.
                if (lastBreak == i) lastBreak = priorBreak;
            }
            else if (wide && i > lineStart) lastBreak = i;
            if (!space && i > lineStart && lineWidth + advance > maxWidth)
            {
                var breakAt = lastBreak > lineStart ? lastBreak : i;
                AddShaped(paragraph, lineStart, breakAt, start, size, fonts, whole);
                lineStart = breakAt;
                lineWidth = 0;
                for (var back = k - 1; back >= 0 && clusters[back].Start - start >= lineStart; back--) lineWidth += (clusters[back].Right - clusters[back].Left) * size;
                lastBreak = -1;
                priorBreak = -1;
            }
            lineWidth += advance;
            if (space || (wide && !OpensPhrase(codepoint)))
            {
                priorBreak = lastBreak;
                lastBreak = stop.End - start;
            }
        }
        AddShaped(paragraph, lineStart, paragraph.Length, start, size, fonts, whole);
    }

    private ReadOnlySpan<CaretStop> Clusters(ShapedLine line)
    {
        if (!line.HasRightToLeft) return line.Stops;
        if (_clusters.Length < line.StopCount) _clusters = new CaretStop[Math.Max(line.StopCount, _clusters.Length * 2)];
        var sorted = _clusters.AsSpan(0, line.StopCount);
        line.Stops.CopyTo(sorted);
        sorted.Sort(static (a, b) => a.Start.CompareTo(b.Start));
        return sorted;
    }

    private void AddShaped(ReadOnlySpan<char> paragraph, int start, int end, int offset, float size, FontSet fonts, ShapedLine whole)
    {
        var line = Next();
        // A left-to-right paragraph's lines are parts of it as shaped whole; reordered text and tab stops are
        // shaped line by line.
        if (whole.HasRightToLeft || paragraph.Contains('\t')) fonts.Shaper.ShapeLine(paragraph, start, end, offset, line);
        else line.CopyRange(whole, offset + start, offset + end, paragraph, offset);
        Add(offset + start, end - start, line.Width * size);
    }

    /// <summary>The shaped line for the next line, grown on demand.</summary>
    private ShapedLine Next()
    {
        if (LineCount == _shaped.Length)
        {
            var grown = new ShapedLine[_shaped.Length * 2];
            _shaped.CopyTo(grown, 0);
            for (var i = _shaped.Length; i < grown.Length; i++) grown[i] = new ShapedLine();
            _shaped = grown;
        }
        return _shaped[LineCount];
    }

    private void Add(int start, int length, float width)
    {
        if (LineCount == _lines.Length) Array.Resize(ref _lines, _lines.Length * 2);
        _lines[LineCount++] = new TextLine(start, length, width);
        if (width > Width) Width = width;
    }

    /// <summary>Characters that may be broken around without a space: CJK ideographs, kana, Hangul, full-width forms.</summary>
    public static bool IsWide(int codepoint) =>
        codepoint is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000;

    private static bool ClosesPhrase(int codepoint) => codepoint is 0x3001 or 0x3002 or 0xFF0C or 0xFF0E or 0xFF01 or 0xFF1F or 0xFF1A or 0xFF1B or 0x300D or 0x300F or 0xFF09 or 0x3011;

    private static bool OpensPhrase(int codepoint) => codepoint is 0x300C or 0x300E or 0xFF08 or 0x3010;
}
