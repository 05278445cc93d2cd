using System.Numerics;
using Mirefen.Engine.UI.Typesetting;
using Raylib_cs;
using RaylibApi = Raylib_cs.Raylib;

namespace Mirefen.Engine.Platform.Raylib;

/// <summary>
/// Text drawing in alphabetic and CJK scripts: alphabetic glyphs from DejaVu Sans, every other glyph
/// from Droid Sans Fallback (the rule and files of <see cref="FontSet"/>). Each glyph is placed at the advance
/// <see cref="FontSet"/> measured, so drawn lines are as wide as the UI laid them out headless. The
/// fallback font is rasterised only for the characters seen so far and rebuilt when a text brings new
/// ones, so a steady screen never reloads.
/// </summary>
internal sealed class GlyphFonts : IDisposable
{
    private const int BaseSize = 48;

    private readonly HashSet<int> _fallbackCodepoints = [];
    private readonly string? _fallbackFile;
    private readonly FontSet _metrics = FontSet.Default;
    private Font _latin;
    private Font _fallback;
    private bool _hasFallback;
    private bool _fallbackStale;

    public GlyphFonts()
    {
        var latinFile = FontSet.LatinFile;
        _fallbackFile = FontSet.FallbackFile;
        var latin = FontSet.LatinCodepoints();
        _latin = latinFile is null ? RaylibApi.GetFontDefault() : QuietNativeOutput.LoadFont(latinFile, BaseSize, latin);
        RaylibApi.SetTextureFilter(_latin.Texture, TextureFilter.Bilinear);
    }

    /// <summary>Notes the characters a text needs; call before drawing a frame's texts.</summary>
    public void Prepare(ReadOnlySpan<char> text)
    {
        if (_fallbackFile is null) return;
        foreach (var rune in text.EnumerateRunes())
        {
            var codepoint = rune.Value;
            if (_metrics.FontOf(codepoint) != FontSet.FallbackFont) continue;
            if (_fallbackCodepoints.Add(codepoint)) _fallbackStale = true;
        }
    }

    /// <summary>Draws one line with its line box's top-left at <paramref name="origin"/>; <paramref name="size"/> is the line height.</summary>
    public void Draw(ReadOnlySpan<char> text, Vector2 origin, float size, Color color)
    {
        if (_fallbackStale) RebuildFallback();
        var x = origin.X;
        foreach (var rune in text.EnumerateRunes())
        {
            var codepoint = rune.Value;
            if (codepoint == '\t')
            {
                // Tab stops every two em from the text's start (the resource overlay aligns its counts with tabs).
                var stop = size * 2;
                x = origin.X + (MathF.Floor((x - origin.X) / stop) + 1) * stop;
                continue;
            }
            var which = _hasFallback ? _metrics.FontOf(codepoint) : FontSet.LatinFont;
            if (codepoint > 32)
            {
                var font = which == FontSet.FallbackFont ? _fallback : _latin;
                var y = origin.Y + _metrics.BaselineShift(which, size);
                RaylibApi.DrawTextCodepoint(font, codepoint, new Vector2(x, y), size, color);
            }
            x += _metrics.Advance(codepoint, size);
        }
    }
    private void RebuildFallback()
    {
        _fallbackStale = false;
        if (_hasFallback) RaylibApi.UnloadFont(_fallback);
        var codepoints = _fallbackCodepoints.ToArray();
        _fallback = QuietNativeOutput.LoadFont(_fallbackFile!, BaseSize, codepoints);
        RaylibApi.SetTextureFilter(_fallback.Texture, TextureFilter.Bilinear);
        _hasFallback = true;
    }

    public void Dispose()
    {
        if (_hasFallback) RaylibApi.UnloadFont(_fallback);
        RaylibApi.UnloadFont(_latin);
    }
}
