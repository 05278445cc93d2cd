using System.Globalization;
using Mirefen.Lua;

namespace Mirefen.Host.Platform;

/// <summary>Script tables of event values as the SDK calls take them.</summary>
internal static class ScriptMaps
{
    /// <summary>Keys and values as texts (numbers in invariant form); null for no table.</summary>
    public static Dictionary<string, string>? Texts(LuaTable? table) =>
        table?.Pairs().ToDictionary(p => Text(p.Key), p => Text(p.Value), StringComparer.Ordinal);

    /// <summary>Texts for keys; numbers, booleans and texts kept as they are.</summary>
    public static Dictionary<string, object>? Values(LuaTable? table) =>
        table?.Pairs().ToDictionary(p => Text(p.Key), p => p.Value switch
        {
            double d when d == Math.Floor(d) && Math.Abs(d) < int.MaxValue => (object)(int)d,
            null => "",
            var v => v,
        }, StringComparer.Ordinal);

    private static string Text(object? value) => value switch
    {
        null => "",
        double d => d.ToString(CultureInfo.InvariantCulture),
        bool b => b ? "true" : "false",
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
    };
}
