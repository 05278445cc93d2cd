using Mirefen.Logging;

namespace Mirefen.Engine.UI.Typesetting;

/// <summary>
/// The two fonts every text is set in and the rule that picks one per character: the alphabetic scripts
/// (Latin with its extensions and Vietnamese letters, Greek, Cyrillic, general punctuation and currency
/// signs) from DejaVu Sans, everything else (CJK, kana, Hangul) from Droid Sans Fallback. Layout measures with
/// these metrics and the window backend places each glyph at the measured advance, so a line has the
/// same width headless and on screen. Without the font files a fixed-width stand-in keeps layout
/// deterministic (half an em for Latin, a full em otherwise) and says so once in the log.
/// </summary>
public sealed class FontSet
{
    /// <summary>The characters drawn with the Latin font, as inclusive ranges.</summary>
    public static readonly (int First, int Last)[] LatinRanges =
    [
        (0x0020, 0x04FF), // Latin, IPA, combining marks, Greek, Cyrillic
        (0x1E00, 0x1EFF), // Latin Extended Additional (Vietnamese)
        (0x2000, 0x20CF), // general punctuation, super- and subscripts, currency signs
    ];
    public const int LatinFont = 0;
    public const int FallbackFont = 1;

    /// <summary>Stands for an inline picture in laid-out text: one em wide.</summary>
    public const char PictureCharacter = '\uFFFC';

    /// <summary>Follows a picture that stands for several characters, one per further character: no width, never drawn.</summary>
    public const char PictureTail = '\u200B';

    public static readonly string[] LatinFiles =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
    ];

    public static readonly string[] FallbackFiles =
    [
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts-droid-fallback/truetype/DroidSansFallback.ttf",
    ];

    private static FontSet? _default;

    private readonly TrueTypeMetrics? _latin;
    private readonly TrueTypeMetrics? _fallback;

    public FontSet(TrueTypeMetrics? latin, TrueTypeMetrics? fallback)
    {
        _latin = latin;
        _fallback = fallback;
    }

    /// <summary>The fonts found on this machine, read once.</summary>
    public static FontSet Default => _default ??= LoadInstalled();

    public static string? LatinFile => LatinFiles.FirstOrDefault(File.Exists);

    public static string? FallbackFile => FallbackFiles.FirstOrDefault(File.Exists);

    /// <summary>True when real font metrics are in use (false: the fixed-width stand-in).</summary>
    public bool HasRealMetrics => _latin is not null;

    /// <summary>Which font draws a character: <see cref="LatinFont"/> or <see cref="FallbackFont"/>.</summary>
    public int FontOf(int codepoint) => IsLatin(codepoint) || _fallback is null ? LatinFont : FallbackFont;

    public static bool IsLatin(int codepoint)
    {
        foreach (var (first, last) in LatinRanges)
        {
            if (codepoint >= first && codepoint <= last) return true;
        }
        return codepoint < 0x20;
    }

    /// <summary>Every character of <see cref="LatinRanges"/>, for rasterising the Latin font.</summary>
    public static int[] LatinCodepoints() => LatinRanges.SelectMany(r => Enumerable.Range(r.First, r.Last - r.First + 1)).ToArray();

    /// <summary>The advance of one character at a font size (the size is the line height), in the size's units.</summary>
    public float Advance(int codepoint, float size)
    {
        // The object replacement character stands for an inline picture one line high and wide.
        if (codepoint == PictureCharacter) return size;
        if (codepoint == PictureTail) return 0;
        var font = FontOf(codepoint) == LatinFont ? _latin : _fallback;
        if (font is null) return IsLatin(codepoint) ? size * 0.5f : size;
        return font.AdvanceUnits(codepoint) * font.ScaleFor(size);
    }

    /// <summary>
    /// How far down a glyph of <paramref name="font"/> must move so its baseline meets the Latin font's
    /// (each font puts its own baseline at its own ascender within the line).
    /// </summary>
    public float BaselineShift(int font, float size)
    {
        if (font == LatinFont || _latin is null || _fallback is null) return 0;
        return (AscentRatio(_latin) - AscentRatio(_fallback)) * size;
    }

    /// <summary>Width of a run of text on one line (line breaks are not interpreted).</summary>
    public float Measure(ReadOnlySpan<char> text, float size)
    {
        var width = 0f;
        foreach (var rune in text.EnumerateRunes()) width += Advance(rune.Value, size);
        return width;
    }

    private static float AscentRatio(TrueTypeMetrics font) => (float)font.Ascender / (font.Ascender - font.Descender);

    private static FontSet LoadInstalled()
    {
        var latin = TryLoad(LatinFile);
        var fallback = TryLoad(FallbackFile);
        if (latin is null) Log.Warning("No Latin font file was found; text is measured with fixed-width stand-in metrics");
        else if (fallback is null) Log.Warning("No CJK fallback font file was found; non-Latin characters use the Latin font");
        return new FontSet(latin, fallback);
    }

    private static TrueTypeMetrics? TryLoad(string? path)
    {
        if (path is null) return null;
        try
        {
            return TrueTypeMetrics.Load(path);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Warning(e.Message);
            return null;
        }
    }
}
