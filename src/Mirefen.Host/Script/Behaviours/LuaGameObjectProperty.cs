using System.Text.Json;
using Mirefen.Engine.Core;
using Mirefen.Engine.Scenes;
using Mirefen.Lua;

namespace Mirefen.Host.Script.Behaviours;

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
