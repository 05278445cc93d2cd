using System.Text.Json;
using Mirefen.Engine.Core;
using Mirefen.Engine.Scenes;
using Mirefen.Lua;

namespace Mirefen.Host.Script.Behaviours;

/// <summary>
/// A configured value that a <see cref="LuaBehaviour"/> on the same object writes into its Lua instance
/// when it binds it, before "Awake". The base injects nothing.
/// </summary>
[LuaExpose]
public class LuaProperty : Component
{
    public virtual void Inject(LuaTable instance)
    {
    }
}

/// <summary>A named value of a property component.</summary>
public sealed class LuaPropertyRecord<T>
{
    public LuaPropertyRecord()
    {
    }

    public LuaPropertyRecord(string name, T value)
    {
        this.name = name;
        this.value = value;
    }

    public string name { get; set; } = "";

    public T value { get; set; } = default!;
}

/// <summary>Sets instance[name] to a scene object.</summary>
[LuaExpose]
public sealed class LuaGameObjectProperty : LuaProperty, IDescribedComponent
{
    private string? _describedPath;

    public LuaPropertyRecord<SceneObject?>? Object { get; set; }

    /// <summary>Scripts: set the record in one call.</summary>
    public void Set(string name, SceneObject? value) => Object = new LuaPropertyRecord<SceneObject?>(name, value);

    public override void Inject(LuaTable instance)
    {
        if (Object is null) return;
        if (Object.value is null && _describedPath is not null) Object.value = _describedPath.Length == 0 ? sceneObject : sceneObject.FindChild(_describedPath) ?? SceneObject.Find(_describedPath);
        instance.Set(Object.name, Object.value);
    }

    /// <summary>{ "name": "lamp", "value": "child/path" }: the path below this object (or a scene path).</summary>
    public void ApplyDescription(JsonElement data)
    {
        var (name, value) = Described.Read(data, "LuaGameObjectProperty", JsonValueKind.String);
        _describedPath = value.GetString();
        Object = new LuaPropertyRecord<SceneObject?>(name, null);
    }
}

/// <summary>A property component holding one named value of a plain type.</summary>
public abstract class LuaValueProperty<T> : LuaProperty
{
    public LuaPropertyRecord<T>? Object { get; set; }

    public void Set(string name, T value) => Object = new LuaPropertyRecord<T>(name, value);

    public override void Inject(LuaTable instance)
    {
        if (Object is not null) instance.Set(Object.name, Object.value);
    }
}

/// <summary>Sets instance[name] to a number.</summary>
[LuaExpose]
public sealed class LuaNumberProperty : LuaValueProperty<double>, IDescribedComponent
{
    public void ApplyDescription(JsonElement data)
    {
        var (name, value) = Described.Read(data, "LuaNumberProperty", JsonValueKind.Number);
        Set(name, value.GetDouble());
    }
}

/// <summary>Sets instance[name] to a string.</summary>
[LuaExpose]
public sealed class LuaStringProperty : LuaValueProperty<string>, IDescribedComponent
{
    public void ApplyDescription(JsonElement data)
    {
        var (name, value) = Described.Read(data, "LuaStringProperty", JsonValueKind.String);
        Set(name, value.GetString() ?? "");
    }
}

internal static class Described
{
    public static (string Name, JsonElement Value) Read(JsonElement data, string component, JsonValueKind valueKind)
    {
        if (data.ValueKind != JsonValueKind.Object || !data.TryGetProperty("name", out var name) || name.ValueKind != JsonValueKind.String)
            throw new InvalidDataException($"{component}: settings need a \"name\" string");
        if (!data.TryGetProperty("value", out var value) || value.ValueKind != valueKind)
            throw new InvalidDataException($"{component} '{name.GetString()}': \"value\" must be a {valueKind.ToString().ToLowerInvariant()}");
        return (name.GetString()!, value);
    }
}
