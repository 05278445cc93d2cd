using System.Text.Json;
using Mirefen.Engine.Core;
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
