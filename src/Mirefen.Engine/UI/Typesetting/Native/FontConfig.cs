using System.Runtime.InteropServices;

namespace Mirefen.Engine.UI.Typesetting.Native;

/// <summary>One font that fontconfig offers: its file, face index and which characters it has.</summary>
internal sealed class FontCandidate(string file, int index, nint charset)
{
    public string File { get; } = file;

    public int Index { get; } = index;

    /// <summary>Whether the font has a glyph for a character (its character set, read without opening the font).</summary>
    public bool Covers(int codepoint) => charset != 0 && FontConfig.HasChar(charset, (uint)codepoint);
}

/// <summary>
/// fontconfig's ordered fallback list for a family ("sans-serif"): every installed font that adds characters,
/// best match first, as fc-match -s lists them. The list and its character sets stay loaded for the process.
/// </summary>
internal static partial class FontConfig
{
    private const string Library = "libfontconfig.so.1";
    private const int MatchPattern = 0;
    private const int ResultMatch = 0;

    [LibraryImport(Library, EntryPoint = "FcInitLoadConfigAndFonts")]
    private static partial nint InitLoadConfigAndFonts();

    [LibraryImport(Library, EntryPoint = "FcNameParse", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint NameParse(string name);

    [LibraryImport(Library, EntryPoint = "FcConfigSubstitute")]
    private static partial int ConfigSubstitute(nint config, nint pattern, int kind);

    [LibraryImport(Library, EntryPoint = "FcDefaultSubstitute")]
    private static partial void DefaultSubstitute(nint pattern);

    [LibraryImport(Library, EntryPoint = "FcFontSort")]
    private static partial nint FontSort(nint config, nint pattern, int trim, nint charsets, out int result);

    [LibraryImport(Library, EntryPoint = "FcPatternGetString", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int PatternGetString(nint pattern, string name, int n, out nint value);

    [LibraryImport(Library, EntryPoint = "FcPatternGetInteger", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int PatternGetInteger(nint pattern, string name, int n, out int value);

    [LibraryImport(Library, EntryPoint = "FcPatternGetCharSet", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int PatternGetCharSet(nint pattern, string name, int n, out nint value);

    [LibraryImport(Library, EntryPoint = "FcPatternDestroy")]
    private static partial void PatternDestroy(nint pattern);

    [LibraryImport(Library, EntryPoint = "FcCharSetHasChar")]
    private static partial int CharSetHasChar(nint charset, uint codepoint);

    internal static bool HasChar(nint charset, uint codepoint) => CharSetHasChar(charset, codepoint) != 0;

    /// <summary>The fonts for <paramref name="family"/> in fontconfig's order; empty when fontconfig is not installed.</summary>
    public static unsafe IReadOnlyList<FontCandidate> Sorted(string family)
    {
        var found = new List<FontCandidate>();
        try
        {
            var config = InitLoadConfigAndFonts();
            if (config == 0) return found;
            var pattern = NameParse(family);
            if (pattern == 0) return found;
            ConfigSubstitute(config, pattern, MatchPattern);
            DefaultSubstitute(pattern);
            // FcFontSet: int nfont, int sfont, FcPattern** fonts. Kept (never destroyed): the character sets live in it.
            var set = FontSort(config, pattern, 1, 0, out var result);
            PatternDestroy(pattern);
            if (set == 0 || result != ResultMatch) return found;
            var count = *(int*)set;
            var fonts = *(nint**)((byte*)set + 8);
            for (var i = 0; i < count; i++)
            {
                var font = fonts[i];
                if (PatternGetString(font, "file", 0, out var file) != ResultMatch || file == 0) continue;
                if (PatternGetInteger(font, "index", 0, out var index) != ResultMatch) index = 0;
                if (PatternGetCharSet(font, "charset", 0, out var charset) != ResultMatch) charset = 0;
                found.Add(new FontCandidate(Marshal.PtrToStringUTF8(file)!, index, charset));
            }
        }
        catch (DllNotFoundException)
        {
        }
        catch (EntryPointNotFoundException)
        {
        }
        return found;
    }
}
