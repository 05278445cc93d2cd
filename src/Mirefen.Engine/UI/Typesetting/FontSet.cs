using System.Runtime.CompilerServices;
using Mirefen.Engine.UI.Typesetting.Native;
using Mirefen.Logging;

namespace Mirefen.Engine.UI.Typesetting;

/// <summary>
/// The fonts every text is set in, tried in order for each grapheme cluster: DejaVu Sans, then Droid Sans
/// Fallback, then what fontconfig lists for "sans-serif" (the Noto fonts for Arabic, Devanagari, Thai,
/// Korean, …), the first that has every character of the cluster winning. A cluster no font has is drawn as
/// a missing-glyph box. All fonts share one em size, DejaVu Sans's for the line height (the font size is the
/// full line height, ascender to descender of the first font) and its baseline. Without any font file a
/// fixed-width stand-in keeps layout deterministic (half the size for Latin, the full size otherwise), with
/// one warning in the log.
/// </summary>
public sealed class FontSet
{
    /// <summary>No font has the character.</summary>
    public const int NoFont = -1;

    /// <summary>Stands for an inline picture in laid-out text: one line high and wide.</summary>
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

    /// <summary>The characters the stand-in measures as Latin (half the size wide).</summary>
    private static readonly (int First, int Last)[] LatinRanges =
    [
        (0x0020, 0x04FF), // Latin, IPA, combining marks, Greek, Cyrillic
        (0x1E00, 0x1EFF), // Latin Extended Additional (Vietnamese)
        (0x2000, 0x20CF), // general punctuation, super- and subscripts, currency signs
    ];

    private const short Unknown = -2;

    private static readonly object DefaultGate = new();
    private static FontSet? _default;
    private static FontSet? _fixedWidth;

    private readonly object _gate = new();
    private readonly List<FontFace?> _faces = [];
    private readonly List<FontCandidate?> _candidates = [];
    private readonly short[] _bmp = new short[0x10000];
    private readonly short[] _smp = new short[0x10000];
    private readonly Dictionary<int, short> _astral = [];
    private readonly Dictionary<string, int> _clusters = new(StringComparer.Ordinal);
    private byte[]?[] _coverage = new byte[]?[4];

    /// <summary>A stack of fonts: these faces first, then (opened when a character needs them) the candidates.</summary>
    internal FontSet(IReadOnlyList<FontFace> faces, IReadOnlyList<FontCandidate> fallbacks)
    {
        foreach (var face in faces)
        {
            _faces.Add(face);
            _candidates.Add(null);
        }
        foreach (var candidate in fallbacks)
        {
            if (faces.Any(f => f.File == candidate.File && f.Index == candidate.Index)) continue;
            _faces.Add(null);
            _candidates.Add(candidate);
        }
        Array.Fill(_bmp, Unknown);
        Array.Fill(_smp, Unknown);
        HasRealMetrics = faces.Count > 0;
        if (HasRealMetrics)
        {
            var primary = faces[0];
            var line = (float)(primary.Ascender - primary.Descender);
            EmPerLine = primary.UnitsPerEm / line;
            AscentPerLine = primary.Ascender / line;
        }
        else
        {
            EmPerLine = 1;
            AscentPerLine = 0.8f;
        }
        Shaper = new TextShaper(this);
    }

    /// <summary>The fonts of this machine, found once.</summary>
    public static FontSet Default
    {
        get
        {
            if (_default is not null) return _default;
            lock (DefaultGate) return _default ??= LoadInstalled();
        }
    }

    /// <summary>The fixed-width stand-in (tests of layout rules use it for round numbers).</summary>
    public static FontSet FixedWidth
    {
        get
        {
            lock (DefaultGate) return _fixedWidth ??= new FontSet([], []);
        }
    }

    /// <summary>Exactly these font files, in this order, without fontconfig's fallbacks (tests with a fixed font).</summary>
    public static FontSet Of(params string[] files) => new(files.Select(f => FontFace.Load(f)).ToArray(), []);

    public static string? LatinFile => LatinFiles.FirstOrDefault(File.Exists);

    public static string? FallbackFile => FallbackFiles.FirstOrDefault(File.Exists);

    /// <summary>True when real fonts are in use (false: the fixed-width stand-in).</summary>
    public bool HasRealMetrics { get; }

