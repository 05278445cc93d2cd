/*
 * Holds the dependency graph between bundles and converts it to and from JSON. Parse feeds each
 * bundle of the document through Add, which fills a lookup table and an ordered name list that
 * must stay in step. Queries read the table, and GetAllDependencies walks it recursively through
 * GetDirectDependencies. ToJson follows the name list, so output keeps the order in which bundles
 * were first added.
 */
using System.Text.Json;

namespace Mirefen.Engine.Assets;

/// <summary>
/// The asset "AssetBundleManifest" of the manifest bundle: every bundle name (with its file extension, lower
/// case, "/" separators) and its direct dependencies in order. JSON:
/// { "format": 1, "bundles": { "ui/main.assetpk": { "dependencies": ["shared/common.assetpk"], "md5": "…" } } }.
/// </summary>
public sealed class AssetBundleManifest : Asset
{
    private readonly Dictionary<string, string[]> _dependencies = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<string> _names = [];

    public AssetBundleManifest() => name = BundleFormat.ManifestAssetName;

    public void Add(string bundleName, string[] dependencies)
    {
        var key = Normalise(bundleName);
        // Must run before the assignment below, which creates the key; adding a bundle again
        // replaces its dependencies but keeps its first position and spelling.
        if (!_dependencies.ContainsKey(key)) _names.Add(key);
        _dependencies[key] = dependencies;
    }

    public string[] GetAllAssetBundles() => _names.ToArray();

    /// <summary>The direct dependencies as stored; empty for an unknown bundle (lookup ignores case and slash direction).</summary>
    public string[] GetDirectDependencies(string bundleName) =>
        _dependencies.TryGetValue(Normalise(bundleName), out var found) ? found : [];

    /// <summary>Every dependency, direct or not, each once, dependencies before the bundles needing them.</summary>
    public string[] GetAllDependencies(string bundleName)
    {
        var result = new List<string>();
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        void Visit(string bundle)
        {
            foreach (var dependency in GetDirectDependencies(bundle))
            {
                // Marking before descending makes a cycle end instead of recursing forever.
                if (!seen.Add(dependency)) continue;
                Visit(dependency);
                // Added after its own dependencies: if A needs B and C, and B needs C, the result
                // for A is C, B.
                result.Add(dependency);
            }
        }
        Visit(bundleName);
        return result.ToArray();
    }

    private static string Normalise(string bundleName) => bundleName.Replace('\\', '/');

    public static AssetBundleManifest Parse(byte[] bytes)
    {
        // DecodeUtf8 drops a leading byte-order mark, which the JSON parser would reject.
        using var document = JsonDocument.Parse(TextAsset.DecodeUtf8(bytes));
        var manifest = new AssetBundleManifest();
        if (!document.RootElement.TryGetProperty("bundles", out var bundles) || bundles.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("manifest has no \"bundles\" object");
        foreach (var bundle in bundles.EnumerateObject())
        {
            // A missing or non-array list gives no dependencies, and null or empty names are
            // dropped; a number in the list makes GetString throw.
            var dependencies = bundle.Value.TryGetProperty("dependencies", out var list) && list.ValueKind == JsonValueKind.Array
                ? list.EnumerateArray().Select(d => d.GetString() ?? "").Where(d => d.Length > 0).ToArray()
                : [];
            manifest.Add(bundle.Name, dependencies);
        }
        return manifest;
    }

    public byte[] ToJson(IReadOnlyDictionary<string, string>? md5s = null)
    {
        using var stream = new MemoryStream();
        // The inner block disposes the writer, flushing its buffered JSON into the stream before
        // ToArray copies it.
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteNumber("format", 1);
            writer.WriteStartObject("bundles");
            foreach (var bundle in _names)
            {
                writer.WriteStartObject(bundle);
                writer.WriteStartArray("dependencies");
                foreach (var dependency in _dependencies[bundle]) writer.WriteStringValue(dependency);
                writer.WriteEndArray();
                // Hashes come only from the caller, matched by the stored name with "/"
                // separators; Parse does not keep them.
                if (md5s is not null && md5s.TryGetValue(bundle, out var md5)) writer.WriteString("md5", md5);
                writer.WriteEndObject();
            }
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
        return stream.ToArray();
    }
}
