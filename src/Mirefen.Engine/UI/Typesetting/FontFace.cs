using Mirefen.Engine.UI.Typesetting.Native;
using HarfBuzzFont = HarfBuzzSharp.Font;

namespace Mirefen.Engine.UI.Typesetting;

/// <summary>
/// One face of a font file, as the shaper and the rasteriser use it: HarfBuzz's face (glyph ids, advances,
/// OpenType layout) and, opened on first need, FreeType's (glyph outlines rendered by glyph index).
/// </summary>
public sealed class FontFace
{
    private readonly HarfBuzzSharp.Blob _blob;
    private readonly HarfBuzzSharp.Face _face;
    private nint _rasterFace;
    private bool _rasterTried;

    private FontFace(string file, int index, HarfBuzzSharp.Blob blob, HarfBuzzSharp.Face face, HarfBuzzFont font)
    {
        File = file;
        Index = index;
        _blob = blob;
        _face = face;
        Font = font;
        UnitsPerEm = face.UnitsPerEm;
        if (!font.TryGetHorizontalFontExtents(out var extents)) extents = default;
        Ascender = extents.Ascender;
        Descender = extents.Descender;
        if (Ascender - Descender <= 0)
        {
            Ascender = UnitsPerEm * 4 / 5;
            Descender = -UnitsPerEm / 5;
        }
    }

    public string File { get; }

    /// <summary>The face's index in its file (a collection holds several).</summary>
    public int Index { get; }

    public int UnitsPerEm { get; }

    /// <summary>Font units above the baseline.</summary>
    public int Ascender { get; }

    /// <summary>Font units below the baseline (negative).</summary>
    public int Descender { get; }

    /// <summary>HarfBuzz's font, scaled to font units.</summary>
    internal HarfBuzzFont Font { get; }

    public string Name => Index == 0 ? Path.GetFileName(File) : $"{Path.GetFileName(File)}#{Index}";

    /// <summary>The glyph of a character, 0 when the face has none.</summary>
    public uint GlyphOf(int codepoint) => Font.TryGetGlyph((uint)codepoint, out var glyph) ? glyph : 0;

    public bool HasGlyph(int codepoint) => GlyphOf(codepoint) != 0;

    /// <summary>FreeType's face for rendering, opened on first use; zero when FreeType cannot open the file.</summary>
    internal nint RasterFace
    {
        get
        {
            if (!_rasterTried)
            {
                _rasterTried = true;
                _rasterFace = FreeType.Open(File, Index);
            }
            return _rasterFace;
        }
    }

    /// <summary>Opens a face; a file that is missing or no usable font is an error naming it.</summary>
    public static FontFace Load(string file, int index = 0)
    {
        if (!System.IO.File.Exists(file)) throw new InvalidDataException($"font '{file}' could not be read: no such file");
        var blob = HarfBuzzSharp.Blob.FromFile(file);
        if (blob.Length == 0 || blob.FaceCount <= index)
        {
            blob.Dispose();
            throw new InvalidDataException($"font '{file}' could not be read: no font face {index} in it");
        }
        var face = new HarfBuzzSharp.Face(blob, index);
        if (face.GlyphCount == 0 || face.UnitsPerEm <= 0)
        {
            face.Dispose();
            blob.Dispose();
            throw new InvalidDataException($"font '{file}' could not be read: it holds no glyphs");
        }
        var font = new HarfBuzzFont(face);
        font.SetScale(face.UnitsPerEm, face.UnitsPerEm);
        return new FontFace(file, index, blob, face, font);
    }

    public override string ToString() => Name;
}
