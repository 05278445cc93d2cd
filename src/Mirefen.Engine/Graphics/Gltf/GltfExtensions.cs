using System.Buffers.Binary;
using System.Text.Json;
using Mirefen.Logging;

namespace Mirefen.Engine.Graphics.Gltf;

/// <summary>
/// Checks a file's extension lists before it is read: a required extension the engine does not read is an
/// error naming it (reading on would fail later with a message about buffers or accessors); optional ones
/// are left out, said once per file in the log.
/// </summary>
internal static class GltfExtensions
{
    /// <summary>What the reader honours (or what SharpGLTF decodes into plain data for it).</summary>
    internal static readonly HashSet<string> Supported = new(StringComparer.Ordinal)
    {
        "KHR_materials_emissive_strength",
        "KHR_materials_unlit",
        "KHR_mesh_quantization",
        "KHR_texture_transform",
    };

    public static void Check(byte[] bytes, string assetName)
    {
        var json = JsonPart(bytes);
        if (json.IsEmpty) return;
        List<string> required = [], used = [];
        try
        {
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            using var doc = JsonDocument.ParseValue(ref reader);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return;
            Collect(doc.RootElement, "extensionsRequired", required);
            Collect(doc.RootElement, "extensionsUsed", used);
        }
        catch (JsonException)
        {
            return; // the reader reports the broken JSON with its own words
        }
        foreach (var name in required)
        {
            if (!Supported.Contains(name))
                throw new InvalidDataException($"glTF '{assetName}' requires extension '{name}', which the engine does not read");
        }
        var ignored = used.Where(u => !Supported.Contains(u) && !required.Contains(u)).Distinct().ToList();
        if (ignored.Count > 0) Log.Info($"glTF '{assetName}': optional extension{(ignored.Count > 1 ? "s" : "")} {string.Join(", ", ignored)} ignored");
    }

    private static void Collect(JsonElement root, string property, List<string> into)
    {
        if (!root.TryGetProperty(property, out var list) || list.ValueKind != JsonValueKind.Array) return;
        foreach (var item in list.EnumerateArray())
        {
            if (item.ValueKind == JsonValueKind.String) into.Add(item.GetString()!);
        }
    }

    /// <summary>The JSON of a .gltf, or the JSON chunk of a .glb (empty when the container is broken).</summary>
    private static ReadOnlySpan<byte> JsonPart(byte[] bytes)
    {
        if (!GltfReader.IsBinary(bytes)) return bytes;
        if (bytes.Length < 20) return [];
        var length = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(12));
        var kind = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(16));
        if (kind != 0x4E4F534A || length > bytes.Length - 20) return [];
        return bytes.AsSpan(20, (int)length);
    }
}
