using System.Text.Json;
using Mirefen.Engine.Scenes;

namespace Mirefen.Engine.Assets;

/// <summary>
/// Turns an entry's bytes into an asset of its kind. Runs on worker threads for asynchronous loads: it
/// touches no engine state. Pictures and OGG/WAV sound go to the <see cref="Media"/> decoder that the
/// backend installs when it is created; models and shaders to the decoders their system registers
/// (<see cref="Register"/>), so this table names no asset type it does not define.
/// </summary>
public static class AssetDecoders
{
    /// <summary>The picture and sound decoder; every backend installs one (headless too: decoding needs no window).</summary>
    public static IMediaDecoder? Media { get; set; }

    /// <summary>Builds an asset of a registered kind from an entry's bytes (entry name for errors, asset name).</summary>
    public delegate Asset KindDecoder(byte[] bytes, string entryName, string assetName);

    private static readonly KindDecoder?[] Registered = new KindDecoder?[byte.MaxValue + 1];

    /// <summary>Installs the decoder of a kind whose assets another system defines (3-D models, shaders).</summary>
    public static void Register(AssetKind kind, KindDecoder decoder) => Volatile.Write(ref Registered[(byte)kind], decoder);

    private static readonly JsonDocumentOptions JsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
    private static readonly JsonSerializerOptions SerializerOptions = new() { ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The key under which a bundle keeps what a load of (entry, type) gives: conversions are kept apart.</summary>
    internal static string CacheKeyFor(AssetKind kind, int index, Type type) => Shape(kind, type) switch
    {
        Conversion.AsText => $"{index}:text",
        Conversion.SpriteOfTexture => $"{index}:sprite",
        Conversion.TextureOfSprite => $"{index}:texture",
        _ => $"{index}",
    };

    private enum Conversion
    {
        Natural,
        AsText,
        SpriteOfTexture,
        TextureOfSprite,
    }

    private static Conversion Shape(AssetKind kind, Type type)
    {
        if (type == typeof(TextAsset) && kind is not (AssetKind.Text or AssetKind.Bytes)) return Conversion.AsText;
        if (type == typeof(Sprite) && kind == AssetKind.Texture) return Conversion.SpriteOfTexture;
        if (type == typeof(Texture2D) && kind == AssetKind.Sprite) return Conversion.TextureOfSprite;
        return Conversion.Natural;
    }

    public static Asset? Decode(BundleEntry entry, byte[] bytes, Type type)
    {
        var assetName = StemOf(entry.Name);
        Asset? asset = Shape(entry.Kind, type) switch
        {
            Conversion.AsText => new TextAsset(bytes),
            Conversion.SpriteOfTexture => Sprite.Create(DecodePng(bytes, assetName)),
            Conversion.TextureOfSprite => DecodePng(bytes, assetName),
            _ => entry.Kind switch
            {
                AssetKind.Bytes or AssetKind.Text => new TextAsset(bytes),
                AssetKind.Texture => DecodePng(bytes, assetName),
                AssetKind.Sprite => Sprite.Create(DecodePng(bytes, assetName)),
                AssetKind.AudioWav => DecodeWave(bytes, ".wav", assetName),
                AssetKind.AudioOgg => DecodeWave(bytes, ".ogg", assetName),
                AssetKind.Prefab => new Prefab(ParsePrefab(bytes, entry.Name)),
                AssetKind.Scene => new SceneAsset(SceneDescription.Parse(TextAsset.DecodeUtf8(bytes), entry.Name)),
                AssetKind.Data => new DataAsset(ParseJson(bytes)),
                AssetKind.Manifest => AssetBundleManifest.Parse(bytes),
                AssetKind.Model or AssetKind.Shader => RegisteredDecoder(entry.Kind)(bytes, entry.Name, assetName),
                _ => new TextAsset(bytes),
            },
        };
        if (asset is not null && asset.name.Length == 0) asset.name = assetName;
        return asset;
    }

    private static KindDecoder RegisteredDecoder(AssetKind kind) =>
        Volatile.Read(ref Registered[(byte)kind])
        ?? throw new InvalidOperationException($"no decoder for {kind} assets is registered: make a frame loop (or call EngineParts.Register) before loading them");

    public static string StemOf(string entryName)
    {
        var file = entryName[(entryName.LastIndexOf('/') + 1)..];
        var dot = file.IndexOf('.');
        return dot > 0 ? file[..dot] : file;
    }

    private static JsonElement ParseJson(byte[] bytes)
    {
        using var document = JsonDocument.Parse(TextAsset.DecodeUtf8(bytes), JsonOptions);
        return document.RootElement.Clone();
    }

    private static ObjectDescription ParsePrefab(byte[] bytes, string entryName)
    {
        try
        {
            return JsonSerializer.Deserialize<ObjectDescription>(TextAsset.DecodeUtf8(bytes), SerializerOptions)
                   ?? throw new InvalidDataException($"prefab '{entryName}' is empty");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"prefab '{entryName}' is not valid: {e.Message}", e);
        }
    }

    /// <summary>Decodes a PNG into 8-bit RGBA pixels with the installed <see cref="Media"/> decoder.</summary>
    public static Texture2D DecodePng(byte[] bytes, string assetName) => MediaDecoder.DecodePng(bytes, assetName);

    /// <summary>Decodes WAV or OGG into interleaved float samples with the installed <see cref="Media"/> decoder.</summary>
    public static AudioClip DecodeWave(byte[] bytes, string fileType, string assetName) => MediaDecoder.DecodeWave(bytes, fileType, assetName);

    private static IMediaDecoder MediaDecoder =>
        Media ?? throw new InvalidOperationException("no picture and sound decoder is installed: create a backend before loading pictures or sound");
}
