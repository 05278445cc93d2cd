namespace Mirefen.Engine.Assets;

/// <summary>
/// Decodes compressed pictures and sound into plain pixels and samples. The backend supplies it, so the
/// asset code does not depend on a native library; it runs on worker threads and touches no engine state.
/// </summary>
public interface IMediaDecoder
{
    /// <summary>Decodes a PNG into 8-bit RGBA pixels; throws <see cref="InvalidDataException"/> for unreadable bytes.</summary>
    Texture2D DecodePng(byte[] bytes, string assetName);

    /// <summary>Decodes WAV or OGG (<paramref name="fileType"/> ".wav" or ".ogg") into interleaved float samples.</summary>
    AudioClip DecodeWave(byte[] bytes, string fileType, string assetName);
}
