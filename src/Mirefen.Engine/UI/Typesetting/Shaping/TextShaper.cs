using System.Globalization;
using HarfBuzzSharp;
using Buffer = HarfBuzzSharp.Buffer;

namespace Mirefen.Engine.UI.Typesetting.Shaping;

/// <summary>
/// Turns a line of text into positioned glyphs: the paragraph's bidirectional levels (libfribidi), runs of one
/// level, script and font (the font chosen per grapheme cluster from the <see cref="FontSet"/>), each run shaped
/// by HarfBuzz, and the runs put in visual order. Words are shaped once and kept (by font, direction, script and
/// text), so text that repeats its words, such as a chat history, costs one shaping per distinct word. Inline
/// picture places (U+FFFC) are one line wide; tabs advance to the next stop (two sizes apart); other control
/// characters take no room. Safe to call from any thread (one caller at a time).
/// </summary>
public sealed class TextShaper
{
    private const int CacheLimit = 50_000;
    private const int LineCacheLimit = 1_024;
    private const float TabStop = 2;

    private readonly FontSet _fonts;
    private readonly object _gate = new();
    private readonly BidiLevels _bidi = new();
    private readonly Buffer? _buffer;
    private readonly Dictionary<string, RunGlyph[]> _words = new(StringComparer.Ordinal);
    private readonly Dictionary<string, RunGlyph[]>.AlternateLookup<ReadOnlySpan<char>> _wordLookup;
    private readonly Dictionary<string, ShapedLine> _lines = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ShapedLine>.AlternateLookup<ReadOnlySpan<char>> _lineLookup;
    private readonly ShapedLine _scratchLine = new();
    private Run[] _runs = new Run[16];
    private int _runCount;
    private char[] _key = new char[64];
    private sbyte[] _runLevels = new sbyte[16];
    private int[] _order = new int[16];

