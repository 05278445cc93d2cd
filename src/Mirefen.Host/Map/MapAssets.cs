using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Mirefen.Engine.Assets;
using Mirefen.Engine.TileMaps;
using Mirefen.Host.Kernel;
using Mirefen.Host.Resources;
using Mirefen.Logging;
using Mirefen.Lua;

namespace Mirefen.Host.Map;

/// <summary>
/// Reads map data assets (docs/maps.md): JSON records with a "$type", whose references to other data
/// assets are { "$ref": NAME } naming them in the same bundle. A reference to a missing asset loads as an
/// empty reference with a warning; an asset referred to twice is read once, so both point at one record.
/// </summary>
public sealed class DataAssetReader
{
    private static readonly Dictionary<string, Type> AssetTypes = new[] { typeof(GameMapData), typeof(Trigger), typeof(Effect), typeof(TriggerEffect), typeof(TriggerRuleCheck) }
        .ToDictionary(t => t.Name, StringComparer.Ordinal);

    private readonly Func<string, JsonElement?> _find;
    private readonly Dictionary<string, Asset?> _read = new(StringComparer.Ordinal);

    /// <param name="find">The JSON of the data asset of a name, or null when there is none.</param>
    public DataAssetReader(Func<string, JsonElement?> find) => _find = find;

    public T? Read<T>(string name) where T : Asset => Read(name, typeof(T), from: null) as T;

    private Asset? Read(string name, Type expected, string? from)
    {
        if (_read.TryGetValue(name, out var known)) return known is not null && expected.IsInstanceOfType(known) ? known : null;
        if (_find(name) is not { } json)
        {
            Log.Warning(from is null ? $"Data asset \"{name}\" is missing" : $"Data asset \"{from}\" refers to \"{name}\", which is missing: the reference is empty");
            _read[name] = null;
            return null;
        }
        var typeName = json.TryGetProperty("$type", out var t) ? t.GetString() : null;
        if (typeName is null || !AssetTypes.TryGetValue(typeName, out var type) || !expected.IsAssignableFrom(type))
            throw new InvalidDataException($"data asset \"{name}\" is a {typeName ?? "record without $type"}, not a {expected.Name}");
        var asset = (Asset)Activator.CreateInstance(type)!;
        asset.name = name;
        _read[name] = asset; // before its fields, so that references back to it resolve
        Fill(asset, json, name);
        return asset;
    }

    private void Fill(object target, JsonElement json, string owner)
    {
        foreach (var field in target.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!json.TryGetProperty(field.Name, out var value)) continue;
            try
            {
                field.SetValue(target, Convert(value, field.FieldType, owner));
            }
            catch (Exception e) when (e is InvalidOperationException or FormatException or ArgumentException)
            {
                throw new InvalidDataException($"data asset \"{owner}\": field {field.Name} cannot be read: {e.Message}", e);
            }
        }
        // A record's field may be a property that keeps an index up to date (a cell's position).
        foreach (var property in target.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (property.SetMethod is not { IsPublic: true } || property.GetIndexParameters().Length > 0 || typeof(Asset).IsAssignableFrom(property.DeclaringType) || !json.TryGetProperty(property.Name, out var value)) continue;
            try
            {
                property.SetValue(target, Convert(value, property.PropertyType, owner));
            }
            catch (Exception e) when (e is InvalidOperationException or FormatException or ArgumentException)
            {
                throw new InvalidDataException($"data asset \"{owner}\": field {property.Name} cannot be read: {e.Message}", e);
            }
        }
    }

    private object? Convert(JsonElement value, Type type, string owner)
    {
        if (value.ValueKind == JsonValueKind.Null) return null;
        if (type == typeof(int)) return value.GetInt32();
        if (type == typeof(bool)) return value.GetBoolean();
        if (type == typeof(float)) return value.GetSingle();
        if (type == typeof(string)) return value.GetString();
        if (type.IsEnum) return Enum.ToObject(type, value.GetInt32());
        if (type == typeof(Vector3Int)) return new Vector3Int(Item(value, 0), Item(value, 1), value.GetArrayLength() > 2 ? Item(value, 2) : 0);
        if (type == typeof(Vector2Int)) return new Vector2Int(Item(value, 0), Item(value, 1));
        if (type == typeof(Vector3)) return new Vector3(value[0].GetSingle(), value[1].GetSingle(), value.GetArrayLength() > 2 ? value[2].GetSingle() : 0);
        if (typeof(Asset).IsAssignableFrom(type))
        {
            if (!value.TryGetProperty("$ref", out var reference) || reference.GetString() is not { Length: > 0 } target) return null;
            return Read(target, type, owner);
        }
        // A map's cells are most of its data (millions on a large map): read without reflection.
        if (type == typeof(List<GameTileData>))
        {
            var cells = new List<GameTileData>(value.GetArrayLength());
            foreach (var item in value.EnumerateArray()) cells.Add(Tile(item));
            return cells;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in value.EnumerateArray()) list.Add(Convert(item, element, owner));
            return list;
        }
        if (type.IsClass && type.GetConstructor(Type.EmptyTypes) is not null)
        {
            var record = Activator.CreateInstance(type)!;
            Fill(record, value, owner);
            return record;
        }
        throw new InvalidOperationException($"no reading for {type.Name}");
    }

    private static int Item(JsonElement array, int index) => array[index].GetInt32();

    private static GameTileData Tile(JsonElement json)
    {
        var tile = new GameTileData();
        foreach (var field in json.EnumerateObject())
        {
            var value = field.Value;
            if (value.ValueKind == JsonValueKind.Null) continue;
            switch (field.Name)
            {
                case "id": tile.id = value.GetInt32(); break;
                case "pos": tile.pos = new Vector3(value[0].GetSingle(), value[1].GetSingle(), value.GetArrayLength() > 2 ? value[2].GetSingle() : 0); break;
                case "ipos": tile.ipos = new Vector3Int(Item(value, 0), Item(value, 1), value.GetArrayLength() > 2 ? Item(value, 2) : 0); break;
                case "canPass": tile.canPass = value.GetBoolean(); break;
                case "tileType": tile.tileType = value.GetInt32(); break;
                case "tag": tile.tag = value.GetInt32(); break;
            }
        }
        return tile;
    }
}

/// <summary>Loads packed maps for scripts: the map asset of a bundle with the records it refers to.</summary>
[LuaExpose]
public static class MapAssets
{
    /// <summary>The map named <paramref name="mapName"/> in a bundle (docs/maps.md), or null when it is not there.</summary>
    public static GameMapData? LoadMap(string bundleName, string mapName)
    {
        if (Facade.Get<ResourceManager>(ManagerName.Resource) is not { } resources) return null;
        var reader = new DataAssetReader(name => resources.LoadAsset<DataAsset>(bundleName, name)?.root);
        return reader.Read<GameMapData>(mapName);
    }
}
