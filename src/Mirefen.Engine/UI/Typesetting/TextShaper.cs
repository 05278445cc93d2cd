using System.Globalization;
using System.Runtime.CompilerServices;
using HarfBuzzSharp;
using Buffer = HarfBuzzSharp.Buffer;

namespace Mirefen.Engine.UI.Typesetting;

/// <summary>
/// Turns a line of text into positioned glyphs: the paragraph's bidirectional levels (libfribidi), runs of one
/// level, script and font (the font chosen per grapheme cluster from the <see cref="FontSet"/>), each run shaped
/// by HarfBuzz, and the runs put in visual order. Words are shaped once and kept (by font, direction, script and
/// text), so text that repeats its words, such as a chat history, costs one shaping per distinct word. Inline
/// picture places (U+FFFC) are one line wide; tabs advance to the next stop (two sizes apart); other control
/// characters take no room. Safe to call from any thread (one caller at a time).
/// <para>
/// The loops that run per character here and in the font stack, word cache, bidi levels and line layout are
/// compiled optimised at their first call (<see cref="MethodImplOptions.AggressiveOptimization"/>): the first
/// text a game lays out, a whole chat history, would otherwise run them as the runtime's unoptimised first
/// tier, about three times slower. The rest of the code tiers up as usual.
/// </para>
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
    private readonly WordCache _words = new();
    private RunGlyph[] _shapedNow = new RunGlyph[64];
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
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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
            case RunKind.Missing:
                return EmitMissing(run, x, offset, into);
        }
        var glyphs = Shaped(paragraph.Slice(run.Start, run.End - run.Start), run);
        // Clusters rise along a left-to-right run and fall along a right-to-left one: a cluster ends where the
        // next one (logically) begins, which is the next group of glyphs, or the previous one right to left.
        var stopStart = -1;
        var stopLeft = x;
        var before = run.End;
        for (var g = 0; g < glyphs.Length; g++)
        {
            var glyph = glyphs[g];
            var cluster = run.Start + glyph.Cluster;
            if (cluster != stopStart)
            {
                if (stopStart >= 0)
                {
                    into.AddStop(new CaretStop(stopStart + offset, (rtl ? before : cluster) + offset, stopLeft, x, rtl));
                    before = stopStart;
                }
                stopStart = cluster;
                stopLeft = x;
            }
            into.AddGlyph(new ShapedGlyph(run.Font, glyph.Glyph, x + glyph.XOffset, glyph.YOffset, glyph.Advance, cluster + offset));
            x += glyph.Advance;
        }
        if (stopStart >= 0) into.AddStop(new CaretStop(stopStart + offset, (rtl ? before : run.End) + offset, stopLeft, x, rtl));
        return x;
    }

    /// <summary>A cluster no font has: one missing-glyph box, without asking HarfBuzz.</summary>
    private float EmitMissing(in Run run, float x, int offset, ShapedLine into)
    {
        var advance = _fonts.MissingAdvance;
        into.AddGlyph(new ShapedGlyph(0, 0, x, 0, advance, run.Start + offset));
        into.AddStop(new CaretStop(run.Start + offset, run.End + offset, x, x + advance, (run.Level & 1) != 0));
        return x + advance;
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
        if (_words.TryGet(key, out var known)) return known;
        var count = _buffer is null ? StandIn(text, (run.Level & 1) != 0) : HarfBuzzShape(text, run);
        if (_words.Count >= CacheLimit) _words.Clear();
        return _words.Add(key, _shapedNow.AsSpan(0, count));
    }

    /// <summary>Shapes a run with HarfBuzz into the scratch glyphs; returns how many.</summary>
    private int HarfBuzzShape(ReadOnlySpan<char> text, in Run run)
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
        if (_shapedNow.Length < infos.Length) _shapedNow = new RunGlyph[Math.Max(infos.Length, _shapedNow.Length * 2)];
        for (var i = 0; i < infos.Length; i++)
        {
            var p = positions[i];
            _shapedNow[i] = new RunGlyph(infos[i].Codepoint, (int)infos[i].Cluster, p.XAdvance * scale, p.XOffset * scale, -p.YOffset * scale);
        }
        return infos.Length;
    }

    /// <summary>Without font files: one glyph per code point, half the size wide for Latin, the full size otherwise (right to left: last first, as HarfBuzz gives them).</summary>
    private int StandIn(ReadOnlySpan<char> text, bool rightToLeft)
    {
        if (_shapedNow.Length < text.Length) _shapedNow = new RunGlyph[Math.Max(text.Length, _shapedNow.Length * 2)];
        var count = 0;
        for (var i = 0; i < text.Length; i++)
        {
            int codepoint = text[i];
            var start = i;
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) codepoint = char.ConvertToUtf32(text[i], text[++i]);
            var advance = codepoint == FontSet.PictureTail || IsIgnorable(codepoint) ? 0 : FontSet.IsLatin(codepoint) ? 0.5f : 1f;
            _shapedNow[count++] = new RunGlyph((uint)codepoint, start, advance, 0, 0);
        }
        if (rightToLeft) _shapedNow.AsSpan(0, count).Reverse();
        return count;
    }

    /// <summary>Splits [start, end) into runs of one kind, level, script and font (and one word), in logical order.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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
            ref var last = ref _runs[Math.Max(_runCount - 1, 0)];
            var font = _fonts.FontOfClusterOrNone(text.Slice(i, length));
            if (font == FontSet.NoFont && _buffer is not null)
            {
                AddRun(new Run(i, i + length, 0, 0, level, RunKind.Missing));
                previousWasSpace = false;
                i += length;
                continue;
            }
            if (font == FontSet.NoFont) font = 0;
            var script = ScriptOf(text, i, length);
            var common = script == ScriptCommon || script == ScriptInherited;
            var continues = _runCount > 0 && last.Kind == RunKind.Normal && last.Level == level && !(previousWasSpace && !space) && i != trailing;
            // Spaces, digits and punctuation stay in the run's font when it has them.
            if (continues && common && font != last.Font && _fonts.Covers(last.Font, text.Slice(i, length))) font = last.Font;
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

    private static readonly uint[] BmpScripts = new uint[0x10000];
    private static readonly uint[] SmpScripts = new uint[0x10000];

    /// <summary>The script of a cluster: of its first character that has one, Common when none has.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static uint ScriptOf(ReadOnlySpan<char> text, int at, int length)
    {
        var c = text[at];
        if (c < 0x80) return char.IsAsciiLetter(c) ? ScriptLatin : ScriptCommon;
        for (var i = at; i < at + length; i++)
        {
            uint script;
            if (char.IsHighSurrogate(text[i]) && i + 1 < at + length && char.IsLowSurrogate(text[i + 1]))
            {
                var codepoint = char.ConvertToUtf32(text[i], text[++i]);
                if (codepoint >= 0x20000) script = UnicodeFunctions.Default.GetScript(codepoint);
                else
                {
                    script = SmpScripts[codepoint - 0x10000];
                    if (script == 0) SmpScripts[codepoint - 0x10000] = script = UnicodeFunctions.Default.GetScript(codepoint);
                }
            }
            else
            {
                // Looked up once per character of the basic plane (0: not yet).
                script = BmpScripts[text[i]];
                if (script == 0) BmpScripts[text[i]] = script = UnicodeFunctions.Default.GetScript((int)text[i]);
            }
            if (script != ScriptCommon && script != ScriptInherited && script != (uint)Script.Unknown) return script;
        }
        return ScriptCommon;
    }

    /// <summary>The length of the grapheme cluster at <paramref name="at"/>, never past <paramref name="end"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static int ClusterLength(ReadOnlySpan<char> text, int at, int end)
    {
        var c = text[at];
        if (at + 1 >= end) return 1;
        // A character that joins nothing after it, followed by one that joins nothing before it, is a cluster of its own.
        if (c != '\r' && !char.IsSurrogate(c) && !MayJoinNext(c) && StandsAlone(text[at + 1])) return 1;
        var length = StringInfo.GetNextTextElementLength(text[at..end]);
        return Math.Max(1, length);
    }

    /// <summary>Prepended marks and Hangul jamo and syllables, which may form a cluster with what follows them.</summary>
    private static bool MayJoinNext(char c) => c >= 0x600 && (c is <= '\u0605' or '\u06DD' or '\u070F' or '\u0890' or '\u0891' or '\u08E2' or '\u0D4E'
        or (>= '\u1100' and <= '\u11FF') or (>= '\uA960' and <= '\uA97F') or (>= '\uAC00' and <= '\uD7FF'));

    /// <summary>Characters that never join the one before them: below the combining marks, CJK ideographs, kana (not their voicing marks).</summary>
    private static bool StandsAlone(char c) => c < 0x300 || c is (>= '\u3400' and <= '\u9FFF') or (>= '\u3041' and <= '\u3096') or (>= '\u30A1' and <= '\u30FA');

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
        Missing,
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
}
