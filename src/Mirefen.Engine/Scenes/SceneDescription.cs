using System.Text.Json;
using System.Text.Json.Serialization;

namespace Mirefen.Engine.Scenes;

/// <summary>
/// A scene (or prefab) as data: a tree of named objects and the components each carries. Stored as
/// JSON: { "name": "start", "objects": [ { "name": "GameManager", "components": [ { "type": "Main" } ] } ] }.
/// </summary>
public sealed class SceneDescription
{
    [JsonPropertyName("name")] public string Name { get; set; } = "";

    [JsonPropertyName("objects")] public List<ObjectDescription> Objects { get; set; } = [];

    private static readonly JsonSerializerOptions Options = new() { ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Parses a description; malformed text is an error naming the scene.</summary>
    public static SceneDescription Parse(string json, string nameForErrors)
    {
        try
        {
            return JsonSerializer.Deserialize<SceneDescription>(json, Options)
                   ?? throw new InvalidDataException($"scene '{nameForErrors}' is empty");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"scene '{nameForErrors}' is not valid: {e.Message}", e);
        }
    }
}

public sealed class ObjectDescription
{
    [JsonPropertyName("name")] public string Name { get; set; } = "";

    [JsonPropertyName("active")] public bool Active { get; set; } = true;

    [JsonPropertyName("keepAlive")] public bool KeepAlive { get; set; }

    [JsonPropertyName("position")] public float[]? Position { get; set; }

    [JsonPropertyName("rotation")] public float[]? Rotation { get; set; }

    [JsonPropertyName("scale")] public float[]? Scale { get; set; }

    [JsonPropertyName("components")] public List<ComponentDescription> Components { get; set; } = [];

    [JsonPropertyName("children")] public List<ObjectDescription> Children { get; set; } = [];
}

public sealed class ComponentDescription
{
    [JsonPropertyName("type")] public string Type { get; set; } = "";

    [JsonPropertyName("enabled")] public bool Enabled { get; set; } = true;

    /// <summary>Settings handed to a component that implements <see cref="IDescribedComponent"/>.</summary>
    [JsonPropertyName("data")] public JsonElement? Data { get; set; }
}

/// <summary>A component that reads its settings from a scene or prefab description.</summary>
public interface IDescribedComponent
{
    void ApplyDescription(JsonElement data);
}
