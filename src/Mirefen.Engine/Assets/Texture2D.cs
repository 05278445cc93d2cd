using System.Numerics;
using Mirefen.Engine.Gui;

namespace Mirefen.Engine.Assets;

/// <summary>How texture coordinates outside 0..1 are sampled.</summary>
public enum TextureWrapMode
{
    Repeat,
    Clamp,
    Mirror,
}

/// <summary>
/// A picture with CPU pixels (8-bit RGBA, rows from the top). Pixels can be read and written; <see cref="Apply"/>
/// marks them changed so that a drawing backend uploads them again (the version counts uploads asked for).
/// </summary>
public sealed class Texture2D : Asset
{
    private byte[] _pixels;

    public Texture2D(int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");
        this.width = width;
        this.height = height;
        _pixels = rgba ?? new byte[width * height * 4];
        if (_pixels.Length != width * height * 4) throw new ArgumentException("pixel data does not match the size", nameof(rgba));
    }

    public int width { get; }

    public int height { get; }

    /// <summary>What sampling outside 0..1 does; pictures of the UI clamp, a model's textures usually repeat.</summary>
    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Clamp;

    /// <summary>Whether the GPU copy gets smaller levels (sampled trilinearly at the quality levels that filter so).</summary>
    public bool mipmaps { get; set; }

    /// <summary>Point sampling whatever the quality level says (a texture that asks for nearest filtering).</summary>
    public bool pointFilter { get; set; }

    /// <summary>Raised by <see cref="Apply"/>; a backend that holds a GPU copy re-uploads when it changes.</summary>
    public int version { get; private set; }

    public ReadOnlySpan<byte> rawPixels => _pixels;

    /// <summary>The pixels to change in place (RGBA, rows from the top); call <see cref="Apply"/> afterwards to upload them.</summary>
    public Span<byte> GetRawPixels() => _pixels;

    public Rgba GetPixel(int x, int y)
    {
        var i = Index(x, y);
        return new Rgba(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Rgba color)
    {
        var i = Index(x, y);
        _pixels[i] = color.R;
        _pixels[i + 1] = color.G;
        _pixels[i + 2] = color.B;
        _pixels[i + 3] = color.A;
    }

    public void Apply() => version++;

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) is outside {width}x{height}");
        return (y * width + x) * 4;
    }

    protected override void OnUnload() => _pixels = new byte[width * height * 4];
}

/// <summary>A rectangle of a texture with a pivot (0..1 of the rectangle) and a pixels-per-unit scale.</summary>
public sealed class Sprite : Asset
{
    public Sprite(Texture2D texture, GuiRect rect, Vector2 pivot, float pixelsPerUnit = 100f)
    {
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit;
    }

    public Texture2D texture { get; }

    public GuiRect rect { get; }

    public Vector2 pivot { get; }

    public float pixelsPerUnit { get; }

    public static Sprite Create(Texture2D texture) =>
        new(texture, new GuiRect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f)) { name = texture.name };
}
