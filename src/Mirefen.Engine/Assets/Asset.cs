using System.Text.Json;
using Mirefen.Engine.Core;
using Mirefen.Engine.Scenes;

namespace Mirefen.Engine.Assets;

/// <summary>
/// The base of every engine object that a bundle can hold (the "base object type" of a load that names
/// no type). Unloading a bundle with its loaded objects marks them unloaded and drops their data.
/// </summary>
public abstract class Asset
{
    public string name { get; set; } = "";

    /// <summary>True once the bundle it came from was unloaded together with its loaded objects.</summary>
    public bool isUnloaded { get; private set; }

    internal void MarkUnloaded()
    {
        isUnloaded = true;
        OnUnload();
    }

    protected virtual void OnUnload() { }

    public override string ToString() => $"{name} ({GetType().Name})";
}

/// <summary>Text or raw bytes ("text" and "bytes" entries of a bundle).</summary>
public sealed class TextAsset : Asset
{
    private byte[] _bytes;
    private string? _text;

    public TextAsset(byte[] bytes) => _bytes = bytes;

    public TextAsset(string text)
    {
        _text = text;
        _bytes = System.Text.Encoding.UTF8.GetBytes(text);
    }

    public byte[] bytes => _bytes;

    /// <summary>The bytes as UTF-8, without a leading byte-order mark.</summary>
    public string text => _text ??= DecodeUtf8(_bytes);

    internal static string DecodeUtf8(byte[] data)
    {
        var span = data.AsSpan();
        if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF) span = span[3..];
        return System.Text.Encoding.UTF8.GetString(span);
    }

    protected override void OnUnload()
    {
        _bytes = [];
        _text = "";
    }
}

/// <summary>A JSON record stored as an asset of its own (".json" and ".asset" entries).</summary>
public sealed class DataAsset : Asset
{
    public DataAsset(JsonElement root) => this.root = root;

    public JsonElement root { get; }

    public T? As<T>(JsonSerializerOptions? options = null) => root.Deserialize<T>(options);
}

/// <summary>A tree of scene objects stored as data; <see cref="Instantiate"/> creates a copy in the world.</summary>
public sealed class Prefab : Asset
{
    public Prefab(ObjectDescription root) => this.root = root;

    public ObjectDescription root { get; }

    /// <summary>Creates the prefab's objects under <paramref name="parent"/> (or as a root of the active scene).</summary>
    public SceneObject Instantiate(SceneObject? parent = null) => World.Current.Scenes.Instantiate(root, parent);
}

/// <summary>A scene stored in a bundle; an open scene bundle is a scene source for the world.</summary>
public sealed class SceneAsset : Asset
{
    public SceneAsset(SceneDescription description) => this.description = description;

    public SceneDescription description { get; }
}
