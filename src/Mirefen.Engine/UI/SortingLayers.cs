namespace Mirefen.Engine.UI;

/// <summary>
/// The named sorting layers, drawn in the order they are listed: a canvas on a later layer draws above
/// every canvas of an earlier one, whatever their sorting orders. "Default" is always the first.
/// </summary>
public static class SortingLayers
{
    private static readonly List<string> Names = ["Default"];

    public static IReadOnlyList<string> layers => Names;

    /// <summary>Adds a layer above the others (no change when it exists); returns its place.</summary>
    public static int Add(string name)
    {
        var index = Names.IndexOf(name);
        if (index >= 0) return index;
        Names.Add(name);
        return Names.Count - 1;
    }

    /// <summary>The place of a layer; an unknown name is an error naming the layers there are.</summary>
    public static int IndexOf(string name)
    {
        var index = Names.IndexOf(name);
        if (index < 0) throw new ArgumentException($"no sorting layer \"{name}\" (layers: {string.Join(", ", Names)})");
        return index;
    }
}
