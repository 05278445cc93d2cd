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
    private static readonly Dictionary<(UInt128 Content, Assets.TextureWrapMode Wrap, bool Point, bool Mips), WeakReference<Texture2D>> Shared = [];

    /// <summary>
    /// The picture's length and a 64-bit hash of its bytes, four lanes at a time (a model of several
    /// megabytes is hashed in about a millisecond; the pictures are the game's own, so a chance match is
    /// what it guards against, not a crafted one).
    /// </summary>
    internal static UInt128 ContentKey(ReadOnlySpan<byte> bytes)
    {
        const ulong Prime = 0x9E3779B97F4A7C15;
        var words = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, ulong>(bytes);
        ulong a = 1, b = 2, c = 3, d = 4;
        var i = 0;
        for (; i + 4 <= words.Length; i += 4)
        {
            a = (a ^ words[i]) * Prime;
            b = (b ^ words[i + 1]) * Prime;
            c = (c ^ words[i + 2]) * Prime;
            d = (d ^ words[i + 3]) * Prime;
        }
        for (; i < words.Length; i++) a = (a ^ words[i]) * Prime;
        for (var k = words.Length * 8; k < bytes.Length; k++) b = (b ^ bytes[k]) * Prime;
        var h = a ^ BitRotate(b, 17) ^ BitRotate(c, 31) ^ BitRotate(d, 47);
        h = (h ^ (h >> 29)) * Prime;
        return new UInt128((ulong)bytes.Length, h);
    }

    private static ulong BitRotate(ulong v, int by) => System.Numerics.BitOperations.RotateLeft(v, by);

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
        var key = (ContentKey(bytes.Span), wrap, point, mips);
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
