using Mirefen.Engine.Assets;
using Raylib_cs;
using RaylibApi = Raylib_cs.Raylib;
using Texture2D = Mirefen.Engine.Assets.Texture2D;

namespace Mirefen.Engine.Platform.Raylib;

/// <summary>Pictures and OGG/WAV sound through raylib's image and wave loaders, which need no window and no audio device.</summary>
public sealed class RaylibMediaDecoder : IMediaDecoder
{
    public static readonly RaylibMediaDecoder Shared = new();

    public unsafe Texture2D DecodePng(byte[] bytes, string assetName)
    {
        var image = RaylibApi.LoadImageFromMemory(".png", bytes);
        if (image.Data == null || image.Width <= 0 || image.Height <= 0) throw new InvalidDataException($"picture '{assetName}' is not a readable PNG");
        try
        {
            RaylibApi.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
            return new Texture2D(image.Width, image.Height, pixels) { name = assetName };
        }
        finally
        {
            RaylibApi.UnloadImage(image);
        }
    }

    public unsafe AudioClip DecodeWave(byte[] bytes, string fileType, string assetName)
    {
        var wave = RaylibApi.LoadWaveFromMemory(fileType, bytes);
        if (wave.Data == null || wave.SampleCount == 0 || wave.Channels == 0) throw new InvalidDataException($"sound '{assetName}' is not readable {fileType[1..].ToUpperInvariant()}");
        try
        {
            var samples = RaylibApi.LoadWaveSamples(wave);
            try
            {
                var count = checked((int)(wave.SampleCount * wave.Channels));
                var copy = new float[count];
                new ReadOnlySpan<float>(samples, count).CopyTo(copy);
                return AudioClip.FromSamples(assetName, copy, (int)wave.Channels, (int)wave.SampleRate);
            }
            finally
            {
                RaylibApi.UnloadWaveSamples(samples);
            }
        }
        finally
        {
            RaylibApi.UnloadWave(wave);
        }
    }
}
