using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Mirefen.Engine.Settings;
using Mirefen.Logging;

namespace Mirefen.Host.Update;

/// <summary>
/// The URL configuration "Config/ConfigUrl": a JSON object built into the executable, whose keys a
/// settings file in the persistent folder and the command line (--update-url) may override, in that
/// order. Keys: "downLoadServerUrl" (the update server's base, ending with a slash),
/// "updatePublicKey" (the key that signs version answers) and "updatePublicKeys" (more keys to trust
/// beside it, so that the signing key can be replaced: docs/operations.md, "Replacing the signing key").
/// </summary>
public static class UrlConfigSource
{
    public const string ResourceName = "Config/ConfigUrl";
    public const string ServerUrlKey = "downLoadServerUrl";
    public const string PublicKeyKey = "updatePublicKey";
    public const string PublicKeysKey = "updatePublicKeys";
    public const string DownloadUrlKey = "downLoadUrl";

    /// <summary>File in the persistent folder whose keys replace the built-in ones.</summary>
    public const string SettingsFileName = "update-settings.json";

    /// <summary>Set from the command line; wins over the built-in value and the settings file.</summary>
    public static string? ServerUrlOverride { get; set; }

    /// <summary>Set by tests and tools; wins over the built-in key and the settings file.</summary>
    public static string? PublicKeyOverride { get; set; }

    /// <summary>The configuration's text, with every override applied.</summary>
    public static string LoadText()
    {
        var config = BuiltIn();
        foreach (var (key, value) in SettingsFile()) config[key] = value?.DeepClone();
        if (ServerUrlOverride is not null) config[ServerUrlKey] = ServerUrlOverride;
        if (PublicKeyOverride is not null)
        {
            // The one key of the run's own servers replaces every key the client was built with.
            config[PublicKeyKey] = PublicKeyOverride;
            config.Remove(PublicKeysKey);
        }
        if (config[ServerUrlKey] is JsonValue url && url.TryGetValue<string>(out var text) && text.Length > 0) config[ServerUrlKey] = WithTrailingSlash(text);
        return config.ToJsonString();
    }

    /// <summary>Every key a configuration trusts: "updatePublicKey", then each text of "updatePublicKeys"; other values are left out.</summary>
    public static IReadOnlyList<string> TrustedKeys(JsonObject config)
    {
        var keys = new List<string>();
        if (config[PublicKeyKey] is JsonValue single && single.TryGetValue<string>(out var key) && !string.IsNullOrWhiteSpace(key)) keys.Add(key);
        if (config[PublicKeysKey] is JsonArray list)
        {
            foreach (var node in list)
            {
                if (node is JsonValue value && value.TryGetValue<string>(out var more) && !string.IsNullOrWhiteSpace(more) && !keys.Contains(more)) keys.Add(more);
            }
        }
        return keys;
    }

    /// <summary>The settings file's keys; a file that is not a JSON object is reported and left out.</summary>
    private static JsonObject SettingsFile()
    {
        var path = Path.Combine(AppFolders.persistentDataPath, SettingsFileName);
        if (!File.Exists(path)) return [];
        try
        {
            if (JsonNode.Parse(File.ReadAllText(path)) is JsonObject settings) return settings;
            Log.Error($"{path} is not a JSON object; the built-in update configuration is used");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"{path} could not be read ({e.Message}); the built-in update configuration is used");
        }
        return [];
    }

    private static JsonObject BuiltIn()
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException($"the built-in resource \"{ResourceName}\" is missing");
        return JsonNode.Parse(stream) as JsonObject ?? throw new InvalidDataException($"\"{ResourceName}\" is not a JSON object");
    }

    /// <summary>"resource2.php" is appended to the base directly, so a base from any source gets its slash.</summary>
    private static string WithTrailingSlash(string url) => url.EndsWith('/') ? url : url + "/";
}
