using System.Numerics;
using Mirefen.Engine.UI.Typesetting;
using Mirefen.Engine.UI.Typesetting.Glyphs;
using Raylib_cs;
using RaylibApi = Raylib_cs.Raylib;

namespace Mirefen.Engine.Platform.Raylib;

/// <summary>
/// Draws shaped lines: each glyph's picture from the glyph atlas (rendered by glyph index the first time it is
/// drawn at a size), at the place the shaper gave it, on the first font's baseline. A glyph no font has is
/// a hollow box. Lines arrive shaped from the UI's texts; other text (the GUI's labels) is shaped once per
/// distinct text and kept.
/// </summary>
internal sealed class GlyphFonts : IDisposable
{
    private readonly FontSet _fonts = FontSet.Default;
    private readonly GlyphAtlas _atlas = new(FontSet.Default);
    private readonly List<Texture2D> _pages = [];
    private byte[] _upload = new byte[64 * 64 * 4];

    /// <summary>Draws a text on one line with its line box's top-left at <paramref name="origin"/>; <paramref name="size"/> is the line height.</summary>
    public void Draw(ReadOnlySpan<char> text, Vector2 origin, float size, Color color) => Draw(_fonts.Shaper.ShapeCached(text), origin, size, color);

    public void Draw(ShapedLine line, Vector2 origin, float size, Color color)
    {
        var linePixels = (int)MathF.Round(size);
        if (linePixels <= 0) return;
        // Glyphs are rendered for whole-pixel line heights; a fractional size scales them a little.
        var stretch = size / linePixels;
        var baseline = MathF.Round(origin.Y + size * _fonts.AscentPerLine);
        foreach (var glyph in line.Glyphs)
        {
            if (glyph.IsPicture) continue;
            var penX = MathF.Round(origin.X + glyph.X * size);
            var penY = baseline + MathF.Round(glyph.Y * size);
            if (glyph.IsMissing)
            {
                DrawMissing(penX, origin.Y, glyph.Advance * size, size, color);
                continue;
            }
            if (!_atlas.TryGet(glyph.Font, glyph.Glyph, linePixels, out var picture, out var added) || picture.IsEmpty) continue;
            var page = Page(picture, added);
            var source = picture.Source;
            var target = new Rectangle(penX + picture.Left * stretch, penY + picture.Top * stretch, source.Width * stretch, source.Height * stretch);
            RaylibApi.DrawTexturePro(page, new Rectangle(source.X, source.Y, source.Width, source.Height), target, Vector2.Zero, 0, color);
        }
    }

    /// <summary>The GPU copy of a glyph's page: made with the page's first glyph, then given each new glyph's rectangle alone.</summary>
    private unsafe Texture2D Page(in AtlasGlyph picture, bool added)
    {
        if (picture.PageIndex < _pages.Count)
        {
            if (added) Upload(_pages[picture.PageIndex], picture);
            return _pages[picture.PageIndex];
        }
        var cpu = picture.Page;
        Texture2D gpu;
        fixed (byte* pixels = cpu.rawPixels)
        {
            var image = new Image { Data = pixels, Width = cpu.width, Height = cpu.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            gpu = RaylibApi.LoadTextureFromImage(image);
        }
        RaylibApi.SetTextureFilter(gpu, TextureFilter.Bilinear);
        _pages.Add(gpu);
        return gpu;
    }

    private unsafe void Upload(Texture2D gpu, in AtlasGlyph picture)
    {
        var r = picture.Source;
        int x = (int)r.X, y = (int)r.Y, width = (int)r.Width, height = (int)r.Height;
        var bytes = width * height * 4;
        if (_upload.Length < bytes) _upload = new byte[bytes];
        var source = picture.Page.rawPixels;
        for (var row = 0; row < height; row++)
            source.Slice(((y + row) * picture.Page.width + x) * 4, width * 4).CopyTo(_upload.AsSpan(row * width * 4));
        fixed (byte* pixels = _upload) RaylibApi.UpdateTextureRec(gpu, new Rectangle(x, y, width, height), pixels);
    }

    public void Dispose()
    {
        foreach (var page in _pages) RaylibApi.UnloadTexture(page);
        _pages.Clear();
    }

    /// <summary>The missing-glyph box: a hollow rectangle inside the glyph's advance, from the cap height to the baseline.</summary>
    private void DrawMissing(float x, float top, float advance, float size, Color color)
    {
        var thickness = MathF.Max(1, MathF.Round(size / 16));
        var box = new Rectangle(x + advance * 0.12f, MathF.Round(top + size * 0.12f), MathF.Max(advance * 0.76f, 3 * thickness), MathF.Round(size * _fonts.AscentPerLine - size * 0.12f));
        RaylibApi.DrawRectangleLinesEx(box, thickness, color);
    }
}