    internal TextShaper(FontSet fonts)
    {
        _fonts = fonts;
        if (fonts.HasRealMetrics) _buffer = new Buffer();
        _wordLookup = _words.GetAlternateLookup<ReadOnlySpan<char>>();
        _lineLookup = _lines.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    /// <summary>How many distinct words have been shaped and kept.</summary>
    public int CachedWords
    {
        get
        {
            lock (_gate) return _words.Count;
        }
    }

    /// <summary>Forgets the shaped words and lines (for measuring shaping from cold).</summary>
    public void ClearCache()
    {
        lock (_gate)
        {
            _words.Clear();
            _lines.Clear();
        }
    }

    /// <summary>
    /// Shapes [<paramref name="lineStart"/>, <paramref name="lineEnd"/>) of a paragraph (a text without line
    /// feeds) into <paramref name="into"/>; clusters are indices in the paragraph plus <paramref name="offset"/>.
    /// </summary>
    public void ShapeLine(ReadOnlySpan<char> paragraph, int lineStart, int lineEnd, int offset, ShapedLine into)
    {
        lock (_gate) ShapeLocked(paragraph, lineStart, lineEnd, offset, into);
    }

    /// <summary>A single line shaped once and kept by its text (labels drawn every frame, the log's lines).</summary>
    public ShapedLine ShapeCached(ReadOnlySpan<char> text)
    {
        lock (_gate)
        {
            if (_lineLookup.TryGetValue(text, out var known)) return known;
            if (_lines.Count >= LineCacheLimit) _lines.Clear();
            var line = new ShapedLine();
            ShapeLocked(text, 0, text.Length, 0, line);
            _lines[text.ToString()] = line;
            return line;
        }
    }

    /// <summary>
    /// The advance of every cluster of a paragraph in logical order, at the index of its first character (0 at
    /// the others), as fractions of the size: what line breaking sums.
    /// </summary>
    public void Advances(ReadOnlySpan<char> paragraph, Span<float> advances)
    {
        lock (_gate)
        {
            advances.Clear();
            ShapeLocked(paragraph, 0, paragraph.Length, 0, _scratchLine);
            foreach (var glyph in _scratchLine.Glyphs) advances[glyph.Cluster] += glyph.Advance;
            foreach (var stop in _scratchLine.Stops)
            {
                // Tabs and controls have no glyph: their room is the stop's.
                if (stop.End - stop.Start == 1 && paragraph[stop.Start] == '\t') advances[stop.Start] = stop.Right - stop.Left;
            }
        }
    }

    /// <summary>The shaped width of a one-line text, as fractions of the size.</summary>
    public float Measure(ReadOnlySpan<char> text)
    {
        lock (_gate)
        {
            ShapeLocked(text, 0, text.Length, 0, _scratchLine);
            return _scratchLine.Advance;
        }
    }

    private void ShapeLocked(ReadOnlySpan<char> paragraph, int lineStart, int lineEnd, int offset, ShapedLine into)
    {
        _bidi.Compute(paragraph);
        var levels = _bidi.Levels;
        var paragraphLevel = (sbyte)(_bidi.RightToLeft ? 1 : 0);
        into.Begin(lineStart + offset, lineEnd + offset, _bidi.RightToLeft);
        // Spaces at the line's end take the paragraph's direction (rule L1), so they sit at its visual end.
        var trailing = lineEnd;
        while (trailing > lineStart && IsSpace(paragraph[trailing - 1])) trailing--;
        Itemize(paragraph, lineStart, lineEnd, trailing, levels, paragraphLevel);
        if (_runCount == 0)
        {
            into.Finish(0);
            return;
        }
        if (_runLevels.Length < _runCount)
        {
            _runLevels = new sbyte[_runs.Length];
            _order = new int[_runs.Length];
        }
        for (var i = 0; i < _runCount; i++) _runLevels[i] = _runs[i].Level;
        BidiLevels.Reorder(_runLevels.AsSpan(0, _runCount), _order.AsSpan(0, _runCount));
        var x = 0f;
        var trailingAdvance = 0f;
        for (var k = 0; k < _runCount; k++)
        {
            ref var run = ref _runs[_order[k]];
            var before = x;
            x = Emit(paragraph, ref run, x, offset, into);
            if (run.Start >= trailing) trailingAdvance += x - before;
        }
        into.Finish(x);
        into.TrailingSpace = trailingAdvance;
    }

    /// <summary>Places one run's glyphs from <paramref name="x"/> and adds its caret stops; returns the x after it.</summary>
    private float Emit(ReadOnlySpan<char> paragraph, ref Run run, float x, int offset, ShapedLine into)
    {
        var rtl = (run.Level & 1) != 0;
        switch (run.Kind)
        {
            case RunKind.Picture:
                into.AddGlyph(new ShapedGlyph(ShapedGlyph.PictureFont, 0, x, 0, 1, run.Start + offset));
                into.AddStop(new CaretStop(run.Start + offset, run.End + offset, x, x + 1, rtl));
                return x + 1;
            case RunKind.Tab:
                var next = (MathF.Floor(x / TabStop + 0.0001f) + 1) * TabStop;
                into.AddStop(new CaretStop(run.Start + offset, run.End + offset, x, next, rtl));
                return next;
            case RunKind.Control:
                into.AddStop(new CaretStop(run.Start + offset, run.End + offset, x, x, rtl));
                return x;
        }
        var glyphs = Shaped(paragraph.Slice(run.Start, run.End - run.Start), run);
        var stopStart = -1;
        var stopLeft = x;
        for (var g = 0; g < glyphs.Length; g++)
        {
            var glyph = glyphs[g];
            var cluster = run.Start + glyph.Cluster;
            if (cluster != stopStart)
            {
                if (stopStart >= 0) AddStop(into, glyphs, stopStart, stopLeft, x, run, rtl, offset);
                stopStart = cluster;
                stopLeft = x;
            }
            into.AddGlyph(new ShapedGlyph(run.Font, glyph.Glyph, x + glyph.XOffset, glyph.YOffset, glyph.Advance, cluster + offset));
            x += glyph.Advance;
        }
        if (stopStart >= 0) AddStop(into, glyphs, stopStart, stopLeft, x, run, rtl, offset);
        return x;
    }

    /// <summary>Adds the stop of a cluster; its logical end is the next larger cluster of the run.</summary>
    private static void AddStop(ShapedLine into, ReadOnlySpan<RunGlyph> glyphs, int start, float left, float right, in Run run, bool rtl, int offset)
    {
        var end = run.End;
        var local = start - run.Start;
        foreach (var glyph in glyphs)
        {
            if (glyph.Cluster > local && run.Start + glyph.Cluster < end) end = run.Start + glyph.Cluster;
        }
        into.AddStop(new CaretStop(start + offset, end + offset, left, right, rtl));
    }

    /// <summary>The run's glyphs (clusters relative to the run), from the word cache or shaped now.</summary>
    private ReadOnlySpan<RunGlyph> Shaped(ReadOnlySpan<char> text, in Run run)
    {
        var keyLength = text.Length + 4;
        if (_key.Length < keyLength) _key = new char[Math.Max(keyLength, _key.Length * 2)];
        var key = _key.AsSpan(0, keyLength);
        key[0] = (char)(run.Font + 1);
        key[1] = (char)(run.Level & 1);
        key[2] = (char)(run.Script >> 16);
        key[3] = (char)run.Script;
        text.CopyTo(key[4..]);
        if (_wordLookup.TryGetValue(key, out var known)) return known;
        var glyphs = _buffer is null ? StandIn(text) : HarfBuzzShape(text, run);
        if (_words.Count >= CacheLimit) _words.Clear();
        _words[key.ToString()] = glyphs;
        return glyphs;
    }

    private RunGlyph[] HarfBuzzShape(ReadOnlySpan<char> text, in Run run)
    {
        var face = _fonts.Face(run.Font)!;
        var buffer = _buffer!;
        buffer.ClearContents();
        buffer.AddUtf16(text);
        buffer.Direction = (run.Level & 1) != 0 ? Direction.RightToLeft : Direction.LeftToRight;
        buffer.Script = run.Script;
        buffer.ClusterLevel = ClusterLevel.MonotoneGraphemes;
        buffer.GuessSegmentProperties();
        face.Font.Shape(buffer);
        var infos = buffer.GetGlyphInfoSpan();
        var positions = buffer.GetGlyphPositionSpan();
        var scale = _fonts.EmPerLine / face.UnitsPerEm;
        var glyphs = new RunGlyph[infos.Length];
        for (var i = 0; i < infos.Length; i++)
        {
            var p = positions[i];
            glyphs[i] = new RunGlyph(infos[i].Codepoint, (int)infos[i].Cluster, p.XAdvance * scale, p.XOffset * scale, -p.YOffset * scale);
        }
        return glyphs;
    }

    /// <summary>Without font files: one glyph per code point, half the size wide for Latin, the full size otherwise.</summary>
    private static RunGlyph[] StandIn(ReadOnlySpan<char> text)
    {
        var glyphs = new List<RunGlyph>(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            int codepoint = text[i];
            var start = i;
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) codepoint = char.ConvertToUtf32(text[i], text[++i]);
            var advance = codepoint == FontSet.PictureTail || IsIgnorable(codepoint) ? 0 : FontSet.IsLatin(codepoint) ? 0.5f : 1f;
            glyphs.Add(new RunGlyph((uint)codepoint, start, advance, 0, 0));
        }
        return glyphs.ToArray();
    }

