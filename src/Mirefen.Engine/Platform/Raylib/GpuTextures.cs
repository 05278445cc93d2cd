using Raylib_cs;
using CpuTexture = Mirefen.Engine.Assets.Texture2D;
using GpuTexture = Raylib_cs.Texture2D;
using RaylibApi = Raylib_cs.Raylib;

namespace Mirefen.Engine.Platform.Raylib;

/// <summary>
/// GPU copies of the textures the window draws (UI and scene): uploaded on first use, uploaded again when the texture's
/// version moves (its pixels were changed and applied), and released once the texture is unloaded or
/// has not been drawn for a while.
/// </summary>
internal sealed unsafe class GpuTextures : IDisposable
{
    private const int UnusedFramesBeforeRelease = 600;

    private readonly Dictionary<CpuTexture, Entry> _entries = [];
    private readonly List<CpuTexture> _released = [];
    private int _frame;

    public GpuTexture Get(CpuTexture texture)
    {
        if (_entries.TryGetValue(texture, out var entry))
        {
            if (entry.Version != texture.version)
            {
                fixed (byte* pixels = texture.rawPixels) RaylibApi.UpdateTexture(entry.Gpu, pixels);
                entry.Version = texture.version;
            }
            if (entry.Quality != Graphics.QualitySettings.version)
            {
                RaylibApi.SetTextureFilter(entry.Gpu, FilterFor(texture, entry.Gpu));
                entry.Quality = Graphics.QualitySettings.version;
            }
            entry.LastFrame = _frame;
            return entry.Gpu;
        }
        GpuTexture gpu;
        fixed (byte* pixels = texture.rawPixels)
        {
            var image = new Image
            {
                Data = pixels,
                Width = texture.width,
                Height = texture.height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = RaylibApi.LoadTextureFromImage(image);
        }
        if (texture.mipmaps && texture.width > 1 && texture.height > 1) RaylibApi.GenTextureMipmaps(ref gpu);
        RaylibApi.SetTextureFilter(gpu, FilterFor(texture, gpu));
        // Clamped unless asked otherwise: a stretched picture must not blend its edges with the opposite ones.
        RaylibApi.SetTextureWrap(gpu, texture.wrapMode switch
        {
            Assets.TextureWrapMode.Repeat => TextureWrap.Repeat,
            Assets.TextureWrapMode.Mirror => TextureWrap.MirrorRepeat,
            _ => TextureWrap.Clamp,
        });
        _entries[texture] = new Entry { Gpu = gpu, Version = texture.version, LastFrame = _frame, Quality = Graphics.QualitySettings.version };
        return gpu;
    }

    /// <summary>Called once per drawn frame: releases copies of unloaded or long-unused textures.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 60 != 0) return;
        foreach (var (texture, entry) in _entries)
        {
            if (texture.isUnloaded || _frame - entry.LastFrame > UnusedFramesBeforeRelease) _released.Add(texture);
        }
        foreach (var texture in _released)
        {
            RaylibApi.UnloadTexture(_entries[texture].Gpu);
            _entries.Remove(texture);
        }
        _released.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values) RaylibApi.UnloadTexture(entry.Gpu);
        _entries.Clear();
    }

    private sealed class Entry
    {
        public GpuTexture Gpu;
        public int Version;
        public int LastFrame;
        public int Quality;
    }

    /// <summary>
    /// The current quality level's filtering for a texture: point where it asks for it; trilinear only
    /// where the copy has mipmaps (the UI's pictures have none, so they sample bilinearly).
    /// </summary>
    private static TextureFilter FilterFor(CpuTexture texture, GpuTexture gpu)
    {
        if (texture.pointFilter) return TextureFilter.Point;
        return Graphics.QualitySettings.textureFilter switch
        {
            Graphics.TextureFilter.Point => TextureFilter.Point,
            Graphics.TextureFilter.Trilinear when gpu.Mipmaps > 1 => TextureFilter.Trilinear,
            _ => TextureFilter.Bilinear,
        };
    }
}
