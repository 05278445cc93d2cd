using System.Text.Json;
using Mirefen.Engine.Scenes;
using Mirefen.Lua;

namespace Mirefen.Host.Script.Behaviours;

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
