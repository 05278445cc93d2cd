using System.Runtime.CompilerServices;

namespace Mirefen.Engine.UI.Typesetting;

/// <summary>
/// One glyph of a shaped line, in visual order. Positions and advances are fractions of the font size (the
/// line height): multiply by the size in pixels. <see cref="Cluster"/> is the index in the text of the first
/// character the glyph shows.
/// </summary>
public readonly record struct ShapedGlyph(int Font, uint Glyph, float X, float Y, float Advance, int Cluster)
{
    /// <summary>The font index of an inline picture's place (no glyph is drawn: the text's owner puts a picture there).</summary>
    public const int PictureFont = -2;

    public bool IsPicture => Font == PictureFont;

    /// <summary>No font has the character: a missing-glyph box is drawn.</summary>
    public bool IsMissing => Glyph == 0 && Font >= 0;
}

/// <summary>A caret stop: one cluster of characters [Start, End) and its box on the line, in visual order.</summary>
public readonly record struct CaretStop(int Start, int End, float Left, float Right, bool RightToLeft);

/// <summary>
/// A line of text after bidirectional reordering and shaping: glyphs left to right with their places, and the
/// clusters a caret stops between. Reused: <see cref="TextShaper"/> refills it.
/// </summary>
public sealed class ShapedLine
{
    // Room for a label's line: most never grow, so laying a new label out allocates nothing.
    private ShapedGlyph[] _glyphs = new ShapedGlyph[32];
    private CaretStop[] _stops = new CaretStop[32];

    public int GlyphCount { get; private set; }

    public ReadOnlySpan<ShapedGlyph> Glyphs => _glyphs.AsSpan(0, GlyphCount);

    public ReadOnlySpan<CaretStop> Stops => _stops.AsSpan(0, StopCount);

    public int StopCount { get; private set; }

    /// <summary>The characters shaped: [Start, End) of the text.</summary>
    public int Start { get; private set; }

    public int End { get; private set; }

    /// <summary>The paragraph's direction.</summary>
    public bool RightToLeft { get; private set; }

    /// <summary>The advance of the whole line, trailing spaces included (fractions of the size).</summary>
    public float Advance { get; private set; }

    /// <summary>The advance of the spaces at the line's logical end (drawn at its visual end by the paragraph's direction).</summary>
    public float TrailingSpace { get; internal set; }

    /// <summary>How wide the line shows: its advance without the trailing spaces.</summary>
    public float Width => Advance - TrailingSpace;

    /// <summary>Where the visible part begins: after the trailing spaces when they stand at the left (right-to-left).</summary>
    public float InkStart => RightToLeft ? TrailingSpace : 0;

    /// <summary>Whether any glyph is an inline picture's place.</summary>
    public bool HasPictures { get; private set; }

    /// <summary>Whether any cluster runs right to left (the line is not simply in logical order).</summary>
    public bool HasRightToLeft { get; private set; }

    internal void Begin(int start, int end, bool rightToLeft)
    {
        GlyphCount = 0;
        StopCount = 0;
        Start = start;
        End = end;
        RightToLeft = rightToLeft;
        Advance = 0;
        TrailingSpace = 0;
        HasPictures = false;
        HasRightToLeft = rightToLeft;
    }

    internal void AddGlyph(in ShapedGlyph glyph)
    {
        if (GlyphCount == _glyphs.Length) Array.Resize(ref _glyphs, _glyphs.Length * 2);
        _glyphs[GlyphCount++] = glyph;
        if (glyph.IsPicture) HasPictures = true;
    }

    internal void AddStop(in CaretStop stop)
    {
        if (StopCount == _stops.Length) Array.Resize(ref _stops, _stops.Length * 2);
        _stops[StopCount++] = stop;
        if (stop.RightToLeft) HasRightToLeft = true;
    }

    /// <summary>
    /// Fills this line with the part [<paramref name="start"/>, <paramref name="end"/>) of a shaped left-to-right
    /// line, moved to start at 0: what shaping that part alone gives, as its runs end at spaces and scripts.
    /// <paramref name="text"/> holds the characters from index <paramref name="textOffset"/> (for the trailing spaces).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void CopyRange(ShapedLine whole, int start, int end, ReadOnlySpan<char> text, int textOffset)
    {
        Begin(start, end, rightToLeft: false);
        var left = float.NaN;
        var right = 0f;
        foreach (var stop in whole.Stops)
        {
            if (stop.Start < start || stop.Start >= end) continue;
            if (float.IsNaN(left)) left = stop.Left;
            AddStop(stop with { End = Math.Min(stop.End, end), Left = stop.Left - left, Right = stop.Right - left });
            right = stop.Right - left;
        }
        if (float.IsNaN(left))
        {
            Finish(0);
            return;
        }
        foreach (var glyph in whole.Glyphs)
        {
            if (glyph.Cluster >= start && glyph.Cluster < end) AddGlyph(glyph with { X = glyph.X - left });
        }
        Finish(right);
        var trailing = 0f;
        for (var i = StopCount - 1; i >= 0 && IsSpace(text[_stops[i].Start - textOffset]); i--) trailing += _stops[i].Right - _stops[i].Left;
        TrailingSpace = trailing;
    }

    private static bool IsSpace(char c) => c is ' ' or '\u00A0' or '\u3000' or '\u2002' or '\u2003' or '\u2009';

    internal void Finish(float advance) => Advance = advance;

    /// <summary>
    /// Where a caret before character <paramref name="index"/> stands, from the line's left (fractions of the
    /// size): at its cluster's leading edge, the right one in a right-to-left run; after the last character,
    /// at the trailing edge of the logically last one.
    /// </summary>
    public float CaretX(int index)
    {
        if (StopCount == 0) return RightToLeft ? Advance : 0;
        CaretStop first = default, last = default;
        var haveFirst = false;
        foreach (var stop in Stops)
        {
            if (index >= stop.Start && index < stop.End)
            {
                var part = stop.End - stop.Start <= 1 ? 0 : (float)(index - stop.Start) / (stop.End - stop.Start);
                var width = stop.Right - stop.Left;
                return stop.RightToLeft ? stop.Right - width * part : stop.Left + width * part;
            }
            if (!haveFirst || stop.Start < first.Start) first = stop;
            if (!haveFirst || stop.End > last.End) last = stop;
            haveFirst = true;
        }
        if (index < first.Start) return first.RightToLeft ? first.Right : first.Left;
        return last.RightToLeft ? last.Left : last.Right;
    }

    /// <summary>The caret place nearest to <paramref name="x"/> (fractions of the size from the line's left).</summary>
    public int IndexAt(float x)
    {
        if (StopCount == 0) return Start;
        var stops = Stops;
        if (x <= stops[0].Left) return stops[0].RightToLeft ? stops[0].End : stops[0].Start;
        for (var i = 0; i < stops.Length; i++)
        {
            var stop = stops[i];
            if (x > stop.Right && i < stops.Length - 1) continue;
            var nearLeft = x < (stop.Left + stop.Right) / 2;
            return nearLeft == stop.RightToLeft ? stop.End : stop.Start;
        }
        var end = stops[^1];
        return end.RightToLeft ? end.Start : end.End;
    }
}
