using System.Text.Json;
using Mirefen.Engine.Core;
using Mirefen.Logging;

namespace Mirefen.Host.Presentation;

/// <summary>
/// A component's references to objects of its own layout, described as child paths
/// ({ "progress": "ProgressBar", "confirmBox": "ConfirmBox" }). Paths are kept when the description is
/// read (the component is not attached yet) and resolved against its object when first needed.
/// </summary>
internal sealed class ChildBindings
{
    private readonly Dictionary<string, string> _paths = new(StringComparer.Ordinal);

    /// <summary>Keeps the paths of the named keys; a key that is not a string is an error naming the component.</summary>
    public void Read(JsonElement data, string component, params string[] keys)
    {
        if (data.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{component}: settings must be an object, not {data.ValueKind}");
        List<string>? wrong = null;
        foreach (var key in keys)
        {
            if (!data.TryGetProperty(key, out var value) || value.ValueKind == JsonValueKind.Null) continue;
            if (value.ValueKind == JsonValueKind.String) _paths[key] = value.GetString()!;
            else (wrong ??= []).Add($"'{key}' should be a child path, not {value.GetRawText()}");
        }
        if (wrong is not null) throw new InvalidDataException($"{component}: " + string.Join("; ", wrong));
    }

    /// <summary>The object at the key's path below <paramref name="owner"/> ("" is the owner itself); a described path that is not there is a warning.</summary>
    public SceneObject? Object(SceneObject owner, string key)
    {
        if (!_paths.TryGetValue(key, out var path)) return null;
        var found = path.Length == 0 ? owner : owner.FindChild(path);
        if (found is null) Log.Warning($"'{owner.name}': {key} '{path}' is not a child; it is left unbound");
        return found;
    }

    /// <summary>The component of type <typeparamref name="T"/> on the object at the key's path.</summary>
    public T? Component<T>(SceneObject owner, string key) where T : class
    {
        var target = Object(owner, key);
        if (target is null) return null;
        var found = target.GetComponent<T>();
        if (found is null) Log.Warning($"'{owner.name}': {key} '{target.name}' has no {typeof(T).Name}; it is left unbound");
        return found;
    }
}