    /// <summary>The em size as a fraction of the font size (the line height).</summary>
    public float EmPerLine { get; }

    /// <summary>Where the baseline lies below the line's top, as a fraction of the font size.</summary>
    public float AscentPerLine { get; }

    /// <summary>Shapes and reorders lines with these fonts.</summary>
    public TextShaper Shaper { get; }

    /// <summary>How many fonts the stack holds (opened or not).</summary>
    public int Count => _faces.Count;

    /// <summary>Font <paramref name="index"/> of the stack, opened if needed (null when it cannot be opened).</summary>
    public FontFace? Face(int index)
    {
        if ((uint)index >= (uint)_faces.Count) return HasRealMetrics ? _faces[0] : null;
        var face = _faces[index];
        if (face is not null || _candidates[index] is null) return face ?? _faces[0];
        lock (_gate) return Open(index) ?? _faces[0];
    }

    /// <summary>Which font of the stack draws a character, or <see cref="NoFont"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int FontOf(int codepoint)
    {
        if (!HasRealMetrics) return 0;
        if ((uint)codepoint < 0x10000)
        {
            var known = _bmp[codepoint];
            if (known != Unknown) return known;
            return _bmp[codepoint] = Find(codepoint);
        }
        if (codepoint < 0x20000)
        {
            // The supplementary plane of emoji and symbols has a table of its own too.
            var known = _smp[codepoint - 0x10000];
            if (known != Unknown) return known;
            return _smp[codepoint - 0x10000] = Find(codepoint);
        }
        lock (_gate)
        {
            if (_astral.TryGetValue(codepoint, out var found)) return found;
            return _astral[codepoint] = Find(codepoint);
        }
    }

    /// <summary>The font for a grapheme cluster: the first that has all of its characters (joiners and selectors aside), else its first character's font; the first font when none has it (a missing-glyph box).</summary>
    public int FontOfCluster(ReadOnlySpan<char> cluster)
    {
        var font = FontOfClusterOrNone(cluster);
        return font == NoFont ? 0 : font;
    }

    /// <summary>As <see cref="FontOfCluster"/>, but <see cref="NoFont"/> when no font has the cluster's first character.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int FontOfClusterOrNone(ReadOnlySpan<char> cluster)
    {
        if (!HasRealMetrics) return 0;
        var first = FirstCodepoint(cluster);
        var font = FontOf(first);
        var single = cluster.Length == 1 || (cluster.Length == 2 && first > 0xFFFF);
        if (single || font == NoFont) return font;
        // Clusters of several characters (marks, emoji sequences) may need another font: kept once found.
        lock (_gate)
        {
            var lookup = _clusters.GetAlternateLookup<ReadOnlySpan<char>>();
            if (lookup.TryGetValue(cluster, out var known)) return known;
        }
        if (font != NoFont && Covers(font, cluster))
        {
            lock (_gate) _clusters[cluster.ToString()] = font;
            return font;
        }
        var chosen = font;
        for (var i = 0; i < Count; i++)
        {
            if (i != font && Covers(i, cluster))
            {
                chosen = i;
                break;
            }
        }
        lock (_gate)
        {
            if (_clusters.Count > 10_000) _clusters.Clear();
            _clusters[cluster.ToString()] = chosen;
        }
        return chosen;
    }

    /// <summary>Whether font <paramref name="font"/> has every drawn character of a text.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool Covers(int font, ReadOnlySpan<char> text)
    {
        if (!HasRealMetrics) return true;
        if (font < 0) return false;
        foreach (var rune in text.EnumerateRunes())
        {
            if (TextShaper.IsIgnorable(rune.Value)) continue;
            // The first font that has a character needs no second look.
            if (rune.Value < 0x10000 ? _bmp[rune.Value] == font : rune.Value < 0x20000 && _smp[rune.Value - 0x10000] == font) continue;
            if (!HasInFont(font, rune.Value)) return false;
        }
        return true;
    }

    /// <summary>The advance of one character alone, in the size's units.</summary>
    public float Advance(int codepoint, float size)
    {
        Span<char> units = stackalloc char[2];
        var length = new System.Text.Rune(System.Text.Rune.IsValid(codepoint) ? codepoint : 0xFFFD).EncodeToUtf16(units);
        return Measure(units[..length], size);
    }

