using System.Globalization;

namespace Mirefen.Engine.UI.Typing;

/// <summary>
/// Grapheme-cluster boundaries (what a reader sees as one character: a letter with its marks, an emoji with
/// its joiners, modifiers and selectors, a flag), for carets, erasing and limits that never split one.
/// Line feeds always end a cluster, so a walk starts at the line's start.
/// </summary>
public static class Graphemes
{
    /// <summary>The start of the cluster that ends at or holds the place before <paramref name="at"/>.</summary>
    public static int Previous(ReadOnlySpan<char> text, int at)
    {
        at = Math.Clamp(at, 0, text.Length);
        if (at == 0) return 0;
        var start = LineStart(text, at - 1);
        var previous = start;
        while (start < at)
        {
            previous = start;
            start += Length(text, start);
        }
        return previous;
    }

    /// <summary>The end of the cluster that starts at or holds <paramref name="at"/>.</summary>
    public static int Next(ReadOnlySpan<char> text, int at)
    {
        at = Math.Clamp(at, 0, text.Length);
        if (at == text.Length) return at;
        var start = LineStart(text, at);
        while (true)
        {
            var end = start + Length(text, start);
            if (end > at) return end;
            start = end;
        }
    }

    /// <summary><paramref name="at"/> moved back to the start of the cluster it falls inside (a boundary stays).</summary>
    public static int Snap(ReadOnlySpan<char> text, int at)
    {
        at = Math.Clamp(at, 0, text.Length);
        if (at == 0 || at == text.Length) return at;
        var start = LineStart(text, at);
        while (true)
        {
            var end = start + Length(text, start);
            if (end > at) return start;
            start = end;
        }
    }

    /// <summary>The length of the cluster starting at <paramref name="at"/> (at least one unit).</summary>
    public static int Length(ReadOnlySpan<char> text, int at)
    {
        if (at >= text.Length) return 0;
        var c = text[at];
        if (c < 0x80 && c != '\r' && (at + 1 >= text.Length || text[at + 1] < 0x300)) return 1;
        return Math.Max(1, StringInfo.GetNextTextElementLength(text[at..]));
    }

    /// <summary>Whether <paramref name="next"/> would join the cluster <paramref name="cluster"/> (a joiner, a mark, a modifier, a selector, the second half of a flag).</summary>
    public static bool Extends(ReadOnlySpan<char> cluster, ReadOnlySpan<char> next)
    {
        if (cluster.Length == 0 || next.Length == 0) return false;
        Span<char> joined = cluster.Length + next.Length <= 64 ? stackalloc char[cluster.Length + next.Length] : new char[cluster.Length + next.Length];
        cluster.CopyTo(joined);
        next.CopyTo(joined[cluster.Length..]);
        return StringInfo.GetNextTextElementLength(joined) > cluster.Length;
    }

    private static int LineStart(ReadOnlySpan<char> text, int at)
    {
        var feed = text[..at].LastIndexOf('\n');
        return feed + 1;
    }
}
