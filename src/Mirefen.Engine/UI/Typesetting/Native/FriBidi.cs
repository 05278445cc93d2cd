using System.Runtime.InteropServices;

namespace Mirefen.Engine.UI.Typesetting.Native;

/// <summary>
/// The Unicode bidirectional algorithm of libfribidi: the embedding level of every character of a
/// paragraph. Reordering a line by those levels is ours (BidiLevels).
/// </summary>
internal static partial class FriBidi
{
    private const string Library = "libfribidi.so.0";

    /// <summary>Paragraph directions (FriBidiParType): left-to-right, right-to-left, or from the first strong character.</summary>
    public const uint ParagraphLtr = 0x110;
    public const uint ParagraphRtl = 0x111;
    public const uint ParagraphAuto = 0x40;

    private static bool? _available;

    /// <summary>Whether the library loads on this machine (checked once).</summary>
    public static bool Available => _available ??= NativeLibrary.TryLoad(Library, typeof(FriBidi).Assembly, null, out _);

    [LibraryImport(Library, EntryPoint = "fribidi_get_bidi_types")]
    private static unsafe partial void GetBidiTypes(uint* text, int length, uint* types);

    [LibraryImport(Library, EntryPoint = "fribidi_get_bracket_types")]
    private static unsafe partial void GetBracketTypes(uint* text, int length, uint* types, uint* brackets);

    [LibraryImport(Library, EntryPoint = "fribidi_get_par_embedding_levels_ex")]
    private static unsafe partial sbyte GetEmbeddingLevels(uint* types, uint* brackets, int length, uint* direction, sbyte* levels);

    /// <summary>
    /// Fills <paramref name="levels"/> with the level of each code point of <paramref name="codepoints"/>
    /// (even: left-to-right, odd: right-to-left); <paramref name="scratch"/> holds twice as many entries. Returns
    /// the paragraph's resolved direction (true: right-to-left), or null when the library failed.
    /// </summary>
    public static unsafe bool? Levels(ReadOnlySpan<uint> codepoints, Span<uint> scratch, Span<sbyte> levels, uint direction)
    {
        var length = codepoints.Length;
        fixed (uint* text = codepoints)
        fixed (uint* work = scratch)
        fixed (sbyte* result = levels)
        {
            var types = work;
            var brackets = work + length;
            GetBidiTypes(text, length, types);
            GetBracketTypes(text, length, types, brackets);
            var resolved = direction;
            var max = GetEmbeddingLevels(types, brackets, length, &resolved, result);
            if (max == 0) return null;
            return (resolved & 1) != 0;
        }
    }
}