    /// <summary>Splits [start, end) into runs of one kind, level, script and font (and one word), in logical order.</summary>
    private void Itemize(ReadOnlySpan<char> text, int start, int end, int trailing, ReadOnlySpan<sbyte> levels, sbyte paragraphLevel)
    {
        _runCount = 0;
        var i = start;
        var previousWasSpace = false;
        while (i < end)
        {
            var length = ClusterLength(text, i, end);
            var c = text[i];
            var level = i >= trailing ? paragraphLevel : levels[i];
            var kind = c == '\t' ? RunKind.Tab : c == FontSet.PictureCharacter ? RunKind.Picture : c < ' ' || c == '\u007F' ? RunKind.Control : RunKind.Normal;
            var space = IsSpace(c);
            if (kind != RunKind.Normal)
            {
                AddRun(new Run(i, i + length, -1, 0, level, kind));
                previousWasSpace = false;
                i += length;
                continue;
            }
            var script = ScriptOf(text, i, length);
            var common = script == ScriptCommon || script == ScriptInherited;
            ref var last = ref _runs[Math.Max(_runCount - 1, 0)];
            var continues = _runCount > 0 && last.Kind == RunKind.Normal && last.Level == level && !(previousWasSpace && !space) && i != trailing;
            int font;
            if (continues && common && _fonts.Covers(last.Font, text.Slice(i, length))) font = last.Font;
            else font = _fonts.FontOfCluster(text.Slice(i, length));
            if (continues && font == last.Font && (common || last.Script == script || last.Script == ScriptCommon))
            {
                if (!common) last.Script = script;
                last.End = i + length;
            }
            else AddRun(new Run(i, i + length, font, common ? ScriptCommon : script, level, RunKind.Normal));
            previousWasSpace = space;
            i += length;
        }
    }

