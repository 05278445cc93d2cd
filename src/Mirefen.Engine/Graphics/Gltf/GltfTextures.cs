using System.Security.Cryptography;
using Mirefen.Engine.Assets;
using SharpGLTF.Schema2;
using Texture2D = Mirefen.Engine.Assets.Texture2D;

namespace Mirefen.Engine.Graphics.Gltf;

/// <summary>
/// The pictures of glTF materials as engine textures: decoded once per image content for the whole process
/// (two models, or two files of one bundle, that carry the same picture share one texture and one GPU copy),
/// with the sampler's wrapping, nearest filtering and mipmaps. Runs on loader threads: the cache is locked.
/// </summary>
public static class GltfTextures
{
    private static readonly Lock Gate = new();
    private static readonly Dictionary<(string Hash, Assets.TextureWrapMode Wrap, bool Point, bool Mips), WeakReference<Texture2D>> Shared = [];

    internal static Texture2D? Get(SharpGLTF.Schema2.Texture? texture, string assetName)
    {
        if (texture?.PrimaryImage is not { } image) return null;
        if (AssetDecoders.Media is null)
        {
            // Reading a model's shape needs no backend (tools, tests); its pictures are decoded by one.
            Mirefen.Logging.Log.Warning($"glTF '{assetName}': no picture decoder is installed yet (no backend), its textures are left out");
            return null;
        }
        var content = image.Content;
        if (content.IsEmpty) return null;
        if (!content.IsPng && !content.IsJpg)
            throw new InvalidDataException($"glTF '{assetName}': image '{image.Name ?? image.LogicalIndex.ToString()}' is {content.FileExtension}, not PNG or JPEG");
        var sampler = texture.Sampler;
        var wrap = sampler?.WrapS switch
        {
            SharpGLTF.Schema2.TextureWrapMode.CLAMP_TO_EDGE => Assets.TextureWrapMode.Clamp,
            SharpGLTF.Schema2.TextureWrapMode.MIRRORED_REPEAT => Assets.TextureWrapMode.Mirror,
            _ => Assets.TextureWrapMode.Repeat,
        };
        var point = sampler?.MagFilter == TextureInterpolationFilter.NEAREST;
        var mips = sampler is null || sampler.MinFilter is TextureMipMapFilter.DEFAULT or TextureMipMapFilter.LINEAR_MIPMAP_LINEAR
            or TextureMipMapFilter.LINEAR_MIPMAP_NEAREST or TextureMipMapFilter.NEAREST_MIPMAP_LINEAR or TextureMipMapFilter.NEAREST_MIPMAP_NEAREST;
        var bytes = content.Content;
        var key = (System.Convert.ToHexString(SHA256.HashData(bytes.Span)), wrap, point, mips);
        lock (Gate)
        {
            if (Shared.TryGetValue(key, out var weak) && weak.TryGetTarget(out var known) && !known.isUnloaded) return known;
        }
        var name = image.Name is { Length: > 0 } n ? n : $"{assetName}#image{image.LogicalIndex}";
        var decoded = AssetDecoders.DecodePng(bytes.ToArray(), name);
        decoded.wrapMode = wrap;
        decoded.pointFilter = point;
        decoded.mipmaps = mips;
        lock (Gate)
        {
            if (Shared.TryGetValue(key, out var weak) && weak.TryGetTarget(out var raced) && !raced.isUnloaded) return raced;
            Shared[key] = new WeakReference<Texture2D>(decoded);
            if (Shared.Count % 64 == 0) Sweep();
        }
        return decoded;
    }

    /// <summary>Forgets the shared pictures (a benchmark timing cold loads); textures already handed out stay as they are.</summary>
    public static void Clear()
    {
        lock (Gate) Shared.Clear();
    }

    private static void Sweep()
    {
        foreach (var (key, weak) in Shared.ToList())
        {
            if (!weak.TryGetTarget(out _)) Shared.Remove(key);
        }
    }
}
