using System.Numerics;
using Raylib_cs;
using RaylibApi = Raylib_cs.Raylib;

namespace Mirefen.Engine.Backends.Raylib;

/// <summary>
/// Text drawing in Latin and CJK scripts: Latin glyphs from DejaVu Sans, every other glyph from Droid
/// Sans Fallback. The fallback font is rasterised only for the characters seen so far and rebuilt when
/// a text brings new ones, so a steady screen never reloads.
/// </summary>
internal sealed class GlyphFonts : IDisposable
{
    private const int BaseSize = 48;
    private const int LatinLast = 0x024F;

    private static readonly string[] LatinFiles =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
    ];

    private static readonly string[] FallbackFiles =
    [
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts-droid-fallback/truetype/DroidSansFallback.ttf",
    ];

    private readonly HashSet<int> _fallbackCodepoints = [];
    private readonly string? _fallbackFile;
    private Font _latin;
    private Font _fallback;
    private bool _hasFallback;
    private bool _fallbackStale;

    public GlyphFonts()
    {
        var latinFile = LatinFiles.FirstOrDefault(File.Exists);
        _fallbackFile = FallbackFiles.FirstOrDefault(File.Exists);
        _latin = latinFile is null
            ? RaylibApi.GetFontDefault()
            : RaylibApi.LoadFontEx(latinFile, BaseSize, Enumerable.Range(32, LatinLast - 31).ToArray(), LatinLast - 31);
        RaylibApi.SetTextureFilter(_latin.Texture, TextureFilter.Bilinear);
    }

    /// <summary>Notes the characters a text needs; call before drawing a frame's texts.</summary>
    public void Prepare(ReadOnlySpan<char> text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            var codepoint = rune.Value;
            if (codepoint <= LatinLast || _fallbackFile is null) continue;
            if (_fallbackCodepoints.Add(codepoint)) _fallbackStale = true;
        }
    }

    public void Draw(ReadOnlySpan<char> text, Vector2 origin, float size, Color color)
    {
        if (_fallbackStale) RebuildFallback();
        var scale = size / BaseSize;
        var x = origin.X;
        foreach (var rune in text.EnumerateRunes())
        {
            var codepoint = rune.Value;
            var font = codepoint <= LatinLast || !_hasFallback ? _latin : _fallback;
            RaylibApi.DrawTextCodepoint(font, codepoint, new Vector2(x, origin.Y), size, color);
            var glyph = RaylibApi.GetGlyphInfo(font, codepoint);
            x += (glyph.AdvanceX > 0 ? glyph.AdvanceX : BaseSize / 2f) * scale;
        }
    }

    private void RebuildFallback()
    {
        _fallbackStale = false;
        if (_hasFallback) RaylibApi.UnloadFont(_fallback);
        var codepoints = _fallbackCodepoints.ToArray();
        _fallback = RaylibApi.LoadFontEx(_fallbackFile!, BaseSize, codepoints, codepoints.Length);
        RaylibApi.SetTextureFilter(_fallback.Texture, TextureFilter.Bilinear);
        _hasFallback = true;
    }

    public void Dispose()
    {
        if (_hasFallback) RaylibApi.UnloadFont(_fallback);
        RaylibApi.UnloadFont(_latin);
    }
}