    private void AddRun(in Run run)
    {
        if (_runCount == _runs.Length) Array.Resize(ref _runs, _runs.Length * 2);
        _runs[_runCount++] = run;
    }

    private static readonly uint ScriptCommon = Script.Common;
    private static readonly uint ScriptInherited = Script.Inherited;
    private static readonly uint ScriptLatin = Script.Latin;

    /// <summary>The script of a cluster: of its first character that has one, Common when none has.</summary>
    private static uint ScriptOf(ReadOnlySpan<char> text, int at, int length)
    {
        var c = text[at];
        if (c < 0x80) return char.IsAsciiLetter(c) ? ScriptLatin : ScriptCommon;
        var unicode = UnicodeFunctions.Default;
        for (var i = at; i < at + length; i++)
        {
            int codepoint = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < at + length && char.IsLowSurrogate(text[i + 1])) codepoint = char.ConvertToUtf32(text[i], text[++i]);
            uint script = unicode.GetScript(codepoint);
            if (script != ScriptCommon && script != ScriptInherited && script != (uint)Script.Unknown) return script;
        }
        return ScriptCommon;
    }

    /// <summary>The length of the grapheme cluster at <paramref name="at"/>, never past <paramref name="end"/>.</summary>
    internal static int ClusterLength(ReadOnlySpan<char> text, int at, int end)
    {
        var c = text[at];
        // Plain ASCII followed by nothing that could join it is a cluster of its own.
        if (c < 0x80 && c != '\r' && (at + 1 >= end || text[at + 1] < 0x300)) return 1;
        var length = StringInfo.GetNextTextElementLength(text[at..end]);
        return Math.Max(1, length);
    }

    private static bool IsSpace(char c) => c is ' ' or '\u00A0' or '\u3000' or '\u2002' or '\u2003' or '\u2009';

    /// <summary>Characters that are never drawn and never pick a font (joiners, variation selectors, tags, bidi controls).</summary>
    internal static bool IsIgnorable(int codepoint) => codepoint is 0x00AD or 0x034F or 0x061C or (>= 0x180B and <= 0x180F)
        or (>= 0x200B and <= 0x200F) or (>= 0x202A and <= 0x202E) or (>= 0x2060 and <= 0x206F) or (>= 0xFE00 and <= 0xFE0F)
        or 0xFEFF or (>= 0xE0000 and <= 0xE0FFF);

    private enum RunKind : byte
    {
        Normal,
        Picture,
        Tab,
        Control,
    }

    private struct Run(int start, int end, int font, uint script, sbyte level, RunKind kind)
    {
        public int Start = start;
        public int End = end;
        public readonly int Font = font;
        public uint Script = script;
        public readonly sbyte Level = level;
        public readonly RunKind Kind = kind;
    }

    /// <summary>A shaped glyph of a run: cluster relative to the run, positions in fractions of the size (y downwards).</summary>
    private readonly record struct RunGlyph(uint Glyph, int Cluster, float Advance, float XOffset, float YOffset);
}
