using System.Text.Json;
using Mirefen.Engine.Scenes;
using Mirefen.Lua;

namespace Mirefen.Host.Script.Behaviours;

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