    /// <summary>Width of a run of text on one line, shaped (line breaks are not interpreted).</summary>
    public float Measure(ReadOnlySpan<char> text, float size) => Shaper.Measure(text) * size;

    /// <summary>The advance of the missing-glyph box, as a fraction of the size.</summary>
    internal float MissingAdvance => _missingAdvance ??= HasRealMetrics ? _faces[0]!.Font.GetHorizontalGlyphAdvance(0) * EmPerLine / _faces[0]!.UnitsPerEm : 0.5f;

    private float? _missingAdvance;

    /// <summary>Every character the stand-in measures as Latin.</summary>
    public static bool IsLatin(int codepoint)
    {
        foreach (var (first, last) in LatinRanges)
        {
            if (codepoint >= first && codepoint <= last) return true;
        }
        return codepoint < 0x20;
    }

    /// <summary>Every character of the Latin ranges, for rasterising a Latin font elsewhere (the benchmarks' peer).</summary>
    public static int[] LatinCodepoints() => LatinRanges.SelectMany(r => Enumerable.Range(r.First, r.Last - r.First + 1)).ToArray();

    private bool HasInFont(int font, int codepoint)
    {
        if (_faces[font] is { } face)
        {
            if (codepoint >= 0x10000) return face.HasGlyph(codepoint);
            // What a font has in the basic plane is asked once per character (0 not yet, 1 has, 2 lacks).
            var known = font < _coverage.Length ? _coverage[font] : null;
            if (known is null)
            {
                lock (_gate)
                {
                    if (_coverage.Length <= font) Array.Resize(ref _coverage, Math.Max(font + 1, _coverage.Length * 2));
                    known = _coverage[font] ??= new byte[0x10000];
                }
            }
            var state = known[codepoint];
            if (state == 0) known[codepoint] = state = face.HasGlyph(codepoint) ? (byte)1 : (byte)2;
            return state == 1;
        }
        if (_candidates[font] is not { } candidate || !candidate.Covers(codepoint)) return false;
        lock (_gate) return Open(font)?.HasGlyph(codepoint) == true;
    }

    private short Find(int codepoint)
    {
        for (var i = 0; i < _faces.Count; i++)
        {
            if (HasInFont(i, codepoint)) return (short)i;
        }
        return NoFont;
    }

    /// <summary>Opens a fontconfig candidate (under the lock); one that fails is dropped with a warning.</summary>
    private FontFace? Open(int index)
    {
        if (_faces[index] is { } open) return open;
        if (_candidates[index] is not { } candidate) return null;
        try
        {
            var face = FontFace.Load(candidate.File, candidate.Index);
            _faces[index] = face;
            return face;
        }
        catch (InvalidDataException e)
        {
            Log.Warning(e.Message);
            _candidates[index] = null;
            return null;
        }
    }

    private static int FirstCodepoint(ReadOnlySpan<char> text)
    {
        if (text.Length == 0) return 0;
        return char.IsHighSurrogate(text[0]) && text.Length > 1 && char.IsLowSurrogate(text[1]) ? char.ConvertToUtf32(text[0], text[1]) : text[0];
    }

    private static FontSet LoadInstalled()
    {
        var faces = new List<FontFace>();
        foreach (var file in new[] { LatinFile, FallbackFile })
        {
            if (file is null) continue;
            try
            {
                faces.Add(FontFace.Load(file));
            }
            catch (InvalidDataException e)
            {
                Log.Warning(e.Message);
            }
        }
        var fallbacks = FontConfig.Sorted("sans-serif");
        if (faces.Count == 0 && fallbacks.Count > 0)
        {
            // Without the first choices, fontconfig's best match leads.
            try
            {
                faces.Add(FontFace.Load(fallbacks[0].File, fallbacks[0].Index));
            }
            catch (InvalidDataException e)
            {
                Log.Warning(e.Message);
            }
        }
        if (faces.Count == 0) Log.Warning("No font file was found; text is measured with fixed-width stand-in metrics (./mirefen deps installs the fonts)");
        else if (fallbacks.Count == 0) Log.Warning("fontconfig lists no fonts; only DejaVu Sans and Droid Sans Fallback draw text (./mirefen deps installs fontconfig and the Noto fonts)");
        return new FontSet(faces, fallbacks);
    }
}
