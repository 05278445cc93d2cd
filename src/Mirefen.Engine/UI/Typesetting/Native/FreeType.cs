using System.Runtime.InteropServices;

namespace Mirefen.Engine.UI.Typesetting.Native;

/// <summary>
/// The few FreeType calls that turn a glyph of a face, by its glyph index, into an 8-bit coverage bitmap.
/// The face and glyph-slot fields are read at their offsets in FreeType 2's public records (64-bit Linux).
/// </summary>
internal static partial class FreeType
{
    private const string Library = "libfreetype.so.6";

    // FT_FaceRec: the glyph slot pointer; FT_GlyphSlotRec: the bitmap and its bearings.
    private const int FaceGlyphSlot = 152;
    private const int SlotBitmapRows = 152;
    private const int SlotBitmapWidth = 156;
    private const int SlotBitmapPitch = 160;
    private const int SlotBitmapBuffer = 168;
    private const int SlotBitmapPixelMode = 178;
    private const int SlotBitmapLeft = 192;
    private const int SlotBitmapTop = 196;

    private const int LoadRender = 4;
    private const int LoadTargetLight = 0x10000;
    private const byte PixelModeGray = 2;

    [LibraryImport(Library, EntryPoint = "FT_Init_FreeType")]
    private static partial int InitFreeType(out nint library);

    [LibraryImport(Library, EntryPoint = "FT_New_Face", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int NewFace(nint library, string path, nint faceIndex, out nint face);

    [LibraryImport(Library, EntryPoint = "FT_Done_Face")]
    private static partial int DoneFace(nint face);

    [LibraryImport(Library, EntryPoint = "FT_Set_Char_Size")]
    private static partial int SetCharSize(nint face, nint width, nint height, uint horizontalDpi, uint verticalDpi);

    [LibraryImport(Library, EntryPoint = "FT_Load_Glyph")]
    private static partial int LoadGlyph(nint face, uint glyphIndex, int flags);

    private static readonly object Gate = new();
    private static nint _library;

    /// <summary>Opens face <paramref name="index"/> of a font file; zero when FreeType or the file is not usable.</summary>
    public static nint Open(string path, int index)
    {
        lock (Gate)
        {
            try
            {
                if (_library == 0 && InitFreeType(out _library) != 0) return 0;
                return NewFace(_library, path, index, out var face) == 0 ? face : 0;
            }
            catch (DllNotFoundException)
            {
                return 0;
            }
        }
    }

    public static void Close(nint face)
    {
        if (face == 0) return;
        lock (Gate) DoneFace(face);
    }

    /// <summary>
    /// Renders one glyph at an em size in pixels (fractions allowed) and hands its coverage rows to
    /// <paramref name="take"/> with the bitmap's offset from the pen (left, top above the baseline). False when
    /// the glyph cannot be rendered; an empty glyph (a space) succeeds with a 0×0 bitmap.
    /// </summary>
    public static unsafe bool Render(nint face, uint glyph, float emPixels, GlyphBitmapSink take)
    {
        // 26.6 fixed point at 72 dpi: one unit is one pixel.
        if (SetCharSize(face, 0, (nint)MathF.Round(emPixels * 64), 72, 72) != 0) return false;
        if (LoadGlyph(face, glyph, LoadRender | LoadTargetLight) != 0) return false;
        var slot = *(byte**)((byte*)face + FaceGlyphSlot);
        var rows = *(uint*)(slot + SlotBitmapRows);
        var width = *(uint*)(slot + SlotBitmapWidth);
        var pitch = *(int*)(slot + SlotBitmapPitch);
        var buffer = *(byte**)(slot + SlotBitmapBuffer);
        var mode = *(slot + SlotBitmapPixelMode);
        var left = *(int*)(slot + SlotBitmapLeft);
        var top = *(int*)(slot + SlotBitmapTop);
        if (rows == 0 || width == 0 || buffer == null)
        {
            take(ReadOnlySpan<byte>.Empty, 0, 0, 0, left, top);
            return true;
        }
        // Rendered outlines are grey levels, rows top to bottom; anything else (a colour bitmap) is not drawn.
        if (mode != PixelModeGray || pitch <= 0) return false;
        take(new ReadOnlySpan<byte>(buffer, pitch * (int)rows), (int)width, (int)rows, pitch, left, top);
        return true;
    }
}

/// <summary>Receives a rendered glyph: coverage rows (<paramref name="pitch"/> bytes apart), its size and its offset from the pen.</summary>
internal delegate void GlyphBitmapSink(ReadOnlySpan<byte> coverage, int width, int height, int pitch, int left, int top);
