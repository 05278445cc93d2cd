namespace Mirefen.Engine.UI;

/// <summary>
/// The named sorting layers, drawn in the order they are listed: a canvas on a later layer draws above
/// every canvas of an earlier one, whatever their sorting orders. "Default" is always the first. The
/// layers are the game's, shared by every loop of the process; a layer may be added from any of them.
/// </summary>
public static class SortingLayers
{
    private static readonly Lock Gate = new();
    private static string[] _names = ["Default"];

    public static IReadOnlyList<string> layers => Volatile.Read(ref _names);

    /// <summary>Adds a layer above the others (no change when it exists); returns its place.</summary>
    public static int Add(string name)
    {
        lock (Gate)
        {
            var index = Array.IndexOf(_names, name);
            if (index >= 0) return index;
            Volatile.Write(ref _names, [.. _names, name]);
            return _names.Length - 1;
        }
    }

    /// <summary>The place of a layer; an unknown name is an error naming the layers there are.</summary>
    public static int IndexOf(string name)
    {
        var names = Volatile.Read(ref _names);
        var index = Array.IndexOf(names, name);
        if (index < 0) throw new ArgumentException($"no sorting layer \"{name}\" (layers: {string.Join(", ", names)})");
        return index;
    }
}
