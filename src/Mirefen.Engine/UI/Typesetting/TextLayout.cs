using System.Text;

namespace Mirefen.Engine.UI.Typesetting;

/// <summary>One laid-out line: a span of the text and its width (trailing spaces not counted).</summary>
public readonly record struct TextLine(int Start, int Length, float Width);

/// <summary>
/// Breaks a text into lines no wider than a limit. Lines end at line feeds; a line that would grow past
/// the limit breaks after its last space, or between two CJK characters (never before closing CJK
/// punctuation), or, for one word longer than the limit, inside the word. Arrays are reused, so laying
/// the same text out again allocates nothing once they are big enough.
/// </summary>
public sealed class TextLayout
{
    private TextLine[] _lines = new TextLine[4];

    public int LineCount { get; private set; }

    public ReadOnlySpan<TextLine> Lines => _lines.AsSpan(0, LineCount);

    /// <summary>The widest line.</summary>
    public float Width { get; private set; }

    public void Run(string text, float size, float maxWidth, FontSet fonts)
    {
        LineCount = 0;
        Width = 0;
        if (text.Length == 0) return;
        var lineStart = 0;
        var lineWidth = 0f;
        var lastBreak = -1;
        var priorBreak = -1;
        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            if (c == '\n')
            {
                AddLine(text, lineStart, i, size, fonts);
                lineStart = i + 1;
                lineWidth = 0;
                lastBreak = -1;
                priorBreak = -1;
                i++;
                continue;
            }
            if (Rune.DecodeFromUtf16(text.AsSpan(i), out var rune, out var consumed) != System.Buffers.OperationStatus.Done)
            {
                rune = Rune.ReplacementChar;
                consumed = 1;
            }
            var codepoint = rune.Value;
            var advance = fonts.Advance(codepoint, size);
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
                AddLine(text, lineStart, breakAt, size, fonts);
                lineStart = breakAt;
                lineWidth = fonts.Measure(text.AsSpan(lineStart, i - lineStart), size);
                lastBreak = -1;
                priorBreak = -1;
            }
            lineWidth += advance;
            i += consumed;
            if (space || (wide && !OpensPhrase(codepoint)))
            {
                priorBreak = lastBreak;
                lastBreak = i;
            }
        }
        AddLine(text, lineStart, text.Length, size, fonts);
    }

    private void AddLine(string text, int start, int end, float size, FontSet fonts)
    {
        var trimmed = end;
        while (trimmed > start && (text[trimmed - 1] == ' ' || text[trimmed - 1] == '\t')) trimmed--;
        var width = fonts.Measure(text.AsSpan(start, trimmed - start), size);
        if (LineCount == _lines.Length) Array.Resize(ref _lines, _lines.Length * 2);
        _lines[LineCount++] = new TextLine(start, end - start, width);
        if (width > Width) Width = width;
    }

    /// <summary>Characters that may be broken around without a space: CJK ideographs, kana, Hangul, full-width forms.</summary>
    public static bool IsWide(int codepoint) =>
        codepoint is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000;

    private static bool ClosesPhrase(int codepoint) => codepoint is 0x3001 or 0x3002 or 0xFF0C or 0xFF0E or 0xFF01 or 0xFF1F or 0xFF1A or 0xFF1B or 0x300D or 0x300F or 0xFF09 or 0x3011;

    private static bool OpensPhrase(int codepoint) => codepoint is 0x300C or 0x300E or 0xFF08 or 0x3010;
}
