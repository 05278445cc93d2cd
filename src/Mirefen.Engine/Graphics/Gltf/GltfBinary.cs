using System.Buffers.Binary;
using System.Text;
using System.Text.Json.Nodes;

namespace Mirefen.Engine.Graphics.Gltf;

/// <summary>
/// Turns a .gltf whose buffers and pictures are files beside it into one self-contained binary glTF, so a
/// bundle entry carries the whole model: every buffer joins the one binary chunk (views moved by its
/// offset), every picture file becomes a view of it. Data URIs and a .glb pass through unchanged. A file
/// that is named but missing, or lies outside the model's folder, is an error naming it.
/// </summary>
public static class GltfBinary
{
    public static byte[] SelfContained(byte[] bytes, string assetName, Func<string, byte[]?> resolveFile)
    {
        if (GltfReader.IsBinary(bytes)) return bytes;
        JsonObject doc;
        try
        {
            doc = JsonNode.Parse(bytes, documentOptions: new System.Text.Json.JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = System.Text.Json.JsonCommentHandling.Skip }) as JsonObject
                  ?? throw new InvalidDataException($"glTF '{assetName}' is not a JSON object");
        }
        catch (System.Text.Json.JsonException e)
        {
            throw new InvalidDataException($"glTF '{assetName}' could not be read: {e.Message}", e);
        }
        if (!NamesFiles(doc)) return bytes;
        var blob = new MemoryStream();
        var buffers = doc["buffers"] as JsonArray ?? [];
        var offsets = new long[buffers.Count];
        for (var i = 0; i < buffers.Count; i++)
        {
            Align(blob);
            offsets[i] = blob.Length;
            var data = Content(buffers[i]?["uri"]?.GetValue<string>(), assetName, resolveFile);
            blob.Write(data);
        }
        if (doc["bufferViews"] is JsonArray views)
        {
            foreach (var view in views.OfType<JsonObject>())
            {
                var buffer = view["buffer"]?.GetValue<int>() ?? 0;
                var offset = view["byteOffset"]?.GetValue<long>() ?? 0;
                view["buffer"] = 0;
                view["byteOffset"] = offset + ((uint)buffer < (uint)offsets.Length ? offsets[buffer] : 0);
            }
        }
        if (doc["images"] is JsonArray images)
        {
            foreach (var image in images.OfType<JsonObject>())
            {
                if (image["uri"]?.GetValue<string>() is not { } uri) continue;
                var data = Content(uri, assetName, resolveFile);
                Align(blob);
                var list = doc["bufferViews"] as JsonArray ?? (JsonArray)(doc["bufferViews"] = new JsonArray());
                list.Add(new JsonObject { ["buffer"] = 0, ["byteOffset"] = blob.Length, ["byteLength"] = data.Length });
                blob.Write(data);
                image.Remove("uri");
                image["bufferView"] = list.Count - 1;
                image["mimeType"] ??= data.Length > 3 && data[0] == 0xFF && data[1] == 0xD8 ? "image/jpeg" : "image/png";
            }
        }
        Align(blob);
        doc["buffers"] = new JsonArray(new JsonObject { ["byteLength"] = blob.Length });
        return Glb(Encoding.UTF8.GetBytes(doc.ToJsonString()), blob.ToArray());
    }

    private static bool NamesFiles(JsonObject doc)
    {
        static bool External(JsonNode? item) => item?["uri"]?.GetValue<string>() is { } uri && !uri.StartsWith("data:", StringComparison.Ordinal);
        return (doc["buffers"] as JsonArray ?? []).Any(External) || (doc["images"] as JsonArray ?? []).Any(External);
    }

    private static byte[] Content(string? uri, string assetName, Func<string, byte[]?> resolveFile)
    {
        if (uri is null) throw new InvalidDataException($"glTF '{assetName}' has a buffer without data");
        if (uri.StartsWith("data:", StringComparison.Ordinal))
        {
            var comma = uri.IndexOf(',');
            if (comma < 0 || !uri[..comma].EndsWith(";base64", StringComparison.Ordinal)) throw new InvalidDataException($"glTF '{assetName}' has a data URI that is not base64");
            return System.Convert.FromBase64String(uri[(comma + 1)..]);
        }
        return resolveFile(uri) ?? throw new InvalidDataException($"glTF '{assetName}' names the file '{uri}', which is not there");
    }

    private static void Align(MemoryStream stream)
    {
        while (stream.Length % 4 != 0) stream.WriteByte(0);
    }

    private static byte[] Glb(byte[] json, byte[] bin)
    {
        var jsonLength = (json.Length + 3) & ~3;
        var total = 12 + 8 + jsonLength + 8 + bin.Length;
        var glb = new byte[total];
        var span = glb.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(span, 0x46546C67);
        BinaryPrimitives.WriteUInt32LittleEndian(span[4..], 2);
        BinaryPrimitives.WriteUInt32LittleEndian(span[8..], (uint)total);
        BinaryPrimitives.WriteUInt32LittleEndian(span[12..], (uint)jsonLength);
        BinaryPrimitives.WriteUInt32LittleEndian(span[16..], 0x4E4F534A);
        json.CopyTo(span[20..]);
        span.Slice(20 + json.Length, jsonLength - json.Length).Fill((byte)' ');
        var at = 20 + jsonLength;
        BinaryPrimitives.WriteUInt32LittleEndian(span[at..], (uint)bin.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(span[(at + 4)..], 0x004E4942);
        bin.CopyTo(span[(at + 8)..]);
        return glb;
    }
}
