using System.Text.Json;
using Mirefen.Engine.Assets;
using Mirefen.Engine.Core;
using Mirefen.Engine.Gui;
using Mirefen.Engine.UI;
using Mirefen.Host.Kernel;
using Mirefen.Host.Resources;
using Mirefen.Lua;

namespace Mirefen.Host.Presentation.Icons;

/// <summary>One named text colour: r, g, b, a in 0..1 and a designer's note.</summary>
[LuaExpose]
public sealed class ColorItem
{
    public string name = "";
    public string annotation = "";
    public float[] changeItem = [1, 1, 1, 1];

    public Rgba ToRgba()
    {
        byte At(int i) => (byte)Math.Clamp(MathF.Round((i < changeItem.Length ? changeItem[i] : 1) * 255), 0, 255);
        return new Rgba(At(0), At(1), At(2), At(3));
    }
}

/// <summary>The game's text colours by name, a data asset ({"Items": [{"name", "annotation", "changeItem": [r, g, b, a]}]}).</summary>
[LuaExpose]
public sealed class ColorAssets
{
    public List<ColorItem> Items = [];
    public readonly Dictionary<string, ColorItem> ColorDict = new(StringComparer.Ordinal);

    /// <summary>The entry of a name; when several share it the last one wins. A name the table lacks is an error.</summary>
    public ColorItem Get(string colorName)
    {
        if (!ColorDict.TryGetValue(colorName, out var item))
        {
            foreach (var candidate in Items)
            {
                if (candidate.name == colorName) ColorDict[colorName] = candidate;
            }
            if (!ColorDict.TryGetValue(colorName, out item)) throw new KeyNotFoundException($"the colour table has no colour \"{colorName}\"");
        }
        return item;
    }

    /// <summary>Reads a table from its data asset; null when the data is not a colour table.</summary>
    public static ColorAssets? From(DataAsset? asset)
    {
        if (asset is null || asset.root.ValueKind != JsonValueKind.Object || !asset.root.TryGetProperty("Items", out var items) || items.ValueKind != JsonValueKind.Array) return null;
        var table = new ColorAssets();
        foreach (var entry in items.EnumerateArray())
        {
            if (entry.ValueKind != JsonValueKind.Object) return null;
            var item = new ColorItem();
            if (entry.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String) item.name = n.GetString()!;
            if (entry.TryGetProperty("annotation", out var a) && a.ValueKind == JsonValueKind.String) item.annotation = a.GetString()!;
            if (entry.TryGetProperty("changeItem", out var c) && c.ValueKind == JsonValueKind.Array)
                item.changeItem = c.EnumerateArray().Select(v => v.ValueKind == JsonValueKind.Number ? v.GetSingle() : 1f).ToArray();
            table.Items.Add(item);
        }
        return table;
    }
}

/// <summary>Colours the text it sits on with the colour named by <see cref="TextColorName"/> from the shared colour table.</summary>
[LuaExpose]
public sealed class SetColor : Component
{
    public const string TablePath = "Res/Internal/Color/ColorAssets.asset";

    private static ColorAssets? _assets;
    private string _textColorName = "White";
    private Text? _text;

    /// <summary>Loads the table asset (null when it cannot be loaded or is no colour table); by default through the resource manager.</summary>
    public static Func<ColorAssets?> LoadTable { get; set; } = DefaultLoad;

    public static ColorAssets? assets => _assets;

    public string TextColorName
    {
        get => _textColorName;
        set => _textColorName = value;
    }

    /// <summary>The colour of a name; a name the table lacks (or no table) is an error.</summary>
    public static Rgba GetColor(string colorName)
    {
        _assets ??= LoadTable();
        if (_assets is null) throw new InvalidOperationException($"the colour table {TablePath} could not be loaded");
        return _assets.Get(colorName).ToRgba();
    }

    /// <summary>Forgets the shared table (a new one is loaded on next use).</summary>
    public static void Reset() => _assets = null;

    protected override void OnCreate()
    {
        _text = GetComponent<Text>();
        Apply();
    }

    /// <summary>Colours the text again (after <see cref="TextColorName"/> changed).</summary>
    public void Apply()
    {
        _assets ??= LoadTable();
        if (string.IsNullOrEmpty(_textColorName) || _text is null) return;
        _text.color = GetColor(_textColorName);
    }

    private static ColorAssets? DefaultLoad()
    {
        DataAsset? asset = null;
        try
        {
            asset = Facade.Get<ResourceManager>(ManagerName.Resource)?.LoadAsset(TablePath, null, typeof(DataAsset)) as DataAsset;
        }
        catch (InvalidCastException)
        {
        }
        return ColorAssets.From(asset);
    }
}
