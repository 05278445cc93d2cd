using Mirefen.Engine.Assets;
using Mirefen.Engine.Gui;
using Mirefen.Engine.UI.Typesetting.Native;

namespace Mirefen.Engine.UI.Typesetting.Glyphs;

/// <summary>A glyph's picture in the atlas: its page, the rectangle there, and where it sits from the pen (pixels; y down from the baseline).</summary>
public readonly record struct AtlasGlyph(Texture2D Page, int PageIndex, GuiRect Source, int Left, int Top)
{
    public bool IsEmpty => Source.Width <= 0 || Source.Height <= 0;
}

/// <summary>
/// The pictures of the glyphs drawn so far, rendered by FreeType by glyph index at the size they are drawn at
/// (a whole number of pixels per line) and packed in rows into 1024×1024 pages: white, with the coverage as
/// alpha, so that a tint colours them. A glyph is rendered once; a steady screen adds nothing.
/// </summary>
public sealed class GlyphAtlas
{
    public const int PageSize = 1024;
    private const int Padding = 1;

    private readonly FontSet _fonts;
    private readonly Dictionary<long, AtlasGlyph> _glyphs = [];
    private readonly List<Texture2D> _pages = [];
    private readonly GlyphBitmapSink _copy;
    private int _shelfX;
    private int _shelfY;
    private int _shelfHeight;
    private AtlasGlyph _rendered;

    public GlyphAtlas(FontSet fonts)
    {
        _fonts = fonts;
        _copy = Copy;
    }

    public IReadOnlyList<Texture2D> Pages => _pages;

    public int Count => _glyphs.Count;

    /// <summary>
    /// The picture of a glyph of font <paramref name="font"/> for a line <paramref name="linePixels"/> high; false
    /// when it cannot be rendered. <paramref name="added"/> says it was rendered just now (its rectangle of its
    /// page changed).
    /// </summary>
    public bool TryGet(int font, uint glyph, int linePixels, out AtlasGlyph picture, out bool added)
    {
        var key = ((long)(font & 0xFFFF) << 48) | ((long)(linePixels & 0xFFFF) << 32) | glyph;
        added = false;
        if (_glyphs.TryGetValue(key, out picture)) return picture.Page is not null;
        picture = Render(font, glyph, linePixels);
        _glyphs[key] = picture;
        added = picture.Page is not null;
        if (added) picture.Page!.Apply();
        return added;
    }

    private AtlasGlyph Render(int font, uint glyph, int linePixels)
    {
        var face = _fonts.Face(font);
        if (face is null || face.RasterFace == 0) return default;
        _rendered = default;
        if (!FreeType.Render(face.RasterFace, glyph, linePixels * _fonts.EmPerLine, _copy)) return default;
        return _rendered;
    }

    private void Copy(ReadOnlySpan<byte> coverage, int width, int height, int pitch, int left, int top)
    {
        var page = _pages.Count > 0 ? _pages[^1] : null;
        if (width == 0 || height == 0)
        {
            page ??= NewPage();
            _rendered = new AtlasGlyph(page, _pages.Count - 1, default, left, -top);
            return;
        }
        if (width + Padding > PageSize || height + Padding > PageSize) return;
        if (page is null || _shelfX + width + Padding > PageSize)
        {
            _shelfY += _shelfHeight;
            _shelfX = Padding;
            _shelfHeight = 0;
        }
        if (page is null || _shelfY + height + Padding > PageSize)
        {
            page = NewPage();
            _shelfX = _shelfY = Padding;
            _shelfHeight = 0;
        }
        var pixels = page.GetRawPixels();
        for (var y = 0; y < height; y++)
        {
            var row = coverage.Slice(y * pitch, width);
            var at = ((_shelfY + y) * PageSize + _shelfX) * 4;
            for (var x = 0; x < width; x++) pixels[at + x * 4 + 3] = row[x];
        }
        _rendered = new AtlasGlyph(page, _pages.Count - 1, new GuiRect(_shelfX, _shelfY, width, height), left, -top);
        _shelfX += width + Padding;
        _shelfHeight = Math.Max(_shelfHeight, height + Padding);
    }

    private Texture2D NewPage()
    {
        var pixels = new byte[PageSize * PageSize * 4];
        // White everywhere; only the alpha carries the glyphs.
        for (var i = 0; i < pixels.Length; i += 4) pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
        var page = new Texture2D(PageSize, PageSize, pixels) { name = $"glyphs {_pages.Count + 1}" };
        _pages.Add(page);
        _shelfX = _shelfY = Padding;
        _shelfHeight = 0;
        return page;
    }
}
