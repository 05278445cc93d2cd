using System.Runtime.CompilerServices;
using Mirefen.Engine.UI.Typesetting.Native;
using Mirefen.Logging;

namespace Mirefen.Engine.UI.Typesetting;

/// <summary>
/// The bidirectional embedding level of every UTF-16 unit of a paragraph (even: left to right, odd: right to
/// left), by libfribidi, with the paragraph's direction taken from its first strong character. A paragraph
/// without any right-to-left character or directional control is all level 0 without asking the library.
/// Arrays are reused.
/// </summary>
public sealed class BidiLevels
{
    private static bool _warned;

    private uint[] _codepoints = new uint[64];
    private uint[] _scratch = new uint[128];
    private sbyte[] _pointLevels = new sbyte[64];
    private sbyte[] _levels = new sbyte[64];

    public int Length { get; private set; }

    /// <summary>The levels of the last paragraph, one per UTF-16 unit.</summary>
    public ReadOnlySpan<sbyte> Levels => _levels.AsSpan(0, Length);

    /// <summary>Whether the last paragraph runs right to left.</summary>
    public bool RightToLeft { get; private set; }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Compute(ReadOnlySpan<char> paragraph)
    {
        Length = paragraph.Length;
        if (_levels.Length < Length) _levels = new sbyte[Math.Max(Length, _levels.Length * 2)];
        var levels = _levels.AsSpan(0, Length);
        levels.Clear();
        RightToLeft = false;
        if (!MayHoldRightToLeft(paragraph)) return;
        if (!FriBidi.Available)
        {
            if (!_warned) Log.Warning("libfribidi is not installed: right-to-left text is drawn left to right (./mirefen deps installs it)");
            _warned = true;
            return;
        }
        var count = 0;
        if (_codepoints.Length < Length)
        {
            _codepoints = new uint[Math.Max(Length, _codepoints.Length * 2)];
            _pointLevels = new sbyte[_codepoints.Length];
            _scratch = new uint[_codepoints.Length * 2];
        }
        for (var i = 0; i < paragraph.Length; i++)
        {
            var c = paragraph[i];
            if (char.IsHighSurrogate(c) && i + 1 < paragraph.Length && char.IsLowSurrogate(paragraph[i + 1]))
                _codepoints[count++] = (uint)char.ConvertToUtf32(c, paragraph[++i]);
            else _codepoints[count++] = char.IsSurrogate(c) ? 0xFFFDu : c;
        }
        var rtl = FriBidi.Levels(_codepoints.AsSpan(0, count), _scratch, _pointLevels, FriBidi.ParagraphAuto);
        if (rtl is null) return;
        RightToLeft = rtl.Value;
        var point = 0;
        for (var i = 0; i < paragraph.Length; i++)
        {
            var level = _pointLevels[point++];
            levels[i] = level;
            if (char.IsHighSurrogate(paragraph[i]) && i + 1 < paragraph.Length && char.IsLowSurrogate(paragraph[i + 1])) levels[++i] = level;
        }
    }

    /// <summary>Right-to-left letters (Hebrew, Arabic, Syriac, Thaana, N'Ko and their presentation forms, and the supplementary blocks) or directional controls.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool MayHoldRightToLeft(ReadOnlySpan<char> text)
    {
        foreach (var c in text)
        {
            if (c < 0x0590) continue;
            if (c <= 0x08FF || c is >= '\uFB1D' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFF') return true;
            if (c is '\u200F' or '\u061C' or >= '\u202A' and <= '\u202E' or >= '\u2066' and <= '\u2069') return true;
            // Supplementary right-to-left blocks: U+10800–10FFF (D802–D803) and U+1E800–1EFFF (D83A–D83B).
            if (c is >= '\uD802' and <= '\uD803' or >= '\uD83A' and <= '\uD83B') return true;
        }
        return false;
    }

    /// <summary>
    /// The visual order of runs with the given levels (the reordering rule L2: from the highest level down to
    /// the lowest odd one, every maximal sequence at that level or above is reversed). <paramref name="order"/>
    /// receives run indices, left to right.
    /// </summary>
    public static void Reorder(ReadOnlySpan<sbyte> runLevels, Span<int> order)
    {
        sbyte highest = 0, lowestOdd = sbyte.MaxValue;
        for (var i = 0; i < runLevels.Length; i++)
        {
            order[i] = i;
            var level = runLevels[i];
            if (level > highest) highest = level;
            if ((level & 1) != 0 && level < lowestOdd) lowestOdd = level;
        }
        for (var level = highest; level >= lowestOdd && level > 0; level--)
        {
            var i = 0;
            while (i < runLevels.Length)
            {
                if (runLevels[order[i]] < level)
                {
                    i++;
                    continue;
                }
                var end = i;
                while (end < runLevels.Length && runLevels[order[end]] >= level) end++;
                order[i..end].Reverse();
                i = end;
            }
        }
    }
}
